namespace Game.Client.Net.Calls;

/// <summary>Turns the lock of one of a hero's magic slots; position 0 is no slot.</summary>
public sealed class WWWLockUnlockCharacterMagic : WWWData
{
    public override object? Ack()
    {
        var req = GetReq<LockUnlockCharacterMagicReq>();
        var ack = GetAck<LockUnlockCharacterMagicAck>();
        if (ack._result != STATE.STATE_SUCCESS || req.positionNo == 0) return ack;
        Global.Instance._characterMagicManager.SetLockMagic(req.characterID, req.positionNo, ack.isLocked);
        PopupManager.Instance.GetPopupScript<PopupPotential>()?.UpdatePotential(req.positionNo);
        return ack;
    }
}
