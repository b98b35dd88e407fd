namespace Game.Rules.Net;

/// <summary>Collects the idle reward (false) or buys an extra collection (true).</summary>
public class StageAutoRewardReq : ReqParam
{
    public bool _isBuy;
}

public class StageAutoRewardAck : AckParam
{
    public bool _isBuy;
    public StageAutoRewardData _data = new();
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public List<ItemReward> _rewardList = new();
}
