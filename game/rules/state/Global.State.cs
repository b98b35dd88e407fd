namespace Game.Rules.State;

/// <summary>The game-state root's joined bonus rows, the exp gauge segments and the advert timers.</summary>
public partial class Global
{
    /// <summary>Reads the device's language code again.</summary>
    public void InitSystemLocale() => _systemLocale = SystemLanguageHelper.GetSystemLanguage();

    /// <summary>
    /// The account-wide bonus rows, joined afresh: enchantments, upgrades, tower slots, stones and
    /// modules, relics, altar, collection; rows of one function id and condition become one row
    /// with the values summed, in the order each id and condition first appears.
    /// </summary>
    public List<ContentsFunctionData> GetContentsFunctionList() => JoinContentsFunction(
        _characterEnchantContentsFunction, _upgradesContentsFunction,
        _towerManager._slotContentsFunctionData, _towerManager._stoneContentsFunctionData, _towerManager._moduleContentsFunctionData,
        RelicManager.Instance._contentsFunctionData, AltarManager.Instance._contentsFunctionData, CollectionManager.Instance._contentsFunctionData);

    private List<ContentsFunctionData>? _joinedRows;
    private readonly List<(int id, int condition, float value, float plus)> _joinedFrom = new();

    /// <summary>
    /// The same joined rows, for readers that ask every frame (the action-point counters): joined
    /// again only when a source row differs from the ones the last join read, so asking again
    /// costs no allocation. The rows are the joiner's; readers only read them.
    /// </summary>
    public IReadOnlyList<ContentsFunctionData> ContentsFunctionRows
    {
        get
        {
            if (_joinedRows != null && SourcesUnchanged()) return _joinedRows;
            _joinedRows = GetContentsFunctionList();
            _joinedFrom.Clear();
            foreach (var list in ContentsFunctionSources())
                foreach (var row in list) _joinedFrom.Add((row._designId, row._condition, row._value, row._valuePlus));
            return _joinedRows;
        }
    }

    private bool SourcesUnchanged()
    {
        var i = 0;
        foreach (var list in ContentsFunctionSources())
            foreach (var row in list)
            {
                if (i >= _joinedFrom.Count || _joinedFrom[i] != (row._designId, row._condition, row._value, row._valuePlus)) return false;
                i++;
            }
        return i == _joinedFrom.Count;
    }

    /// <summary>The source lists of the join, in its order, walked without allocating.</summary>
    private SourceLists ContentsFunctionSources() => new(this);

    private readonly struct SourceLists(Global g)
    {
        public Enumerator GetEnumerator() => new(g);

        public struct Enumerator(Global g)
        {
            private int _index = -1;

            public List<ContentsFunctionData> Current => _index switch
            {
                0 => g._characterEnchantContentsFunction,
                1 => g._upgradesContentsFunction,
                2 => g._towerManager._slotContentsFunctionData,
                3 => g._towerManager._stoneContentsFunctionData,
                4 => g._towerManager._moduleContentsFunctionData,
                5 => RelicManager.Instance._contentsFunctionData,
                6 => AltarManager.Instance._contentsFunctionData,
                _ => CollectionManager.Instance._contentsFunctionData,
            };

            public bool MoveNext() => ++_index < 8;
        }
    }

    /// <summary>Groups rows by function id, then condition, into new rows with summed values; the sources stay as they are.</summary>
    public static List<ContentsFunctionData> JoinContentsFunction(params IEnumerable<ContentsFunctionData>[] lists)
    {
        var byId = new OrderedDictionary<int, OrderedDictionary<int, ContentsFunctionData>>();
        foreach (var list in lists)
        foreach (var row in list)
        {
            if (!byId.TryGetValue(row._designId, out var byCondition)) byId[row._designId] = byCondition = new();
            if (!byCondition.TryGetValue(row._condition, out var sum))
                byCondition[row._condition] = sum = new ContentsFunctionData { _designId = row._designId, _condition = row._condition };
            sum._value += row._value;
            sum._valuePlus += row._valuePlus;
        }
        return byId.Values.SelectMany(c => c.Values).ToList();
    }

    /// <summary>Rebuilds the upgrade bonus rows from the owned upgrades (an upgrade without a design row gives none).</summary>
    public void UpdateUpgradeContentsFunction() => UpdateUpgradeContentsFunction(TableSet.Default.Get<DesignUpgrade>());

    public void UpdateUpgradeContentsFunction(DesignUpgrade? upgrades)
    {
        _upgradesContentsFunction.Clear();
        foreach (var owned in _upgrades.Values)
        {
            var row = upgrades?.GetData(owned._designId);
            if (row == null) continue;
            _upgradesContentsFunction.Add(new ContentsFunctionData
            {
                _designId = row._contentsFunctionType,
                _condition = row._contentsFunctionCondition,
                _value = row.GetFunctionValue(owned._level),
            });
        }
    }

    /// <summary>Rebuilds the enchantment bonus rows from every owned hero, in the hero inventory's order.</summary>
    public void UpdateCharacterEnchantContentsFunction()
    {
        _characterEnchantContentsFunction.Clear();
        foreach (var hero in _inventory._char.GetList()) _characterEnchantContentsFunction.AddRange(hero.GetEnchantContentsFunctionList());
    }

    /// <summary>The gauge segments of a team-exp gain, one per bar it runs through; none from the last level.</summary>
    public List<IncreaseGaugeData> GetExpIncreaseData(long beforeExp, long getExp) =>
        GetExpIncreaseData(beforeExp, getExp, TableSet.Default.Get<DesignTeamLevel>());

    public static List<IncreaseGaugeData> GetExpIncreaseData(long beforeExp, long getExp, DesignTeamLevel? levels)
    {
        var list = new List<IncreaseGaugeData>();
        var maxLevel = levels?.GetMaxLevel()?._teamLevel;
        var total = beforeExp + getExp;
        while (levels?.GetLevel(beforeExp) is { } level && level._teamLevel != maxLevel && level._teamExp > beforeExp)
        {
            var start = level._teamLevel <= 1 ? 0 : levels.GetData(level._teamLevel - 1)?._teamExp ?? 0;
            var segment = new IncreaseGaugeData { _start = beforeExp - start };
            list.Add(segment);
            if (total < level._teamExp)
            {
                segment._end = total - start;
                segment._max = level._teamExp - start;
                return list;
            }
            segment._end = segment._max = level._teamExp - start;
            segment._value = level._teamExp + 1;
            beforeExp = level._teamExp;
        }
        return list;
    }

    // ---- advert timers ------------------------------------------------------------------------

    /// <summary>Keeps one timer per advert kind: the new one replaces any of its kind.</summary>
    public void AddAdsRewardTimeData(AdsRewardTimeData? data)
    {
        if (data == null) return;
        _adsRewardTimeDataList.RemoveAll(d => d._adsRewardType == data._adsRewardType);
        _adsRewardTimeDataList.Add(data);
    }

    /// <summary>
    /// The timer of an advert kind in <paramref name="data"/>, or a new empty one of kind none;
    /// whether one was found. The record passed in is never edited: it may be a stored timer.
    /// </summary>
    public bool GetAdsRewardTimeData(PlayAdsReq.AdsRewardType type, ref AdsRewardTimeData? data)
    {
        data = _adsRewardTimeDataList.FirstOrDefault(d => d._adsRewardType == type) ?? new AdsRewardTimeData();
        return data._adsRewardType > PlayAdsReq.AdsRewardType.none;
    }
}
