namespace Game.Rules.Net;

/// <summary>Raises one owned tower skill from the level it is at.</summary>
public class LevelUpTowerSkillReq : ReqParam
{
    public long _idx;
    public int _type;
    public int _level;
}

public class LevelUpTowerSkillAck : AckParam
{
    public TowerSkill _towerSkill = new();
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
