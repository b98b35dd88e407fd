using Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Server.Store;

/// <summary>One account as the server keeps it.</summary>
public sealed class Account
{
    public int Id;
    public string UserKey = "";
    public string Name = "";
    public long Exp;
    public int Permission;
    public DateTime CreateTime;
    public DateTime PrevConnectTime;
    public DateTime LastConnectTime;
    public int PartySlot;
    public int ItemInvenMax = 100;
    public int CharInvenMax = 100;

    /// <summary>The record the client mirrors.</summary>
    public CUser ToUser(bool created) =>
        new(Id, CreateTime, Exp, Name, ItemInvenMax, CharInvenMax, PartySlot, PrevConnectTime, LastConnectTime, created);
}

/// <summary>
/// The accounts in SQLite. Every statement is parameterised; every call gets its own connection
/// and one transaction (see <see cref="LocalServer"/>).
/// </summary>
public sealed class AccountStore
{
    private readonly string _connectionString;

    /// <summary>The database and the files SQLite keeps beside it; each holds the accounts.</summary>
    public static readonly IReadOnlyList<string> FileSuffixes = ["", "-wal", "-shm", "-journal"];

    public string FilePath { get; }

    /// <summary>
    /// Opens the database, making it (private from its first byte) when it does not exist. A file
    /// that is no database, cannot be read or fails its integrity check is refused with a
    /// <see cref="ServerStartException"/> and left exactly as it is, for the player to recover.
    /// </summary>
    public AccountStore(string databasePath)
    {
        FilePath = Path.GetFullPath(databasePath);
        if (Directory.Exists(FilePath)) throw new ServerStartException($"account database '{FilePath}' is a folder, not a file");
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            if (!Directory.Exists(dir)) SafeFile.CreateOwnerOnlyFolder(dir);
            // SQLite gives its -wal and -shm files the database's own mode, so an empty private
            // file made first keeps all three private.
            if (!File.Exists(FilePath)) MakePrivateFile(FilePath);
            foreach (var suffix in FileSuffixes) SafeFile.TakeOthersRights(FilePath + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"account database '{FilePath}' cannot be used: {e.Message}", e);
        }
        try
        {
            using var c = Open();
            CheckIntegrity(c);
            CreateSchema(c);
        }
        catch (SqliteException e)
        {
            Close();
            throw new ServerStartException($"account database '{FilePath}' cannot be used: {e.Message}", e);
        }
        catch (ServerStartException)
        {
            Close();
            throw;
        }
    }

    private static void MakePrivateFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = SafeFile.OwnerFile;
        try { using var _ = new FileStream(path, options); }
        catch (IOException) when (File.Exists(path)) { }
    }

    // Read-only, before anything is written: a damaged file is never served, nor made worse.
    private void CheckIntegrity(SqliteConnection c)
    {
        using var cmd = Command(c, null, "PRAGMA integrity_check(5)");
        using var r = cmd.ExecuteReader();
        var problems = new List<string>();
        while (r.Read()) problems.Add(r.GetString(0));
        if (problems is ["ok"]) return;
        throw new ServerStartException(
            $"account database '{FilePath}' fails its integrity check ({string.Join("; ", problems).ReplaceLineEndings(" ")}); it is left as it is for recovery");
    }

    private void CreateSchema(SqliteConnection c)
    {
        // Before anything is written: the file of a newer server stays exactly as it is.
        Schema.RefuseNewer(c, FilePath);
        Exec(c, null, "PRAGMA journal_mode=WAL;");
        Schema.Migrate(c, FilePath);
    }

    /// <summary>
    /// Closes the pooled connections: the last one to go folds the write-ahead log into the
    /// database, so a stopped server leaves one whole file.
    /// </summary>
    public void Close()
    {
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // With the write-ahead log, NORMAL never corrupts the file; at worst the very last call
        // before a power cut is lost.
        Exec(c, null, "PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;");
        return c;
    }

    public static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private const string Columns = "id, user_key, name, exp, permission, create_time, prev_connect_time, last_connect_time, party_slot, item_inven_max, char_inven_max";

    public static Account? FindById(SqliteConnection c, SqliteTransaction tx, int id) =>
        ReadOne(Command(c, tx, $"SELECT {Columns} FROM account WHERE id = $id", ("$id", id)));

    public static Account? FindByKey(SqliteConnection c, SqliteTransaction tx, string userKey) =>
        ReadOne(Command(c, tx, $"SELECT {Columns} FROM account WHERE user_key = $key", ("$key", userKey)));

    public static Account Create(SqliteConnection c, SqliteTransaction tx, string userKey, DateTime now)
    {
        var stamp = Stamp(now);
        using var cmd = Command(c, tx,
            "INSERT INTO account (user_key, create_time, prev_connect_time, last_connect_time) VALUES ($key, $t, $t, $t) RETURNING id",
            ("$key", userKey), ("$t", stamp));
        var id = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        return FindById(c, tx, id)!;
    }

    public static void Touch(SqliteConnection c, SqliteTransaction tx, Account a, DateTime now)
    {
        Exec(c, tx, "UPDATE account SET prev_connect_time = last_connect_time, last_connect_time = $t WHERE id = $id",
            ("$t", Stamp(now)), ("$id", a.Id));
        a.PrevConnectTime = a.LastConnectTime;
        a.LastConnectTime = now;
    }

    public static List<(IntegrationReq.LoginType type, string key)> Integrations(SqliteConnection c, SqliteTransaction tx, int accountId)
    {
        using var cmd = Command(c, tx, "SELECT login_type, platform_key FROM integration WHERE account_id = $id ORDER BY login_type",
            ("$id", accountId));
        using var r = cmd.ExecuteReader();
        var list = new List<(IntegrationReq.LoginType, string)>();
        while (r.Read()) list.Add(((IntegrationReq.LoginType)r.GetInt32(0), r.GetString(1)));
        return list;
    }

    /// <summary>The account a platform login is linked to, or 0.</summary>
    public static int LinkedAccount(SqliteConnection c, SqliteTransaction tx, IntegrationReq.LoginType type, string key)
    {
        using var cmd = Command(c, tx, "SELECT account_id FROM integration WHERE login_type = $t AND platform_key = $k",
            ("$t", (int)type), ("$k", key));
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void Link(SqliteConnection c, SqliteTransaction tx, int accountId, IntegrationReq.LoginType type, string key) =>
        Exec(c, tx, "INSERT INTO integration (account_id, login_type, platform_key) VALUES ($a, $t, $k)",
            ("$a", accountId), ("$t", (int)type), ("$k", key));

    public static bool NameTaken(SqliteConnection c, SqliteTransaction tx, string name, int exceptId)
    {
        using var cmd = Command(c, tx, "SELECT 1 FROM account WHERE name = $n COLLATE NOCASE AND id <> $id", ("$n", name), ("$id", exceptId));
        return cmd.ExecuteScalar() is not null;
    }

    public static void SetName(SqliteConnection c, SqliteTransaction tx, int id, string name) =>
        Exec(c, tx, "UPDATE account SET name = $n WHERE id = $id", ("$n", name), ("$id", id));

    public static void Delete(SqliteConnection c, SqliteTransaction tx, int id)
    {
        Exec(c, tx, "DELETE FROM integration WHERE account_id = $id", ("$id", id));
        Exec(c, tx, "DELETE FROM client_save WHERE account_id = $id", ("$id", id));
        Exec(c, tx, "DELETE FROM account WHERE id = $id", ("$id", id));
    }

    private static Account? ReadOne(SqliteCommand cmd)
    {
        using (cmd)
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return null;
            return new Account
            {
                Id = r.GetInt32(0),
                UserKey = r.GetString(1),
                Name = r.GetString(2),
                Exp = r.GetInt64(3),
                Permission = r.GetInt32(4),
                CreateTime = Parse(r.GetString(5)),
                PrevConnectTime = Parse(r.GetString(6)),
                LastConnectTime = Parse(r.GetString(7)),
                PartySlot = r.GetInt32(8),
                ItemInvenMax = r.GetInt32(9),
                CharInvenMax = r.GetInt32(10),
            };
        }
    }

    public static string Stamp(DateTime t) => t.ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    public static DateTime Parse(string s) =>
        DateTime.SpecifyKind(DateTime.Parse(s, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind), DateTimeKind.Utc);
}
