using System.Data;
using System.Data.Common;
using Npgsql;

namespace Server.Store;

/// <summary>
/// The players in a PostgreSQL database that several server instances share. Every call's
/// transaction reads committed rows and holds its player's own lock (<see cref="LockPlayer"/>):
/// two instances charging one player's cost at once run one after the other, while calls of
/// different players never wait on each other. What is global (account keys and names, store
/// orders, the server's counters) is kept unique by the database's constraints; a transaction
/// that meets one a concurrent transaction just took is run again (<see cref="MustRetry"/>) and
/// then sees that row. The password comes from its own setting and is never part of a message.
/// </summary>
public sealed class PostgresStore : IStore
{
    private readonly NpgsqlDataSource _source;

    /// <param name="connectionString">Host, port, database, user and the like; a password here is refused.</param>
    /// <param name="password">The user's password (the settings' own entry); empty for none.</param>
    public PostgresStore(string connectionString, string password)
    {
        var b = Parse(connectionString, "the database connection");
        b.Password = password.Length > 0 ? password : null;
        // Enlisting in ambient transactions and reading the password back are never wanted here.
        b.Enlist = false;
        b.PersistSecurityInfo = false;
        // The calls run the same few texts again and again: each connection keeps them prepared.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 100;
        // A call leaves nothing on its connection that outlives its transaction (its locks are the
        // transaction's, it sets and listens to nothing), so a returned connection needs no reset:
        // the reset would run before the next call's first statement, every call. An open
        // transaction is still rolled back when a connection goes back.
        b.NoResetOnClose = true;
        Where = Describe(b);
        _source = NpgsqlDataSource.Create(b.ConnectionString);
        try
        {
            using var c = _source.OpenConnection();
            Schema.Migrate(c, Where);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            _source.Dispose();
            throw new ServerStartException($"account database '{Where}' cannot be used: {e.Message.ReplaceLineEndings(" ")}", e);
        }
        catch
        {
            _source.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads a connection string of the settings; a clear error naming <paramref name="where"/> for
    /// one that is not, or that holds a password (it belongs in its own setting, away from messages).
    /// </summary>
    public static NpgsqlConnectionStringBuilder Parse(string connectionString, string where)
    {
        NpgsqlConnectionStringBuilder b;
        try { b = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
        {
            // The text itself is not repeated: a password typed into it by mistake stays out of the message.
            throw new InvalidDataException($"{where} is not a PostgreSQL connection string ({e.GetType().Name})", e);
        }
        if (!string.IsNullOrEmpty(b.Password))
            throw new InvalidDataException($"{where} holds a password: put it in the DatabasePassword setting instead");
        if (string.IsNullOrWhiteSpace(b.Host)) throw new InvalidDataException($"{where} names no Host");
        if (string.IsNullOrWhiteSpace(b.Database)) throw new InvalidDataException($"{where} names no Database");
        return b;
    }

    private static string Describe(NpgsqlConnectionStringBuilder b) => $"postgresql://{b.Username}@{b.Host}:{b.Port}/{b.Database}";

    public string Kind => "PostgreSQL";

    public string Where { get; }

    public bool OneWriterAtATime => false;

    public DbConnection Open() => _source.OpenConnection();

    public DbConnection Rent() => Open();

    public void Return(DbConnection c) => c.Dispose();

    public DbTransaction Begin(DbConnection c) => c.BeginTransaction(IsolationLevel.ReadCommitted);

    // The key space of the players' locks (the two-number form; the one-number form, which the
    // schema steps take, never meets it).
    private const int PlayerLockSpace = 0x50616c6d;

    // An advisory lock writes no row and takes no transaction number, so a call that changed
    // nothing still shows as one that wrote nothing.
    public void LockPlayer(DbConnection c, DbTransaction tx, int accountId) =>
        AccountStore.Exec(c, tx, "SELECT pg_advisory_xact_lock($s, $a)", ("$s", PlayerLockSpace), ("$a", accountId));

    public bool LockSessionPlayer(DbConnection c, DbTransaction tx, string keyHash)
    {
        using var cmd = AccountStore.Command(c, tx, "SELECT pg_advisory_xact_lock($s, account_id::integer) FROM session WHERE key_hash = $k",
            ("$s", PlayerLockSpace), ("$k", keyHash));
        using var r = cmd.ExecuteReader();
        return r.Read();
    }

    // The transaction gets its number with its first written row; nothing is written before the call's own work.
    public long WriteMark(DbConnection c, DbTransaction tx) => 0;

    public bool WroteSince(DbConnection c, DbTransaction tx, long mark)
    {
        using var cmd = AccountStore.Command(c, tx, "SELECT pg_current_xact_id_if_assigned() IS NOT NULL");
        return (bool)cmd.ExecuteScalar()!;
    }

    private static readonly string WroteAndAccountSql =
        $"SELECT pg_current_xact_id_if_assigned() IS NOT NULL, {AccountStore.ColumnsOf("a.")} FROM (SELECT 1) o LEFT JOIN account a ON a.id = $id";

    // The account is read beside the question whatever its answer: a row read costs less than a round trip.
    public (bool wrote, Account? after) WroteSinceReading(DbConnection c, DbTransaction tx, long mark, int accountId)
    {
        using var cmd = AccountStore.Command(c, tx, WroteAndAccountSql, ("$id", accountId));
        using var r = cmd.ExecuteReader();
        r.Read();
        var wrote = r.GetBoolean(0);
        return (wrote, wrote && !r.IsDBNull(1) ? AccountStore.Read(r, 1) : null);
    }

    // 40001: could not serialize; 40P01: deadlock; 23505: a unique row a concurrent transaction
    // just took (the same new account key, name or order). Each rolls the transaction back whole;
    // run again, it sees the other's row.
    public bool MustRetry(Exception e) => e is PostgresException
        {
            SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation,
        }
        || (e.InnerException != null && MustRetry(e.InnerException));

    public void Close() => _source.Clear();
}
