namespace Game.Rules.Net;

/// <summary>The fetch of the tower's level and skills.</summary>
public class GetTowerReq : ReqParam
{
}

public class GetTowerAck : AckParam
{
    public Tower _tower = new();
    public List<TowerSkill> _towerSkillList = new();
}
