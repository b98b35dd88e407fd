namespace Game.Client.Net.Calls;

/// <summary>A developer's mission completion: the progress rows are stored, each finished one shows its pop-in.</summary>
public sealed class WWWTestMissionClear : WWWCall<TestMissionClearReq, TestMissionClearAck>
{
    protected override void Apply(TestMissionClearAck ack)
    {
        PopupDevelopTest.CloseDevelopPopups();
        var missions = MissionListManager.Instance;
        foreach (var p in ack._missionDataList)
        {
            if (p == null) continue;
            missions.SetMissionProgress(p);
            if (p._curValue >= p._maxValue) QuickNotice.Add(QuickNoticeInfo.NoticeType.Mission, p._missionListId);
        }
        PopupManager.Instance.GetPopupScript<PopupEvent>()?.UpdateView();
    }
}
