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

    /// <summary>The session of a key sent from a device; none when the key or the device does not match.</summary>
    public static Session? Find(DbConnection db, DbTransaction tx, string? requestKey, string? deviceId)
    {
        if (string.IsNullOrEmpty(requestKey)) return null;
        using var cmd = AccountStore.Command(db, tx, "SELECT account_id, device_id FROM session WHERE key_hash = $k", ("$k", Hash(requestKey)));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var s = new Session(requestKey, Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetString(1));
        return string.Equals(s.DeviceId, deviceId ?? "", StringComparison.Ordinal) ? s : null;
    }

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
