namespace Game.Rules.Net;

/// <summary>The fetch of the altar's functions and sacrifices.</summary>
public class GetAltarReq : ReqParam
{
}

public class GetAltarAck : AckParam
{
    public List<Altar> _altarList = new();
    public List<AltarSacrifice> _altarSacrificeList = new();
}
