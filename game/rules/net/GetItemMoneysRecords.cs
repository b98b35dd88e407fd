namespace Game.Rules.Net;

/// <summary>The fetch of the player's currencies with their charge times.</summary>
public class GetItemMoneysReq : ReqParam
{
    public List<int> _itemIds = new();
    public bool _isMoney;
}

public class GetItemMoneysAck : AckParam
{
    public List<ItemMoney> _list = new();
}
