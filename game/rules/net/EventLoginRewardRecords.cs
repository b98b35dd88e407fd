namespace Game.Rules.Net;

/// <summary>The reward of one login day of a login event.</summary>
public class EventLoginRewardReq : EventRewardReq
{
    public int _day;
}

public class EventLoginRewardAck : EventRewardAck
{
    protected override Type UserDataType => typeof(EventLoginUserData);
}
