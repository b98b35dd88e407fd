using TYPE = Game.Rules.Tables.DesignCriteria.Data.TYPE;

namespace Game.Client.Net.Calls;

/// <summary>
/// Raises the central tower. The new level may make more tower skills active: the tower popup's
/// skill marker lights and their new records are fetched then, and the count of active skills is
/// reported either way.
/// </summary>
public sealed class WWWLevelUpTower : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<LevelUpTowerAck>();
        var g = Global.Instance;
        AddItems(ack._items, ack._itemMoneys);
        var tower = g._towerManager;
        var before = tower.GetActiveTowerSkillCount();
        tower.InitTower(ack._tower);
        var missions = MissionProgressManager.Instance;
        missions.AddFixMissionProgress(TYPE.Central_Lv, tower._tower._level, 0, 0);
        var now = tower.GetActiveTowerSkillCount();
        if (before < now) tower.SetNewTowerSkill(true);
        missions.AddFixMissionProgress(TYPE.Central_Skill_Active_Count, now, 0, 0);
        PopupManager.Instance.GetPopupScript<PopupTower>()?.Ack(PopupTower.Filter.Level, ack);
        if (SceneDirector.GetCurScene() is MainScene { _makeStage: MakeStageBattle preview }) preview.RefreshUserTower();
        // The server made the skills the new level unlocks; their records come with the tower's.
        if (before < now) WebConnector.Instance.Add<WWWGetTower>().Req();
        return ack;
    }
}
