namespace Server.Store;

/// <summary>
/// Currency costs. The client counts an event currency and its paid partner (2 with 12, 3 with
/// 13) as one amount; a cost spends the event member first, then the partner, so what the
/// player sees and what the server takes agree.
/// </summary>
public static class Wallet
{
    /// <summary>The members a cost in this currency is taken from, in spending order.</summary>
    public static int[] SpendOrder(int itemId) => itemId switch
    {
        DesignItem._eventCashId or DesignItem._cashId => [DesignItem._eventCashId, DesignItem._cashId],
        DesignItem._eventRubyId or DesignItem._rubyId => [DesignItem._eventRubyId, DesignItem._rubyId],
        _ => [itemId],
    };

    /// <summary>
    /// Takes <paramref name="amount"/> of a currency; false, and nothing taken, when the player
    /// has less. Returns the currencies it changed, with their totals after the spending.
    /// </summary>
    public static bool Spend(PlayerStore player, int itemId, long amount, out List<ItemMoney> changed)
    {
        changed = [];
        if (amount < 0) return false;
        var members = SpendOrder(itemId).Select(id => player.Currency(id) ?? new ItemMoney(id, 0)).ToList();
        if (members.Sum(m => m._count) < amount) return false;
        var left = amount;
        foreach (var m in members)
        {
            if (left == 0) break;
            var take = Math.Min(left, m._count);
            if (take == 0) continue;
            m._count -= take;
            left -= take;
            player.SetCurrency(m._designId, m._count);
            changed.Add(m);
        }
        return true;
    }
}
