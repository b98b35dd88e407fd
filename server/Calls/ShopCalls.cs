using Server.Store;

namespace Server.Calls;

/// <summary>
/// Items and currencies, shop records and monthly passes, gacha offers and records; purchases,
/// store deliveries, pulls and sales (ShopCalls.Buy.cs, ShopCalls.Gacha.cs).
/// </summary>
public static partial class ShopCalls
{
    public static void Register(CallRegistry r)
    {
        r.Fetch<GetItemsAck>("GetItems", (ctx, ack) => ack._items = ctx.Player.Items());
        r.Add("GetItemMoneys", ctx =>
        {
            var req = ctx.Req<GetItemMoneysReq>();
            var ack = ctx.Answer<GetItemMoneysAck>();
            var only = req._itemIds ?? [];
            ack._list = ctx.Player.Currencies().Where(m => only.Count == 0 || only.Contains(m._designId)).ToList();
            return ack;
        });
        r.Fetch<GetShopRecordAck>("GetShopRecord", (ctx, ack) => ack._list = ctx.Player.ShopRecords());
        r.Add("GetShopMonthly", GetShopMonthly);
        r.Fetch<GetGachaListAck>("GetGachaList", (ctx, ack) => ack._list = Running(ctx.Data.Gacha._list, ctx.Now));
        r.Fetch<GetFreeGachaListAck>("GetFreeGachaList", (ctx, ack) =>
        {
            ack._list = Running(ctx.Data.Gacha._freeList, ctx.Now);
            var free = ack._list.Select(g => g._idx).ToHashSet();
            ack._recordList = ctx.Player.GachaRecords().Where(g => free.Contains(g._gachaGroupIdx)).ToList();
        });
        r.Fetch<GetGachaRecordAck>("GetGachaRecord", (ctx, ack) => ack._list = ctx.Player.GachaRecords());
        r.Add("BuyItem", BuyItem);
        r.Add("GachaCharacter", GachaCharacter);
        r.Add("SellItem", SellItem);
    }

    /// <summary>The offers whose window holds now, their banner names made addresses of the server's pictures.</summary>
    private static List<GachaGroup> Running(List<GachaGroup> offers, DateTime now) =>
        offers.Where(g => g.IsActiveTime(now)).Select(WithImages).ToList();

    private static GachaGroup WithImages(GachaGroup g)
    {
        if (g._buttonUrl.Count == 0 && g._bannerUrl.Count == 0) return g;
        // The content's offer stays as loaded; the answer carries a copy.
        var copy = RecordJson.Deserialize<GachaGroup>(RecordJson.Serialize(g));
        copy._buttonUrl = g._buttonUrl.Select(LocalServer.ImageUrl).ToList();
        copy._bannerUrl = g._bannerUrl.Select(LocalServer.ImageUrl).ToList();
        return copy;
    }
}
