namespace Game.Client.Net.Calls;

/// <summary>Makes the next sacrifice at the altar; the altar's record and bonus rows follow.</summary>
public sealed class WWWAltarSacrifice : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<AltarSacrificeAck>();
        var g = Global.Instance;
        AltarManager.Instance.SetAltar(ack._altar, true);
        AltarManager.Instance.SetAltarSacrifice(ack._altarSacrifice);
        g._inventory.Add(ack._items);
        g._inventory.Add(ack._itemMoneys);
        MainScene.InvokeUpdateInventory();
        PopupManager.Instance.GetPopupScript<PopupAltar>()?.AckAltarSacrifice(ack._altar._altarId);
        return ack;
    }
}
