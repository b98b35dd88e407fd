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

    /// <summary>A recount from the model that was asked for: which recount, for which criteria type.</summary>
    public readonly record struct Recount(string Kind, DesignCriteria.Data.TYPE Type);

    public readonly List<Recount> _recountQueue = new();

    /// <summary>Recounts the owned upgrades at or above a level (and of a type) for the goals of the type.</summary>
    public void CheckUpUpgradeMissionList(DesignCriteria.Data.TYPE type) =>
        _recountQueue.Add(new Recount(nameof(CheckUpUpgradeMissionList), type));

    /// <summary>Recounts the upgrades the team level unlocks for the goals of the type.</summary>
    public void CheckUpUpgradeActiveMissionList(DesignCriteria.Data.TYPE type) =>
        _recountQueue.Add(new Recount(nameof(CheckUpUpgradeActiveMissionList), type));

    public bool IsRemainProgressQueue() => _progressQueue.Count > 0;
}
