namespace Game.Rules.Net;

/// <summary>The fetch of the player's monthly passes; the answer says whether a daily reward went to the mailbox.</summary>
public class GetShopMonthlyReq : ReqParam
{
}

public class GetShopMonthlyAck : AckParam
{
    public bool _isReward;
    public List<ShopMonthly> _list = new();
}
