namespace Game.Client.Net.Calls;

/// <summary>Raises a hero's level; the answer's hero replaces the owned one and keeps the popup's new marker.</summary>
public sealed class WWWUpLevelCharacter : WWWData
{
    public override object? Ack()
    {
        var req = GetReq<UpLevelCharacterReq>();
        var ack = GetAck<UpLevelCharacterAck>();
        var inventory = Global.Instance._inventory;
        AddItems(ack._items, ack._itemMoneys);
        inventory.Add(ack._chars);
        inventory.KeepNewMarker(req._char);
        PopupManager.Instance.GetPopupScript<PopupCharacter>()?.ShowLevelUp();
        HeroGrowthCriteria.Report(MissionProgressManager.Instance, HeroGrowthCriteria.Growth.Level, ack._chars);
        return ack;
    }
}
