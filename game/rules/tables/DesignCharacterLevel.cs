using System.Xml;

namespace Game.Rules.Tables;

/// <summary>The growth step and cost of each hero level, per level type and grade.</summary>
public sealed class DesignCharacterLevel : DesignTable<int, DesignCharacterLevel.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _type;
        public int _level;
        public int _grade;
        public int _plusStat;
        public List<int> _needItemType = new();
        public List<long> _needItemValue = new();
        public Dictionary<int, long> _needItem = new();
    }

    private readonly TwoKeyIndex<(int type, int grade), int, Data> _levelData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _type = Int(row, "type"),
        _level = Int(row, "level"),
        _grade = Int(row, "grade"),
        _plusStat = Int(row, "plusStat"),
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
        _dicData.Clear();
        _levelData.Clear();
        GrowthIndex.Walk(TableName, _data, r => r._id, _dicData, row =>
        {
            row._needItem = TableRules.NeedItem(row._needItemType, row._needItemValue);
            _levelData.TryAdd((row._type, row._grade), row._level, row);
        });
    }

    /// <summary>The row of a level type, grade and level, or null.</summary>
    public Data? GetData(int type, int grade, int level) =>
        _levelData.Get((type, grade), level);
}

/// <summary>The grade-up table: each grade's level cap, growth step and cost, per upgrade type.</summary>
public sealed class DesignCharacterUpgrade : DesignTable<int, DesignCharacterUpgrade.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _type;
        public int _grade;
        public int _maxLevel;
        public int _plusStat;
        public List<int> _needItemType = new();
        public List<long> _needItemValue = new();
        public Dictionary<int, long> _needItem = new();

        /// <summary>The level cap of the grade below in the same type; 0 at the lowest grade.</summary>
        public int GetNeedLevel() => Set.Get<DesignCharacterUpgrade>()?.GetData(_type, _grade - 1)?._maxLevel ?? 0;
    }

    private readonly TwoKeyIndex<int, int, Data> _upgradeData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _type = Int(row, "type"),
        _grade = Int(row, "grade"),
        _maxLevel = Int(row, "maxLevel"),
        _plusStat = Int(row, "plusStat"),
        _needItemType = GetSplitList<int>(row, "needItemType"),
        _needItemValue = GetSplitList<long>(row, "needItemValue"),
    };

    public override void ClearData()
    {
        base.ClearData();
        _upgradeData.Clear();
    }

    public override void CalcData()
    {
        _dicData.Clear();
        _upgradeData.Clear();
        GrowthIndex.Walk(TableName, _data, r => r._id, _dicData, row =>
        {
            row._needItem = TableRules.NeedItem(row._needItemType, row._needItemValue);
            _upgradeData.TryAdd(row._type, row._grade, row);
        });
    }

    public Data? GetData(int type, int grade) =>
        _upgradeData.Get(type, grade);

    /// <summary>The number of grades of a type; 1 when the type has none.</summary>
    public int GetMax(int type) => _upgradeData.GetGroup(type)?.Count ?? 1;

    /// <summary>The level cap of the highest grade the type has, trying grades from the grade count down; 1 when none.</summary>
    public int FindMaxLevel(int type)
    {
        if (_upgradeData.GetGroup(type) is not { } g) return 1;
        var grades = Set.Get<DesignCharacterGrade>()?.GradeCount ?? 0;
        for (var grade = grades; grade >= 1; grade--)
            if (g.TryGetValue(grade, out var d)) return d._maxLevel;
        return 1;
    }

    /// <summary>The first grade of the type (in file order) whose cap reaches the level; 1 when none.</summary>
    public int FindGrade(int type, int level)
    {
        if (_upgradeData.GetGroup(type) is not { } g) return 1;
        foreach (var d in g.Values)
            if (d._maxLevel >= level) return d._grade;
        return 1;
    }
}

/// <summary>The items to equip and the bonus rows of each enchant level, per enchant type.</summary>
public sealed class DesignCharacterEnchant : DesignTable<int, DesignCharacterEnchant.Data>
{
    /// <summary>A hero has six enchant item slots.</summary>
    public const int _equipSlot = 6;

    public sealed class Data : TableRow
    {
        public int _id;
        public int _type;
        public int _enchantLevel;
        public List<int> _needItemType = new();
        public readonly List<ContentsFunctionData> _needItemContentsFunction = new();
        public readonly List<ContentsFunctionData> _contentsFunction = new();
    }

    private readonly TwoKeyIndex<int, int, Data> _enchantData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _type = Int(row, "type"),
            _enchantLevel = Int(row, "enchantLevel"),
            _needItemType = GetSplitList<int>(row, "needItemType"),
        };
        if (d._needItemType.Count > _equipSlot)
            throw new TableDataException("needItemType", $"lists {d._needItemType.Count} items; a hero has {_equipSlot} slots");
        GetSplitList(row, "needItemContentsFunctionType", "needItemContentsFunctionCondition", "needItemContentsFunctionValue", d._needItemContentsFunction);
        GetSplitList(row, "contentsFunctionType", "contentsFunctionCondition", "contentsFunctionValue", d._contentsFunction);
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _enchantData.Clear();
    }

    public override void CalcData()
    {
        _dicData.Clear();
        _enchantData.Clear();
        GrowthIndex.Walk(TableName, _data, r => r._id, _dicData, row => _enchantData.TryAdd(row._type, row._enchantLevel, row));
    }

    public Data? GetData(int type, int enchantLevel) =>
        _enchantData.Get(type, enchantLevel);

    /// <summary>The number of enchant levels of a type; 0 when the type has none.</summary>
    public int GetMax(int type) => _enchantData.GetGroup(type)?.Count ?? 0;
}

/// <summary>The indexing walk the growth tables share: the first row of an id wins silently.</summary>
internal static class GrowthIndex
{
    /// <summary>
    /// Indexes each row whose id is new, running <paramref name="derive"/> on it first; a repeated
    /// id is skipped entirely. A fault in a row's derived values names the row.
    /// </summary>
    public static void Walk<TData>(string table, List<TData> rows, Func<TData, int> id, Dictionary<int, TData> index, Action<TData> derive)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (index.ContainsKey(id(row))) continue;
            try
            {
                derive(row);
            }
            catch (TableDataException e) when (e.Table == null)
            {
                throw e.At(table, i + 1, null);
            }
            index.Add(id(row), row);
        }
    }
}
