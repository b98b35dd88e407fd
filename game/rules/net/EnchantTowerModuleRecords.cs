namespace Game.Rules.Net;

public class EnchantTowerModuleReq : ReqParam
{
    public int _slotId;
}

/// <summary>Whether the enchantment took, the module after it, and what the cost leaves.</summary>
public class EnchantTowerModuleAck : AckParam
{
    public bool _isSuccess;
    public TowerModule _towerModule = new();
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
