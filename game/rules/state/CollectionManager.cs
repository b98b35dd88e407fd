namespace Game.Rules.State;

/// <summary>
/// The collections of the hero book whose reward the player took, with their bonus rows for the
/// account-wide list. Kept for the whole run; the next list answer replaces it.
/// </summary>
public sealed class CollectionManager : TableReader
{
    private static CollectionManager? _instance;

    public static CollectionManager Instance => _instance ??= new CollectionManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly List<int> _collectionList = new();
    public readonly List<ContentsFunctionData> _contentsFunctionData = new();

    public void Init()
    {
        _collectionList.Clear();
        _contentsFunctionData.Clear();
    }

    /// <summary>Replaces the taken collections (each once) and rebuilds the bonus rows.</summary>
    public void SetList(List<int>? list)
    {
        _collectionList.Clear();
        foreach (var id in list ?? []) if (!_collectionList.Contains(id)) _collectionList.Add(id);
        UpdateContentsFunction();
    }

    /// <summary>Marks one collection as taken.</summary>
    public void SetList(int id)
    {
        if (!_collectionList.Contains(id)) _collectionList.Add(id);
        UpdateContentsFunction();
    }

    private void UpdateContentsFunction()
    {
        _contentsFunctionData.Clear();
        var table = Tables.Get<DesignCollection>();
        foreach (var id in _collectionList)
            if (table?.GetData(id) is { } row) _contentsFunctionData.AddRange(row._contentsFunctionData);
    }

    public bool IsComplete(int id) => _collectionList.Contains(id);

    /// <summary>Every hero of the collection is owned at its needed grade.</summary>
    public bool IsPossibleReward(int id, CharInven? heroes = null)
    {
        if (Tables.Get<DesignCollection>()?.GetData(id) is not { } row) return false;
        heroes ??= Global.Instance._inventory._char;
        for (var i = 0; i < row._characterId.Count; i++)
        {
            var hero = heroes.FindCharacter(row._characterId[i]);
            if (hero == null || hero._grade < row._needGrade[i]) return false;
        }
        return true;
    }

    /// <summary>The collection menu is open: its unlock stage of world 1 is cleared, or it has none.</summary>
    public bool IsOpenCollection() => OpenContent.IsOpen(OpenContent.Type.openMenu_Collection, Tables);

    /// <summary>The collection menu's marker: it is open and some collection not yet taken can be taken.</summary>
    public bool IsRewardNew(CharInven? heroes = null)
    {
        if (!IsOpenCollection()) return false;
        var table = Tables.Get<DesignCollection>();
        return table != null && table.DataList.Any(c => !IsComplete(c._id) && IsPossibleReward(c._id, heroes));
    }

    public List<ContentsFunctionData> GetContentsFunctionList() => _contentsFunctionData;
}
