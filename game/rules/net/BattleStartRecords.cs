namespace Game.Rules.Net;

/// <summary>
/// Opens a battle of the named stage (reached by a stage jump unless its index is -1) on the server's clock, so that a result reported later can be
/// checked against it; its entry cost is paid here, whether a result ever follows or not.
/// </summary>
public class BattleStartReq : ReqParam
{
    public int _worldId;
    public int _stage;
    public int _stageJumpIndex = -1;
}

/// <summary>What the entry cost left of the currencies and items it took.</summary>
public class BattleStartAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
