namespace Game.Rules.Net;

/// <summary>A developer's completion of a mission board (list id 0: every entry of the group).</summary>
public class TestMissionClearReq : ReqParam
{
    public int _missionGroupId;
    public int _missionListId;
}

public class TestMissionClearAck : AckParam
{
    public List<MissionProgressData> _missionDataList = new();
}
