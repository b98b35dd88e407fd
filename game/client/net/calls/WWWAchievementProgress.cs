namespace Game.Client.Net.Calls;

/// <summary>
/// Uploads the progress of achievements counted on the client, on the achievement connector; its
/// answer is not stored (the client counted it already), only the achievements it finished pop in
/// and the achievement marker looks again.
/// </summary>
public sealed class WWWAchievementProgress : WWWData
{
    public override WebConnector.eType ConnectorKind() => WebConnector.eType.achievement;

    public override object? Ack()
    {
        var ack = GetAck<AchievementProgressAck>();
        foreach (var p in ack._achievementDataList)
            if (p != null && p._curValue >= p._maxValue) QuickNotice.Add(QuickNoticeInfo.NoticeType.Achievement, p._id);
        PopupManager.Instance.GetPopupScript<PopupAchievement>()?.UpdateViewList();
        Global.Instance.SetAchievementNew(MissionListManager.Instance.IsNewAchievementReward());
        MainScene.InvokeUpdateNew();
        return ack;
    }
}
