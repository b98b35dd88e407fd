namespace Game.Rules.State;

/// <summary>
/// How a multi-pull is paid: up to ten pulls, first with the offer's tickets, the rest with its
/// currency, never more than the buy limit still allows.
/// </summary>
public class GachaConsumeState
{
    public const int _buyMaxCount = 10;

    /// <summary>Pulls planned in all.</summary>
    public int _buyCount;

    /// <summary>Cost of one pull per material item, in the order the materials were planned.</summary>
    public readonly OrderedDictionary<int, long> _dicMaterial = new();

    /// <summary>Pulls paid with each material.</summary>
    public readonly Dictionary<int, int> _countEachMaterial = new();

    public GachaGroup? _gachaGroup;

    /// <summary>Plans the pulls of an offer with the player's record of it and what the player owns.</summary>
    public static void UpdateState(GachaGroup group, out GachaConsumeState data) =>
        UpdateState(group, GachaManager.Instance.GetGachaRecord(group._idx), Global.Instance._inventory.GetCount, Util.GetCurrentTime(), out data);

    /// <summary>
    /// Plans the pulls of an offer. <paramref name="record"/> is the player's record of it (or
    /// null), <paramref name="ownedCount"/> the owned amount of an item (-1 while not loaded: that
    /// material pays nothing).
    /// </summary>
    public static void UpdateState(GachaGroup group, GachaRecord? record, Func<int, long> ownedCount, DateTime now, out GachaConsumeState data)
    {
        data = new GachaConsumeState { _gachaGroup = group };
        var candidates = new List<(int item, long cost)>();
        if ((group._itemId > 0 || group._itemCount > 0) && ownedCount(group._itemId) >= group._itemCount)
            candidates.Add((group._itemId, group._itemCount));
        candidates.Add((group._saleType, group._price));

        var bought = record?.GetBuyCount(group, now) ?? 0;
        var remaining = _buyMaxCount;
        foreach (var (item, cost) in candidates)
        {
            if (data._dicMaterial.ContainsKey(item)) continue;
            var owned = ownedCount(item);
            if (owned < group._itemCount && data._dicMaterial.Count == 0)
            {
                data.Plan(item, cost, 0);
                continue;
            }
            var pulls = owned <= 0 || cost <= 0 ? 0 : owned / cost;
            // The limit counts the purchases already made and the pulls planned so far.
            if (group._limitCount > 0) pulls = Math.Min(pulls, Math.Max(0, group._limitCount - bought - data._buyCount));
            var planned = (int)Math.Min(pulls, remaining);
            data.Plan(item, cost, planned);
            remaining = _buyMaxCount - data._buyCount;
            if (remaining <= 0) break;
        }
    }

    private void Plan(int item, long cost, int pulls)
    {
        _dicMaterial[item] = cost;
        _countEachMaterial[item] = pulls;
        _buyCount += pulls;
    }

    /// <summary>Row <paramref name="index"/> of the plan with the plan's total; all zero and null beyond the plan.</summary>
    public void GetData(int index, out DesignItem.Data? item, out int itemId, out long cost, out int pulls, out int total)
    {
        GetRow(index, out item, out itemId, out cost, out pulls);
        total = index >= 0 && index < _dicMaterial.Count ? _buyCount : 0;
    }

    /// <summary>Row <paramref name="index"/> as the purchase condition shows it: the second material makes up what the first leaves of ten.</summary>
    public void GetConditionData(int index, out DesignItem.Data? item, out int itemId, out long cost, out int pulls)
    {
        GetRow(index, out item, out itemId, out cost, out pulls);
        if (index == 1 && _dicMaterial.Count >= 2)
            pulls = Math.Max(0, _buyMaxCount - _countEachMaterial[_dicMaterial.GetAt(0).Key]);
    }

    private void GetRow(int index, out DesignItem.Data? item, out int itemId, out long cost, out int pulls)
    {
        item = null;
        itemId = 0;
        cost = 0;
        pulls = 0;
        if (index < 0 || index >= _dicMaterial.Count) return;
        (itemId, cost) = _dicMaterial.GetAt(index);
        pulls = _countEachMaterial[itemId];
        item = TableSet.Default.Get<DesignItem>()?.FindData(itemId);
    }

    /// <summary>The offer takes both a currency and a ticket.</summary>
    public bool IsMixed() => _gachaGroup is { _saleType: > 0, _itemId: > 0 };

    /// <summary>More than one material pays at least one pull.</summary>
    public bool IsMixedMaterialState() => _countEachMaterial.Values.Count(p => p > 0) > 1;
}
