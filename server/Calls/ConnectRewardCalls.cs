using System.Globalization;
using Server.Store;

namespace Server.Calls;

/// <summary>
/// The connect reward: at the hours of the server's schedule (game clock) a reward falls due; the
/// first check after that puts it into the mailbox, once per due slot. A missed slot is not paid
/// afterwards: only the latest slot counts.
/// </summary>
public static class ConnectRewardCalls
{
    public static void Register(CallRegistry r) => r.Add("GetConnectReward", GetConnectReward);

    /// <summary>The latest due slot at or before now, or null when the schedule has none.</summary>
    public static DateTime? DueSlot(IReadOnlyList<int> hours, DateTime now)
    {
        if (hours.Count == 0) return null;
        var today = hours.Where(h => now.Date.AddHours(h) <= now).Select(h => now.Date.AddHours(h)).ToList();
        return today.Count > 0 ? today[^1] : now.Date.AddDays(-1).AddHours(hours[^1]);
    }

    private static AckParam GetConnectReward(CallContext ctx)
    {
        var account = ctx.RequireAccount;
        var ack = ctx.Answer<GetConnectRewardAck>();
        var row = ServiceData.Default.ConnectReward;
        if (row == null || DueSlot(row.Hours, ctx.Now) is not { } slot) return ack;
        // A slot before the account existed is not its own.
        if (slot < account.CreateTime) return ack;
        var key = slot.ToString("yyyy-MM-dd HH", CultureInfo.InvariantCulture);
        var added = ctx.Exec("INSERT OR IGNORE INTO connect_reward (account_id, slot) VALUES ($a, $s)", ("$a", account.Id), ("$s", key));
        if (added == 0) return ack;
        ctx.Exec("""
            INSERT INTO mail (account_id, type, item_id, count, create_time, remain_hour, mail_box_id) VALUES ($a, $t, $i, $c, $n, $r, $m)
            """, ("$a", account.Id), ("$t", (int)Storage.eType.NormalStorage), ("$i", row.ItemId), ("$c", row.Count),
            ("$n", AccountStore.Stamp(ctx.Now)), ("$r", (int)row.RemainHour), ("$m", row.MailBoxId));
        ack._isReward = true;
        return ack;
    }
}
