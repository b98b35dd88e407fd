namespace Game.Client.Net.Calls;

/// <summary>
/// Collects the rewards of achievements, granted at once; the next steps' criteria are recounted
/// so that their progress shows without waiting.
/// </summary>
public sealed class WWWAchievementReward : NotSyncAbsorbingCall
{
    /// <summary>Adds one to the normal connector and sends it, the pressed button locked until the answer.</summary>
    public static WWWAchievementReward AddReq(IEnumerable<int> achievementIds, Engine.UI.UIButton? button = null)
    {
        var call = WebConnector.Instance.Add<WWWAchievementReward>();
        call.GetReq<AchievementRewardReq>()._achievementIdList = achievementIds.ToList();
        call.BtnLock(button);
        call.Req();
        return call;
    }

    /// <summary>
    /// The achievements an answer took: the records asked for and now rewarded. The answer also
    /// carries the records of next steps that started counting, which took nothing.
    /// </summary>
    public static int ClaimedCount(IReadOnlyCollection<int> requested, IEnumerable<AchievementProgressData?> records) =>
        records.Count(p => p != null && p._isReward && requested.Contains(p._id));

    public override object? Ack()
    {
        var req = GetReq<AchievementRewardReq>();
        var ack = GetAck<AchievementRewardAck>();
        var inventory = Global.Instance._inventory;
        inventory.Add(ack._items);
        inventory.Add(ack._itemMoneys);

        var missions = MissionListManager.Instance;
        foreach (var p in ack._achievementDataList) missions.SetAchievement(p);
        PopupManager.Instance.GetPopupScript<PopupAchievement>()?.UpdateViewList();

        var popups = PopupManager.Instance;
        if (ClaimedCount(req._achievementIdList, ack._achievementDataList) < 2)
            popups.Show<PopupMailGet>(PopupManager.PopupAnimation.Open, true)?.InitPopup(ack._rewardList, false, false);
        else
            popups.Show<PopupMailGetAll>(PopupManager.PopupAnimation.Open, true)?.InitPopup(ack._rewardList, null);

        var types = new List<int>();
        foreach (var p in ack._achievementDataList)
            if (p?.GetDesignAchievement()?._criteriaData is { } criteria) types.Add((int)criteria._type);
        MissionProgressManager.Instance.UpdateMissionFixProgressList(types, true);

        MainScene.InvokeUpdateInventory();
        foreach (var id in req._achievementIdList) AnalyticsIntegration.Instance.AchievementReward(id);
        return ack;
    }
}
