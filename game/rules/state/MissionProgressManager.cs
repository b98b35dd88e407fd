namespace Game.Rules.State;

/// <summary>
/// Where deeds that missions and achievements count are reported. This keeps the reports in
/// order; the mission progress code completes it (matching goals, the timed upload).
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

    public bool IsRemainProgressQueue() => _progressQueue.Count > 0;

    /// <summary>
    /// Recounts what the listed criteria types derive from the model: team level and experience,
    /// tower level and skills held, heroes held, the highest research level. Nothing without an
    /// account. The mission code completes it (per-condition hero and upgrade counts, cleared
    /// stages, the quick send).
    /// </summary>
    public void UpdateMissionFixProgressList(IEnumerable<int>? criteriaTypeList, bool isQuickUpdate)
    {
        var g = Global.Instance;
        if (criteriaTypeList == null || g._User == null || g._User._id <= 0) return;
        var types = criteriaTypeList.ToHashSet();
        void Fix(DesignCriteria.Data.TYPE type, long value)
        {
            if (types.Contains((int)type)) AddFixMissionProgress(type, value, 0, 0);
        }
        Fix(DesignCriteria.Data.TYPE.Lv, g._User.GetTeamLevel()?._teamLevel ?? 0);
        Fix(DesignCriteria.Data.TYPE.Exp, g._User._exp);
        Fix(DesignCriteria.Data.TYPE.Central_Lv, g._towerManager._tower._level);
        Fix(DesignCriteria.Data.TYPE.Central_Skill_Active_Count, g._towerManager._towerSkillList.Count);
        Fix(DesignCriteria.Data.TYPE.Have_Character_Count, g._inventory._char.Count());
        if (types.Count > 0)
            AddFixMissionProgress(DesignCriteria.Data.TYPE.Upgrade_Lv, g._upgrades.Values.Select(u => (long)u._level).DefaultIfEmpty(0).Max(), 0, 0);
    }

    /// <summary>The highest value each fixed criteria (type, conditions) was raised to: what the goals of that criteria reach.</summary>
    public Dictionary<(DesignCriteria.Data.TYPE, int, int), long> FixedValues()
    {
        var values = new Dictionary<(DesignCriteria.Data.TYPE, int, int), long>();
        foreach (var p in _progressQueue)
        {
            if (!p.IsFix) continue;
            var key = (p.Type, p.Condition1, p.Condition2);
            values[key] = Math.Max(values.GetValueOrDefault(key), p.Value);
        }
        return values;
    }
}
