using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Server.Store;

/// <summary>
/// The one connection the calls run on over an SQLite file: the server runs them one at a time, so
/// one connection serves them all, kept open between calls with every statement it ran kept
/// prepared (preparing a statement anew cost more than running it). The calls' using blocks leave
/// it open; <see cref="CloseForGood"/> closes it when the store closes.
/// </summary>
public sealed class KeptSqliteConnection(string connectionString) : SqliteConnection(connectionString)
{
    private readonly Dictionary<string, KeptCommand> _statements = new(StringComparer.Ordinal);

    /// <summary>
    /// The prepared command of a text, its parameters cleared; a fresh one while the kept one still
    /// has a reader open (a statement run again inside its own loop).
    /// </summary>
    public DbCommand Statement(string sql)
    {
        if (_statements.TryGetValue(sql, out var kept))
        {
            if (kept.Busy) return CreateCommand();
        }
        else _statements[sql] = kept = new KeptCommand(sql, this);
        kept.Parameters.Clear();
        return kept;
    }

    // The end of a call's using block: the connection stays for the next call.
    protected override void Dispose(bool disposing)
    {
    }

    public void CloseForGood()
    {
        foreach (var c in _statements.Values) c.Release();
        _statements.Clear();
        base.Dispose(true);
    }

    private sealed class KeptCommand(string sql, SqliteConnection c) : SqliteCommand(sql, c)
    {
        private DbDataReader? _reader;

        public bool Busy => _reader is { IsClosed: false };

        protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior) => _reader = base.ExecuteDbDataReader(behavior);

        // The end of a statement's using block: it stays prepared.
        protected override void Dispose(bool disposing)
        {
        }

        public void Release() => base.Dispose(true);
    }
}
