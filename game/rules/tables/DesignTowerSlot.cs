/*
 * Holds the tower's slots, the slot levels, the stones set into slots, the stone kinds and the
 * levels of those kinds. Each is a table of its own, and their rows look up related rows through
 * Set when asked, with null for a missing table or row. Loading first collects the records;
 * CalcData then lets the base class index the ids and, where a table is also searched by other
 * columns, builds those indexes from the indexed rows alone. ClearData empties these extra indexes
 * together with the base data.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>The tower's hero slots and their bonus rows before the slot level scales them.</summary>
public sealed class DesignTowerSlot : DesignTable<int, DesignTowerSlot.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        /// <summary>
        /// Chooses the group of rows in DesignTowerSlotLevel; slots with the same value grow by the
        /// same costs and factors.
        /// </summary>
        public int _levelUpType;
        public readonly List<ContentsFunctionData> _contentsFunctionData = new();

        /// <summary>
        /// Null when the slot's type has no row for the level. GetContentsFunction then scales by
        /// 1.
        /// </summary>
        public DesignTowerSlotLevel.Data? GetTowerSlotLevel(int level) =>
            Set.Get<DesignTowerSlotLevel>()?.GetData(_levelUpType, level);

        /// <summary>The slot's bonus rows at a slot level, as new rows; without a level row they keep their values.</summary>
        public List<ContentsFunctionData> GetContentsFunction(int level) =>
            TableRules.Scaled(_contentsFunctionData, GetTowerSlotLevel(level)?._multiplyValue ?? 1f);
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data { _id = Int(row, "id"), _levelUpType = Int(row, "levelupType") };
        GetSplitList(row, "contentsFunctionType", "contentsFunctionCondition", "contentsFunctionValue", d._contentsFunctionData);
        return d;
    }
}

/// <summary>Per slot level-up type and level: the cost of the next level and the factor of the slot's bonuses.</summary>
public sealed class DesignTowerSlotLevel : DesignTable<int, DesignTowerSlotLevel.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _levelUpType;
        public int _level;
        public List<int> _needItemType = new();
        public List<long> _needItemValue = new();
        public float _multiplyValue;
        /// <summary>
        /// Worked out in CalcData from the type and value lists, so it is empty before that step
        /// and on repeats of an id.
        /// </summary>
        public Dictionary<int, long> _needItem = new();

        /// <summary>
        /// Keeps the level-up type and asks for the next level number; null means that no such row
        /// exists, as at the top level.
        /// </summary>
        public Data? GetNext() => Set.Get<DesignTowerSlotLevel>()?.GetData(_levelUpType, _level + 1);
    }

    private readonly TwoKeyIndex<int, int, Data> _levelData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _levelUpType = Int(row, "levelupType"),
            _level = Int(row, "level"),
            _needItemType = GetSplitList<int>(row, "needItemType"),
            _needItemValue = GetSplitList<long>(row, "needItemValue"),
            _multiplyValue = Float(row, "multiplyValue"),
        };
        TableRules.SameLengthCost(d._needItemType, d._needItemValue);
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _levelData.Clear();
    }

    public override void CalcData()
    {
        // The loop below depends on the id index that this call builds.
        base.CalcData();
        _levelData.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            // Only the first row of an id goes further; a repeat would otherwise compete for the
            // same type and level.
            if (!IsIndexed(row)) continue;
            row._needItem = TableRules.NeedItem(TableName, i, row._needItemType, row._needItemValue);
            _levelData.AddUnique(row._levelUpType, row._level, row, TableName, i, "levelupType, level");
        }
    }

    public Data? GetData(int levelUpType, int level) =>
        _levelData.Get(levelUpType, level);

    /// <summary>
    /// The levels of one type, keyed by level number; may be null.
    /// </summary>
    public Dictionary<int, Data>? GetTypeList(int levelUpType) => _levelData.GetGroup(levelUpType);
}

/// <summary>The stones that can be set into each tower slot, grade by grade, with their bonus rows.</summary>
public sealed class DesignTowerStone : DesignTable<int, DesignTowerStone.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _slotId;
        public int _slotGrade;
        public int _itemId;
        public int _needUpgradeCount;
        public readonly List<ContentsFunctionData> _contentsFunctionData = new();

        /// <summary>The stone one grade higher in the same slot, or null.</summary>
        public Data? GetNext() => Set.Get<DesignTowerStone>()?.FindSlotGrade(_slotId, _slotGrade + 1);

        public string GetDesc() => Set.GetContentsFunctionDesc(_contentsFunctionData);
    }

    /// <summary>
    /// Slot first, then item. It serves GetData and FindSlotList.
    /// </summary>
    public readonly TwoKeyIndex<int, int, Data> _dicSlotData = new();
    /// <summary>
    /// Item id alone as the key, which makes an item id unique over the whole table and not just
    /// within its slot.
    /// </summary>
    private readonly Dictionary<int, Data> _dicItemIdData = new();
    /// <summary>
    /// Keyed by slot and grade, whatever the name suggests. GetNext reaches the following grade
    /// through it.
    /// </summary>
    private readonly TwoKeyIndex<int, int, Data> _dicItemIdGradeData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _slotId = Int(row, "slotId"),
            _slotGrade = Int(row, "slotGrade"),
            _itemId = Int(row, "itemId"),
            _needUpgradeCount = Int(row, "needUpgradeCount"),
        };
        GetSplitList(row, "contentsFunctionType", "contentsFunctionCondition", "contentsFunctionValue", d._contentsFunctionData);
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _dicSlotData.Clear();
        _dicItemIdData.Clear();
        _dicItemIdGradeData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _dicSlotData.Clear();
        _dicItemIdData.Clear();
        _dicItemIdGradeData.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            if (!IsIndexed(row)) continue;
            _dicSlotData.AddUnique(row._slotId, row._itemId, row, TableName, i, "slotId, itemId");
            // The strictest of the three checks: item 50 in slot 1 and again in slot 2 makes two
            // different pairs for the slot index, but the second row fails here and stops the
            // load.
            if (!_dicItemIdData.TryAdd(row._itemId, row)) throw TableRules.Repeated(TableName, i, "itemId", row._itemId.ToString());
            // A slot can hold one stone per grade; otherwise the next grade of a stone would be
            // ambiguous.
            _dicItemIdGradeData.AddUnique(row._slotId, row._slotGrade, row, TableName, i, "slotId, slotGrade");
        }
    }

    /// <summary>
    /// The second argument is an item id, not a grade. Both are ints, so the compiler will not
    /// notice a mix-up with FindSlotGrade.
    /// </summary>
    public Data? GetData(int slotId, int itemId) =>
        _dicSlotData.Get(slotId, itemId);

    public Dictionary<int, Data>? FindSlotList(int slotId) => _dicSlotData.GetGroup(slotId);

    /// <summary>
    /// Needs no slot, since an item id belongs to one indexed row at most.
    /// </summary>
    public Data? FindDataFromItemId(int itemId) => _dicItemIdData.TryGetValue(itemId, out var d) ? d : null;

    public Data? FindSlotGrade(int slotId, int slotGrade) =>
        _dicItemIdGradeData.Get(slotId, slotGrade);
}

/// <summary>The stone kinds (named by goals through "{stone}").</summary>
public sealed class DesignStone : DesignTable<int, DesignStone.Data>, INameTextTable
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _name;
        public readonly SpriteData _sprite = new();
        public readonly SpriteData _upgradeSprite = new();

        /// <summary>
        /// This row's id is the stoneId of the level table, which ties the two tables together.
        /// </summary>
        public DesignStoneLevel.Data? GetLevel(int level) => Set.Get<DesignStoneLevel>()?.GetData(_id, level);

        /// <summary>
        /// Leaves the choice to GetDataMax, which derives the top level from the number of level
        /// rows of this kind.
        /// </summary>
        public DesignStoneLevel.Data? GetMaxLevel() => Set.Get<DesignStoneLevel>()?.GetDataMax(_id);
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data { _id = Int(row, "id"), _name = Int(row, "name") };
        LoadData(d._sprite, row, "folder", "atlas", "image");
        LoadData(d._upgradeSprite, row, "upgradeButtonFolder", "upgradeButtonAtlas", "upgradeButtonImage");
        return d;
    }

    /// <summary>
    /// An unknown id gives false and a text id of 0.
    /// </summary>
    public bool TryGetNameTextId(int id, out int textId) => NameTextOf(id, d => d._name, out textId);
}

/// <summary>The level steps of each stone kind.</summary>
public sealed class DesignStoneLevel : DesignTable<int, DesignStoneLevel.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _stoneId;
        public int _level;
        public int _upgradeValue;
        public int _getValue;
        public int _maxValue;
    }

    /// <summary>
    /// Stone kind first, then level. GetDataMax uses the size of a kind's group as its top level,
    /// so the levels have to run from 1 without gaps: levels 1, 2, 3 give a count of 3 and the row
    /// of level 3, while 1, 2, 4 also give 3 and find no row.
    /// </summary>
    private readonly TwoKeyIndex<int, int, Data> _dicDataLevel = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _stoneId = Int(row, "stoneID"),
        _level = Int(row, "level"),
        _upgradeValue = Int(row, "upgradeValue"),
        _getValue = Int(row, "getValue"),
        _maxValue = Int(row, "maxValue"),
    };

    public override void ClearData()
    {
        base.ClearData();
        _dicDataLevel.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _dicDataLevel.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            // Keeps repeats of an id out of the group, where they would raise the count that
            // GetDataMax relies on.
            if (!IsIndexed(row)) continue;
            _dicDataLevel.AddUnique(row._stoneId, row._level, row, TableName, i, "stoneID, level");
        }
    }

    public Data? GetData(int stoneId, int level) =>
        _dicDataLevel.Get(stoneId, level);

    /// <summary>The row whose level is the kind's number of levels (levels count from 1), or null.</summary>
    public Data? GetDataMax(int stoneId) =>
        _dicDataLevel.GetGroup(stoneId) is { } l && l.TryGetValue(l.Count, out var d) ? d : null;
}
