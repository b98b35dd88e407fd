namespace Game.Client.Net.Calls;

/// <summary>Puts a stone into its slot or takes it out; the slot's stone record and the stone bonus rows follow.</summary>
public sealed class WWWEquipTowerStone : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<EquipTowerStoneAck>();
        Global.Instance._towerManager.SetTowerStone(ack._towerStone, true);
        PopupManager.Instance.GetPopupScript<PopupTower>()?.Ack(PopupTower.Filter.Stone, ack);
        return ack;
    }
}
