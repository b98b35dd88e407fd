namespace Game.Client.Net.Calls;

/// <summary>
/// Fetches the mission boards, their progress and the achievements in place of the stored ones,
/// then recounts every criteria the model can tell. This holds what a finished board's reward
/// needs; the login batch completes it.
/// </summary>
public sealed class WWWGetMission : WWWData
{
    /// <summary>Adds one to the normal connector and sends it.</summary>
    public static void AddReq()
    {
        var call = WebConnector.Instance.Add<WWWGetMission>();
        call.GetReq<GetMissionReq>();
        call.Req();
    }

    public override object? Ack()
    {
        var ack = GetAck<GetMissionAck>();
        var missions = MissionListManager.Instance;
        missions.Clear();
        missions.SetMissionList(ack._listData, true);
        foreach (var progress in ack._listProgressData) missions.SetMissionProgress(progress);
        foreach (var achievement in ack._achievementList) missions.SetAchievement(achievement);
        MissionProgressManager.Instance.UpdateMissionFixProgressList(TableManager.Get<DesignCriteria>()?.GetTypeList(), false);
        return ack;
    }
}
