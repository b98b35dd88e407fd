namespace Game.Rules.Net;

/// <summary>The fetch of the tower's slots.</summary>
public class GetTowerSlotReq : ReqParam
{
}

public class GetTowerSlotAck : AckParam
{
    public List<TowerSlot> _towerSlotList = new();
}
