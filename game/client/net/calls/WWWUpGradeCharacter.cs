/*
 * Applies the answer to a grade-up: costs and heroes enter the inventory first, then the effect
 * popup, an open collection book and the growth goals are served from the result.
 */
namespace Game.Client.Net.Calls;

/// <summary>Raises a hero's grade and celebrates it; the collection book refreshes the hero's cards.</summary>
public sealed class WWWUpGradeCharacter : WWWData
{
    public override object? Ack()
    {
        var req = GetReq<UpGradeCharacterReq>();
        var ack = GetAck<UpGradeCharacterAck>();
        var inventory = Global.Instance._inventory;
        AddItems(ack._items, ack._itemMoneys);
        inventory.Add(ack._chars);
        // Must follow Add: the hero returned here is the one the effect popup shows.
        var owned = inventory.KeepNewMarker(req._char);
        PopupManager.Instance.Show<PopupFxCharacterGradeUp>()?.InitPopup(owned);
        PopupManager.Instance.GetPopupScript<PopupCollection>()?.UpdateCardInfo(req._char._designId);
        HeroGrowthCriteria.Report(MissionProgressManager.Instance, HeroGrowthCriteria.Growth.Grade, ack._chars);
        return ack;
    }
}
