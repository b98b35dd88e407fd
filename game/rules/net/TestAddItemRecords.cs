namespace Game.Rules.Net;

/// <summary>A developer's grant of an item or currency.</summary>
public class TestAddItemReq : ReqParam
{
    public int _itemId;
    public long _itemCount;
}

public class TestAddItemAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
