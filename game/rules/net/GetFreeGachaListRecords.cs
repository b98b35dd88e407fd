namespace Game.Rules.Net;

/// <summary>The fetch of the free gacha offers with the player's records of them.</summary>
public class GetFreeGachaListReq : ReqParam
{
}

public class GetFreeGachaListAck : AckParam
{
    public List<GachaGroup> _list = new();
    public List<GachaRecord> _recordList = new();
}
