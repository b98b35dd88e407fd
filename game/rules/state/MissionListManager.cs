namespace Game.Rules.State;

/// <summary>The player's mission lists and achievements. This only empties at a new login; the missions code completes it.</summary>
public sealed class MissionListManager
{
    private static MissionListManager? _instance;

    public static MissionListManager Instance => _instance ??= new MissionListManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public void Clear() { }
}
