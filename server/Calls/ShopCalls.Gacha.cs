namespace Server.Calls;

public static partial class ShopCalls
{
    /// <summary>Pulls one purchase may take.</summary>
    public const int MaxPulls = GachaConsumeState._buyMaxCount;

    /// <summary>
    /// A gacha pull of an offer the server runs: inside its window (else 6), the step of its chain
    /// on sale (else 6), within its buy limit of the period (else 6); a free pull only once its
    /// cool time has passed since the last free pull (else 25). The payment (tickets, currency or
    /// both) is checked whole before anything is drawn (else 27); each pull draws from the offer's
    /// pool with the server's random numbers.
    /// </summary>
    private static AckParam GachaCharacter(CallContext ctx)
    {
        var req = ctx.Req<GachaCharacterReq>();
        var now = ctx.Now;
        var offers = Offers(ctx);
        var offer = offers.FirstOrDefault(g => g._idx == req._gachaIdx);
        var n = req._buyCount;
        if (n < 1 || n > MaxPulls) return ctx.Answer<GachaCharacterAck>(WWWData.STATE.STATE_ERROR);
        // A ten-draw offer sells ten draws only: fewer would buy its last-draw pool at a fraction of the price.
        if (offer != null && !offer._isSingleGacha && n != MaxPulls) return ctx.Answer<GachaCharacterAck>(WWWData.STATE.STATE_ERROR);
        if (offer == null || !offer.IsActiveTime(now)) return ctx.Answer<GachaCharacterAck>(WWWData.STATE.STATE_NOT_SYNC);

        var records = ctx.Player.GachaRecords().ToDictionary(r => r._gachaGroupIdx);
        var record = records.GetValueOrDefault(offer._idx) ?? new GachaRecord { _userId = ctx.RequireAccount.Id, _gachaGroupIdx = offer._idx };
        if (offer.IsStepUp())
        {
            var chain = new GachaManager();
            chain.SetGachaGroupList(offers.Where(g => g._stepGroup == offer._stepGroup));
            chain.SetGachaRecordList(records.Values);
            if (chain.GetCurrentStep(chain.GetGachaGroup(offer._idx)!, now)?._idx != offer._idx)
                return ctx.Answer<GachaCharacterAck>(WWWData.STATE.STATE_NOT_SYNC);
        }
        var purchases = offer._isSingleGacha ? n : 1;
        var bought = LimitPeriod.CountAt(offer._limitedType, record._buyLimitChangeTime, record._accumBuyCount, now);
        if (offer._limitCount > 0 && (long)bought + purchases > offer._limitCount) return ctx.Answer<GachaCharacterAck>(WWWData.STATE.STATE_NOT_SYNC);

        var grant = new Grant(ctx);
        if (req._isFree)
        {
            if (!offer._isSingleGacha || offer._freeSaleCoolTime <= 0 || n != 1) return ctx.Answer<GachaCharacterAck>(WWWData.STATE.STATE_ERROR);
            if (record._isFree && now < record._changeTime.AddSeconds(offer._freeSaleCoolTime))
                return ctx.Answer<GachaCharacterAck>(WWWData.STATE.STATE_INVALID_TIME_NOT_YET);
        }
        else
        {
            var byTicket = req._isItemCount > 0 ? req._isItemCount : req._isItem ? n : 0;
            if (byTicket > n || (byTicket > 0 && offer._itemId <= 0) || (byTicket < n && offer._saleType <= 0))
                return ctx.Answer<GachaCharacterAck>(WWWData.STATE.STATE_ERROR);
            var tickets = (long)byTicket * offer._itemCount;
            var price = (long)(n - byTicket) * offer._price;
            // The whole payment is checked before anything is taken or drawn.
            if (ctx.Player.ItemCount(offer._itemId) < tickets && tickets > 0) return ctx.Answer<GachaCharacterAck>(WWWData.STATE.STATE_NOT_ENOUGH);
            if (!grant.TakeItem(offer._itemId, tickets) || !grant.Spend(offer._saleType, price))
                return ctx.Answer<GachaCharacterAck>(WWWData.STATE.STATE_NOT_ENOUGH);
        }

        var ack = ctx.Answer<GachaCharacterAck>();
        foreach (var entry in GachaDraw.Draw(offer, n, ctx.Server.DrawRandom))
            grant.AddHero(entry._characterId, entry._type == GachaData.eType.piece, Math.Max((short)1, entry._count));

        record._accumBuyCount = bought + purchases;
        record._buyLimitChangeTime = now;
        record._stepCount = LimitPeriod.CountAt(offer._limitedType, record._stepLimitChangeTime, record._stepCount, now) + purchases;
        record._stepLimitChangeTime = now;
        record._limitCount = offer._limitCount;
        if (req._isFree || offer._freeSaleCoolTime <= 0) record._changeTime = now; // the free pull's clock runs from free pulls only
        record._isFree = req._isFree || record._isFree;
        ctx.Player.SetGachaRecord(record);

        if (offer._eventRewardItemId > 0 && offer._eventRewardItemCount > 0)
        {
            var reward = offer.GetEventItemRewardList(n);
            foreach (var r in reward)
                ctx.Player.AddMail(Storage.eType.NormalStorage, r._itemId, r._count, offer._eventRewardMailId, now, 7 * 24);
            ack._eventRewardItemList = reward;
        }

        CountPullDeeds(ctx, offer._idx, grant);
        ack._gachaRecord = record;
        ack._chars = grant.Heroes;
        ack._items = grant.ItemList;
        ack._itemMoneys = grant.CurrencyList;
        ack._existRewardItems = grant.ExchangeItems.Values.ToList();
        ack._existRewardItemMoneys = grant.ExchangeCurrencies.Values.ToList();
        return ack;
    }

    /// <summary>What the pull goals count: pulls of the offer, heroes gained by design, exchange items.</summary>
    private static void CountPullDeeds(CallContext ctx, int offerIdx, Grant grant)
    {
        var p = ctx.Player;
        var n = grant.Heroes.Count;
        p.CountDeed((int)DesignCriteria.Data.TYPE.Gacha_Buy_Target, n, offerIdx);
        p.CountDeed((int)DesignCriteria.Data.TYPE.Gacha_Buy_Count, n);
        p.CountDeed((int)DesignCriteria.Data.TYPE.Get_Character_Count, n);
        foreach (var hero in grant.Heroes) p.CountDeed((int)DesignCriteria.Data.TYPE.Character_Get_Target, 1, hero._designId);
        if (grant.ExchangeItems.Count + grant.ExchangeCurrencies.Count > 0) p.CountDeed((int)DesignCriteria.Data.TYPE.Gacha_Get_Item_Count, 1);
    }

    /// <summary>Copies of every offer the server runs, paid and free (the step chains are built on the copies).</summary>
    private static List<GachaGroup> Offers(CallContext ctx) =>
        RecordJson.Deserialize<List<GachaGroup>>(RecordJson.Serialize(ctx.Data.Gacha._list.Concat(ctx.Data.Gacha._freeList).ToList()));
}
