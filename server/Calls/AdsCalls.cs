using System.Globalization;
using Server.Data;
using Server.Store;

namespace Server.Calls;

/// <summary>
/// Rewarded adverts. The server cannot see an advert being watched, so it keeps its own cool-down
/// and daily count per kind (from the game settings its data names) and grants only what its own
/// data says: a world advert's reward from the server data, a battle bonus on the last battle
/// result it recorded, never a stage or an amount the client names. A kind that is not ready is
/// refused gently (result 4 with a toast); the account stays as it was. The advert itself is
/// proven by the advert network's reward token (<see cref="AdRewards"/>): without a good one the
/// call is refused gently too and nothing is granted. Each token redeemed lets the next progress
/// upload count one advert watched; a refused call lets it count none.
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
        var row = Row(ctx, kind);
        if (row == null) return Refuse<PlayAdsAck>(ctx, NothingText);
        var proof = AdRewards.Check(ctx, req._adsToken, placement => AdPlacements.Matches(kind, placement), OwnPlacement(kind));
        if (proof == null) return AdRewards.Refuse<PlayAdsAck>(ctx);
        var timer = Timer(ctx, kind);
        if (!IsReady(ctx, row, timer)) return Refuse<PlayAdsAck>(ctx, NotReadyText);
        var day = ctx.Now.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var count = TodayCount(ctx, account.Id, kind, day);
        // A kind without a daily-count setting is bounded by what it repeats (one battle's reward, once).
        if (row._dailyCountSetting != "" && count >= ctx.Tables.GameConfig(row._dailyCountSetting, 0)) return Refuse<PlayAdsAck>(ctx, DailyLimitText);

        int itemId;
        long amount;
        if (kind == PlayAdsReq.AdsRewardType.itemReward)
        {
            // A bonus repeats the reward of the last battle the server recorded, once.
            if (!TakeOnce(ctx, "last_battle_result", "bonus_taken", out itemId, out amount)) return Refuse<PlayAdsAck>(ctx, NothingText);
        }
        else if (kind == PlayAdsReq.AdsRewardType.specificReward)
        {
            // The upgrade gives the specific reward of the last won battle once more, once.
            if (!TakeOnce(ctx, "last_specific_reward", "taken", out itemId, out amount)) return Refuse<PlayAdsAck>(ctx, NothingText);
        }
        else
        {
            itemId = row._itemId;
            amount = row._count;
        }
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (itemId <= 0 || amount <= 0 || ctx.Tables.Get<DesignItem>()?.FindData(itemId) == null) return Refuse<PlayAdsAck>(ctx, NothingText);
        purse.Give(itemId, amount);
        AdRewards.Redeem(ctx, proof);

        ctx.Exec("""
            INSERT INTO ads_count (account_id, ads_reward_type, day, count) VALUES ($a, $k, $d, $c)
            ON CONFLICT (account_id, ads_reward_type) DO UPDATE SET day = excluded.day, count = excluded.count
            """, ("$a", account.Id), ("$k", (int)kind), ("$d", day), ("$c", count + 1));
        // The world advert's count and time of today are the client saves the menu reads back.
        if (kind == PlayAdsReq.AdsRewardType.world)
        {
            SetClientSave(ctx, ClientSave.eType.AdsWorldCount, (count + 1).ToString(CultureInfo.InvariantCulture));
            SetClientSave(ctx, ClientSave.eType.AdsWorldUpdateTime, Util.DateTimeToString(ctx.Now, null));
        }
        var newTimer = new AdsRewardTimeData { _adsRewardType = kind, _rewardTime = ctx.Now, _isReady = false, _rewardId1 = itemId, _rewardCount1 = (int)amount };
        ctx.Player.SetAdsTimer(newTimer);

        var ack = ctx.Answer<PlayAdsAck>();
        (ack._items, ack._itemMoneys) = (purse.Items, purse.Moneys);
        ack._rewardList.Add(new ItemReward(itemId, amount));
        ack._adsRewardTimeData = newTimer;
        return ack;
    }

    /// <summary>The recorded reward of a table, marked taken in the same call; false when there is none left to take.</summary>
    private static bool TakeOnce(CallContext ctx, string table, string takenColumn, out int itemId, out long amount)
    {
        var account = ctx.RequireAccount.Id;
        (itemId, amount) = (0, 0);
        using (var cmd = ctx.Command($"SELECT item_id, count FROM {table} WHERE account_id = $a AND {takenColumn} = 0", ("$a", account)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return false;
            (itemId, amount) = (r.GetInt32(0), r.GetInt64(1));
        }
        ctx.Exec($"UPDATE {table} SET {takenColumn} = 1 WHERE account_id = $a", ("$a", account));
        return true;
    }

    private static void SetClientSave(CallContext ctx, ClientSave.eType type, string value) => ctx.Exec("""
        INSERT INTO client_save (account_id, type, value, update_time) VALUES ($a, $t, $v, $u)
        ON CONFLICT (account_id, type) DO UPDATE SET value = excluded.value, update_time = excluded.update_time
        """, ("$a", ctx.RequireAccount.Id), ("$t", (int)type), ("$v", value), ("$u", Server.Store.AccountStore.Stamp(ctx.Now)));

    private static AckParam ReadyAds(CallContext ctx)
    {
        var req = ctx.Req<ReadyAdsReq>();
        var account = ctx.RequireAccount;
        var kind = (PlayAdsReq.AdsRewardType)req._adsRewardType;
        var row = Row(ctx, kind);
        if (row == null) return Refuse<ReadyAdsAck>(ctx, NothingText);
        var timer = Timer(ctx, kind) ?? new AdsRewardTimeData { _adsRewardType = kind, _rewardTime = DateTime.MinValue };
        timer._isReady = IsReady(ctx, row, timer);
        var ack = ctx.Answer<ReadyAdsAck>();
        ack._adsRewardTimeData = timer;
        return ack;
    }

    /// <summary>Where a no-adverts owner's reward of a kind is noted as paid.</summary>
    private static string OwnPlacement(PlayAdsReq.AdsRewardType kind) => kind switch
    {
        PlayAdsReq.AdsRewardType.world => AdPlacements.World,
        PlayAdsReq.AdsRewardType.itemReward => AdPlacements.BattleRewardPrefix + "0",
        _ => AdPlacements.SpecificReward,
    };

    private static AdsReward? Row(CallContext ctx, PlayAdsReq.AdsRewardType kind) => ctx.Data.Ads.FirstOrDefault(a => a._adsRewardType == kind);

    private static bool IsReady(CallContext ctx, AdsReward row, AdsRewardTimeData? timer) =>
        timer == null || (ctx.Now - timer._rewardTime).TotalSeconds >= ctx.Tables.GameConfig(row._coolTimeSetting, 0);

    private static AdsRewardTimeData? Timer(CallContext ctx, PlayAdsReq.AdsRewardType kind) =>
        ctx.Player.AdsTimers().FirstOrDefault(t => t._adsRewardType == kind);

    private static int TodayCount(CallContext ctx, int accountId, PlayAdsReq.AdsRewardType kind, string day)
    {
        using var cmd = ctx.Command("SELECT count FROM ads_count WHERE account_id = $a AND ads_reward_type = $k AND day = $d",
            ("$a", accountId), ("$k", (int)kind), ("$d", day));
        return cmd.ExecuteScalar() is long n ? (int)n : 0;
    }
}
