namespace Game.Rules.Net;

/// <summary>
/// Collects the access reward: free with both flags false, bought with currency, or unlocked by a
/// watched advert; never both.
/// </summary>
public class AccessRewardReq : ReqParam
{
    public bool _isBuy;
    public bool _isAdsBuy;

    /// <summary>With <see cref="_isAdsBuy"/>: the advert network's signed reward of the advert watched.</summary>
    public string _adsToken = "";
}

public class AccessRewardAck : AckParam
{
    public AccessRewardData _data = new();
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public List<ItemReward> _rewardList = new();
}
