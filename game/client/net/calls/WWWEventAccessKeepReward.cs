namespace Game.Client.Net.Calls;

/// <summary>Takes the reward of one row of an access-keep event; it asks as the access reward does.</summary>
public sealed class WWWEventAccessKeepReward : EventRewardCall<EventAccessRewardReq, EventAccessKeepRewardAck>
{
    protected override EventList.eventType EventType => EventList.eventType.accessKeep;

    protected override int SubId(EventAccessRewardReq req) => req._id;
}
