using ApChargeType = Game.Rules.Tables.DesignItem.Data.ApChargeType;
using CriteriaType = Game.Rules.Tables.DesignCriteria.Data.TYPE;

namespace Game.Rules.State;

/// <summary>
/// A table of owned objects under 64-bit keys, filled only from server answers. Single entries are
/// merged in once the full list of the kind has arrived (<see cref="IsLoaded"/>).
/// </summary>
public class Inven<T> where T : BaseObject
{
    protected bool _isLoading;
    protected bool _isLoaded;
    public readonly Dictionary<long, T> _list = new();

    public bool IsLoading { get => _isLoading; set => _isLoading = value; }
    public bool IsLoaded { get => _isLoaded; set => _isLoaded = value; }

    /// <summary>Marks the list arrived; false when it had arrived before (a later fetch then changes nothing).</summary>
    public bool SetLoaded()
    {
        if (_isLoaded) return false;
        _isLoading = false;
        _isLoaded = true;
        return true;
    }

    public virtual void Init() => Clear();

    public void Clear()
    {
        _list.Clear();
        _isLoading = false;
        _isLoaded = false;
    }

    public virtual int Count() => _list.Count;

    /// <summary>Replaces the entry under the key; an entry with nothing left is dropped, a currency stays at 0.</summary>
    public virtual void Add(long key, T entry)
    {
        _list.Remove(key);
        if (entry._count > 0 || entry is ItemMoney) _list[key] = entry;
    }

    public void Remove(long key) => _list.Remove(key);

    public T? Get(long key) => _list.TryGetValue(key, out var e) ? e : null;

    public List<T> GetList() => new(_list.Values);

    public List<T> GetList(int designId) => _list.Values.Where(e => e._designId == designId).ToList();

    public void ClearNew()
    {
        foreach (var e in _list.Values) e._isNew = false;
    }

    public bool CheckNew() => _list.Values.Any(e => e._isNew);

    public bool ExistItem(int designId) => _list.Values.Any(e => e._designId == designId);
}

/// <summary>The owned heroes, keyed by object index, with the last hero of each design id at hand.</summary>
public class CharInven : Inven<Character>
{
    public enum ConditionType
    {
        Attribute = 0,
        Nation = 1,
        Fame = 2,
        Max = 3,
    }

    public readonly Dictionary<int, Character> _listForDesignId = new();

    public override void Init()
    {
        base.Init();
        _listForDesignId.Clear();
    }

    /// <summary>Stores the hero under its index and as its design id's hero, whatever its count.</summary>
    public override void Add(long idx, Character hero)
    {
        _list.Remove(idx);
        _listForDesignId.Remove(hero._designId);
        _list[idx] = hero;
        _listForDesignId[hero._designId] = hero;
    }

    public Character? FindCharacter(int designId) => _listForDesignId.TryGetValue(designId, out var c) ? c : null;

    /// <summary>How many owned heroes have the given attribute, nation or fame row id.</summary>
    public int GetCount(ConditionType type, int value)
    {
        if (type is not (ConditionType.Attribute or ConditionType.Nation or ConditionType.Fame)) return 0;
        var count = 0;
        foreach (var hero in _list.Values)
        {
            var row = hero.GetDesignCharacter();
            if (row == null) continue;
            var v = type switch
            {
                ConditionType.Attribute => row._attribute,
                ConditionType.Nation => row._nation,
                _ => row._fame,
            };
            if (v == value) count++;
        }
        return count;
    }
}

/// <summary>Owned normal items or currencies, keyed by item design id.</summary>
public class ItemInven : Inven<Item>
{
    public enum ItemInvenType
    {
        Piece = 0,
        Money = 1,
        Max = 2,
    }

    public ItemInvenType _itemInvenType = ItemInvenType.Max;
}

/// <summary>The regenerated state of a ticket currency at one moment.</summary>
public readonly record struct ApState(long Ap, DateTime ApTime, TimeSpan Remaining, long ApMax, long ApPeriod);

/// <summary>
/// What the player owns: heroes, normal items and currencies. Counts are -1 for normal items
/// until their list has arrived; the paired currencies (2 with 12, 3 with 13) count as one; ticket
/// currencies regenerate on the game clock; currency changes are reported to the missions.
/// </summary>
public class Inventory
{
    public const long NotLoaded = -1;

    public CharInven _char = new();
    public ItemInven _item = new();
    public ItemInven _itemMoney = new();
    public MissionProgressManager? _missionProgressManager;

    private delegate ApState UpdateItemTime(ApState state, DateTime now);

    private static readonly UpdateItemTime[] _updateItemTimeDelegate =
    [
        (s, _) => s with { Remaining = TimeSpan.Zero },
        (s, now) => Regenerate(s, now, s.ApPeriod, now),
        (s, now) => Regenerate(s, now, 3600, new DateTime(now.Year, now.Month, now.Day, now.Hour, 0, 0, now.Kind)),
        (s, now) => Regenerate(s, now, 86400, now.Date),
    ];

    /// <summary>Currencies whose changes missions count: id, report on a rise, report on a fall.</summary>
    private static readonly (int id, CriteriaType up, CriteriaType down)[] ReportedCurrencies =
    [
        (DesignItem._moneyId, CriteriaType.Total_Reward_Gold, CriteriaType.Use_Gold_Count),
        (DesignItem._redStoneId, CriteriaType.Get_Ap_Count, CriteriaType.Use_Ap_Count),
        (DesignItem._cashId, CriteriaType.Get_Cash_Count, CriteriaType.Use_Cash_Count),
        (DesignItem._rubyId, CriteriaType.Get_Ruby, CriteriaType.Use_Ruby),
    ];

    public void Init()
    {
        _char.Init();
        _item.Init();
        _itemMoney.Init();
        _itemMoney._itemInvenType = ItemInven.ItemInvenType.Money;
        _missionProgressManager = MissionProgressManager.Instance;
    }

    // ---- adding -------------------------------------------------------------------------------

    public void Add(List<Character>? heroes)
    {
        foreach (var hero in heroes ?? []) Add(hero);
    }

    /// <summary>A hero joins once the hero list has arrived; a drawn hero already owned (level below 0) never does.</summary>
    public void Add(Character? hero)
    {
        if (hero == null || hero._level < 0 || !_char.IsLoaded) return;
        _char.Add(hero._idx, hero);
    }

    /// <summary>
    /// The owned hero of a request's hero copy takes the copy's new marker again, so that an answer
    /// does not change it; the owned hero, or null when it is not owned.
    /// </summary>
    public Character? KeepNewMarker(Character? copy)
    {
        if (copy == null) return null;
        var owned = _char.Get(copy._idx);
        if (owned != null) owned._isNew = copy._isNew;
        return owned;
    }

    public void Add(List<Item>? items)
    {
        foreach (var item in items ?? []) Add(item);
    }

    /// <summary>A currency is stored at any time; a normal item once the item list has arrived, and dropped at 0.</summary>
    public void Add(Item? item)
    {
        if (item == null) return;
        if (item is ItemMoney)
        {
            _itemMoney.Add(item._designId, item);
            return;
        }
        if (!_item.IsLoaded) return;
        if (item._count <= 0) _item.Remove(item._designId);
        else _item.Add(item._designId, item);
    }

    /// <summary>Stores currencies and reports to the missions how the counted currencies moved.</summary>
    public void Add(List<ItemMoney>? moneys) => Add(moneys, Util.GetCurrentTime(), TableSet.Default.Get<DesignItem>(), null);

    public void Add(List<ItemMoney>? moneys, DateTime now, DesignItem? items, IReadOnlyList<ContentsFunctionData>? bonusRows)
    {
        var before = ReportedCurrencies.Select(c => GetCount(c.id, now, items, bonusRows)).ToArray();
        foreach (var money in moneys ?? []) Add(money);
        for (var i = 0; i < ReportedCurrencies.Length; i++)
        {
            var diff = GetCount(ReportedCurrencies[i].id, now, items, bonusRows) - before[i];
            if (diff == 0) continue;
            var type = diff > 0 ? ReportedCurrencies[i].up : ReportedCurrencies[i].down;
            _missionProgressManager?.AddMissionProgress(type, Math.Abs(diff), 0, 0);
        }
    }

    // ---- counting -----------------------------------------------------------------------------

    /// <summary>The amount owned; -1 for a normal item before the item list has arrived (use <see cref="Has"/> to compare).</summary>
    public long GetCount(int itemId) => GetCount(itemId, Util.GetCurrentTime(), TableSet.Default.Get<DesignItem>(), null);

    /// <summary>
    /// The amount owned at <paramref name="now"/>, with the item rows of <paramref name="items"/>
    /// and, for tickets, the bonus rows given (null: the account-wide rows of the root).
    /// </summary>
    public long GetCount(int itemId, DateTime now, DesignItem? items, IReadOnlyList<ContentsFunctionData>? bonusRows)
    {
        var row = items?.FindData(itemId);
        if (row == null) return 0;
        if (IsApType(row)) return GetAp(row, now, bonusRows ?? Global.Instance.ContentsFunctionRows).Ap;
        switch (row._type)
        {
            case DesignItem.Data.Type.Normal:
                if (!_item.IsLoaded) return NotLoaded;
                return _item.Get(itemId)?._count ?? 0;
            case DesignItem.Data.Type.Currency:
                var own = _itemMoney.Get(itemId)?._count ?? 0;
                var partner = PairOf(itemId);
                return partner != 0 && _itemMoney.Get(partner) is { } other ? own + other._count : own;
            default:
                return 0;
        }
    }

    /// <summary>Whether at least <paramref name="need"/> is owned; never true for a positive need while the count is not loaded.</summary>
    public bool Has(int itemId, long need) => need <= 0 || GetCount(itemId) >= need;

    /// <summary>The other member of a currency pair (event and paid), 0 for none.</summary>
    public static int PairOf(int itemId) => itemId switch
    {
        DesignItem._eventCashId => DesignItem._cashId,
        DesignItem._cashId => DesignItem._eventCashId,
        DesignItem._eventRubyId => DesignItem._rubyId,
        DesignItem._rubyId => DesignItem._eventRubyId,
        _ => 0,
    };

    /// <summary>Whether an entry exists for the item in the inventory of its design type.</summary>
    public bool CheckItem(int itemId)
    {
        var row = TableSet.Default.Get<DesignItem>()?.FindData(itemId);
        return row?._type switch
        {
            DesignItem.Data.Type.Normal => _item.Get(itemId) != null,
            DesignItem.Data.Type.Currency => _itemMoney.Get(itemId) != null,
            _ => false,
        };
    }

    // ---- ticket currencies --------------------------------------------------------------------

    /// <summary>A currency that regenerates over time.</summary>
    public static bool IsApType(int itemId) => IsApType(TableSet.Default.Get<DesignItem>()?.FindData(itemId));

    public static bool IsApType(DesignItem.Data? row) =>
        row != null && row._type == DesignItem.Data.Type.Currency && row._currencyType == DesignItem.Data.CurrencyType.Ticket
        && row._apChargeType != ApChargeType.None;

    /// <summary>The regeneration maximum, raised by the "ap_max_add" rows of this item; 0 for other items.</summary>
    public static long ApMax(int itemId) =>
        ApMax(TableSet.Default.Get<DesignItem>()?.FindData(itemId), Global.Instance.ContentsFunctionRows);

    public static long ApMax(DesignItem.Data? row, IReadOnlyList<ContentsFunctionData> bonusRows)
    {
        if (!IsApType(row)) return 0;
        // The kinds of bonus come from the item's own set: the server's tables are not the default set.
        var value = ContentsFunction.GetValue(null, bonusRows, DesignContentsFunction.Data.FunctionType.ap_max_add, row!._apChargeMax,
            row._id, null, null, row.Set);
        return (long)decimal.Truncate(value);
    }

    public static void GetAp(int itemId, out long ap, out DateTime apTime, out TimeSpan remaining, out long apMax, out long apPeriod)
    {
        var s = Global.Instance._inventory.GetAp(TableSet.Default.Get<DesignItem>()?.FindData(itemId), Util.GetCurrentTime(),
            Global.Instance.ContentsFunctionRows);
        (ap, apTime, remaining, apMax, apPeriod) = (s.Ap, s.ApTime, s.Remaining, s.ApMax, s.ApPeriod);
    }

    public static long GetApCur(int itemId)
    {
        GetAp(itemId, out var ap, out _, out _, out _, out _);
        return ap;
    }

    public static TimeSpan GetApRemainTime(int itemId)
    {
        GetAp(itemId, out _, out _, out var remaining, out _, out _);
        return remaining;
    }

    /// <summary>
    /// The ticket as it stands at <paramref name="now"/>, counted from the stored amount and charge
    /// time and never written back: one per full period since the charge time, up to the maximum.
    /// A ticket never received counts as full.
    /// </summary>
    public ApState GetAp(DesignItem.Data? row, DateTime now, IReadOnlyList<ContentsFunctionData> bonusRows)
    {
        if (!IsApType(row)) return default;
        var apMax = ApMax(row, bonusRows);
        if (_itemMoney.Get(row!._id) is not ItemMoney entry) return new ApState(apMax, default, TimeSpan.Zero, apMax, 0);
        var state = new ApState(entry._count, entry._time, TimeSpan.Zero, apMax, row._apChargePeriod);
        var rule = (int)row._apChargeType;
        return rule >= 0 && rule < _updateItemTimeDelegate.Length ? _updateItemTimeDelegate[rule](state, now) : state;
    }

    /// <summary>
    /// Adds the periods passed between the charge time and <paramref name="countTo"/>; the remaining
    /// time runs to the next period from now and stays within one period even when the charge time
    /// lies ahead (a clock moved back).
    /// </summary>
    private static ApState Regenerate(ApState s, DateTime now, long period, DateTime countTo)
    {
        var elapsed = (long)(countTo - s.ApTime).TotalSeconds;
        var steps = period <= 0 ? 0 : Math.Max(0, elapsed / period);
        var ap = s.Ap < s.ApMax ? Math.Min(s.ApMax, s.Ap + steps) : s.Ap;
        var apTime = s.ApTime.AddSeconds(steps * period);
        var since = (long)(now - apTime).TotalSeconds;
        var remaining = period <= 0 ? 0 : Math.Clamp(period - since, 0, period);
        return s with { Ap = ap, ApTime = apTime, Remaining = TimeSpan.FromSeconds(remaining) };
    }
}
