using Engine.UI;

namespace Game.Client.Screens.Cards;

/// <summary>
/// A price shown on a screen: the cost map of item id to needed count, and, on an object with a
/// grid, one cost card per item (owned against needed). The test itself is the rules' own
/// <see cref="CheckConsume.CheckConsumeResult(IReadOnlyDictionary{int, long}?)"/>.
/// </summary>
public sealed class CostCheck : Component
{
    public enum ConsumeResult { Complete = 0, Fail = 1 }

    public const int ShortTextId = 46003;

    public readonly Dictionary<int, long> _items = new();
    public readonly Dictionary<int, ItemCard> _itemCardList = new();

    /// <summary>The check already on the object, or a new one; then its cost is replaced.</summary>
    public static CostCheck? Add(SceneObject? obj, IReadOnlyDictionary<int, long>? map)
    {
        if (obj == null) return null;
        var check = obj.Get<CostCheck>() ?? obj.Add<CostCheck>();
        check.Init(map);
        return check;
    }

    public void Init(IReadOnlyDictionary<int, long>? map)
    {
        _items.Clear();
        _itemCardList.Clear();
        if (map == null) return;
        var grid = Owner.Get<UIGrid>();
        if (grid != null)
            foreach (var child in Owner.Children.ToList()) SceneObject.Destroy(child);
        var items = TableManager.Get<DesignItem>();
        foreach (var (id, count) in map)
        {
            if (items?.GetData(id) is not { } row) continue;
            _items[id] = count;
            if (grid == null) continue;
            var item = row.MakeItem();
            if (item == null) continue;
            item._count = count;
            var card = ItemCard.Add(Owner, item, true, false);
            if (card == null) continue;
            card.NeedCount();
            _itemCardList[id] = card;
        }
        grid?.Reposition();
    }

    /// <summary>Whether the inventory covers the cost; a short one shows toast 46003 when asked to.</summary>
    public ConsumeResult GetResult(bool isMsg)
    {
        if (CheckConsume.CheckConsumeResult(_items)) return ConsumeResult.Complete;
        if (isMsg) InstanceMsg.Instance.AddMsg(ShortTextId, InstanceMsg.Position.Top, 1f);
        return ConsumeResult.Fail;
    }

    public void EnableTouchLock(bool isLock)
    {
        foreach (var card in _itemCardList.Values) card.EnableTouchLock(isLock);
    }
}
