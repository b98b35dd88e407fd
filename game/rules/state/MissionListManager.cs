namespace Game.Rules.State;

/// <summary>
/// The player's mission boards, the progress of every board entry and of every achievement. The
/// mission-list answer fills it at each login and reload, the reward answers update it and the
/// progress reports advance it between uploads; the menus ask it for reward markers.
/// </summary>
public sealed class MissionListManager : TableReader
{
    private static MissionListManager? _instance;

    public static MissionListManager Instance => _instance ??= new MissionListManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    /// <summary>The current boards, in the order they were stored.</summary>
    public readonly List<MissionData> _missionDataList = new();

    /// <summary>Board id to the progress of its entries.</summary>
    public readonly Dictionary<int, List<MissionProgressData>> _missionProgressList = new();

    /// <summary>Achievement step group to its progress records; group 0 holds the achievements of no group.</summary>
    public readonly Dictionary<int, List<AchievementProgressData>> _achievementProgressList = new();

    public int TEST_CALL_INDEX = 3;

    public void CallTest() { }

    public void Clear()
    {
        _missionDataList.Clear();
        _missionProgressList.Clear();
        _achievementProgressList.Clear();
    }

    private DesignMission? Boards => Tables.Get<DesignMission>();
    private DesignMissionList? Entries => Tables.Get<DesignMissionList>();
    private DesignAchievement? Achievements => Tables.Get<DesignAchievement>();

    /// <summary>
    /// Stores the mission-list answer: the model is emptied, then refilled with the server's
    /// boards, entry progress and achievements.
    /// </summary>
    public void SetGetMissionAck(GetMissionAck ack)
    {
        Clear();
        SetMissionList(ack._listData, true);
        foreach (var p in ack._listProgressData ?? []) SetMissionProgress(p);
        foreach (var a in ack._achievementList ?? []) SetAchievement(a);
    }

    // ---- boards --------------------------------------------------------------------------------

    public void SetMissionList(IEnumerable<MissionData>? list, bool isClear)
    {
        if (isClear) _missionDataList.Clear();
        foreach (var board in list ?? []) SetMission(board);
    }

    /// <summary>Stores a board in place of the same board and of the lower steps of its step group.</summary>
    public void SetMission(MissionData? board)
    {
        if (board == null) return;
        _missionDataList.RemoveAll(b => b._missionId == board._missionId
            || (board._stepGroupId > 0 && b._stepGroupId == board._stepGroupId && b._step < board._step));
        _missionDataList.Add(board);
    }

    public MissionData? GetMission(int missionId) => _missionDataList.FirstOrDefault(b => b._missionId == missionId);

    public List<MissionData> GetMissionList() => _missionDataList;

    // ---- entry progress ------------------------------------------------------------------------

    /// <summary>Files a record under its board; a record of an unknown board or entry is dropped.</summary>
    public void SetMissionProgress(MissionProgressData? record)
    {
        if (record == null || record._missionId <= 0 || Entries?.GetData(record._missionListId) == null) return;
        File(_missionProgressList, record._missionId, record, p => p._missionListId == record._missionListId, (stored, r) => stored.Update(r));
    }

    /// <summary>The stored record of an entry on any board; an empty one is made and stored when there is none.</summary>
    public MissionProgressData GetMissionProgress(int missionListId) =>
        Find(_missionProgressList, p => p._missionListId == missionListId) ?? MakeEmptyMissionProgress(missionListId);

    /// <summary>Stores a record in the list of its key: over a stored record of the same id field by field, else appended.</summary>
    private static void File<T>(Dictionary<int, List<T>> index, int key, T record, Func<T, bool> same, Action<T, T> update) where T : class
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<T>();
        var stored = list.FirstOrDefault(same);
        if (stored == null) list.Add(record);
        else if (!ReferenceEquals(stored, record)) update(stored, record);
    }

    private static T? Find<T>(Dictionary<int, List<T>> index, Func<T, bool> match) where T : class =>
        index.Values.SelectMany(l => l).FirstOrDefault(match);

    /// <summary>
    /// The stored record of an entry on one board; else its record wherever it is filed, made
    /// empty and stored when there is none (a record filed elsewhere is never emptied).
    /// </summary>
    public MissionProgressData GetMissionProgress(int missionId, int missionListId) =>
        FindMissionProgress(missionId, missionListId) ?? GetMissionProgress(missionListId);

    private MissionProgressData? FindMissionProgress(int missionId, int missionListId) =>
        _missionProgressList.TryGetValue(missionId, out var list) ? list.FirstOrDefault(p => p._missionListId == missionListId) : null;

    public MissionProgressData MakeEmptyMissionProgress(int missionListId) => MakeEmptyMissionProgress(missionListId, 0);

    /// <summary>
    /// An empty record of an entry, stored. An entry without a design row has no goal to copy: it
    /// gets a record with goal 0, which nothing can advance, and it is not stored.
    /// </summary>
    public MissionProgressData MakeEmptyMissionProgress(int missionListId, long startValue)
    {
        var row = Entries?.GetData(missionListId);
        return row == null ? new MissionProgressData { _missionListId = missionListId, _curValue = startValue } : MakeEmptyMissionProgress(row, startValue);
    }

    public MissionProgressData MakeEmptyMissionProgress(DesignMissionList.Data row) => MakeEmptyMissionProgress(row, 0);

    private MissionProgressData MakeEmptyMissionProgress(DesignMissionList.Data row, long startValue)
    {
        var p = MissionProgressData.Empty(row, startValue);
        SetMissionProgress(p);
        return p;
    }

    /// <summary>
    /// Adds to an entry's progress on a board, never beyond its goal, and stamps the time; a
    /// reached or rewarded goal stays as it is. Returns the record.
    /// </summary>
    public MissionProgressData UpdateMissionProgress(int missionId, int missionListId, long addVal)
    {
        var p = GetMissionProgress(missionId, missionListId);
        if (p._curValue < p._maxValue && !p._isReward)
        {
            p._curValue = Math.Min(p._maxValue, p._curValue + addVal);
            p._progressTime = Util.GetCurrentTime();
        }
        return p;
    }

    /// <summary>The records of a board; a new empty list (not stored) for a board without any.</summary>
    public List<MissionProgressData> GetMissionProgressList(int missionId) =>
        _missionProgressList.TryGetValue(missionId, out var list) ? list : new List<MissionProgressData>();

    /// <summary>The entries of the stored boards that count a criteria type: board order, then file order.</summary>
    public List<DesignMissionList.Data> GetMissionListFromCriteria(int criteriaType)
    {
        var result = new List<DesignMissionList.Data>();
        var entries = Entries;
        if (entries == null) return result;
        foreach (var board in _missionDataList) result.AddRange(entries.GetMissionListFromCriteria(board._missionId, criteriaType));
        return result;
    }

    // ---- achievements --------------------------------------------------------------------------

    /// <summary>Files a record under its step group; a record of an unknown achievement is dropped.</summary>
    public void SetAchievement(AchievementProgressData? record)
    {
        if (record == null || Achievements?.GetData(record._id) == null) return;
        File(_achievementProgressList, record._stepGroup, record, p => p._id == record._id, (stored, r) => stored.Update(r));
    }

    /// <summary>The stored record of an achievement; an empty one is made and stored when there is none.</summary>
    public AchievementProgressData GetAchievement(int achievementId) =>
        Find(_achievementProgressList, p => p._id == achievementId) ?? MakeEmptyAchievement(achievementId);

    /// <summary>An empty record of an achievement, stored; without a design row a goal-0 record that is not stored.</summary>
    public AchievementProgressData MakeEmptyAchievement(int achievementId)
    {
        var row = Achievements?.GetData(achievementId);
        return row == null ? new AchievementProgressData { _id = achievementId } : MakeEmptyAchievement(row);
    }

    public AchievementProgressData MakeEmptyAchievement(DesignAchievement.Data row)
    {
        var p = AchievementProgressData.Empty(row);
        SetAchievement(p);
        return p;
    }

    /// <summary>
    /// The records of a step group; a group without any first gets an empty record of its first
    /// step. None for a group below 1 or without design rows.
    /// </summary>
    public List<AchievementProgressData>? GetAchievementWithStepGroup(int stepGroup)
    {
        if (stepGroup < 1) return null;
        if (_achievementProgressList.TryGetValue(stepGroup, out var list)) return list;
        var first = Achievements?.GetStepGroup(stepGroup)?.FirstOrDefault();
        if (first == null) return null;
        MakeEmptyAchievement(first);
        return _achievementProgressList.TryGetValue(stepGroup, out list) ? list : null;
    }

    /// <summary>
    /// The current step of a group: its first record whose reward is untaken; when every reward
    /// was taken, the last record, or a new empty record of the next step once the last is complete.
    /// </summary>
    public AchievementProgressData? GetAchievementWithStepGroupLastStep(int stepGroup)
    {
        var list = GetAchievementWithStepGroup(stepGroup);
        if (list == null || list.Count == 0) return null;
        var open = list.FirstOrDefault(p => !p._isReward);
        if (open != null) return open;
        var last = list[^1];
        if (last.CheckComplete() && last.GetDesignAchievement(Tables)?.GetNextStep() is { } next) return MakeEmptyAchievement(next);
        return last;
    }

    /// <summary>
    /// The achievements of a criteria type that can still count, in file order: not complete, no
    /// reward waiting, and in a step group not beyond the group's current step.
    /// </summary>
    public List<DesignAchievement.Data> GetAchievementFromCriteria(int criteriaType)
    {
        var result = new List<DesignAchievement.Data>();
        var rows = Achievements;
        if (rows == null) return result;
        foreach (var row in rows.GetMissionListFromCriteria(criteriaType))
        {
            var p = GetAchievement(row._id);
            if (p.CheckComplete() || p.CheckRewardOpen()) continue;
            if (row._stepGroup > 0 && GetAchievementWithStepGroupLastStep(row._stepGroup) is { } current && row._step > current._step) continue;
            result.Add(row);
        }
        return result;
    }

    // ---- markers -------------------------------------------------------------------------------

    /// <summary>Some entry of a board placed at the given button (normal or special events) has its reward waiting.</summary>
    public bool CheckMissionRewardOpen(EventList.buttonType buttonType) =>
        _missionProgressList.Values.SelectMany(l => l)
            .Any(p => p.CheckRewardOpen() && p.GetDesignMission(Tables) is { } board && board._location == (int)buttonType);

    /// <summary>Some entry of the board has its reward waiting.</summary>
    public bool CheckMissionRewardOpen(int missionId) => GetMissionProgressList(missionId).Any(p => p.CheckRewardOpen());

    /// <summary>Every entry of the board is reached and rewarded; false for a board without entries.</summary>
    public bool CheckMissionCompleted(int missionId)
    {
        var rows = Entries?.GetMissionListWithMissionId(missionId);
        if (rows == null || rows.Count == 0) return false;
        var list = GetMissionProgressList(missionId);
        return rows.All(row => list.FirstOrDefault(p => p._missionListId == row._id)?.CheckComplete() == true);
    }

    public bool IsNewAchievementReward() => CheckAchievementRewardOpen();

    public bool CheckAchievementRewardOpen() => AllAchievements().Any(p => p.CheckRewardOpen());

    public bool CheckAchievementRewardOpen(int category) => GetAchievementRewardOpenList(category).Count > 0;

    public List<AchievementProgressData> GetAchievementRewardOpenList() => AllAchievements().Where(p => p.CheckRewardOpen()).ToList();

    public List<AchievementProgressData> GetAchievementRewardOpenList(int category) =>
        AllAchievements().Where(p => p.CheckRewardOpen() && p.GetDesignAchievement(Tables)?._category == category).ToList();

    private IEnumerable<AchievementProgressData> AllAchievements() => _achievementProgressList.Values.SelectMany(l => l);

    /// <summary>
    /// A new game day has begun for some daily board: the day of its first record's progress is
    /// before today. A record never stamped counts as an earlier day.
    /// </summary>
    public bool CheckDailyMissionList()
    {
        if (_missionDataList.Count == 0) return false;
        var today = Util.GetCurrentDay();
        foreach (var board in _missionDataList)
        {
            if (!board._replay || !_missionProgressList.TryGetValue(board._missionId, out var list) || list.Count == 0) continue;
            if (today > Util.GetCurrentDay(list[0]._progressTime)) return true;
        }
        return false;
    }
}
