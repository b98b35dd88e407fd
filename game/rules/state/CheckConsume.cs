using Engine.UI;

namespace Game.Rules.State;

/// <summary>A cost card a checker builds in its grid; only its touch lock is the checker's business.</summary>
public interface ICostCard
{
    void EnableTouchLock(bool isLock);
}

/// <summary>
/// Whether the player can pay a price: a map of item id to needed count. The markers of the tower,
/// the altar and the relics ask the static test; attached to a grid it also shows one cost card per
/// item (the client hands in how a card is made and how a short price is told).
/// </summary>
public class CheckConsume : Component
{
    public enum ConsumeResult { Complete = 0, Fail = 1 }

    /// <summary>Builds one cost card of that item under the grid (the client's item card); null leaves the grid empty.</summary>
    public static Func<SceneObject, Item, ICostCard?>? MakeCostCard;

    /// <summary>Tells the player a price is not covered (the client's toast 46003).</summary>
    public static Action? ShowShort;

    public const int ShortTextId = 46003;

    public readonly Dictionary<int, long> _items = new();
    public readonly Dictionary<int, ICostCard> _itemCardList = new();

    /// <summary>The checker already on the object, or a new one; either way set to this price.</summary>
    public static CheckConsume Add(SceneObject obj, IReadOnlyDictionary<int, long>? items)
    {
        var check = obj.GetOrAdd<CheckConsume>();
        check.Init(items);
        return check;
    }

    /// <summary>As <see cref="Add(SceneObject, IReadOnlyDictionary{int, long}?)"/>, none where a layout lacks the object.</summary>
    public static CheckConsume? AddOn(SceneObject? obj, IReadOnlyDictionary<int, long>? items) =>
        obj == null ? null : Add(obj, items);

    /// <summary>Replaces the price; with a grid on the object, its children give way to one cost card per known item, in the map's order.</summary>
    public void Init(IReadOnlyDictionary<int, long>? items)
    {
        _items.Clear();
        _itemCardList.Clear();
        if (items == null) return;
        var grid = Owner.Get<UIGrid>();
        if (grid != null) Util.RemoveChild(Owner);
        var table = TableSet.Default.Get<DesignItem>();
        foreach (var (itemId, need) in items)
        {
            var row = table?.FindData(itemId);
            if (row == null) continue;
            _items[itemId] = need;
            if (grid == null) continue;
            var item = row.MakeItem();
            if (item == null) continue;
            item._count = need;
            var card = MakeCostCard?.Invoke(Owner, item);
            if (card != null) _itemCardList[itemId] = card;
        }
        grid?.Reposition();
    }

    /// <summary>Complete when the inventory covers the price; otherwise Fail, after the short-price toast when asked.</summary>
    public ConsumeResult GetResult(bool isMsg)
    {
        if (CheckConsumeResult(_items)) return ConsumeResult.Complete;
        if (isMsg) ShowShort?.Invoke();
        return ConsumeResult.Fail;
    }

    public IReadOnlyDictionary<int, ICostCard> GetItemCardList() => _itemCardList;

    /// <summary>Taps on the cost cards open nothing while locked (an effect plays).</summary>
    public void EnableTouchLock(bool isLock)
    {
        foreach (var card in _itemCardList.Values) card.EnableTouchLock(isLock);
    }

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
