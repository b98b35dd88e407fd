namespace Game.Rules.Net;

/// <summary>The reward of one slot of an access event; the access-keep reward asks the same way.</summary>
public class EventAccessRewardReq : EventRewardReq
{
    public int _id;
    public DateTime _requestTime;
}

public class EventAccessRewardAck : EventRewardAck
{
    protected override Type UserDataType => typeof(EventAccessUserData);
}
