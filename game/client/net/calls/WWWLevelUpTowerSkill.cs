namespace Game.Client.Net.Calls;

/// <summary>Raises one tower skill.</summary>
public sealed class WWWLevelUpTowerSkill : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<LevelUpTowerSkillAck>();
        var g = Global.Instance;
        g._inventory.Add(ack._items);
        g._inventory.Add(ack._itemMoneys);
        g._towerManager.UpdateTowerSkill(ack._towerSkill);
        MainScene.InvokeUpdateInventory();
        PopupManager.Instance.GetPopupScript<PopupTower>()?.Ack(PopupTower.Filter.Skill, ack);
        return ack;
    }
}
