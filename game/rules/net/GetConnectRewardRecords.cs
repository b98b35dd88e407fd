namespace Game.Rules.Net;

/// <summary>The check of the daily connect reward; the answer says whether one went to the mailbox.</summary>
public class GetConnectRewardReq : ReqParam
{
}

public class GetConnectRewardAck : AckParam
{
    public bool _isReward;
}
