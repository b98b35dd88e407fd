namespace Game.Rules.Net;

/// <summary>Asks whether a connect reward was put into the mailbox.</summary>
public class GetConnectRewardReq : ReqParam
{
}

public class GetConnectRewardAck : AckParam
{
    public bool _isReward;
}
