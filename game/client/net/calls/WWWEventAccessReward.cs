namespace Game.Client.Net.Calls;

/// <summary>Takes the reward of one time slot of an access event.</summary>
public sealed class WWWEventAccessReward : EventRewardCall<EventAccessRewardReq, EventAccessRewardAck>
{
    protected override EventList.eventType EventType => EventList.eventType.access;

    protected override int SubId(EventAccessRewardReq req) => req._id;
}
