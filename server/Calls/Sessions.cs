using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Server.Store;

namespace Server.Calls;

/// <summary>
/// The open sessions, kept in the store so that every server instance over the same database
/// knows them: a call may reach any instance, and a new connect on one ends the old session on
/// all. One session per account. The request key itself is never stored, only its hash: the
/// database's rows alone open no session.
/// </summary>
public sealed class Sessions(IStore store)
{
    /// <summary>Opens a session inside the connect call's transaction, ending the account's older one.</summary>
    public static void Open(DbConnection db, DbTransaction tx, Session s, DateTime now)
    {
        CloseAccount(db, tx, s.AccountId);
        AccountStore.Exec(db, tx, "INSERT INTO session (key_hash, account_id, device_id, opened_at) VALUES ($k, $a, $d, $t)",
            ("$k", Hash(s.RequestKey)), ("$a", s.AccountId), ("$d", s.DeviceId), ("$t", AccountStore.Stamp(now)));
    }

    public static void CloseAccount(DbConnection db, DbTransaction tx, int accountId) =>
        AccountStore.Exec(db, tx, "DELETE FROM session WHERE account_id = $a", ("$a", accountId));

    /// <summary>What a call of a session reads before its handler: the session, its account, the journal's answer of the request and the last visit.</summary>
    public sealed record Opening(Session Session, Account Account, string? Answer, DateTime AnsweredAt, PlayerStore.Visit? LastVisit);

    private static readonly string OpeningSql = $"""
        SELECT s.device_id, j.answer, j.answered_at, v.first_seen, v.last_seen, {AccountStore.ColumnsOf("a.")}
        FROM session s JOIN account a ON a.id = s.account_id
        LEFT JOIN call_journal j ON j.account_id = s.account_id AND j.call = $c AND j.request_hash = $h
        LEFT JOIN presence_visit v ON v.account_id = s.account_id
            AND v.first_seen = (SELECT max(first_seen) FROM presence_visit w WHERE w.account_id = s.account_id)
        WHERE s.key_hash = $k
        """;

    /// <summary>
    /// Everything a call of a session reads before its handler, in one statement (one round trip to
    /// a database server); null when the key or the device does not match.
    /// </summary>
    public static Opening? Open(DbConnection db, DbTransaction tx, string? requestKey, string? deviceId, string call, string requestHash)
    {
        if (string.IsNullOrEmpty(requestKey)) return null;
        using var cmd = AccountStore.Command(db, tx, OpeningSql, ("$k", Hash(requestKey)), ("$c", call), ("$h", requestHash));
        using var r = cmd.ExecuteReader();
        if (!r.Read() || !string.Equals(r.GetString(0), deviceId ?? "", StringComparison.Ordinal)) return null;
        var account = AccountStore.Read(r, 5);
        var visit = r.IsDBNull(3) ? null : new PlayerStore.Visit(AccountStore.Parse(r.GetString(3)), AccountStore.Parse(r.GetString(4)));
        return new Opening(new Session(requestKey, account.Id, r.GetString(0)), account,
            r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? default : AccountStore.Parse(r.GetString(2)), visit);
    }

    /// <summary>The hash a session's key is stored under.</summary>
    public static string KeyHash(string requestKey) => Hash(requestKey);

    /// <summary>How many sessions are open, on every instance.</summary>
    public int Count
    {
        get
        {
            using var db = store.Open();
            using var cmd = AccountStore.Command(db, null, "SELECT count(*) FROM session");
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static string Hash(string requestKey) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(requestKey)));
}
