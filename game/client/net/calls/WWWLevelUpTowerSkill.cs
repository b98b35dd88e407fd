/*
 * Applies the items and the raised skill before an open tower popup is told, so the popup can read
 * the updated state.
 */
namespace Game.Client.Net.Calls;

/// <summary>Raises one tower skill.</summary>
public sealed class WWWLevelUpTowerSkill : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<LevelUpTowerSkillAck>();
        var g = Global.Instance;
        AddItems(ack._items, ack._itemMoneys);
        g._towerManager.UpdateTowerSkill(ack._towerSkill);
        PopupManager.Instance.GetPopupScript<PopupTower>()?.Ack(PopupTower.Filter.Skill, ack);
        return ack;
    }
}
