namespace Game.Rules.State;

/// <summary>
/// The player's mission boards, the progress of their entries and of the achievements. This holds
/// them as the server sends them and says when a new day reloads them; the missions code completes
/// it (look-ups that make empty records, reward markers).
/// </summary>
public sealed class MissionListManager
{
    private static MissionListManager? _instance;

    public static MissionListManager Instance => _instance ??= new MissionListManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    private TableSet? _tables;

    /// <summary>The tables the rules read: the ones handed over, else the default set.</summary>
    public TableSet Tables
    {
        get => _tables ?? TableSet.Default;
        set => _tables = value;
    }

    public readonly List<MissionData> _missionDataList = new();

    /// <summary>Entry progress by board id.</summary>
    public readonly Dictionary<int, List<MissionProgressData>> _missionProgressList = new();

    /// <summary>Achievement progress by step group (0: achievements without one).</summary>
    public readonly Dictionary<int, List<AchievementProgressData>> _achievementProgressList = new();

    public void Clear()
    {
        _missionDataList.Clear();
        _missionProgressList.Clear();
        _achievementProgressList.Clear();
    }

    public void SetMissionList(IEnumerable<MissionData> list, bool isClear)
    {
        if (isClear) _missionDataList.Clear();
        foreach (var board in list) SetMission(board);
    }

    /// <summary>Stores a board in place of its id and of the lower steps of its step group.</summary>
    public void SetMission(MissionData? board)
    {
        if (board == null) return;
        _missionDataList.RemoveAll(m => m._missionId == board._missionId
            || (board._stepGroupId > 0 && m._stepGroupId == board._stepGroupId && m._step < board._step));
        _missionDataList.Add(board);
    }

    /// <summary>Files an entry's progress under its board; a record of an entry the tables do not know is dropped.</summary>
    public void SetMissionProgress(MissionProgressData? record)
    {
        if (record == null || record._missionId <= 0) return;
        if (Tables.Get<DesignMissionList>()?.GetData(record._missionListId) == null) return;
        if (!_missionProgressList.TryGetValue(record._missionId, out var list)) _missionProgressList[record._missionId] = list = new();
        var i = list.FindIndex(p => p._missionListId == record._missionListId);
        if (i >= 0) list[i] = record;
        else list.Add(record);
    }

    /// <summary>Files an achievement's progress under its step group; one the tables do not know is dropped.</summary>
    public void SetAchievement(AchievementProgressData? record)
    {
        if (record == null || Tables.Get<DesignAchievement>()?.GetData(record._id) == null) return;
        if (!_achievementProgressList.TryGetValue(record._stepGroup, out var list)) _achievementProgressList[record._stepGroup] = list = new();
        var i = list.FindIndex(p => p._id == record._id);
        if (i >= 0) list[i] = record;
        else list.Add(record);
    }

    public bool CheckDailyMissionList() => CheckDailyMissionList(Util.GetCurrentTime());

    /// <summary>A repeatable board's first record dates from an earlier game day: the lists are due again.</summary>
    public bool CheckDailyMissionList(DateTime now)
    {
        foreach (var board in _missionDataList)
        {
            if (!board._replay || !_missionProgressList.TryGetValue(board._missionId, out var list) || list.Count == 0) continue;
            if (list[0]._progressTime.Date < now.Date) return true;
        }
        return false;
    }
}
