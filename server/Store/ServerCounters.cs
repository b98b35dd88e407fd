using System.Data.Common;

namespace Server.Store;

/// <summary>
/// Numbers the server hands out (order numbers and the like), kept in the store so that two
/// instances never hand out the same one: the next value is taken inside the call's transaction.
/// </summary>
public static class ServerCounters
{
    /// <summary>The counter's next value, from 1; kept only if the call's transaction is.</summary>
    public static long Next(DbConnection db, DbTransaction tx, string name)
    {
        using var cmd = AccountStore.Command(db, tx, """
            INSERT INTO server_counter (name, value) VALUES ($n, 1)
            ON CONFLICT (name) DO UPDATE SET value = server_counter.value + 1 RETURNING value
            """, ("$n", name));
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
