namespace Game.Client.Net.Calls;

/// <summary>
/// Fetches the mission boards, their progress and the achievements in place of the stored ones,
/// then recounts every criteria the model can tell. In the login batch the recount runs once more
/// when the whole batch is in, since the heroes, tower and upgrades may answer after this.
/// </summary>
public sealed class WWWGetMission : WWWCall<GetMissionReq, GetMissionAck>
{
    /// <summary>Adds one to the normal connector and sends it (a finished board asks for its next one).</summary>
    public static void AddReq()
    {
        var call = WebConnector.Instance.Add<WWWGetMission>();
        call.GetReq<GetMissionReq>();
        call.Req();
    }

    protected override void Apply(GetMissionAck ack)
    {
        var missions = MissionListManager.Instance;
        missions.Clear();
        missions.SetMissionList(ack._listData, true);
        foreach (var progress in ack._listProgressData) missions.SetMissionProgress(progress);
        foreach (var achievement in ack._achievementList) missions.SetAchievement(achievement);
        RecountFixedCriteria();
    }

    /// <summary>Recounts every criteria type of the criteria table from the model, without sending at once.</summary>
    public static void RecountFixedCriteria() =>
        MissionProgressManager.Instance.UpdateMissionFixProgressList(TableManager.Get<DesignCriteria>()?.GetTypeList(), false);
}
