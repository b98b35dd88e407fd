namespace Game.Rules.State;

/// <summary>
/// Where deeds that missions and achievements count are reported. This keeps the reports in
/// order and advances single goals; the mission progress code completes it (matching goals, the
/// timed upload).
/// </summary>
public sealed class MissionProgressManager
{
    /// <summary>One reported deed: its criteria type, the amount and the two conditions.</summary>
    public readonly record struct Progress(DesignCriteria.Data.TYPE Type, long Value, int Condition1, int Condition2, bool IsFix);

    private static MissionProgressManager? _instance;

    public static MissionProgressManager Instance => _instance ??= new MissionProgressManager();

    /// <summary>Forgets the reports (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly List<Progress> _progressQueue = new();

    /// <summary>Adds an amount to the goals of the type.</summary>
    public void AddMissionProgress(DesignCriteria.Data.TYPE type, long value, int condition1, int condition2) =>
        _progressQueue.Add(new Progress(type, value, condition1, condition2, false));

    /// <summary>Raises the goals of the type to a value; nothing for 0 or less.</summary>
    public void AddFixMissionProgress(DesignCriteria.Data.TYPE type, long value, int condition1, int condition2)
    {
        if (value > 0) _progressQueue.Add(new Progress(type, value, condition1, condition2, true));
    }

    /// <summary>
    /// Adds to one entry of one open board whose criteria take the conditions, never beyond its
    /// goal, and stamps the time; a reached or rewarded goal stays as it is.
    /// </summary>
    public void AddMissionProgressSingle(int missionGroupId, int missionListId, long addValue, int condition1 = 0, int condition2 = 0)
    {
        var tables = TableSet.Default;
        var entry = tables.Get<DesignMissionList>()?.GetData(missionListId);
        var open = tables.Get<DesignMission>()?.GetData(missionGroupId)?.IsOpenTime(Util.GetCurrentTime()) == true;
        if (!open || entry == null || !entry.CheckCondition(condition1, condition2)) return;
        var p = MissionListManager.Instance.GetMissionProgress(missionGroupId, missionListId);
        if (p._curValue >= p._maxValue || p._isReward) return;
        p._curValue = Math.Min(p._maxValue, p._curValue + addValue);
        p._progressTime = Util.GetCurrentTime();
    }

    /// <summary>Adds to one achievement whose criteria take the conditions (not capped at its goal) and stamps the time.</summary>
    public void AddAchievementProgressSingle(int achievementId, long addValue, int condition1 = 0, int condition2 = 0)
    {
        var row = TableSet.Default.Get<DesignAchievement>()?.GetData(achievementId);
        if (row == null || !row.CheckCondition(condition1, condition2)) return;
        var p = MissionListManager.Instance.GetAchievement(achievementId);
        if (p._curValue >= p._maxValue || p._isReward) return;
        p._curValue += addValue;
        p._lastProgressTime = Util.GetCurrentTime();
    }

    public bool IsRemainProgressQueue() => _progressQueue.Count > 0;
}
