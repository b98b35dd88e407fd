namespace Game.Client.Net.Calls;

/// <summary>Re-rolls a hero's magic slots; the server rolls, the answer places what it rolled.</summary>
public sealed class WWWAssignCharacterMagic : WWWData
{
    public override object? Ack()
    {
        var req = GetReq<AssignCharacterMagicReq>();
        var ack = GetAck<AssignCharacterMagicAck>();
        if (ack._result != STATE.STATE_SUCCESS) return ack;
        var g = Global.Instance;
        AddItems(ack.remainingItems, ack.remainingItemMonies);
        g._characterMagicManager.SetMagic(req.characterID, ack.assignedCharacterMagics);
        PopupManager.Instance.GetPopupScript<PopupPotential>()?.ChangePotential(req.characterID);
        return ack;
    }
}
