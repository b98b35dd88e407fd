namespace Game.Client.Net.Calls;

/// <summary>Puts a skin on a hero or takes it off; only putting one on plays the effect.</summary>
public sealed class WWWChangeSkin : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<ChangeSkinAck>();
        if (ack._char == null) return ack;
        Global.Instance._inventory.Add(ack._char);
        MainScene.InvokeUpdateInventory();
        if (ack._char._skinId > 0) PopupManager.Instance.GetPopupScript<PopupCharacterSkin>()?.ShowEquipFx();
        return ack;
    }
}
