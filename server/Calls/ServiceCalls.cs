namespace Server.Calls;

/// <summary>The operator's timed settings, the rewarded-advert timers, notices and the daily connect reward.</summary>
public static class ServiceCalls
{
    public static void Register(CallRegistry r)
    {
        r.Fetch<GetDBGameConfigAck>("GetDBGameConfig", (ctx, ack) => ack._list = ctx.Data.GameConfig);
        // Each player reads the notices in the language its requests name.
        r.Fetch<GetNoticeAck>("GetNotice", (ctx, ack) => ack._list = ctx.Data.Notices.Where(n => InWindow(n, ctx.Now)).Select(n => n.For(ctx.Header._nLangType)).ToList());
        r.Add("GetConnectReward", ctx =>
        {
            // Once per game day: the rewards go to the mailbox, and the answer says so.
            var ack = ctx.Answer<GetConnectRewardAck>();
            var today = Util.getyearmonthday(ctx.Now);
            if (ctx.Player.ConnectRewardDay() == today || ctx.Data.ConnectRewards.Count == 0) return ack;
            ctx.Player.SetConnectRewardDay(today);
            foreach (var reward in ctx.Data.ConnectRewards)
            {
                // The mailbox kind keeps its mail for its "time" in days.
                var hours = ctx.Tables.Get<DesignMailbox>()?.GetData(reward._mailId)?._time ?? 0;
                ctx.Player.AddMail(Storage.eType.NormalStorage, reward._itemId, reward._count, reward._mailId, ctx.Now, (short)Math.Min(short.MaxValue, hours * 24));
            }
            ack._isReward = true;
            return ack;
        });
        r.Fetch<GetPlayAdsAck>("GetPlayAds", (ctx, ack) => ack._adsRewardTimeDataList = ctx.Player.AdsTimers());
    }

    /// <summary>A notice's window ("yyyy-MM-dd HH:mm:ss" texts; an unreadable end shows it until removed).</summary>
    private static bool InWindow(NoticeInfo n, DateTime now)
    {
        var start = Parse(n._strStartTime) ?? DateTime.MinValue;
        var end = Parse(n._strEndTime) ?? DateTime.MaxValue;
        return start <= now && now <= end;
    }

    private static DateTime? Parse(string text) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var t) ? t : null;
}
