namespace Game.Rules.Net;

/// <summary>The fetch of the special missions and the rewards taken of them.</summary>
public class GetSpecialMissionReq : ReqParam
{
}

public class GetSpecialMissionAck : AckParam
{
    public List<SpecialMissionGroupData> _specialMissionGroupList = new();
    public List<SpecialMissionRewardData> _specialMissionRewardList = new();
}
