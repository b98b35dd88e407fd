namespace Game.Client.Net;

/// <summary>
/// The batch before each main scene: the mailbox indexes when the last ones are more than a minute
/// old, and the mission lists when a new game day made the daily ones due.
/// </summary>
public sealed class WWWMainSceneLoader : WWWLoader
{
    public const string ObjectName = "WWWMainSceneLoader";

    public override void Init()
    {
        AddData();
        AddAsyncData();
        CheckNetState();
    }

    public override void AddAsyncData()
    {
        base.AddAsyncData();
        if (Util.GetCurrentTime() - WWWGetLastStorage._lastGetTime > TimeSpan.FromMinutes(1))
            _asyncLoadDataList.Add(Make<WWWGetLastStorage>());
        if (MissionListManager.Instance.CheckDailyMissionList())
            _asyncLoadDataList.Add(Make<WWWGetMission>());
    }
}
