namespace Game.Rules.Net;

/// <summary>The fetch of the player's parties.</summary>
public class GetPartyReq : ReqParam
{
}

public class GetPartyAck : AckParam
{
    public List<Party> _partyList = new();
}
