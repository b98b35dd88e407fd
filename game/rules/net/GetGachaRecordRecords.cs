namespace Game.Rules.Net;

/// <summary>The fetch of the player's gacha records.</summary>
public class GetGachaRecordReq : ReqParam
{
}

public class GetGachaRecordAck : AckParam
{
    public List<GachaRecord> _list = new();
}
