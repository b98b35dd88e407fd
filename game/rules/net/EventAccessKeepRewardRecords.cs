namespace Game.Rules.Net;

/// <summary>The reward of one row of an access-keep event; its request is <see cref="EventAccessRewardReq"/>.</summary>
public class EventAccessKeepRewardAck : EventRewardAck
{
    protected override Type UserDataType => typeof(EventAccessUserData);
}
