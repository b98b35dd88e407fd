namespace Game.Client.Net.Calls;

/// <summary>
/// Uploads the progress of mission entries counted on the client. It travels on the mission
/// connector so that it never waits behind the normal calls; its answer is not stored (the client
/// counted it already), only the entries it finished pop in.
/// </summary>
public sealed class WWWMissionProgress : WWWData
{
    public override WebConnector.eType ConnectorKind() => WebConnector.eType.mission;

    public override object? Ack()
    {
        var ack = GetAck<MissionProgressAck>();
        foreach (var p in ack._missionDataList)
            if (p != null && p._curValue >= p._maxValue) QuickNotice.Add(QuickNoticeInfo.NoticeType.Mission, p._missionListId);
        PopupManager.Instance.GetPopupScript<PopupEvent>()?.UpdateView();
        return ack;
    }
}
