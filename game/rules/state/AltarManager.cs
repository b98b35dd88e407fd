namespace Game.Rules.State;

/// <summary>
/// The player's altar: the functions raised level by level, each giving one bonus row to the
/// account-wide list, and the sacrifice slots advanced step by step; and the altar menu's marker.
/// Kept for the whole run; the next list answer replaces it.
/// </summary>
public sealed class AltarManager : TableReader
{
    /// <summary>Currencies whose sacrifice steps never raise the marker: money, event cash, cash.</summary>
    public static readonly IReadOnlyList<int> UnmarkedCosts = [DesignItem._moneyId, DesignItem._eventCashId, DesignItem._cashId];

    private static AltarManager? _instance;

    public static AltarManager Instance => _instance ??= new AltarManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly Dictionary<int, Altar> _altarList = new();
    public readonly Dictionary<int, AltarSacrifice> _altarSacrificeList = new();
    public readonly List<ContentsFunctionData> _contentsFunctionData = new();

    public void Init() => _contentsFunctionData.Clear();

    public void SetAltarList(IEnumerable<Altar>? list)
    {
        _altarList.Clear();
        foreach (var a in list ?? []) SetAltar(a, false);
        UpdateContentsFunction();
    }

    public void SetAltar(Altar? altar, bool rebuild)
    {
        if (altar == null) return;
        _altarList[altar._altarId] = altar;
        if (rebuild) UpdateContentsFunction();
    }

    public Altar? GetAltar(int altarId) => _altarList.TryGetValue(altarId, out var a) ? a : null;

    public void SetAltarSacrificeList(IEnumerable<AltarSacrifice>? list)
    {
        _altarSacrificeList.Clear();
        foreach (var s in list ?? []) SetAltarSacrifice(s);
    }

    public void SetAltarSacrifice(AltarSacrifice? sacrifice)
    {
        if (sacrifice == null) return;
        _altarSacrificeList[sacrifice._slot] = sacrifice;
    }

    public AltarSacrifice? GetAltarSacrifice(int slot) => _altarSacrificeList.TryGetValue(slot, out var s) ? s : null;

    public List<ContentsFunctionData> GetContentsFunctionList() => _contentsFunctionData;

    private void UpdateContentsFunction() =>
        TowerManager.Rebuild(_contentsFunctionData, _altarList.Values.Select(a => a.GetContentsFunction(Tables)));

    /// <summary>Every altar function is owned and at its last level (also for an empty table).</summary>
    public bool CheckAltarAllMax()
    {
        foreach (var row in Tables.Get<DesignAltarFunction>()?.DataList ?? [])
        {
            var owned = GetAltar(row._id);
            if (owned == null) return false;
            var level = Tables.Get<DesignAltarFunctionLevel>()?.GetData(row._id, owned._level);
            if (level?.GetNext() != null) return false;
        }
        return true;
    }

    public bool IsNewAltar() => IsNewAltar(id => Global.Instance._inventory.GetCount(id));

    /// <summary>
    /// Some sacrifice slot has a next step that is paid without money, event cash or cash and whose
    /// cost <paramref name="count"/> covers; never once every function is at its top.
    /// </summary>
    public bool IsNewAltar(Func<int, long> count)
    {
        if (CheckAltarAllMax()) return false;
        var steps = Tables.Get<DesignAltarSacrifice>();
        if (steps == null) return false;
        foreach (var (slot, _) in steps._stepData.Groups)
        {
            var row = steps.GetData(slot, GetAltarSacrifice(slot)?._step ?? 0);
            if (row?.GetNext() == null) continue;
            if (row._needItemType.Any(UnmarkedCosts.Contains)) continue;
            if (CheckConsume.CheckConsumeResult(row._needItem, count)) return true;
        }
        return false;
    }
}
