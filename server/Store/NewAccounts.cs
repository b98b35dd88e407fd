using System.Data.Common;
using System.Globalization;

namespace Server.Store;

/// <summary>
/// The new accounts of each source address per minute of the server's clock, counted in the
/// store so that every instance over one database counts the same. A count is taken in the
/// connect's own transaction: a refused connect, which is rolled back, counts nothing.
/// </summary>
public static class NewAccounts
{
    private static string Minute(DateTime now) => now.ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture);

    /// <summary>Counts one more account of <paramref name="source"/> now; false when it passes <paramref name="perMinute"/>.</summary>
    public static bool Take(DbConnection db, DbTransaction tx, string source, DateTime now, int perMinute)
    {
        if (perMinute <= 0 || source.Length == 0) return true;
        using var cmd = AccountStore.Command(db, tx, """
            INSERT INTO new_account_count (source, minute, count) VALUES ($s, $m, 1)
            ON CONFLICT (source, minute) DO UPDATE SET count = new_account_count.count + 1
            RETURNING count
            """, ("$s", source), ("$m", Minute(now)));
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) <= perMinute;
    }

    /// <summary>Forgets the minutes before the one of <paramref name="now"/>.</summary>
    public static int Sweep(DbConnection db, DbTransaction tx, DateTime now) =>
        AccountStore.Exec(db, tx, "DELETE FROM new_account_count WHERE minute < $m", ("$m", Minute(now)));
}
