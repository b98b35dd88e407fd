namespace Game.Rules.Net;

/// <summary>The reward of one team level of a team-level event.</summary>
public class EventTeamLevelRewardReq : EventRewardReq
{
    public int _rewardLevel;
}

public class EventTeamLevelRewardAck : EventRewardAck
{
    protected override Type UserDataType => typeof(EventTeamLevelUserData);
}
