namespace Game.Rules.Net;

/// <summary>The fetch of the tower's modules.</summary>
public class GetTowerModuleReq : ReqParam
{
}

public class GetTowerModuleAck : AckParam
{
    public List<TowerModule> _towerModuleList = new();
}
