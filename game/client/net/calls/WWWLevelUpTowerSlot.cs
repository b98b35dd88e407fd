/*
 * Stores the raised slot, then applies the items, and only then tells an open tower popup, which
 * can so read both updated.
 */
namespace Game.Client.Net.Calls;

/// <summary>Raises one tower slot; its bonus rows are rebuilt.</summary>
public sealed class WWWLevelUpTowerSlot : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<LevelUpTowerSlotAck>();
        var g = Global.Instance;
        g._towerManager.SetTowerSlot(ack._towerSlot, true);
        AddItems(ack._items, ack._itemMoneys);
        PopupManager.Instance.GetPopupScript<PopupTower>()?.Ack(PopupTower.Filter.Slot, ack);
        return ack;
    }
}
