namespace Game.Rules.State;

/// <summary>
/// The player's relics. This holds the bonus rows for the account-wide list (none yet); the
/// relics code completes it.
/// </summary>
public sealed class RelicManager
{
    private static RelicManager? _instance;

    public static RelicManager Instance => _instance ??= new RelicManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly List<ContentsFunctionData> _contentsFunctionData = new();

    public void Init() => _contentsFunctionData.Clear();
}
