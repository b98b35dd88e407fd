namespace Game.Client.Net.Calls;

/// <summary>Takes the reward of one team level of a team-level event.</summary>
public sealed class WWWEventTeamLevelReward : EventRewardCall<EventTeamLevelRewardReq, EventTeamLevelRewardAck>
{
    protected override EventList.eventType EventType => EventList.eventType.teamLevel;

    protected override int SubId(EventTeamLevelRewardReq req) => req._rewardLevel;
}
