namespace Game.Rules.Net;

/// <summary>Merges stones of the listed items into stones of the next grade.</summary>
public class UpgradeTowerStoneReq : ReqParam
{
    public List<int> _itemIdList = new();
}

/// <summary>The stone items obtained, and the counts left of the stones paid.</summary>
public class UpgradeTowerStoneAck : AckParam
{
    public List<int> _upgradeItemIds = new();
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
