namespace Game.Rules.State;

/// <summary>
/// The gacha offers and the player's records of them, as the server sends them: which offers show
/// now, the step-up chains, free pulls and new markers, and the buy limit checked before a
/// purchase reaches the server. Emptied at every login start.
/// </summary>
public sealed class GachaManager
{
    /// <summary>Refusal text of a purchase above an offer's buy limit.</summary>
    public const int BuyLimitTextId = 55723;

    /// <summary>Seconds a free pull waits beyond its cool time, so the server's clock has surely passed it too.</summary>
    public const int FreeGachaMarginSeconds = 60;

    private static GachaManager? _instance;

    public static GachaManager Instance => _instance ??= new GachaManager();

    /// <summary>Forgets offers and records (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly Dictionary<int, GachaGroup> _gachaGroupList = new();
    public readonly Dictionary<int, GachaRecord> _gachaRecordList = new();
    public readonly Dictionary<int, SortedDictionary<int, GachaGroup>> _gachaStepUpList = new();

    /// <summary>The offers of the free list: the running list's fetch does not carry them.</summary>
    public readonly HashSet<int> _freeGachaGroupIdx = new();

    public void Init()
    {
        _gachaGroupList.Clear();
        _gachaRecordList.Clear();
        _gachaStepUpList.Clear();
        _freeGachaGroupIdx.Clear();
    }

    /// <summary>
    /// Forgets the running offers before a fresh list; the free offers stay, since only the free
    /// list (fetched at login) brings them and the running list is fetched again every few minutes.
    /// </summary>
    public void ClearGachaGroupList()
    {
        foreach (var idx in _gachaGroupList.Keys.Where(i => !_freeGachaGroupIdx.Contains(i)).ToList()) _gachaGroupList.Remove(idx);
    }

    /// <summary>Stores the free offers, kept across later fetches of the running list.</summary>
    public void SetFreeGachaGroupList(IEnumerable<GachaGroup>? list)
    {
        if (list != null)
            foreach (var group in list)
                if (group != null) _freeGachaGroupIdx.Add(group._idx);
        SetGachaGroupList(list);
    }

    /// <summary>Stores each offer by id (a later one replaces it) and builds every step-up chain afresh.</summary>
    public void SetGachaGroupList(IEnumerable<GachaGroup>? list)
    {
        if (list == null)
        {
            Log.Warning("GachaManager.SetGachaGroupList: the answer carried no offer list; the offers stay as they were");
            return;
        }
        foreach (var group in list)
            if (group != null) _gachaGroupList[group._idx] = group;

        _gachaStepUpList.Clear();
        foreach (var group in _gachaGroupList.Values)
        {
            group._stepGroupList = null;
            if (group._stepGroup <= 0) continue;
            if (!_gachaStepUpList.TryGetValue(group._stepGroup, out var chain))
                _gachaStepUpList[group._stepGroup] = chain = new SortedDictionary<int, GachaGroup>();
            if (chain.ContainsKey(group._step))
                Log.Warning($"GachaManager: chain {group._stepGroup} has step {group._step} twice; offer {group._idx} takes it");
            chain[group._step] = group;
            group._stepGroupList = chain;
        }
    }

    public List<GachaGroup> GetGachaList() => new(_gachaGroupList.Values);

    public GachaGroup? GetGachaGroup(int idx) => _gachaGroupList.TryGetValue(idx, out var g) ? g : null;

    public List<GachaGroup> GetActiveGachaList() => GetActiveGachaList(Util.GetCurrentTime());

    /// <summary>The offers running at <paramref name="now"/>; of a step-up chain only its current step.</summary>
    public List<GachaGroup> GetActiveGachaList(DateTime now)
    {
        var list = new List<GachaGroup>();
        foreach (var group in _gachaGroupList.Values)
        {
            if (!group.IsActiveTime(now)) continue;
            if (group._stepGroup > 0 && !ReferenceEquals(GetCurrentStep(group, now), group)) continue;
            list.Add(group);
        }
        return list;
    }

    public GachaGroup? GetCurrentStep(int idx) => GetGachaGroup(idx) is { } group ? GetCurrentStep(group) : null;

    public GachaGroup? GetCurrentStep(GachaGroup group) => GetCurrentStep(group, Util.GetCurrentTime());

    /// <summary>The current step of the offer's chain from the player's records; null for an offer outside any chain.</summary>
    public GachaGroup? GetCurrentStep(GachaGroup group, DateTime now) =>
        group._stepGroupList == null ? null : group.GetCurrentStep(GetGachaStepRecord(group._stepGroup), now);

    /// <summary>The records of a chain's offers by step; steps without a record are left out.</summary>
    public Dictionary<int, GachaRecord> GetGachaStepRecord(int stepGroup)
    {
        var records = new Dictionary<int, GachaRecord>();
        if (!_gachaStepUpList.TryGetValue(stepGroup, out var chain)) return records;
        foreach (var (step, group) in chain)
            if (GetGachaRecord(group._idx) is { } record) records[step] = record;
        return records;
    }

    public void SetGachaRecordList(IEnumerable<GachaRecord>? records)
    {
        if (records == null)
        {
            Log.Warning("GachaManager.SetGachaRecordList: the answer carried no record list; the records stay as they were");
            return;
        }
        foreach (var record in records) SetGachaRecord(record);
    }

    public void SetGachaRecord(GachaRecord? record)
    {
        if (record != null) _gachaRecordList[record._gachaGroupIdx] = record;
    }

    public GachaRecord? GetGachaRecord(int idx) => _gachaRecordList.TryGetValue(idx, out var r) ? r : null;

    public bool IsFreeGacha(int idx) => IsFreeGacha(idx, Util.GetCurrentTime());

    /// <summary>A single-pull offer with a cool time whose last pull lies more than the cool time and a minute back.</summary>
    public bool IsFreeGacha(int idx, DateTime now)
    {
        var group = GetGachaGroup(idx);
        if (group == null || !group._isSingleGacha || group._freeSaleCoolTime <= 0) return false;
        var record = GetGachaRecord(idx);
        if (record == null) return true;
        var wait = TimeSpan.FromSeconds((double)group._freeSaleCoolTime + FreeGachaMarginSeconds);
        return record._changeTime < DateTime.MaxValue - wait && record._changeTime + wait < now;
    }

    public bool IsNewGacha() => IsNewGacha(Util.GetCurrentTime(), Global.Instance._inventory.GetCount);

    /// <summary>
    /// The gacha menu's new marker: a running offer has a free pull, or the player holds the
    /// tickets of one pull (ten pulls for a multi-pull offer). <paramref name="ownedCount"/> gives
    /// the owned amount of an item.
    /// </summary>
    public bool IsNewGacha(DateTime now, Func<int, long> ownedCount)
    {
        foreach (var group in GetActiveGachaList(now))
        {
            if (IsFreeGacha(group._idx, now)) return true;
            if (group._itemId > 0 && ownedCount(group._itemId) >= (group._isSingleGacha ? group._itemCount : 10)) return true;
        }
        return false;
    }

    public bool IsGachaBuy(GachaGroup group, int pulls) => IsGachaBuy(group, pulls, Util.GetCurrentTime());

    /// <summary>
    /// The purchase stays within the offer's buy limit: a single-pull offer counts its pulls, a
    /// multi-pull offer one purchase. Above the limit the player is told so and the purchase is refused.
    /// </summary>
    public bool IsGachaBuy(GachaGroup group, int pulls, DateTime now)
    {
        var record = GetGachaRecord(group._idx);
        if (record == null || group._limitCount <= 0) return true;
        var adding = group._isSingleGacha ? pulls : 1;
        if ((long)record.GetBuyCount(group, now) + adding <= group._limitCount) return true;
        StateClient.Current.ShowTopMessage(BuyLimitTextId);
        return false;
    }
}
