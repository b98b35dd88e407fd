using System.Globalization;
using Server.Store;

namespace Server.Calls;

/// <summary>
/// Rewarded adverts. The server cannot see an advert being watched, so it keeps its own cool-down
/// and daily count per kind (from the game settings its data names) and grants only what its own
/// data says: a world advert's reward from the server data, a battle bonus on the last battle
/// result it recorded, never a stage or an amount the client names. A kind that is not ready is
/// refused gently (result 4 with a toast); the account stays as it was.
/// </summary>
public static class AdsCalls
{
    public const string NotReadyText = "The next advert reward is not ready yet.";
    public const string DailyLimitText = "No more advert rewards today.";
    public const string NothingText = "This advert has no reward.";

    public static void Register(CallRegistry r)
    {
        r.Add("PlayAds", PlayAds);
        r.Add("ReadyAds", ReadyAds);
    }

    private static T Refuse<T>(CallContext ctx, string text) where T : AckParam, new()
    {
        var ack = ctx.Answer<T>(WWWData.STATE.STATE_IGNORE_ACK_INSTANCE_MSG);
        ack._resultValue = text;
        return ack;
    }

    private static AckParam PlayAds(CallContext ctx)
    {
        var req = ctx.Req<PlayAdsReq>();
        var account = ctx.RequireAccount;
        var kind = (PlayAdsReq.AdsRewardType)req._adsRewardType;
        if (!ServiceData.Default.Ads.TryGetValue(kind, out var row)) return Refuse<PlayAdsAck>(ctx, NothingText);
        var timer = Timer(ctx, account.Id, kind);
        if (!IsReady(ctx, row, timer)) return Refuse<PlayAdsAck>(ctx, NotReadyText);
        var day = ctx.Now.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var count = TodayCount(ctx, account.Id, kind, day);
        if (count >= ctx.Server.Tables.GameConfig(row.DailyCountSetting, 0)) return Refuse<PlayAdsAck>(ctx, DailyLimitText);

        int itemId;
        long amount;
        if (kind == PlayAdsReq.AdsRewardType.itemReward)
        {
            // A bonus repeats the reward of the last battle the server recorded, once.
            using var cmd = ctx.Command("SELECT item_id, count FROM last_battle_result WHERE account_id = $a AND bonus_taken = 0", ("$a", account.Id));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return Refuse<PlayAdsAck>(ctx, NothingText);
            itemId = r.GetInt32(0);
            amount = r.GetInt64(1);
            r.Close();
            ctx.Exec("UPDATE last_battle_result SET bonus_taken = 1 WHERE account_id = $a", ("$a", account.Id));
        }
        else
        {
            itemId = row.ItemId;
            amount = row.Count;
        }
        if (itemId <= 0 || amount <= 0) return Refuse<PlayAdsAck>(ctx, NothingText);

        var total = AddCurrency(ctx, account.Id, itemId, amount);
        ctx.Exec("""
            INSERT INTO ads_count (account_id, ads_reward_type, day, count) VALUES ($a, $k, $d, $c)
            ON CONFLICT (account_id, ads_reward_type) DO UPDATE SET day = excluded.day, count = excluded.count
            """, ("$a", account.Id), ("$k", (int)kind), ("$d", day), ("$c", count + 1));
        var newTimer = new AdsRewardTimeData { _adsRewardType = kind, _rewardTime = ctx.Now, _isReady = false, _rewardId1 = itemId, _rewardCount1 = (int)amount };
        ctx.Exec("""
            INSERT INTO ads_timer (account_id, ads_reward_type, reward_time, is_ready, reward_id1, reward_count1) VALUES ($a, $k, $t, 0, $i, $c)
            ON CONFLICT (account_id, ads_reward_type) DO UPDATE SET reward_time = excluded.reward_time, is_ready = 0,
                reward_id1 = excluded.reward_id1, reward_count1 = excluded.reward_count1
            """, ("$a", account.Id), ("$k", (int)kind), ("$t", AccountStore.Stamp(ctx.Now)), ("$i", itemId), ("$c", amount));

        var ack = ctx.Answer<PlayAdsAck>();
        ack._itemMoneys.Add(new ItemMoney(itemId, total));
        ack._rewardList.Add(new ItemReward(itemId, amount));
        ack._adsRewardTimeData = newTimer;
        return ack;
    }

    private static AckParam ReadyAds(CallContext ctx)
    {
        var req = ctx.Req<ReadyAdsReq>();
        var account = ctx.RequireAccount;
        var kind = (PlayAdsReq.AdsRewardType)req._adsRewardType;
        if (!ServiceData.Default.Ads.TryGetValue(kind, out var row)) return Refuse<ReadyAdsAck>(ctx, NothingText);
        var timer = Timer(ctx, account.Id, kind) ?? new AdsRewardTimeData { _adsRewardType = kind, _rewardTime = DateTime.MinValue };
        timer._isReady = IsReady(ctx, row, timer);
        var ack = ctx.Answer<ReadyAdsAck>();
        ack._adsRewardTimeData = timer;
        return ack;
    }

    private static bool IsReady(CallContext ctx, ServiceData.AdsRow row, AdsRewardTimeData? timer) =>
        timer == null || (ctx.Now - timer._rewardTime).TotalSeconds >= ctx.Server.Tables.GameConfig(row.CoolTimeSetting, 0);

    private static AdsRewardTimeData? Timer(CallContext ctx, int accountId, PlayAdsReq.AdsRewardType kind)
    {
        using var cmd = ctx.Command("SELECT reward_time, reward_id1, reward_count1 FROM ads_timer WHERE account_id = $a AND ads_reward_type = $k",
            ("$a", accountId), ("$k", (int)kind));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new AdsRewardTimeData { _adsRewardType = kind, _rewardTime = AccountStore.Parse(r.GetString(0)), _rewardId1 = r.GetInt32(1), _rewardCount1 = r.GetInt32(2) };
    }

    private static int TodayCount(CallContext ctx, int accountId, PlayAdsReq.AdsRewardType kind, string day)
    {
        using var cmd = ctx.Command("SELECT count FROM ads_count WHERE account_id = $a AND ads_reward_type = $k AND day = $d",
            ("$a", accountId), ("$k", (int)kind), ("$d", day));
        return cmd.ExecuteScalar() is long n ? (int)n : 0;
    }

    /// <summary>Adds to a currency and returns its new total.</summary>
    public static long AddCurrency(CallContext ctx, int accountId, int itemId, long amount)
    {
        using var cmd = ctx.Command("""
            INSERT INTO currency (account_id, design_id, count) VALUES ($a, $i, $c)
            ON CONFLICT (account_id, design_id) DO UPDATE SET count = count + excluded.count
            RETURNING count
            """, ("$a", accountId), ("$i", itemId), ("$c", amount));
        return (long)cmd.ExecuteScalar()!;
    }
}
