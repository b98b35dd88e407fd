namespace Game.Rules.Net;

public class RewardCollectionReq : ReqParam
{
    public int _collectionId;
}

/// <summary>The taken collection and its rewards. The answer is bare.</summary>
public class RewardCollectionAck : AckParam
{
    public int _collectionId;
    public List<ItemReward>? _rewards;
    public List<Item>? _items;
    public List<ItemMoney>? _itemMoneys;
}
