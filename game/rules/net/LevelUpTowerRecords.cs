namespace Game.Rules.Net;

/// <summary>Raises the central tower from the level it is at.</summary>
public class LevelUpTowerReq : ReqParam
{
    public int _level;
}

public class LevelUpTowerAck : AckParam
{
    public Tower _tower = new();
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
