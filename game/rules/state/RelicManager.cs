using System.Globalization;

namespace Game.Rules.State;

/// <summary>
/// The player's relics, each made once from items and adding its design bonus rows to the
/// account-wide list; and the relic menu's marker, which a relic raises only until the relic popup
/// has shown it as makeable once (remembered in the local option "NewRelic").
/// </summary>
public sealed class RelicManager : TableReader
{
    private static RelicManager? _instance;

    public static RelicManager Instance => _instance ??= new RelicManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly Dictionary<int, Relic> _relicList = new();
    public readonly List<ContentsFunctionData> _contentsFunctionData = new();
    public readonly List<int> _makeNew = new();

    /// <summary>Reads again which relics were shown as makeable: the option's ids, entries that are not whole numbers dropped.</summary>
    public void Init()
    {
        _makeNew.Clear();
        foreach (var entry in Option.GetOption(Option.OptionType.NewRelic, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) _makeNew.Add(id);
    }

    public void SetRelicList(IEnumerable<Relic>? list)
    {
        _relicList.Clear();
        foreach (var r in list ?? []) SetRelic(r, false);
        UpdateContentsFunction();
    }

    public void SetRelic(Relic? relic, bool rebuild)
    {
        if (relic == null) return;
        _relicList[relic._relicId] = relic;
        if (rebuild) UpdateContentsFunction();
    }

    public Relic? GetRelic(int relicId) => _relicList.TryGetValue(relicId, out var r) ? r : null;

    public List<ContentsFunctionData> GetContentsFunctionList() => _contentsFunctionData;

    private void UpdateContentsFunction() =>
        TowerManager.Rebuild(_contentsFunctionData, _relicList.Values.Select(r => r.GetContentsFunction(Tables)));

    public bool IsNewRelic() => IsNewRelic(id => Global.Instance._inventory.GetCount(id));

    /// <summary>Some relic not shown yet and not owned can be made with what <paramref name="count"/> gives.</summary>
    public bool IsNewRelic(Func<int, long> count) =>
        (Tables.Get<DesignRelic>()?.DataList ?? []).Any(row =>
            !_makeNew.Contains(row._id) && GetRelic(row._id) == null && CheckConsume.CheckConsumeResult(row._needItem, count));

    /// <summary>Remembers the relics the popup lists as makeable, so that they raise no marker again.</summary>
    public void SaveNewRelic(IEnumerable<DesignRelic.Data>? list)
    {
        var rows = list?.ToList() ?? [];
        if (rows.Count == 0) return;
        foreach (var row in rows)
            if (!_makeNew.Contains(row._id)) _makeNew.Add(row._id);
        Option.SetOption(Option.OptionType.NewRelic, string.Join(",", _makeNew.Select(id => id.ToString(CultureInfo.InvariantCulture))));
    }
}
