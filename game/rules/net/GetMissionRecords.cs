namespace Game.Rules.Net;

/// <summary>The fetch of the mission boards, their progress and the achievements.</summary>
public class GetMissionReq : ReqParam
{
}

public class GetMissionAck : AckParam
{
    public List<MissionData> _listData = new();
    public List<MissionProgressData> _listProgressData = new();
    public List<AchievementProgressData> _achievementList = new();
}
