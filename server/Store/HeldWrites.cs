using System.Data.Common;
using Npgsql;

namespace Server.Store;

/// <summary>
/// The writes a call makes after its own work whose results nothing reads (the presence, the
/// allowances, the journal's answer): held until the commit and sent with it, so that a database
/// server gets them and the COMMIT in one round trip instead of one each. In order, all or none:
/// a write that fails fails the commit, and the transaction is rolled back as before.
/// </summary>
public sealed class HeldWrites
{
    private readonly List<(string sql, (string name, object? value)[] args)> _writes = new();

    public void Add(string sql, params (string name, object? value)[] args) => _writes.Add((sql, args));

    /// <summary>Runs the held writes and commits the transaction.</summary>
    public void Commit(DbConnection c, DbTransaction tx)
    {
        if (c is not NpgsqlConnection pg)
        {
            foreach (var (sql, args) in _writes) AccountStore.Exec(c, tx, sql, args);
            tx.Commit();
            return;
        }
        using var batch = new NpgsqlBatch(pg, (NpgsqlTransaction)tx);
        foreach (var (sql, args) in _writes)
        {
            var cmd = new NpgsqlBatchCommand(PostgresSql.Of(sql));
            foreach (var (name, value) in args) cmd.Parameters.Add(new NpgsqlParameter(PostgresSql.Parameter(name), value ?? DBNull.Value));
            batch.BatchCommands.Add(cmd);
        }
        // The COMMIT as the batch's last statement: it runs only when every write before it did, and
        // the transaction object then counts as completed (its disposal sends nothing).
        batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        batch.ExecuteNonQuery();
    }
}
