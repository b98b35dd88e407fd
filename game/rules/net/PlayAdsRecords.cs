namespace Game.Rules.Net;

/// <summary>The request of a watched rewarded advert: which kind of advert it was.</summary>
public class PlayAdsReq : ReqParam
{
    public enum AdsRewardType
    {
        none = 0,
        world = 1,
        itemReward = 2,
        specificReward = 3,
        shopItem = 4,
        max = 5,
    }

    public int _adsRewardType;

    /// <summary>The advert network's signed reward of the advert watched; empty for a player who owns no adverts.</summary>
    public string _adsToken = "";
}

/// <summary>What a granted advert added, with the new timer of its kind.</summary>
public class PlayAdsAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public List<ItemReward> _rewardList = new();
    public AdsRewardTimeData _adsRewardTimeData = new();
}
