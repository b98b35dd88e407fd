using Game.Rules.Tables;

namespace Game.Rules.State;

/// <summary>
/// How many stones of a kind go into merges, agreed by the tower popup and the server: a stone
/// that sits in a tower slot keeps one of its kind back, since a merge answer never empties the
/// slot and the slot must not hold a stone the player no longer has.
/// </summary>
public static class StoneMerge
{
    /// <summary>Stones of the kind free to merge: the held count, less the one a slot holds.</summary>
    public static long Free(long held, bool equipped) => Math.Max(0, held - (equipped ? 1 : 0));

    /// <summary>Next-grade stones a merge of every free stone makes; none for a top grade or a row without a need.</summary>
    public static long Merges(DesignTowerStone.Data? row, long held, bool equipped) =>
        row?.GetNext() == null || row._needUpgradeCount <= 0 ? 0 : Free(held, equipped) / row._needUpgradeCount;

    /// <summary>The kind merges at least once.</summary>
    public static bool CanMerge(DesignTowerStone.Data? row, long held, bool equipped) => Merges(row, held, equipped) > 0;

    /// <summary>Every stone item of the table that merges, in table order: what an upgrade of all sends.</summary>
    public static List<int> MergeableItemIds(DesignTowerStone? table, Func<int, long> held, Func<int, bool> equipped) =>
        table?.DataList.Where(r => CanMerge(r, held(r._itemId), equipped(r._itemId))).Select(r => r._itemId).ToList() ?? [];
}
