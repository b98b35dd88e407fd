namespace Game.Rules.Net;

/// <summary>The fetch of every stage the player cleared.</summary>
public class GetStageReq : ReqParam
{
}

public class GetStageAck : AckParam
{
    public List<Stage> _list = new();
}
