namespace Game.Client.Net.Calls;

/// <summary>Raises an owned skin's level; an answer without a new level changes nothing.</summary>
public sealed class WWWLevelUpSkin : WWWData
{
    public override object? Ack()
    {
        var req = GetReq<LevelUpSkinReq>();
        var ack = GetAck<LevelUpSkinAck>();
        if (ack._result != STATE.STATE_SUCCESS || ack.newLevel <= 0) return ack;
        var g = Global.Instance;
        AddItems(ack.remainingItems, ack.remainingItemMonies);
        g._skinManager.UpdateSkinLevel(req.designSkinID, ack.newLevel);
        PopupManager.Instance.GetPopupScript<PopupCharacterSkin>()?.ShowEnchantFx();
        return ack;
    }
}
