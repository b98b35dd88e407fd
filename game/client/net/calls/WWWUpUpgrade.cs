/*
 * Applies the answer to a research upgrade: items first, then the stored upgrade, then the bonus
 * rows built from it, and last the mission goals, which are split into three lists by how they are
 * reported.
 */
using TYPE = Game.Rules.Tables.DesignCriteria.Data.TYPE;

namespace Game.Client.Net.Calls;

/// <summary>Raises one research upgrade: the first answer record replaces (or adds) the owned one and the upgrade bonus rows follow.</summary>
public sealed class WWWUpUpgrade : WWWData
{
    private static readonly TYPE[] LevelCounts = [TYPE.Upgrade_Lv_Count_1, TYPE.Upgrade_LevelUp_Count_Type1, TYPE.Upgrade_LevelUp_Count_Type2, TYPE.Upgrade_LevelUp_Count_Type3];
    private static readonly TYPE[] ActiveCounts = [TYPE.Upgrade_Active, TYPE.Upgrade_Active_Type_1, TYPE.Upgrade_Active_Type_2, TYPE.Upgrade_Active_Type_3];
    private static readonly TYPE[] LevelsByType = [TYPE.Upgrade_Lv_Type_1, TYPE.Upgrade_Lv_Type_2, TYPE.Upgrade_Lv_Type_3];

    public override object? Ack()
    {
        var ack = GetAck<UpUpgradeAck>();
        var g = Global.Instance;
        AddItems(ack._items, ack._itemMoneys);
        // Without a record the items still count, but no upgrade, bonus or goal changes.
        if (ack._data.Count == 0) return ack;
        var raised = ack._data[0];
        // Removing first lets Add work for a new upgrade and an owned one alike.
        g._upgrades.Remove(raised._designId);
        g._upgrades.Add(raised._designId, raised);
        g.UpdateUpgradeContentsFunction();

        var missions = MissionProgressManager.Instance;
        // Falls back to 0 when the table or the row is missing.
        var type = (int)(TableManager.Get<DesignUpgrade>()?.GetData(raised._designId)?._type ?? 0);
        missions.AddMissionProgress(TYPE.Upgrade_LevelUp_Count, 1, 0, 0);
        missions.AddFixMissionProgress(TYPE.Upgrade_Lv, raised._level, 0, 0);
        foreach (var t in LevelCounts) missions.CheckUpUpgradeMissionList(t);
        foreach (var t in ActiveCounts) missions.CheckUpUpgradeActiveMissionList(t);
        // All three goals get the same call: an upgrade of type 2 passes step 1 and type 2 to
        // each.
        foreach (var t in LevelsByType) missions.AddMissionProgress(t, 1, type, 0);
        PopupManager.Instance.GetPopupScript<PopupUpgrade>()?.OnUpgrade();
        return ack;
    }
}
