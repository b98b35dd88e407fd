namespace Server.Calls;

/// <summary>Developer and test calls; the registry refuses them (15) to an account without permission.</summary>
public static class DeveloperCalls
{
    /// <summary>The most one grant may add; keeps a slip of the finger from overflowing a count.</summary>
    public const long MaxGrant = 1_000_000_000;

    public static void Register(CallRegistry r) => r.Add("TestAddItem", TestAddItem, developer: true);

    private static AckParam TestAddItem(CallContext ctx)
    {
        var req = ctx.Req<TestAddItemReq>();
        var row = ctx.Tables.Get<DesignItem>()?.FindData(req._itemId);
        if (row == null || req._itemCount is <= 0 or > MaxGrant) return ctx.Answer<TestAddItemAck>(WWWData.STATE.STATE_ERROR);
        var ack = ctx.Answer<TestAddItemAck>();
        if (row._type == DesignItem.Data.Type.Currency)
        {
            var have = ctx.Player.Currency(req._itemId)?._count ?? 0;
            ctx.Player.SetCurrency(req._itemId, have + req._itemCount);
            ack._itemMoneys.Add(ctx.Player.Currency(req._itemId)!);
        }
        else
        {
            var have = ctx.Player.Items().FirstOrDefault(i => i._designId == req._itemId)?._count ?? 0;
            ctx.Player.SetItem(req._itemId, have + req._itemCount);
            ack._items.Add(ctx.Player.Items().First(i => i._designId == req._itemId));
        }
        return ack;
    }
}
