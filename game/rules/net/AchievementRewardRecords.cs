namespace Game.Rules.Net;

/// <summary>Collects the rewards of achievements (one, or every collectable one of a tab).</summary>
public class AchievementRewardReq : ReqParam
{
    public List<int> _achievementIdList = new();
}

public class AchievementRewardAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public List<ItemReward> _rewardList = new();
    public List<AchievementProgressData> _achievementDataList = new();
}
