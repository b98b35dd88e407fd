namespace Game.Rules.Net;

/// <summary>A developer's grant of every currency, or their reset.</summary>
public class TestGoldReq : ReqParam
{
    public bool _isReset;
}

public class TestGoldAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
