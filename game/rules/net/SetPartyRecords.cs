/*
 * Sends a current slot with a party list; the answer carries parties back.
 */
namespace Game.Rules.Net;

public class SetPartyReq : ReqParam
{
    public int _curSlot;
    public List<Party> _partyList = new();
}

public class SetPartyAck : AckParam
{
    public List<Party> _partyList = new();
}
