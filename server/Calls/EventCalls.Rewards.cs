using Server.Store;
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Calls;

/// <summary>
/// The event rewards and the access reward, judged by the server's own data: its event list and
/// windows, its record of the player's presence (visits and game days), the team level of its own
/// experience, its clock. Rewards of the event family go to the mailbox.
/// </summary>
public static partial class EventCalls
{
    private static void RegisterRewards(CallRegistry r)
    {
        r.Add("EventLoginReward", EventLoginReward);
        r.Add("EventTeamLevelReward", EventTeamLevelReward);
        r.Add("EventAccessReward", ctx => EventAccessReward<EventAccessRewardAck>(ctx, EventList.eventType.access));
        r.Add("EventAccessKeepReward", ctx => EventAccessReward<EventAccessKeepRewardAck>(ctx, EventList.eventType.accessKeep));
        r.Add("EventRandomBoxReward", EventRandomBoxReward);
        r.Add("EventLoginRefresh", EventLoginRefresh);
        r.Add("AccessReward", AccessRewards.Collect);
    }

    /// <summary>The running event of the id among the server's events of a kind, with its first data row.</summary>
    private static (TEvent ev, TData row)? Find<TEvent, TData>(CallContext ctx, List<TEvent> events, List<TData> rows, int eventIdx)
        where TEvent : EventList where TData : EventList.EventListData
    {
        var ev = events.FirstOrDefault(e => e._eventIdx == eventIdx && Running(e, ctx.Now));
        var row = rows.FirstOrDefault(d => d._eventIdx == eventIdx);
        return ev == null || row == null ? null : (ev, row);
    }

    private static TAck Refused<TAck>(CallContext ctx) where TAck : AckParam, new() => ctx.Answer<TAck>(STATE.STATE_NOT_SYNC);

    private static TAck Granted<TAck>(CallContext ctx, int eventIdx, EventUserData user, ItemReward reward, int mailId) where TAck : EventRewardAck, new()
    {
        ctx.Player.SetEventUserData(eventIdx, user);
        Grants.Mail(ctx, reward, mailId);
        var ack = ctx.Answer<TAck>();
        ack._rewardList.Add(reward);
        ack._strEventUserData = RecordJson.Serialize(user);
        return ack;
    }

    /// <summary>A login day's reward: that many distinct game days with the player seen inside the event's window.</summary>
    private static AckParam EventLoginReward(CallContext ctx)
    {
        var req = ctx.Req<EventLoginRewardReq>();
        var all = ctx.Data.Events;
        if (Find(ctx, all._listEventLogin, all._listEventLoginData, req._eventIdx) is not { } found) return Refused<EventLoginRewardAck>(ctx);
        var (ev, row) = found;
        var reward = row._rewardData.FirstOrDefault(d => d._day == req._day);
        var from = row._startTime > ev._eventStartTime ? row._startTime : ev._eventStartTime;
        var days = ctx.Player.DaysSeen(from, ctx.Now);
        var user = ctx.Player.EventUserData<EventLoginUserData>(req._eventIdx);
        if (reward == null || req._day > days || user._listData.Any(d => d._day == req._day && d._checkDayReward))
            return Refused<EventLoginRewardAck>(ctx);
        if (user._listData.Count == 0) user._loginEventStartTime = ctx.Now;
        foreach (var d in row._rewardData.Where(d => d._day <= days))
            if (user._listData.All(x => x._day != d._day)) user._listData.Add(new EventLoginUserData.DayData { _day = d._day, _checkDay = true });
        user._listData.First(d => d._day == req._day)._checkDayReward = true;
        user._listData.Sort((a, b) => a._day.CompareTo(b._day));
        return Granted<EventLoginRewardAck>(ctx, req._eventIdx, user, new ItemReward(reward._rewardType, reward._rewardValue), reward._mailId);
    }

    /// <summary>A team level's reward: the team level of the server's experience, inside the event's window.</summary>
    private static AckParam EventTeamLevelReward(CallContext ctx)
    {
        var req = ctx.Req<EventTeamLevelRewardReq>();
        var all = ctx.Data.Events;
        if (Find(ctx, all._listEventTeamLevel, all._listEventTeamLevelData, req._eventIdx) is not { } found) return Refused<EventTeamLevelRewardAck>(ctx);
        var row = found.row;
        var index = row._rewardList.FindIndex(x => x._rewardLevel == req._rewardLevel);
        var level = ctx.RequireAccount.ToUser(false).GetTeamLevel(ctx.Tables)?._teamLevel ?? 0;
        var user = ctx.Player.EventUserData<EventTeamLevelUserData>(req._eventIdx);
        if (index < 0 || level < req._rewardLevel || ctx.Now < row._startTime || ctx.Now > row._endTime
            || (index < user._rewardList.Count && user._rewardList[index]._result))
            return Refused<EventTeamLevelRewardAck>(ctx);
        if (user._rewardList.Count == 0) (user._startTime, user._startLevel) = (ctx.Now, level);
        while (user._rewardList.Count < row._rewardList.Count) user._rewardList.Add(new EventTeamLevelUserData.RewardResult());
        user._rewardList[index]._result = true;
        user._progressTime = ctx.Now;
        var r = row._rewardList[index];
        return Granted<EventTeamLevelRewardAck>(ctx, req._eventIdx, user, new ItemReward(r._rewardType, r._rewardValue), r._mailId);
    }

    /// <summary>
    /// An access slot: the server saw the player during it. An access-keep row: the row before it
    /// taken today, and the player seen without a break for its minutes since the later of the
    /// visit's start and the last reward taken today. The request's time must agree with the server's.
    /// </summary>
    private static AckParam EventAccessReward<TAck>(CallContext ctx, EventList.eventType kind) where TAck : EventRewardAck, new()
    {
        var req = ctx.Req<EventAccessRewardReq>();
        var skew = req._requestTime - ctx.Now;
        if (skew > LocalServer.MaxClockSkew || skew < -LocalServer.MaxClockSkew) return ctx.Answer<TAck>(STATE.STATE_REQUIRED_TIME_SYNC);
        var all = ctx.Data.Events;
        var ev = all._listEventAccess.FirstOrDefault(e => e._eventIdx == req._eventIdx && e._eventType == kind && Running(e, ctx.Now));
        var rows = all._listEventAccessData.Where(d => d._eventIdx == req._eventIdx).ToList();
        var row = rows.FirstOrDefault(d => d._idx == req._id);
        if (ev == null || row == null) return Refused<TAck>(ctx);
        var user = ctx.Player.EventUserData<EventAccessUserData>(req._eventIdx);
        var today = ctx.Now.Date;
        bool ok;
        if (kind == EventList.eventType.access)
            ok = user._list.All(t => t.rewardId != row._idx) && row._startTime <= ctx.Now && ctx.Player.PresentDuring(row._startTime, row._endTime);
        else
        {
            var sorted = EventAccess.Data.SortEventAccessKeep(rows);
            var index = sorted.IndexOf(row);
            var takenToday = user._list.Where(t => t._rewardTime.Date == today).ToList();
            var prevTaken = index == 0 || takenToday.Any(t => t.rewardId == sorted[index - 1]._idx);
            var visit = ctx.Player.Visits().LastOrDefault(v => v.FirstSeen <= ctx.Now && v.LastSeen >= ctx.Now);
            var since = takenToday.Select(t => t._rewardTime).Append(visit?.FirstSeen ?? ctx.Now).Append(today).Max();
            ok = prevTaken && takenToday.All(t => t.rewardId != row._idx) && visit != null && ctx.Now - since >= TimeSpan.FromMinutes(row._value1);
        }
        if (!ok) return Refused<TAck>(ctx);
        // An access-keep reward is taken again on another day: only today's entry of a row is kept.
        user._list.RemoveAll(t => t.rewardId == row._idx);
        user._list.Add(new EventAccessUserData.RewardData { rewardId = row._idx, _rewardTime = ctx.Now });
        return Granted<TAck>(ctx, req._eventIdx, user, new ItemReward(row._itemId, row._itemValue), row._mailboxId);
    }

    /// <summary>A random box: its period limit by the week and month keys, the chosen price charged, the content rolled here.</summary>
    private static AckParam EventRandomBoxReward(CallContext ctx)
    {
        var req = ctx.Req<EventRandomBoxRewardReq>();
        var all = ctx.Data.Events;
        var ev = all._listEventRandomBox.FirstOrDefault(e => e._eventIdx == req._eventIdx && Running(e, ctx.Now));
        var box = all._listEventRandomBoxData.FirstOrDefault(d => d._eventIdx == req._eventIdx && d._idx == req._boxId);
        var user = ctx.Player.EventUserData<EventRandomBoxUserData>(req._eventIdx);
        if (ev == null || box == null || req._buyTypeIdx < 0 || req._buyTypeIdx >= box._needItemTypeList.Count
            || box._itemTypeList.Count == 0 || box.IsSoldOut(user, out _, ctx.Now))
            return Refused<EventRandomBoxRewardAck>(ctx);
        var price = box._needItemTypeList[req._buyTypeIdx];
        var items = new List<Item>();
        var moneys = new List<ItemMoney>();
        if (!Grants.Spend(ctx, price._itemId, price._itemCount, items, moneys)) return ctx.Answer<EventRandomBoxRewardAck>(STATE.STATE_NOT_ENOUGH);
        var content = Roll(box._itemTypeList, ctx.Server.Random);
        user._list.RemoveAll(b => b._boxId == box._idx);
        user._list.Add(new EventRandomBoxUserData.BuyData { _boxId = box._idx, _buyTime = ctx.Now });
        var ack = Granted<EventRandomBoxRewardAck>(ctx, req._eventIdx, user, new ItemReward(content._itemId, content._itemCount), box._mailId);
        (ack._items, ack._itemMoneys) = (items, moneys);
        return ack;
    }

    /// <summary>One content by weight; weights of 0 or less never come up unless all are so.</summary>
    public static EventRandomBox.ItemType Roll(List<EventRandomBox.ItemType> contents, Random random)
    {
        var total = contents.Sum(c => (long)Math.Max(0, c._seed));
        if (total == 0) return contents[random.Next(contents.Count)];
        var pick = random.NextInt64(total);
        foreach (var c in contents)
        {
            pick -= Math.Max(0, c._seed);
            if (pick < 0) return c;
        }
        return contents[^1];
    }

    private static AckParam EventLoginRefresh(CallContext ctx)
    {
        var ack = ctx.Answer<EventLoginRefreshAck>();
        var data = new EventLoginRefreshAck.ConvertJsonData();
        foreach (var e in ctx.Data.Events._listEventLogin.Where(e => Running(e, ctx.Now)))
            data._userData.Add(ctx.Player.EventUserData<EventLoginUserData>(e._eventIdx));
        ack._userDataList = RecordJson.Serialize(data);
        return ack;
    }
}

/// <summary>
/// The access reward: what the cleared stages of the access-reward worlds yield per minute away.
/// Exactly one mode per call: free (at least the minimum time since the last collection, at most
/// the maximum counted), bought (the day's next price, the last one repeating, a fixed span) or an advert (a cool-down and
/// a daily count, the same span). Days are game-clock dates.
/// </summary>
public static class AccessRewards
{
    public const string MinTimeKey = "accessReward_minTime";
    public const string MaxTimeKey = "accessReward_maxTime";
    public const string SpanKey = "accessreward_Time";
    public const string AdsCoolKey = "accessreward_adsTime";
    public const string AdsLimitKey = "accessreward_adsLimitCount";

    /// <summary>The currency a bought collection is paid in.</summary>
    public const int PriceItemId = DesignItem._cashId;

    public static AckParam Collect(CallContext ctx)
    {
        var req = ctx.Req<AccessRewardReq>();
        if (req._isBuy && req._isAdsBuy) return ctx.Answer<AccessRewardAck>(STATE.STATE_NOT_SYNC);
        var config = ctx.Tables.Get<DesignGameConfig>();
        if (config == null) return ctx.Answer<AccessRewardAck>(STATE.STATE_ERROR);
        var data = ctx.Player.AccessReward();
        var now = ctx.Now;
        // The day's counts start again at their reset time, the next game day.
        if (now >= data._buyResetTime) (data._buyCount, data._buyResetTime) = (0, now.Date.AddDays(1));
        if (now >= data._adBuyResetTime) (data._adBuyCount, data._adBuyResetTime) = (0, now.Date.AddDays(1));
        var ack = ctx.Answer<AccessRewardAck>();
        double minutes;
        if (req._isBuy)
        {
            // Claims beyond the price list pay its last price again; without a list nothing is for sale.
            if (config.AccessRewardPriceList.Count == 0) return ctx.Answer<AccessRewardAck>(STATE.STATE_NOT_SYNC);
            if (!Grants.Spend(ctx, PriceItemId, config.GetAccessRewardPrice(data._buyCount), ack._items, ack._itemMoneys))
                return ctx.Answer<AccessRewardAck>(STATE.STATE_NOT_ENOUGH);
            data._buyCount++;
            minutes = config.GetGameConfigInt(SpanKey);
        }
        else if (req._isAdsBuy)
        {
            if (data._adBuyCount >= config.GetGameConfigInt(AdsLimitKey) || now < data._adBuyCoolTime)
                return ctx.Answer<AccessRewardAck>(STATE.STATE_NOT_SYNC);
            // The advert is proven by the advert network's reward token of this offer, never by the client's word.
            if (AdRewards.Check(ctx, req._adsToken, p => p == AdPlacements.AccessReward, AdPlacements.AccessReward) is not { } advert)
                return AdRewards.Refuse<AccessRewardAck>(ctx);
            AdRewards.Redeem(ctx, advert);
            data._adBuyCount++;
            data._adBuyCoolTime = now.AddMinutes(config.GetGameConfigInt(AdsCoolKey));
            minutes = config.GetGameConfigInt(SpanKey);
        }
        else
        {
            var away = (now - data._rewardTime).TotalMinutes;
            // Too early: nothing is granted and the timer keeps running.
            if (away < config.GetGameConfigInt(MinTimeKey))
            {
                ack._data = data;
                return ack;
            }
            minutes = Math.Min(away, config.GetGameConfigInt(MaxTimeKey));
            data._rewardTime = now;
        }
        foreach (var (itemId, perMinute) in Yield(ctx))
        {
            var reward = new ItemReward(itemId, (long)Math.Floor(perMinute * minutes));
            if (reward._count <= 0) continue;
            Grants.Give(ctx, reward, ack._items, ack._itemMoneys);
            ack._rewardList.Add(reward);
        }
        ctx.Player.SetAccessReward(data);
        ack._data = ctx.Player.AccessReward();
        return ack;
    }

    /// <summary>Per item, what a minute away yields: the cleared stages of each access-reward world.</summary>
    private static Dictionary<int, long> Yield(CallContext ctx)
    {
        var yield = new Dictionary<int, long>();
        var stages = ctx.Tables.Get<DesignStage>();
        var cleared = ctx.Player.Stages();
        foreach (var world in ctx.Tables.Get<DesignWorld>()?._accessRewardWorlds ?? [])
        {
            if (world._accessRewardItemType <= 0) continue;
            var sum = cleared.Where(s => s._worldId == world._id).Sum(s => (long)(stages?.GetStage(world._id, s._stage)?._accessRewardItemValue ?? 0));
            if (sum > 0) yield[world._accessRewardItemType] = yield.GetValueOrDefault(world._accessRewardItemType) + sum;
        }
        return yield;
    }
}
