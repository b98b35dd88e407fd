namespace Game.Rules.Net;

/// <summary>Sells items: design ids and counts, paired by position.</summary>
public class SellItemReq : ReqParam
{
    public List<int> _itemIds = new();
    public List<long> _itemCounts = new();
}

public class SellItemAck : AckParam
{
    /// <summary>The sold items with what is left of them.</summary>
    public List<Item> _items = new();

    public List<ItemMoney> _itemMoneys = new();

    /// <summary>What the sale paid.</summary>
    public List<Item> _addItems = new();

    public List<ItemMoney> _addItemMoneys = new();
}
