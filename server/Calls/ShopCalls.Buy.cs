using System.Globalization;
using Server.Store;
using BuyType = Game.Rules.Tables.DesignShop.Data.BuyType;
using FunctionType = Game.Rules.Tables.DesignShop.Data.FunctionType;

namespace Server.Calls;

public static partial class ShopCalls
{
    /// <summary>Days a monthly pass runs.</summary>
    public const int MonthlyDays = ShopMonthly.MAX_MONTHLY_DATA;

    /// <summary>
    /// A purchase: with the product's currency (price x count), after an advert (one, proven by the
    /// advert network's reward token of this product, at most one per cool-down), or with a
    /// store receipt. A product must be on sale now, within its limit of the period and, in a
    /// step-up series, the step on sale; a refusal the client could not know of answers 6.
    /// </summary>
    private static AckParam BuyItem(CallContext ctx)
    {
        var req = ctx.Req<BuyItemReq>();
        if (req._buyType == BuyType.IAP || req._isRestore) return StoreDelivery(ctx, req);
        var row = ctx.Tables.Get<DesignShop>()?.GetData(req._shopId);
        if (row == null || row.GetBuyType() != req._buyType) return ctx.Answer<BuyItemAck>(WWWData.STATE.STATE_ERROR);
        var most = req._buyType == BuyType.Ads ? 1 : Math.Max(1, row._multiple);
        if (req._buyCount < 1 || req._buyCount > most) return ctx.Answer<BuyItemAck>(WWWData.STATE.STATE_ERROR);
        if (!(IsOnSale(ctx, row) || (req._IsInstant && IsOfferedToPlayer(ctx, row))) || !WithinLimit(ctx, row, req._buyCount) || !IsStepOnSale(ctx, row))
            return ctx.Answer<BuyItemAck>(WWWData.STATE.STATE_NOT_SYNC);

        AdRewards.Proof? advert = null;
        if (req._buyType == BuyType.Ads)
        {
            // Paid by an advert of this product, watched to its end, and not again within its cool-down.
            var placement = AdPlacements.Shop(row._id);
            advert = AdRewards.Check(ctx, req._adsToken, p => p == placement, placement);
            if (advert == null) return ctx.Answer<BuyItemAck>(WWWData.STATE.STATE_NOT_SYNC);
            if (AdRewards.LastPaid(ctx, placement) is { } last && ctx.Now <= last.AddMinutes(AdPlacements.ShopCoolMinutes))
                return ctx.Answer<BuyItemAck>(WWWData.STATE.STATE_NOT_SYNC);
        }
        var grant = new Grant(ctx);
        if (req._buyType == BuyType.Item && !grant.Spend(row._sellType, checked((long)row._price * req._buyCount)))
            return ctx.Answer<BuyItemAck>(WWWData.STATE.STATE_NOT_ENOUGH);
        if (advert != null) AdRewards.Redeem(ctx, advert);
        var ack = ctx.Answer<BuyItemAck>();
        ack._shopId = row._id;
        Deliver(ctx, row, req._buyCount, grant, ack);
        return ack;
    }

    /// <summary>
    /// A store purchase: the purchase data's signature, its token, order and product, and the
    /// buyer it names are checked, and the product it maps to is delivered once per token. A restore always answers 1 with the outcome in
    /// <see cref="BuyItemAck._error"/>, so a purchase the server cannot map never fails a start.
    /// </summary>
    private static AckParam StoreDelivery(CallContext ctx, BuyItemReq req)
    {
        var ack = ctx.Answer<BuyItemAck>();
        ack._error = BuyItemAck.eIAPError.failed;
        AckParam Failed()
        {
            if (!req._isRestore) ack._result = WWWData.STATE.STATE_ERROR;
            return ack;
        }

        var account = ctx.RequireAccount;
        var purchase = StoreReceipts.Verify(ctx.Server.StoreKey, req._iap, TableSet.GetUserCode(account.Id, account.CreateTime), out _);
        if (purchase == null || req._buyType != BuyType.IAP) return Failed();
        var row = StoreProduct(ctx, purchase.ProductId);
        if (row == null || (!req._isRestore && req._shopId != row._id)) return Failed();
        ack._shopId = row._id;
        if (ctx.Player.IsOrderDelivered(purchase.OrderId, purchase.Token))
        {
            ack._error = BuyItemAck.eIAPError.duplicated;
            return ack;
        }
        // Paid for at the store: delivered whatever the product's limits say now.
        ctx.Player.AddDeliveredOrder(purchase.OrderId, purchase.Token, row._id, purchase.ProductId, ctx.Now);
        Deliver(ctx, row, 1, new Grant(ctx), ack);
        ack._error = BuyItemAck.eIAPError.succeed;
        return ack;
    }

    /// <summary>The store product row of a store's product id for the client's market, and the shop product that sells it.</summary>
    private static DesignShop.Data? StoreProduct(CallContext ctx, string productId)
    {
        var market = DesignShopIAP.MarketOf(ctx.Header._ePlatForm);
        var iap = ctx.Tables.Get<DesignShopIAP>()?.DataList.FirstOrDefault(d => d._type == market && d._productValue == productId);
        return iap?.GetShop() is { } row && row.GetBuyType() == BuyType.IAP ? row : null;
    }

    /// <summary>Grants a bought product <paramref name="count"/> times and fills the answer with the rows after it.</summary>
    private static void Deliver(CallContext ctx, DesignShop.Data row, int count, Grant grant, BuyItemAck ack)
    {
        var player = ctx.Player;
        var record = player.ShopRecords().FirstOrDefault(r => r._shopId == row._id) ?? new ShopRecord { _shopId = row._id };
        record.count = checked(record.GetCount(row, ctx.Now) + count);
        record._sumCount = checked(record._sumCount + count);
        record._updateTime = ctx.Now;
        player.SetShopRecord(record);
        ack._recordList.Add(record);

        var mailed = row._mailBoxId > 0 || row._functionType == FunctionType.CharacterSkin;
        var remainHour = (short)Math.Clamp((long)(ctx.Tables.Get<DesignMailbox>()?.GetData(row._mailBoxId)?._time ?? 7) * 24, 0, short.MaxValue);
        for (var i = 0; i < row._itemType.Count; i++)
        {
            var total = checked(row._itemValue[i] * count);
            if (!mailed)
            {
                grant.Add(row._itemType[i], total);
                continue;
            }
            var idx = player.AddMail(Storage.eType.NormalStorage, row._itemType[i], total, row._mailBoxId, ctx.Now, remainHour);
            ack._recvStorageList.Add(player.Mail(Storage.eType.NormalStorage, idx)!);
        }
        ack._items = grant.ItemList;
        ack._itemMoneys = grant.CurrencyList;

        switch (row._functionType)
        {
            case FunctionType.Montyly:
                var pass = player.ShopMonthlies().FirstOrDefault(m => m._shopId == row._id);
                // A pass bought while one runs carries on from its end.
                var start = pass != null && pass._endTime > ctx.Now ? pass._startTime : ctx.Now;
                var end = (pass != null && pass._endTime > ctx.Now ? pass._endTime : ctx.Now).AddDays(MonthlyDays);
                pass = new ShopMonthly { _shopId = row._id, _startTime = start, _endTime = end, _lastRewardTime = pass?._lastRewardTime ?? DateTime.MinValue,
                    _rewardByDay = pass?._rewardByDay ?? [] };
                player.SetShopMonthly(pass);
                ack._monthlyList.Add(pass);
                break;
            case FunctionType.SpecialMissionPremium:
                if (player.SpecialMissions().FirstOrDefault(g => g._specialMissionId == row._functionValue) is { } group)
                {
                    group._isPremium = true;
                    player.SetSpecialMission(group);
                    ack._specialMissionGroup = group;
                }
                break;
        }
        if (row._functionType != FunctionType.Montyly)
        {
            if (row._noAutoAds) SetClientSave(ctx, ClientSave.eType.NoAutoAds, "1");
            if (row._noAds) SetClientSave(ctx, ClientSave.eType.NoAds, "1");
            if (row._functionType == FunctionType.StageRandomRewardDouble)
            {
                var kept = player.ClientSaves([(int)ClientSave.eType.StageRandomRewardDouble]).FirstOrDefault()?._value;
                var list = GameData.ParseStageRandomRewardDouble(kept);
                if (!list.Contains(row._functionValue)) list.Add(row._functionValue);
                SetClientSave(ctx, ClientSave.eType.StageRandomRewardDouble, string.Join(",", list.Select(v => v.ToString(CultureInfo.InvariantCulture))));
            }
        }
        // The "buy in the shop" goals count every delivered purchase from here.
        player.CountDeed((int)DesignCriteria.Data.TYPE.Shop_Buy, count);
    }

    private static void SetClientSave(CallContext ctx, ClientSave.eType type, string value) => ctx.Exec("""
        INSERT INTO client_save (account_id, type, value, update_time) VALUES ($a, $t, $v, $u)
        ON CONFLICT (account_id, type) DO UPDATE SET value = excluded.value, update_time = excluded.update_time
        """, ("$a", ctx.RequireAccount.Id), ("$t", (int)type), ("$v", value), ("$u", AccountStore.Stamp(ctx.Now)));

    /// <summary>The player's count of the product in its current period leaves room for <paramref name="count"/> more.</summary>
    private static bool WithinLimit(CallContext ctx, DesignShop.Data row, int count)
    {
        if (!row.IsLimit()) return true;
        var bought = ctx.Player.ShopRecords().FirstOrDefault(r => r._shopId == row._id)?.GetCount(row, ctx.Now) ?? 0;
        return (long)bought + count <= row._limitedCount;
    }

    /// <summary>A product of a step-up series is bought only while it is the step on sale.</summary>
    private static bool IsStepOnSale(CallContext ctx, DesignShop.Data row) =>
        !row.IsStepUp() || ReferenceEquals(new ShopStepUp().GetStepGroupData(row._stepGroup, 0, ctx.Player.ShopRecords(),
            ctx.Tables.Get<DesignShop>(), ctx.Now), row);

    /// <summary>
    /// On sale now (the server's clock): a skin on sale names it, or an open category of the main
    /// or a popup shop lists it (a child category's window counts for the products it lists; a
    /// category tied to worlds is open while one of them is open to the player).
    /// </summary>
    private static bool IsOnSale(CallContext ctx, DesignShop.Data row)
    {
        var now = ctx.Now;
        if (ctx.Tables.Get<DesignSkin>()?.DataList.Any(s => s._shopId == row._id && s.IsActive(now)) == true) return true;
        StageManager? stages = null;
        bool Open(DesignShopCategory.Data c)
        {
            if (c._startDate > now || now > c._endDate) return false;
            if (c._openWorldIdList.Count == 0) return true;
            if (stages == null)
            {
                stages = new StageManager { Tables = ctx.Tables };
                stages.SetStageList(ctx.Player.Stages(), true);
            }
            return c._openWorldIdList.Any(w => stages.IsActive(w, 1, now));
        }
        var id = row._id.ToString(CultureInfo.InvariantCulture);
        IEnumerable<DesignShopCategory.Data> categories = [
            .. ctx.Tables.Get<DesignShopCategory>()?.DataList ?? [], .. ctx.Tables.Get<DesignShopPopupCategory>()?.DataList ?? []];
        foreach (var c in categories)
        {
            if (!Open(c) || !c._value.Any(v => DesignShop.TryParseId(v, out var n) && n == row._id)) continue;
            var listing = c._childDataList.Where(child => child._value.Contains(id)).ToList();
            if (listing.Count == 0 || listing.Any(Open)) return true;
        }
        return false;
    }

    /// <summary>
    /// A product of a time-limited offer: the client runs the offer's minutes, so the server asks
    /// only that an offer row lists the product and its trigger happened to the player (the team
    /// level reached, the stage cleared).
    /// </summary>
    private static bool IsOfferedToPlayer(CallContext ctx, DesignShop.Data row)
    {
        var level = ctx.Tables.Get<DesignTeamLevel>()?.GetLevel(ctx.RequireAccount.Exp)?._teamLevel ?? 0;
        List<Stage>? stages = null;
        foreach (var offer in ctx.Tables.Get<DesignInstantShopCategory>()?.DataList ?? [])
        {
            if (!offer._productList.Contains(row._id)) continue;
            var v = offer._conditionValue;
            switch ((DesignInstantShopCategory.eCondition)offer._condition)
            {
                case DesignInstantShopCategory.eCondition.LevelUp when v.Count == 0 || level >= v[0]:
                    return true;
                case DesignInstantShopCategory.eCondition.StageFirstClear:
                    stages ??= ctx.Player.Stages();
                    if (v.Count < 2 || stages.Any(s => s._worldId == v[0] && s._stage == v[1])) return true;
                    break;
            }
        }
        return false;
    }

    /// <summary>
    /// A sale: item design ids and counts paired by position, every count above 0 and at most what
    /// is owned, every item one with a price; each item pays its price in its currency. Counts are
    /// summed per item and paid in checked 64-bit arithmetic.
    /// </summary>
    private static AckParam SellItem(CallContext ctx)
    {
        var req = ctx.Req<SellItemReq>();
        var ids = req._itemIds ?? [];
        var counts = req._itemCounts ?? [];
        if (ids.Count == 0 || ids.Count != counts.Count) return ctx.Answer<SellItemAck>(WWWData.STATE.STATE_ERROR);
        var selling = new Dictionary<int, long>();
        try
        {
            for (var i = 0; i < ids.Count; i++)
            {
                if (counts[i] <= 0) return ctx.Answer<SellItemAck>(WWWData.STATE.STATE_ERROR);
                selling[ids[i]] = checked(selling.GetValueOrDefault(ids[i]) + counts[i]);
            }
            var items = ctx.Tables.Get<DesignItem>();
            var pay = new Dictionary<int, long>();
            foreach (var (id, count) in selling)
            {
                var row = items?.FindData(id);
                if (row is not { _type: DesignItem.Data.Type.Normal, _sellItemType: > 0, _sellItemValue: > 0 })
                    return ctx.Answer<SellItemAck>(WWWData.STATE.STATE_ERROR);
                if (ctx.Player.ItemCount(id) < count) return ctx.Answer<SellItemAck>(WWWData.STATE.STATE_NOT_ENOUGH);
                pay[row._sellItemType] = checked(pay.GetValueOrDefault(row._sellItemType) + checked(count * row._sellItemValue));
            }
            var sold = new Grant(ctx);
            foreach (var (id, count) in selling) sold.TakeItem(id, count);
            var paid = new Grant(ctx);
            foreach (var (id, amount) in pay) paid.Add(id, amount);
            var ack = ctx.Answer<SellItemAck>();
            ack._items = sold.ItemList;
            ack._itemMoneys = sold.CurrencyList;
            ack._addItems = paid.ItemList;
            ack._addItemMoneys = paid.CurrencyList;
            return ack;
        }
        catch (OverflowException)
        {
            return ctx.Answer<SellItemAck>(WWWData.STATE.STATE_ERROR);
        }
    }
}
