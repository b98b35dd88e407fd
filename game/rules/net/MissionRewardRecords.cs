namespace Game.Rules.Net;

/// <summary>Collects the rewards of mission entries (one, or every collectable one of a board).</summary>
public class MissionRewardReq : ReqParam
{
    public List<int> _missionIdList = new();
}

public class MissionRewardAck : AckParam
{
    public List<ItemReward> _rewardList = new();
    public List<MissionProgressData> _missionDataList = new();
}
