/*
 * Levels up a tower slot named by id alone, without its current level.
 */
namespace Game.Rules.Net;

public class LevelUpTowerSlotReq : ReqParam
{
    public int _slotId;
}

public class LevelUpTowerSlotAck : AckParam
{
    public TowerSlot _towerSlot = new();
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
