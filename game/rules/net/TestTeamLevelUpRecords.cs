namespace Game.Rules.Net;

/// <summary>A developer's team experience: added, or set.</summary>
public class TestTeamLevelUpReq : ReqParam
{
    public bool _isAdd;
    public long _exp;
}

public class TestTeamLevelUpAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
