namespace Server.Calls;

/// <summary>Items and currencies, shop records and monthly passes, gacha offers and records.</summary>
public static class ShopCalls
{
    public static void Register(CallRegistry r)
    {
        r.Add("GetItems", ctx =>
        {
            var ack = ctx.Answer<GetItemsAck>();
            ack._items = ctx.Player.Items();
            return ack;
        });
        r.Add("GetItemMoneys", ctx =>
        {
            var req = ctx.Req<GetItemMoneysReq>();
            var ack = ctx.Answer<GetItemMoneysAck>();
            var only = req._itemIds ?? [];
            ack._list = ctx.Player.Currencies().Where(m => only.Count == 0 || only.Contains(m._designId)).ToList();
            return ack;
        });
        r.Add("GetShopRecord", ctx =>
        {
            var ack = ctx.Answer<GetShopRecordAck>();
            ack._list = ctx.Player.ShopRecords();
            return ack;
        });
        r.Add("GetShopMonthly", ctx =>
        {
            var ack = ctx.Answer<GetShopMonthlyAck>();
            ack._list = ctx.Player.ShopMonthlies();
            return ack;
        });
        r.Add("GetGachaList", ctx =>
        {
            var ack = ctx.Answer<GetGachaListAck>();
            ack._list = Running(ctx.Data.Gacha._list, ctx.Now);
            return ack;
        });
        r.Add("GetFreeGachaList", ctx =>
        {
            var ack = ctx.Answer<GetFreeGachaListAck>();
            ack._list = Running(ctx.Data.Gacha._freeList, ctx.Now);
            var free = ack._list.Select(g => g._idx).ToHashSet();
            ack._recordList = ctx.Player.GachaRecords().Where(g => free.Contains(g._gachaGroupIdx)).ToList();
            return ack;
        });
        r.Add("GetGachaRecord", ctx =>
        {
            var ack = ctx.Answer<GetGachaRecordAck>();
            ack._list = ctx.Player.GachaRecords();
            return ack;
        });
    }

    /// <summary>The offers whose window holds now.</summary>
    private static List<GachaGroup> Running(List<GachaGroup> offers, DateTime now) => offers.Where(g => g.IsActiveTime(now)).ToList();
}
