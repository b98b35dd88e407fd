namespace Game.Rules.State;

/// <summary>
/// The player's relics. This holds the made relics and the bonus rows for the account-wide list
/// (none yet); the relics code completes it.
/// </summary>
public sealed class RelicManager
{
    private static RelicManager? _instance;

    public static RelicManager Instance => _instance ??= new RelicManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly List<ContentsFunctionData> _contentsFunctionData = new();

    /// <summary>The made relics by relic id.</summary>
    public readonly Dictionary<int, Relic> _relicList = new();

    public void Init() => _contentsFunctionData.Clear();

    /// <summary>Replaces the relics with the server's.</summary>
    public void SetRelicList(IEnumerable<Relic> list)
    {
        _relicList.Clear();
        foreach (var r in list)
            if (r != null) _relicList[r._relicId] = r;
    }

    public Relic? GetRelic(int relicId) => _relicList.TryGetValue(relicId, out var r) ? r : null;
}
