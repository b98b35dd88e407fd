namespace Game.Rules.Net;

/// <summary>Collects special-mission rewards by goal value, on the normal and the premium track.</summary>
public class SpecialMissionRewardReq : ReqParam
{
    public int _specialMissionId;
    public List<int> _criteriaValueNormalList = new();
    public List<int> _criteriaValuePremiumList = new();
}

public class SpecialMissionRewardAck : AckParam
{
    public SpecialMissionGroupData _specialMissionGroup = new();
    public List<SpecialMissionRewardData> _specialMissionList = new();
    public List<ItemReward> _rewardList = new();
}
