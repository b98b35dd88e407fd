namespace Game.Rules.Net;

/// <summary>The fetch of every piece item the player owns.</summary>
public class GetItemsReq : ReqParam
{
}

public class GetItemsAck : AckParam
{
    public List<Item> _items = new();
}
