namespace Game.Rules.Net;

/// <summary>The fetch of the stones equipped in the tower.</summary>
public class GetTowerStoneReq : ReqParam
{
}

public class GetTowerStoneAck : AckParam
{
    public List<TowerStone> _towerStoneList = new();
}
