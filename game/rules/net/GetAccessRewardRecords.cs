namespace Game.Rules.Net;

/// <summary>The fetch of the access reward's state.</summary>
public class GetAccessRewardReq : ReqParam
{
}

public class GetAccessRewardAck : AckParam
{
    public AccessRewardData _data = new();
}
