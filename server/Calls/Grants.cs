using Server.Store;

namespace Server.Calls;

/// <summary>How the reward calls hand out rewards: into the mailbox, or straight to the player with the totals for the answer.</summary>
public static class Grants
{
    /// <summary>Days a reward mail waits in the mailbox.</summary>
    public const short MailHours = 24 * 30;

    public static void Mail(CallContext ctx, ItemReward reward, int mailId)
    {
        if (reward._itemId <= 0 || reward._count <= 0) return;
        ctx.Player.AddMail(Storage.eType.NormalStorage, reward._itemId, reward._count, mailId, ctx.Now, MailHours);
    }

    /// <summary>Adds a reward to the player's currencies or items; the changed totals are added to the lists.</summary>
    public static void Give(CallContext ctx, ItemReward reward, List<Item> items, List<ItemMoney> moneys)
    {
        if (reward._itemId <= 0 || reward._count <= 0) return;
        var p = ctx.Player;
        if (ctx.Tables.Get<DesignItem>()?.GetData(reward._itemId)?._type == DesignItem.Data.Type.Currency)
        {
            var total = (p.Currency(reward._itemId)?._count ?? 0) + reward._count;
            p.SetCurrency(reward._itemId, total);
            moneys.RemoveAll(m => m._designId == reward._itemId);
            moneys.Add(p.Currency(reward._itemId)!);
        }
        else
        {
            var total = (p.Items().FirstOrDefault(i => i._designId == reward._itemId)?._count ?? 0) + reward._count;
            p.SetItem(reward._itemId, total);
            items.RemoveAll(i => i._designId == reward._itemId);
            items.Add(p.Items().First(i => i._designId == reward._itemId));
        }
    }

    /// <summary>Spends one price (a currency through the wallet's order, or items); the changed totals are added to the lists.</summary>
    public static bool Spend(CallContext ctx, int itemId, long count, List<Item> items, List<ItemMoney> moneys)
    {
        if (count < 0) return false;
        var p = ctx.Player;
        if (ctx.Tables.Get<DesignItem>()?.GetData(itemId)?._type == DesignItem.Data.Type.Currency)
        {
            if (!Wallet.Spend(p, itemId, count, out var changed)) return false;
            moneys.RemoveAll(m => changed.Any(c => c._designId == m._designId));
            moneys.AddRange(changed);
            return true;
        }
        var owned = p.Items().FirstOrDefault(i => i._designId == itemId);
        if (owned == null || owned._count < count) return false;
        p.SetItem(itemId, owned._count - count);
        owned._count -= count;
        items.RemoveAll(i => i._designId == itemId);
        items.Add(owned);
        return true;
    }
}
