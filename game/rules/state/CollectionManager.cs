namespace Game.Rules.State;

/// <summary>
/// The player's collection book. This holds the bonus rows for the account-wide list (none yet); the
/// collection book code completes it.
/// </summary>
public sealed class CollectionManager
{
    private static CollectionManager? _instance;

    public static CollectionManager Instance => _instance ??= new CollectionManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly List<ContentsFunctionData> _contentsFunctionData = new();

    public void Init() => _contentsFunctionData.Clear();
}
