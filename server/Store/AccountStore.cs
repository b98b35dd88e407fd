using System.Data.Common;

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
/// The statements every store shares: accounts, platform links and the plumbing of commands.
/// Every statement is parameterised (SQLite's "$name" form; the PostgreSQL store reads the same
/// text through <see cref="PostgresSql"/>); every call gets its own connection and one transaction
/// (see <see cref="LocalServer"/>).
/// </summary>
public static class AccountStore
{
    public static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A connection to PostgreSQL. An SQLite connection is told apart without naming the PostgreSQL
    /// driver's type, so a server on SQLite never loads that driver (1.5 MB of its memory).
    /// </summary>
    public static bool IsPostgres(DbConnection c) => c is not Microsoft.Data.Sqlite.SqliteConnection && IsNpgsql(c);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsNpgsql(DbConnection c) => c is Npgsql.NpgsqlConnection;

    /// <summary>A command of the connection's store; the text is written once, in SQLite's form, for both stores.</summary>
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var postgres = IsPostgres(c);
        DbCommand cmd;
        if (c is KeptSqliteConnection kept) cmd = kept.Statement(sql);
        else
        {
            cmd = c.CreateCommand();
            cmd.CommandText = postgres ? PostgresSql.Of(sql) : sql;
        }
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = postgres ? PostgresSql.Parameter(name) : name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>The account's columns in the order <see cref="Read"/> takes them, each with the given table prefix.</summary>
    public static string ColumnsOf(string prefix) => string.Join(", ", Columns.Split(", ").Select(c => prefix + c));

    private const string Columns = "id, user_key, name, exp, permission, create_time, prev_connect_time, last_connect_time, party_slot, item_inven_max, char_inven_max";

    public static Account? FindById(DbConnection c, DbTransaction tx, int id) =>
        ReadOne(Command(c, tx, $"SELECT {Columns} FROM account WHERE id = $id", ("$id", id)));

    public static Account? FindByKey(DbConnection c, DbTransaction tx, string userKey) =>
        ReadOne(Command(c, tx, $"SELECT {Columns} FROM account WHERE user_key = $key", ("$key", userKey)));

    public static Account Create(DbConnection c, DbTransaction tx, string userKey, DateTime now)
    {
        var stamp = Stamp(now);
        using var cmd = Command(c, tx,
            "INSERT INTO account (user_key, create_time, prev_connect_time, last_connect_time) VALUES ($key, $t, $t, $t) RETURNING id",
            ("$key", userKey), ("$t", stamp));
        var id = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        WorldStats.AccountMade(c, tx, id);
        return FindById(c, tx, id)!;
    }

    public static void Touch(DbConnection c, DbTransaction tx, Account a, DateTime now)
    {
        Exec(c, tx, "UPDATE account SET prev_connect_time = last_connect_time, last_connect_time = $t WHERE id = $id",
            ("$t", Stamp(now)), ("$id", a.Id));
        a.PrevConnectTime = a.LastConnectTime;
        a.LastConnectTime = now;
    }

    public static List<(IntegrationReq.LoginType type, string key)> Integrations(DbConnection c, DbTransaction tx, int accountId)
    {
        using var cmd = Command(c, tx, "SELECT login_type, platform_key FROM integration WHERE account_id = $id ORDER BY login_type",
            ("$id", accountId));
        using var r = cmd.ExecuteReader();
        var list = new List<(IntegrationReq.LoginType, string)>();
        while (r.Read()) list.Add(((IntegrationReq.LoginType)r.GetInt32(0), r.GetString(1)));
        return list;
    }

    /// <summary>The account a platform login is linked to, or 0.</summary>
    public static int LinkedAccount(DbConnection c, DbTransaction tx, IntegrationReq.LoginType type, string key)
    {
        using var cmd = Command(c, tx, "SELECT account_id FROM integration WHERE login_type = $t AND platform_key = $k",
            ("$t", (int)type), ("$k", key));
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void Link(DbConnection c, DbTransaction tx, int accountId, IntegrationReq.LoginType type, string key) =>
        Exec(c, tx, "INSERT INTO integration (account_id, login_type, platform_key) VALUES ($a, $t, $k)",
            ("$a", accountId), ("$t", (int)type), ("$k", key));

    /// <summary>
    /// True when another account's name reads like this one (the same key), found by the key's
    /// index (partial: the query repeats its condition so that the planner may use it).
    /// </summary>
    public static bool NameTaken(DbConnection c, DbTransaction tx, string name, int exceptId)
    {
        using var cmd = Command(c, tx, "SELECT 1 FROM account WHERE name_key = $k AND name_key <> '' AND id <> $id", ("$k", Calls.NameKey.Of(name)), ("$id", exceptId));
        return cmd.ExecuteScalar() is not null;
    }

    public static void SetName(DbConnection c, DbTransaction tx, int id, string name) =>
        Exec(c, tx, "UPDATE account SET name = $n, name_key = $k WHERE id = $id", ("$n", name), ("$k", Calls.NameKey.Of(name)), ("$id", id));

    public static void Delete(DbConnection c, DbTransaction tx, int id)
    {
        WorldStats.AccountGone(c, tx, id);
        Exec(c, tx, "DELETE FROM integration WHERE account_id = $id", ("$id", id));
        Exec(c, tx, "DELETE FROM client_save WHERE account_id = $id", ("$id", id));
        Exec(c, tx, "DELETE FROM account WHERE id = $id", ("$id", id));
    }

    private static Account? ReadOne(DbCommand cmd)
    {
        using (cmd)
        using (var r = cmd.ExecuteReader())
        {
            return r.Read() ? Read(r, 0) : null;
        }
    }

    /// <summary>The account of a row whose columns from <paramref name="at"/> on are <see cref="ColumnsOf"/>.</summary>
    public static Account Read(DbDataReader r, int at) => new()
    {
        Id = r.GetInt32(at),
        UserKey = r.GetString(at + 1),
        Name = r.GetString(at + 2),
        Exp = r.GetInt64(at + 3),
        Permission = r.GetInt32(at + 4),
        CreateTime = Parse(r.GetString(at + 5)),
        PrevConnectTime = Parse(r.GetString(at + 6)),
        LastConnectTime = Parse(r.GetString(at + 7)),
        PartySlot = r.GetInt32(at + 8),
        ItemInvenMax = r.GetInt32(at + 9),
        CharInvenMax = r.GetInt32(at + 10),
    };

    /// <summary>How many columns <see cref="Read"/> takes.</summary>
    public const int ColumnCount = 11;

    public static string Stamp(DateTime t) => t.ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    public static DateTime Parse(string s) =>
        DateTime.SpecifyKind(DateTime.Parse(s, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind), DateTimeKind.Utc);
}
