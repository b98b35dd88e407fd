namespace Game.Rules.State;

/// <summary>
/// The base of every owned thing: a hero, an item, a currency. The fields are the server's record
/// keys.
/// </summary>
public partial class BaseObject
{
    public long _idx;
    public int _designId;
    public long _count;
    public int _enchantLevel;
    public int _grade = 1;
    public bool _isNew;
    public bool _isLock;

    public virtual string GetName() => "";

    public virtual int GetGrade() => _grade;

    /// <summary>Copies the seven base fields into <paramref name="target"/>.</summary>
    public void Copy(ref BaseObject target) => CopyBase(target);

    public BaseObject Copy()
    {
        var copy = new BaseObject();
        CopyBase(copy);
        return copy;
    }

    protected void CopyBase(BaseObject target)
    {
        target._idx = _idx;
        target._designId = _designId;
        target._count = _count;
        target._enchantLevel = _enchantLevel;
        target._grade = _grade;
        target._isNew = _isNew;
        target._isLock = _isLock;
    }
}

/// <summary>An owned item: its design row is looked up once and kept with the record, never sent.</summary>
public partial class Item : BaseObject
{
    [NonSerialized] private DesignItem.Data? _designData;
    [NonSerialized] private bool _nameWarned;

    public Item()
    {
    }

    public Item(int designId, long count)
    {
        _designId = designId;
        _count = count;
    }

    /// <summary>The item's design row, cached after the first lookup that finds it; null for an unknown id.</summary>
    public DesignItem.Data? GetDesignItem() => GetDesignItem(TableSet.Default.Get<DesignItem>());

    public DesignItem.Data? GetDesignItem(DesignItem? items)
    {
        if (_designData != null && _designData._id == _designId) return _designData;
        _designData = items?.FindData(_designId);
        return _designData;
    }

    /// <summary>The item's name in the interface language; empty, with one warning, for an item the table does not know.</summary>
    public override string GetName()
    {
        var row = GetDesignItem();
        if (row != null) return TableSet.Default.String(row._name);
        if (!_nameWarned)
        {
            _nameWarned = true;
            Log.Warning($"Item.GetName: no item row for id {_designId}");
        }
        return "";
    }

    public virtual string GetDescription() => "";

    public void Copy(ref Item target) => CopyBase(target);

    public new Item Copy()
    {
        var copy = new Item();
        CopyBase(copy);
        return copy;
    }
}

/// <summary>An owned currency; filled in with the player model.</summary>
public partial class ItemMoney : Item
{
    /// <summary>Charge time of a regenerating currency, epoch milliseconds on the game clock; 0 for none.</summary>
    public double _timeDouble;

    public ItemMoney()
    {
    }

    public ItemMoney(int designId, long count) : base(designId, count)
    {
    }

    /// <summary>The charge time as a game-clock date (the minimum date for none); written as epoch milliseconds.</summary>
    public DateTime _time
    {
        get => Util.gettimeof64bit(_timeDouble);
        set => _timeDouble = Util.gettimeof64bit(value);
    }

    public void Copy(ref ItemMoney target)
    {
        CopyBase(target);
        target._timeDouble = _timeDouble;
    }

    public new ItemMoney Copy()
    {
        var copy = new ItemMoney();
        Copy(ref copy);
        return copy;
    }
}

/// <summary>One reward line: an item and its count, as battles, mail, events, gacha and shop hand them out.</summary>
public partial class ItemReward
{
    public enum eRewardListType
    {
        invisible = 0,
        each = 1,
        sum = 2,
    }

    public int _itemId;
    public long _count;

    public ItemReward()
    {
    }

    public ItemReward(int itemId, long count)
    {
        _itemId = itemId;
        _count = count;
    }

    /// <summary>The item design row of the line (looked up each time).</summary>
    public DesignItem.Data? GetDesignItem() => TableSet.Default.Get<DesignItem>()?.FindData(_itemId);

    /// <summary>A new owned object for display: a currency or an item holding the line's count; an empty item for an unknown id.</summary>
    public Item GetItem()
    {
        var item = GetDesignItem()?.MakeItem();
        if (item == null)
        {
            Log.Warning("ItemReward not exist item id " + _itemId);
            return new Item();
        }
        item._count = _count;
        return item;
    }

    /// <summary>The mode per item design type: [0] none, [1] currencies, [2] normal items.</summary>
    public static eRewardListType[] GetListType(eRewardListType Currency, eRewardListType Normal) =>
        [eRewardListType.invisible, Currency, Normal];

    /// <summary>
    /// The lines shown for a reward: "each" keeps a line as it is, "sum" adds it into one line per
    /// item id, anything else drops it; a line whose item the table does not know cannot be
    /// classified and is left out. The result is ordered by item id (stable), input lines untouched.
    /// </summary>
    public static List<ItemReward> GetList(IEnumerable<ItemReward>? list, eRewardListType[] modes) =>
        GetList(list, modes, TableSet.Default.Get<DesignItem>());

    public static List<ItemReward> GetList(IEnumerable<ItemReward>? list, eRewardListType[] modes, DesignItem? items)
    {
        var each = new List<ItemReward>();
        var sums = new List<ItemReward>();
        var sumIndex = new Dictionary<int, int>();
        foreach (var line in list ?? [])
        {
            if (line == null) continue;
            var row = items?.FindData(line._itemId);
            if (row == null)
            {
                Log.Warning("ItemReward.GetList: no item row for id " + line._itemId);
                continue;
            }
            var type = (int)row._type;
            var mode = type >= 0 && type < modes.Length ? modes[type] : eRewardListType.invisible;
            if (mode == eRewardListType.each) each.Add(line);
            else if (mode == eRewardListType.sum)
            {
                if (sumIndex.TryGetValue(line._itemId, out var at)) sums[at] = new ItemReward(line._itemId, sums[at]._count + line._count);
                else
                {
                    sumIndex[line._itemId] = sums.Count;
                    sums.Add(new ItemReward(line._itemId, line._count));
                }
            }
        }
        each.AddRange(sums);
        return each.OrderBy(r => r._itemId).ToList();
    }
}
