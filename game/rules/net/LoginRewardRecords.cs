namespace Game.Rules.Net;

/// <summary>A login reward taken from its popup; no call sends it yet.</summary>
public class LoginRewardReq : ReqParam
{
    public DateTime _popupOpenTime;
}

/// <summary>What the login reward added, with the advert timer of its kind.</summary>
public class LoginRewardAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public List<ItemReward> _rewardList = new();
    public AdsRewardTimeData _adsRewardTimeData = new();
}
