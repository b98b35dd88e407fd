namespace Game.Rules.Net;

/// <summary>The fetch of the player's monthly passes; the server hands out each pass's daily reward due today, to the mailbox or at once.</summary>
public class GetShopMonthlyReq : ReqParam
{
}

public class GetShopMonthlyAck : AckParam
{
    public bool _isReward;
    public List<ShopMonthly> _list = new();

    /// <summary>The totals of what a daily reward granted at once (a reward day without a mail).</summary>
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
