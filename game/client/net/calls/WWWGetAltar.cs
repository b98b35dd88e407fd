/*
 * Hands AltarManager the altar list first and the sacrifice list second, both from one answer.
 */
namespace Game.Client.Net.Calls;

/// <summary>Fetches the altar's functions and sacrifices.</summary>
public sealed class WWWGetAltar : WWWCall<GetAltarReq, GetAltarAck>
{
    protected override void Apply(GetAltarAck ack)
    {
        AltarManager.Instance.SetAltarList(ack._altarList);
        AltarManager.Instance.SetAltarSacrificeList(ack._altarSacrificeList);
    }
}
