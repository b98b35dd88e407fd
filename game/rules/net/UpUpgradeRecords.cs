namespace Game.Rules.Net;

/// <summary>Raises one research upgrade: its owned index (0 when new), design id and owned level (0 when new).</summary>
public class UpUpgradeReq : ReqParam
{
    public UpgradeData _data = new();
}

/// <summary>What the cost leaves, and the raised upgrade first.</summary>
public class UpUpgradeAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public List<UpgradeData> _data = new();
}
