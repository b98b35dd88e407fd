namespace Game.Rules.Net;

/// <summary>The fetch of the player's purchase counts.</summary>
public class GetShopRecordReq : ReqParam
{
}

public class GetShopRecordAck : AckParam
{
    public List<ShopRecord> _list = new();
}
