namespace Game.Rules.Net;

/// <summary>Puts a stone item into its tower slot; item 0 takes the slot's stone out.</summary>
public class EquipTowerStoneReq : ReqParam
{
    public int _slotId;
    public int _itemId;
}

public class EquipTowerStoneAck : AckParam
{
    public TowerStone _towerStone = new();
}
