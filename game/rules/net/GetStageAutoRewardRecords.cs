namespace Game.Rules.Net;

/// <summary>The fetch of the idle reward's state.</summary>
public class GetStageAutoRewardReq : ReqParam
{
}

public class GetStageAutoRewardAck : AckParam
{
    public StageAutoRewardData _data = new();
}
