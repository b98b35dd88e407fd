namespace Server.Store;

/// <summary>
/// What one call counts, takes and gives of the player's items and currencies, inside the call's
/// transaction. Counts follow the client's own rule (a currency with its paid partner, action
/// points regenerated up to their maximum on the server clock), a cost is checked whole before
/// anything is taken, and every touched entry is kept with its total after the call for the answer.
/// </summary>
public sealed class Purse
{
    private readonly PlayerStore _player;
    private readonly DesignItem? _items;
    private readonly DateTime _now;
    private readonly IReadOnlyList<ContentsFunctionData> _bonusRows;
    private readonly Inventory _owned = new();
    private readonly Dictionary<int, Item> _changedItems = new();
    private readonly Dictionary<int, ItemMoney> _changedMoneys = new();

    public Purse(PlayerStore player, TableSet tables, DateTime now, IReadOnlyList<ContentsFunctionData>? bonusRows = null)
    {
        _player = player;
        _items = tables.Get<DesignItem>();
        _now = now;
        _bonusRows = bonusRows ?? [];
        _owned._item.IsLoaded = true;
        foreach (var i in player.Items()) _owned._item.Add(i._designId, i);
        foreach (var m in player.Currencies()) _owned._itemMoney.Add(m._designId, m);
    }

    /// <summary>Items whose counts the call changed, with their counts after it.</summary>
    public List<Item> Items => _changedItems.Values.OrderBy(i => i._designId).ToList();

    /// <summary>Currencies the call changed, with their counts (and charge times) after it.</summary>
    public List<ItemMoney> Moneys => _changedMoneys.Values.OrderBy(m => m._designId).ToList();

    private DesignItem.Data? Row(int itemId) => _items?.FindData(itemId);

    public bool IsCurrency(int itemId) => Row(itemId)?._type == DesignItem.Data.Type.Currency;

    /// <summary>How many the player has now; 0 for an id that is no item.</summary>
    public long Count(int itemId) => Math.Max(0, _owned.GetCount(itemId, _now, _items, _bonusRows));

    /// <summary>Every line of the cost is owned; an empty cost is covered.</summary>
    public bool Covers(IReadOnlyDictionary<int, long> cost) => cost.All(c => c.Value <= 0 || (Row(c.Key) != null && Count(c.Key) >= c.Value));

    /// <summary>Takes a whole cost when it is covered; false, and nothing taken, when it is not.</summary>
    public bool TryCharge(IReadOnlyDictionary<int, long> cost)
    {
        if (!Covers(cost)) return false;
        foreach (var (id, count) in cost)
            if (count > 0) Take(id, count);
        return true;
    }

    private void Take(int itemId, long count)
    {
        var row = Row(itemId)!;
        if (Inventory.IsApType(row))
        {
            var ap = _owned.GetAp(row, _now, _bonusRows);
            // A full gauge starts its next charge now; a charging one keeps its running period.
            var chargeTime = ap.Ap >= ap.ApMax || ap.ApTime == default ? _now : ap.ApTime;
            Store(new ItemMoney(itemId, ap.Ap - count) { _time = chargeTime });
            return;
        }
        if (row._type == DesignItem.Data.Type.Currency)
        {
            if (!Wallet.Spend(_player, itemId, count, out var changed))
                throw new InvalidOperationException($"currency {itemId} was covered but could not be spent");
            foreach (var m in changed) Keep(m);
            return;
        }
        var left = (_owned._item.Get(itemId)?._count ?? 0) - count;
        _player.SetItem(itemId, left);
        KeepItem(itemId, left);
    }

    /// <summary>Adds to what the player owns; ids that are no item are skipped.</summary>
    public void Give(int itemId, long count)
    {
        if (count <= 0 || Row(itemId) is not { } row) return;
        if (row._type == DesignItem.Data.Type.Currency)
        {
            var have = _owned._itemMoney.Get(itemId) as ItemMoney;
            Store(new ItemMoney(itemId, (have?._count ?? 0) + count) { _timeDouble = have?._timeDouble ?? 0 });
            return;
        }
        var total = (_owned._item.Get(itemId)?._count ?? 0) + count;
        _player.SetItem(itemId, total);
        KeepItem(itemId, total);
    }

    public void Give(IEnumerable<ItemReward> rewards)
    {
        foreach (var r in rewards) Give(r._itemId, r._count);
    }

    private void Store(ItemMoney m)
    {
        _player.SetCurrency(m._designId, m._count, m._timeDouble);
        Keep(m);
    }

    private void Keep(ItemMoney m)
    {
        var stored = _player.Currency(m._designId) ?? m;
        _owned._itemMoney.Add(stored._designId, stored);
        _changedMoneys[stored._designId] = stored;
    }

    private void KeepItem(int itemId, long count)
    {
        var stored = _player.Items().FirstOrDefault(i => i._designId == itemId) ?? new Item(itemId, count);
        _owned._item.Add(itemId, stored);
        _changedItems[itemId] = stored;
    }
}
