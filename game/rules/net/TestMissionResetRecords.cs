namespace Game.Rules.Net;

/// <summary>A developer's reset of a mission board (list id 0: every entry of the group).</summary>
public class TestMissionResetReq : ReqParam
{
    public int _missionGroupId;
    public int _missionListId;
}

public class TestMissionResetAck : AckParam
{
}
