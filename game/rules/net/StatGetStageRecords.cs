namespace Game.Rules.Net;

/// <summary>The fetch of how many players cleared each stage (all stages when both lists are empty).</summary>
public class StatGetStageReq : ReqParam
{
    public List<int> _worldIds = new();
    public List<int> _stageIds = new();
}

public class StatGetStageAck : AckParam
{
    public List<StatGetStage> _list = new();
    public long _totalUser;
}
