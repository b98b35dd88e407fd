namespace Game.Rules.State;

/// <summary>
/// The player's mission boards, the progress of their entries and of the achievements. This holds
/// what the login missions read; the missions code completes it (answers, markers, reward states).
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

    /// <summary>The current boards, in the order they were stored.</summary>
    public readonly List<MissionData> _missionDataList = new();

    /// <summary>Board id to the progress of its entries.</summary>
    public readonly Dictionary<int, List<MissionProgressData>> _missionProgressList = new();

    /// <summary>Achievement step group to its progress records; group 0 holds the achievements of no group.</summary>
    public readonly Dictionary<int, List<AchievementProgressData>> _achievementProgressList = new();

    public void Clear()
    {
        _missionDataList.Clear();
        _missionProgressList.Clear();
        _achievementProgressList.Clear();
    }

    public List<MissionData> GetMissionList() => _missionDataList;

    /// <summary>The record of an entry on a board; an empty one (goal from its row) is made and stored when there is none.</summary>
    public MissionProgressData GetMissionProgress(int missionId, int missionListId)
    {
        if (!_missionProgressList.TryGetValue(missionId, out var list)) _missionProgressList[missionId] = list = new();
        var p = list.FirstOrDefault(r => r._missionListId == missionListId);
        if (p != null) return p;
        var row = Tables.Get<DesignMissionList>()?.GetData(missionListId);
        p = new MissionProgressData { _missionId = missionId, _missionListId = missionListId, _maxValue = row?._criteriaData._value ?? 0 };
        list.Add(p);
        return p;
    }

    /// <summary>The record of an achievement; an empty one (goal from its row) is made and stored when there is none.</summary>
    public AchievementProgressData GetAchievement(int achievementId)
    {
        foreach (var list in _achievementProgressList.Values)
            foreach (var a in list)
                if (a._id == achievementId) return a;
        var row = Tables.Get<DesignAchievement>()?.GetData(achievementId);
        var made = new AchievementProgressData
        {
            _id = achievementId, _maxValue = row?._criteriaData._value ?? 0,
            _stepGroup = (short)(row?._stepGroup ?? 0), _step = (short)(row?._step ?? 0),
        };
        if (!_achievementProgressList.TryGetValue(made._stepGroup, out var group)) _achievementProgressList[made._stepGroup] = group = new();
        group.Add(made);
        return made;
    }
}
