namespace Game.Rules.State;

/// <summary>
/// The player's collection book. This holds the rewarded collections and the bonus rows for the
/// account-wide list (none yet); the collection book code completes it.
/// </summary>
public sealed class CollectionManager
{
    private static CollectionManager? _instance;

    public static CollectionManager Instance => _instance ??= new CollectionManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly List<ContentsFunctionData> _contentsFunctionData = new();

    /// <summary>The collections whose reward was taken.</summary>
    public readonly List<int> _collectionList = new();

    public void Init() => _contentsFunctionData.Clear();

    /// <summary>Replaces the rewarded collections with the server's; a missing list reads as none.</summary>
    public void SetList(List<int>? list)
    {
        _collectionList.Clear();
        foreach (var id in list ?? [])
            if (!_collectionList.Contains(id)) _collectionList.Add(id);
    }
}
