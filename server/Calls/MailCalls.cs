using UseFunction = Game.Rules.Tables.DesignItem.Data.UseFunctionType;

namespace Server.Calls;

/// <summary>The mailbox: the newest indexes, the entries of a kind, and taking entries.</summary>
public static class MailCalls
{
    /// <summary>Entries one take may name.</summary>
    public const int MaxTake = 500;

    public static void Register(CallRegistry r)
    {
        r.Fetch<GetLastStorageAck>("GetLastStorage", (ctx, ack) =>
        {
            ack._normalStorageLastIdx = ctx.Player.LastMailIndex(Storage.eType.NormalStorage);
            ack._auctionStorageLastIdx = ctx.Player.LastMailIndex(Storage.eType.AuctionStorage);
        });
        r.Add("GetStorage", GetStorage);
        r.Add("RecvStorage", RecvStorage);
    }

    /// <summary>An entry past its hours is gone for the player; one without hours stays.</summary>
    public static bool IsExpired(Storage entry, DateTime now) => entry._remainHour > 0 && entry._createTime.AddHours(entry._remainHour) < now;

    private static AckParam GetStorage(CallContext ctx)
    {
        var req = ctx.Req<GetStorageReq>();
        if (req._type is < Storage.eType.NormalStorage or >= Storage.eType.size) return ctx.Answer<GetStorageAck>(WWWData.STATE.STATE_ERROR);
        var ack = ctx.Answer<GetStorageAck>();
        ack._listData = ctx.Player.Mails(req._type).Where(m => !IsExpired(m, ctx.Now)).ToList();
        return ack;
    }

    /// <summary>
    /// Takes entries by their server index, all or none: each must be the account's, of the kind
    /// asked, not taken and not expired. What an entry gives is the server's row, never what the
    /// request says it holds. A name ticket with a name renames by the rename call's rule; a
    /// refused name (18 to 21) keeps every entry.
    /// </summary>
    private static AckParam RecvStorage(CallContext ctx)
    {
        var req = ctx.Req<RecvStorageReq>();
        var asked = req._listData ?? [];
        if (req._type is < Storage.eType.NormalStorage or >= Storage.eType.size || asked.Count is 0 or > MaxTake
            || asked.Any(e => e == null) || asked.Select(e => e._idx).Distinct().Count() != asked.Count)
            return ctx.Answer<RecvStorageAck>(WWWData.STATE.STATE_ERROR);
        var entries = new List<Storage>();
        foreach (var e in asked)
        {
            var row = ctx.Player.Mail(req._type, e._idx);
            if (row == null || IsExpired(row, ctx.Now)) return ctx.Answer<RecvStorageAck>(WWWData.STATE.STATE_ERROR);
            entries.Add(row);
        }

        var ack = ctx.Answer<RecvStorageAck>();
        var grant = new Grant(ctx);
        var items = ctx.Tables.Get<DesignItem>();
        var renamed = false;
        foreach (var entry in entries)
        {
            var row = items?.FindData(entry._itemId);
            switch (row?._useFunctionType)
            {
                case UseFunction.Character_Summon:
                    for (var i = 0; i < entry._count; i++) grant.AddHero(row._useFunctionValue);
                    break;
                case UseFunction.Skin when ctx.Tables.Get<DesignSkin>()?.GetData(row._useFunctionValue) != null:
                    ctx.Player.AddSkin(row._useFunctionValue);
                    break;
                case UseFunction.Name_Change when !renamed && !string.IsNullOrEmpty(req._userName):
                    var refused = AccountCalls.Rename(ctx, req._userName, out var previous);
                    if (refused != null) return ctx.Answer<RecvStorageAck>(refused.Value);
                    ack._prevUserName = previous;
                    renamed = true;
                    if (entry._count > 1) grant.Add(entry._itemId, entry._count - 1);
                    break;
                case null when ctx.Tables.Get<DesignCharacter>()?.GetData(entry._itemId) != null:
                    for (var i = 0; i < entry._count; i++) grant.AddHero(entry._itemId);
                    break;
                default:
                    grant.Add(entry._itemId, entry._count);
                    break;
            }
            ack._rewardList.Add(new ItemReward(entry._itemId, entry._count));
            ctx.Player.DeleteMail(entry._idx);
        }
        ack._items = grant.ItemList;
        ack._itemMoneys = grant.CurrencyList;
        ack._chars = grant.Heroes;
        return ack;
    }
}
