namespace Game.Rules.Net;

/// <summary>A mission cleared at once for a price; no call sends it yet.</summary>
public class MissionInstantClearReq : ReqParam
{
    public int _missionId;
}

/// <summary>The price's totals after the clear and the cleared mission.</summary>
public class MissionInstantClearAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public MissionData _missionData = new();
}
