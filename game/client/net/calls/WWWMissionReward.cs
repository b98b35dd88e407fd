namespace Game.Client.Net.Calls;

/// <summary>
/// Collects the rewards of mission entries; they arrive in the mailbox. A board finished by it
/// fetches the next mission list.
/// </summary>
public sealed class WWWMissionReward : NotSyncAbsorbingCall
{
    /// <summary>Adds one to the normal connector and sends it, the pressed button locked until the answer.</summary>
    public static WWWMissionReward AddReq(IEnumerable<int> missionListIds, Engine.UI.UIButton? button = null)
    {
        var call = WebConnector.Instance.Add<WWWMissionReward>();
        call.GetReq<MissionRewardReq>()._missionIdList = missionListIds.ToList();
        call.BtnLock(button);
        call.Req();
        return call;
    }

    public override object? Ack()
    {
        var req = GetReq<MissionRewardReq>();
        var ack = GetAck<MissionRewardAck>();
        var missions = MissionListManager.Instance;
        foreach (var p in ack._missionDataList) missions.SetMissionProgress(p);
        PopupManager.Instance.GetPopupScript<PopupEvent>()?.UpdateView();
        PopupManager.Instance.Show<PopupMailGetAll>(PopupManager.PopupAnimation.Open, true)?.InitPopup(ack._rewardList, null, toMailbox: true);

        if (ack._missionDataList.Count > 0 && ack._missionDataList[0] is { } first)
        {
            var row = TableManager.Get<DesignMissionList>()?.GetData(first._missionListId);
            if (row != null && missions.CheckMissionCompleted(row._missionId)) WWWGetMission.AddReq();
        }
        foreach (var id in req._missionIdList) AnalyticsIntegration.Instance.MissionReward(id);
        MainScene.InvokeUpdateInventory();
        WWWGetLastStorage.AddReq();
        return ack;
    }
}
