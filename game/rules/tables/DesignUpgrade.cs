/*
 * Loads the XML tables for upgrades, the altar, relics and hero collections, and answers lookups
 * on them. ReadRow turns one XML element into a row; CalcData then goes over the loaded rows to
 * build the cost maps and the indexes by type and level, slot and step, or group. Lookups through
 * those indexes depend on CalcData having run, and ClearData empties them together with the base
 * data. Level values sit in tables of their own, so an upgrade or altar function fetches its level
 * row through Set.Get at call time and falls back to 0 or null when it finds none.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>The research upgrades, each with one bonus row whose value grows with the level.</summary>
public sealed class DesignUpgrade : DesignTable<int, DesignUpgrade.Data>, INameTextTable
{
    public sealed class Data : TableRow
    {
        public enum Type
        {
            Production = 1,
            Summons = 2,
            Character = 3,
            Max = 4,
        }

        public int _id;
        public int _name;
        public readonly SpriteData _sprite = new();
        public readonly SpriteData _miniSprite = new();
        public Type _type;
        public int _order;
        public int _needTeamLevel;
        public int _contentsFunctionType;
        public int _contentsFunctionCondition;
        public float _contentsFunctionValue;
        /// <summary>
        /// Multiplied by the level row's _multiplyValue in GetFunctionValue, not by the level
        /// number itself.
        /// </summary>
        public float _contentsFunctionPlusValue;
        /// <summary>
        /// Matches _levelupType in DesignUpgradeLevel, not that table's _id, so upgrades with the
        /// same number share one set of level rows.
        /// </summary>
        public int _levelupType;

        /// <summary>The highest level of the upgrade's level rows; 0 without any.</summary>
        public int MaxLevel()
        {
            var levels = Set.Get<DesignUpgradeLevel>()?.GetTypeList(_levelupType);
            // Takes the highest level, not the count: levels 1, 2 and 5 give 5. Max throws on an
            // empty sequence, so the empty case has to be caught first.
            return levels == null || levels.Count == 0 ? 0 : levels.Keys.Max();
        }

        /// <summary>The bonus value at a level: base + growth x the level's factor, exactly; 0 for level 0 or less.</summary>
        public float GetFunctionValue(int level)
        {
            // Level 0 must leave here. Further down, a level without a row gets the factor 0 and
            // so yields the bare base value, not 0.
            if (level <= 0) return 0;
            var factor = Set.Get<DesignUpgradeLevel>()?.GetData(_levelupType, level)?._multiplyValue ?? 0f;
            // With base 10, growth 2 and a level factor of 3 the result is 10 + 2 x 3 = 16.
            return TableRules.MulAdd(_contentsFunctionValue, _contentsFunctionPlusValue, factor);
        }
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _name = Int(row, "name"),
            _type = Enum<Data.Type>(row, "type"),
            _order = Int(row, "order"),
            _needTeamLevel = Int(row, "needTeamLevel"),
            _contentsFunctionType = Int(row, "contentsFunctionType"),
            _contentsFunctionCondition = Int(row, "contentsFunctionCondition"),
            _contentsFunctionValue = Float(row, "contentsFunctionValue"),
            _contentsFunctionPlusValue = Float(row, "contentsFunctionPlusValue"),
            _levelupType = Int(row, "levelupType"),
        };
        LoadData(d._sprite, row, "folder", "atlas", "image");
        LoadData(d._miniSprite, row, "miniFolder", "miniAtlas", "miniImage");
        return d;
    }

    /// <summary>
    /// The id breaks ties because List.Sort does not keep equal items in their old order. Order and
    /// id pairs (1, 7), (1, 3), (0, 9) come out as ids 9, 3, 7.
    /// </summary>
    public static int Sort(Data a, Data b)
    {
        var c = a._order.CompareTo(b._order);
        return c != 0 ? c : a._id.CompareTo(b._id);
    }

    /// <summary>Every row, by order and then id.</summary>
    public List<Data> GetSort()
    {
        // Sorts a copy, since CalcData and other code walk _data by position. The rows themselves
        // are shared with the table, not copied.
        var list = new List<Data>(_data);
        list.Sort(Sort);
        return list;
    }

    public bool TryGetNameTextId(int id, out int textId) => NameTextOf(id, d => d._name, out textId);
}

/// <summary>Per upgrade level-up type and level: the growth factor and the cost of reaching the level.</summary>
public sealed class DesignUpgradeLevel : DesignTable<int, DesignUpgradeLevel.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _levelupType;
        public int _level;
        public float _multiplyValue;
        /// <summary>
        /// Runs parallel to _needItemValue: the item at a position costs the amount at the same
        /// position.
        /// </summary>
        public List<int> _needItemType = new();
        public List<long> _needItemValue = new();
        /// <summary>
        /// Built from the two lists above in CalcData. It is empty before that, and stays empty for
        /// a row that IsIndexed turns down.
        /// </summary>
        public Dictionary<int, long> _needItem = new();
    }

    /// <summary>
    /// Keyed by level-up type, then level, so one index serves both the single-row lookup and the
    /// whole level map of a type.
    /// </summary>
    private readonly TwoKeyIndex<int, int, Data> _levelData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _levelupType = Int(row, "levelupType"),
        _level = Int(row, "level"),
        _multiplyValue = Float(row, "multiplyValue"),
        _needItemType = GetSplitList<int>(row, "needItemType"),
        _needItemValue = GetSplitList<long>(row, "needItemValue"),
    };

    public override void ClearData()
    {
        base.ClearData();
        _levelData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        // Needed when CalcData runs again without ClearData: TryAdd keeps what is already there,
        // so old rows would win over the current ones.
        _levelData.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            if (!IsIndexed(row)) continue;
            // Done before indexing, so a second row for the same type and level still gets its
            // cost map, although GetData goes on returning the first.
            row._needItem = TableRules.NeedItem(TableName, i, row._needItemType, row._needItemValue);
            _levelData.TryAdd(row._levelupType, row._level, row); // the first row of a level counts
        }
    }

    public Data? GetData(int levelupType, int level) =>
        _levelData.Get(levelupType, level);

    /// <summary>
    /// Maps level to row for one type. MaxLevel takes the highest key of this map, while
    /// FindMaxLevel uses its count as the level to look up. Levels 1 to 3 lead both to 3; with
    /// levels 0 to 2 the count is 3, no such row exists, and FindMaxLevel gives null.
    /// </summary>
    public Dictionary<int, Data>? GetTypeList(int levelupType) => _levelData.GetGroup(levelupType);

    /// <summary>The row whose level is the type's number of levels, or null.</summary>
    public Data? FindMaxLevel(int levelupType) =>
        _levelData.GetGroup(levelupType) is { } l && l.TryGetValue(l.Count, out var d) ? d : null;
}

/// <summary>The altar's functions: what their bonus row changes; the levels give its value.</summary>
public sealed class DesignAltarFunction : DesignTable<int, DesignAltarFunction.Data>, INameTextTable
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _name;
        public readonly SpriteData _sprite = new();
        public int _contentsFunctionType;
        public int _contentsFunctionCondition;

        /// <summary>
        /// The function's _id is what the level table stores as _altarFunctionType. The result is
        /// null when the table or the level row is missing.
        /// </summary>
        public DesignAltarFunctionLevel.Data? GetAltarFunctionLevel(int level) =>
            Set.Get<DesignAltarFunctionLevel>()?.GetData(_id, level);

        /// <summary>The function's one bonus row at a level; without a level row its value is 0.</summary>
        public List<ContentsFunctionData> GetContentsFunction(int level) =>
        [
            new ContentsFunctionData
            {
                // The list and its entry are built anew on each call, so a caller may change them
                // without touching the table. Type and condition come from this row, and only the
                // value depends on the level.
                _designId = _contentsFunctionType,
                _condition = _contentsFunctionCondition,
                _value = GetAltarFunctionLevel(level)?._contentsFunctionValue ?? 0f,
                _valuePlus = 0,
            },
        ];
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _name = Int(row, "name"),
            _contentsFunctionType = Int(row, "contentsFunctionType"),
            _contentsFunctionCondition = Int(row, "contentsFunctionCondition"),
        };
        LoadData(d._sprite, row, "folder", "atlas", "image");
        return d;
    }

    public bool TryGetNameTextId(int id, out int textId) => NameTextOf(id, d => d._name, out textId);
}

/// <summary>The bonus value of each altar function level.</summary>
public sealed class DesignAltarFunctionLevel : DesignTable<int, DesignAltarFunctionLevel.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        /// <summary>
        /// Holds the _id of a DesignAltarFunction row; GetAltarFunctionLevel searches by it.
        /// </summary>
        public int _altarFunctionType;
        public int _functionLevel;
        public int _seed;
        public float _contentsFunctionValue;

        /// <summary>
        /// Looks for exactly the next level number, so it gives null at the last level and also
        /// before a gap: with levels 1, 2 and 4, level 2 has no next.
        /// </summary>
        public Data? GetNext() => Set.Get<DesignAltarFunctionLevel>()?.GetData(_altarFunctionType, _functionLevel + 1);
    }

    private readonly TwoKeyIndex<int, int, Data> _levelData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _altarFunctionType = Int(row, "altarFunctionType"),
        _functionLevel = Int(row, "functionLevel"),
        _seed = Int(row, "seed"),
        _contentsFunctionValue = Float(row, "contentsFunctionValue"),
    };

    public override void ClearData()
    {
        base.ClearData();
        _levelData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        // Empties the index first so that a repeated run does not meet its own earlier rows as
        // duplicates.
        _levelData.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            if (!IsIndexed(row)) continue;
            // Type and level together must be unique here. The table name, row position and column
            // names go along to identify the row concerned.
            _levelData.AddUnique(row._altarFunctionType, row._functionLevel, row, TableName, i, "altarFunctionType, functionLevel");
        }
    }

    public Data? GetData(int altarFunctionType, int functionLevel) =>
        _levelData.Get(altarFunctionType, functionLevel);
}

/// <summary>The cost of each step of the altar's sacrifice slots.</summary>
public sealed class DesignAltarSacrifice : DesignTable<int, DesignAltarSacrifice.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _slot;
        /// <summary>
        /// GetStepCount relies on steps that start at 0 and have no gaps: six rows with steps 0 to
        /// 5 give the last step 5.
        /// </summary>
        public int _step;
        public List<int> _needItemType = new();
        public List<long> _needItemValue = new();
        public Dictionary<int, long> _needItem = new();

        /// <summary>
        /// Stays within the same slot; null after its last step, which is how a caller can tell
        /// that no further cost exists.
        /// </summary>
        public Data? GetNext() => Set.Get<DesignAltarSacrifice>()?.GetData(_slot, _step + 1);
    }

    /// <summary>
    /// Keyed by slot, then step. It is filled only in CalcData and is readable from outside, so
    /// other code can hold on to this same index across a reload.
    /// </summary>
    public readonly TwoKeyIndex<int, int, Data> _stepData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _slot = Int(row, "slot"),
            _step = Int(row, "step"),
            _needItemType = GetSplitList<int>(row, "needItemType"),
            _needItemValue = GetSplitList<long>(row, "needItemValue"),
        };
        // Handles the two cost lists while the row is still being read, before CalcData pairs them
        // up by position in NeedItem.
        TableRules.SameLengthCost(d._needItemType, d._needItemValue);
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _stepData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _stepData.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            if (!IsIndexed(row)) continue;
            // Replaces the row's map instead of adding to it, so running CalcData twice does not
            // double a cost.
            row._needItem = TableRules.NeedItem(TableName, i, row._needItemType, row._needItemValue);
            _stepData.AddUnique(row._slot, row._step, row, TableName, i, "slot, step");
        }
    }

    public Data? GetData(int slot, int step) =>
        _stepData.Get(slot, step);

    /// <summary>The slot's last step (its number of steps minus 1); 0 for a slot without rows.</summary>
    public int GetStepCount(int slot) => _stepData.GetGroup(slot) is { Count: > 0 } s ? s.Count - 1 : 0;
}

/// <summary>The relics: their making cost and bonus rows.</summary>
public sealed class DesignRelic : DesignTable<int, DesignRelic.Data>, INameTextTable
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _name;
        public readonly SpriteData _sprite = new();
        public List<int> _needItemType = new();
        public List<long> _needItemValue = new();
        /// <summary>
        /// The list object is fixed for the life of the row; ReadRow fills it in place.
        /// </summary>
        public readonly List<ContentsFunctionData> _contentsFunctionData = new();
        public Dictionary<int, long> _needItem = new();
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _name = Int(row, "name"),
            _needItemType = GetSplitList<int>(row, "needItemType"),
            _needItemValue = GetSplitList<long>(row, "needItemValue"),
        };
        LoadData(d._sprite, row, "folder", "atlas", "image");
        // Three parallel columns, for type, condition and value, are merged into one list of bonus
        // entries.
        GetSplitList(row, "contentsFunctionType", "contentsFunctionCondition", "contentsFunctionValue", d._contentsFunctionData);
        return d;
    }

    /// <summary>
    /// Relics keep no index beyond the base one. The derived data is the cost map on the row
    /// itself, so this table needs no ClearData of its own.
    /// </summary>
    public override void CalcData()
    {
        base.CalcData();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            if (!IsIndexed(row)) continue;
            row._needItem = TableRules.NeedItem(TableName, i, row._needItemType, row._needItemValue);
        }
    }

    public bool TryGetNameTextId(int id, out int textId) => NameTextOf(id, d => d._name, out textId);
}

/// <summary>The hero-book collections: sets of heroes at a grade, with their rewards and bonus rows.</summary>
public sealed class DesignCollection : DesignTable<int, DesignCollection.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _group;
        public List<int> _characterId = new();
        /// <summary>
        /// Parallel to _characterId: the grade at a position belongs to the hero at the same
        /// position.
        /// </summary>
        public List<int> _needGrade = new();
        public List<int> _rewardItemId = new();
        public List<int> _rewardItemValue = new();
        public readonly List<ContentsFunctionData> _contentsFunctionData = new();
        public readonly SpriteData _contentsFunctionIcon = new();

        /// <summary>
        /// Pairs item ids with amounts by position, relying on the equal lengths that ReadRow
        /// enforces.
        /// </summary>
        public List<ItemReward> GetRewards() => TableRules.Rewards(_rewardItemId, _rewardItemValue);

        /// <summary>Hero id to needed grade; a hero listed twice is broken content.</summary>
        public Dictionary<int, int> GetData()
        {
            var map = new Dictionary<int, int>();
            // ReadRow has refused rows with unequal lengths, so _needGrade[i] exists for each
            // hero. Heroes 5, 7, 5 throw at the third entry, and they do so when this method is
            // called, not while the table loads.
            for (var i = 0; i < _characterId.Count; i++)
                if (!map.TryAdd(_characterId[i], _needGrade[i]))
                    throw new TableDataException("characterId", $"collection {_id} lists the hero {_characterId[i]} twice");
            return map;
        }
    }

    /// <summary>
    /// Collection rows by _group, in file order within a group.
    /// </summary>
    private readonly Dictionary<int, List<Data>> _dicGroupData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _group = Int(row, "group"),
            _characterId = GetSplitList<int>(row, "characterId"),
            _needGrade = GetSplitList<int>(row, "needGrade"),
            _rewardItemId = GetSplitList<int>(row, "rewardItemId"),
            _rewardItemValue = GetSplitList<int>(row, "rewardItemValue"),
        };
        // Checked at load because GetData reads both lists with one index; a shorter grade list
        // would otherwise fail there, far from the faulty row.
        if (d._characterId.Count != d._needGrade.Count)
            throw new TableDataException("needGrade", "load failed characterId needGrade count");
        if (d._rewardItemId.Count != d._rewardItemValue.Count)
            throw new TableDataException("rewardItemValue", "load failed rewardItem rewardItemValue count");
        GetSplitList(row, "rewardContentsFunction", "rewardContentsFunctionCondition", "rewardContentsFunctionValue", d._contentsFunctionData);
        LoadData(d._contentsFunctionIcon, row, "rewardContentsFunctionFolder", "rewardContentsFunctionAtlas", "rewardContentsFunctionImage");
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _dicGroupData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        // AddToGroup appends, so without this a second run would list the rows twice.
        _dicGroupData.Clear();
        foreach (var row in _data)
        {
            if (!IsIndexed(row)) continue;
            TableRules.AddToGroup(_dicGroupData, row._group, row);
        }
    }

    /// <summary>
    /// Returns the index's own list, not a copy, so a caller must not change it. A group without
    /// rows gives null, not an empty list.
    /// </summary>
    public List<Data>? FindGroupList(int group) => _dicGroupData.TryGetValue(group, out var l) ? l : null;
}
