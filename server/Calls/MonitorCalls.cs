using System.Globalization;
using Server.Store;

namespace Server.Calls;

/// <summary>
/// Timing reports of the network simulator, and the hero query nothing sends. Reports are kept per
/// account up to a cap (the oldest go first); a report larger than a report can be is refused.
/// </summary>
public static class MonitorCalls
{
    public const int MaxReportsPerAccount = 200;
    public const int MaxClassNameLength = 64;
    public const int MaxValues = 8;

    public static void Register(CallRegistry r)
    {
        r.Add("AddMonitHistory", AddMonitHistory);
        r.Add("CharacterData", ctx => ctx.Answer<CharacterDataAck>());
    }

    private static AckParam AddMonitHistory(CallContext ctx)
    {
        var req = ctx.Req<AddMonitHistoryReq>();
        var account = ctx.RequireAccount;
        var name = req._className ?? "";
        var client = req._clientValue ?? [];
        var server = req._serverValue ?? [];
        if (name.Length > MaxClassNameLength || client.Count > MaxValues || server.Count > MaxValues)
            return ctx.Answer<AddMonitHistoryAck>(WWWData.STATE.STATE_ERROR);
        static string Join(List<long> v) => string.Join(",", v.Select(x => x.ToString(CultureInfo.InvariantCulture)));
        ctx.Exec("""
            INSERT INTO monit_history (account_id, class_name, client_delay_ms, client_value, server_value, time) VALUES ($a, $n, $d, $c, $s, $t)
            """, ("$a", account.Id), ("$n", name), ("$d", req._clientDelayMS), ("$c", Join(client)), ("$s", Join(server)),
            ("$t", AccountStore.Stamp(ctx.Now)));
        ctx.Exec("""
            DELETE FROM monit_history WHERE account_id = $a AND idx NOT IN
                (SELECT idx FROM monit_history WHERE account_id = $a ORDER BY idx DESC LIMIT $m)
            """, ("$a", account.Id), ("$m", MaxReportsPerAccount));
        return ctx.Answer<AddMonitHistoryAck>();
    }
}
