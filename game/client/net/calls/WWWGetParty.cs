/*
 * Hands the party list to PartyManager, which also places newly pulled gacha heroes.
 */
namespace Game.Client.Net.Calls;

/// <summary>Fetches the player's parties.</summary>
public sealed class WWWGetParty : WWWCall<GetPartyReq, GetPartyAck>
{
    protected override void Apply(GetPartyAck ack)
    {
        PartyManager.Instance.SetParty(ack._partyList);
    }
}
