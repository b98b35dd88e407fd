namespace Game.Rules.Net;

/// <summary>The fetch of the running gacha offers; sent again while the offer list is open to refresh it.</summary>
public class GetGachaListReq : ReqParam
{
    public bool _isPoupOpen;
}

public class GetGachaListAck : AckParam
{
    public List<GachaGroup> _list = new();
}
