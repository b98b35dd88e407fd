namespace Game.Client.Net.Calls;

/// <summary>Takes the reward of one login day of a login event.</summary>
public sealed class WWWEventLoginReward : EventRewardCall<EventLoginRewardReq, EventLoginRewardAck>
{
    protected override EventList.eventType EventType => EventList.eventType.login;

    protected override int SubId(EventLoginRewardReq req) => req._day;
}
