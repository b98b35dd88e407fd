namespace Game.Client.Net.Calls;

/// <summary>Makes the next sacrifice at the altar; the altar's record and bonus rows follow.</summary>
public sealed class WWWAltarSacrifice : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<AltarSacrificeAck>();
        AltarManager.Instance.SetAltar(ack._altar, true);
        AltarManager.Instance.SetAltarSacrifice(ack._altarSacrifice);
        AddItems(ack._items, ack._itemMoneys);
        PopupManager.Instance.GetPopupScript<PopupAltar>()?.AckAltarSacrifice(ack._altar._altarId);
        return ack;
    }
}
