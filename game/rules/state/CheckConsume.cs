namespace Game.Rules.State;

/// <summary>
/// Whether the player can pay a price: a map of item id to needed count. The markers of the tower,
/// the altar and the relics ask it; the cost display of the screens builds on it.
/// </summary>
public partial class CheckConsume
{
    /// <summary>True when the inventory of the game-state root holds at least the needed count of every item; an empty or missing cost is covered.</summary>
    public static bool CheckConsumeResult(IReadOnlyDictionary<int, long>? items) =>
        CheckConsumeResult(items, Global.Instance._inventory.GetCount);

    /// <summary>
    /// True when <paramref name="count"/> gives at least the needed count of every item, tested in
    /// the map's order; a count of -1 (a list not arrived yet) never covers a positive need.
    /// </summary>
    public static bool CheckConsumeResult(IReadOnlyDictionary<int, long>? items, Func<int, long> count)
    {
        if (items == null) return true;
        foreach (var (itemId, need) in items)
            if (need > 0 && count(itemId) < need) return false;
        return true;
    }
}
