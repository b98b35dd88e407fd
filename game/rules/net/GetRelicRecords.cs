namespace Game.Rules.Net;

/// <summary>The fetch of the relics the player made.</summary>
public class GetRelicReq : ReqParam
{
}

public class GetRelicAck : AckParam
{
    public List<Relic> _relicList = new();
}
