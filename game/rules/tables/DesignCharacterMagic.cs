using System.Xml;

namespace Game.Rules.Tables;

/// <summary>The magic options a hero's slots can hold (shown as potential), with their bonus rows.</summary>
public sealed class DesignCharacterMagic : DesignTable<int, DesignCharacterMagic.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _magicGrade;
        public readonly List<ContentsFunctionData> _contentsFunctionData = new();
        public int _seed;
        public readonly SpriteData _iconSprite = new();
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data { _id = Int(row, "id"), _magicGrade = Int(row, "magicGrade") };
        GetSplitList(row, "contentsFunctionType", "contentsFunctionCondition", "contentsFunctionValue", d._contentsFunctionData);
        d._seed = Int(row, "seed");
        LoadData(d._iconSprite, row, "folder", "atlas", "image");
        return d;
    }

    /// <summary>The number of distinct option ids.</summary>
    public int GetMaxCount() => _dicData.Count;
}

/// <summary>The text colour of each magic option grade.</summary>
public sealed class DesignCharacterMagicGrade : DesignTable<int, DesignCharacterMagicGrade.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public Engine.Core.Color _textColor = Engine.Core.Color.White;
    }

    protected override string KeyColumn => "characterMagicGrade";

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "characterMagicGrade"),
        _textColor = GetColor(row, "textColor"),
    };
}

/// <summary>The cost of one draw of new magic, by the hero's price kind and the number of its locked slots.</summary>
public sealed class DesignCharacterMagicPrice : DesignTable<int, DesignCharacterMagicPrice.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _magicType;
        public int _holdCount;
        public List<int> _needItemType = new();
        public List<long> _needItemValue = new();
    }

    private readonly Dictionary<int, List<Data>> _dicMagicTypeData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _magicType = Int(row, "magicType"),
            _holdCount = Int(row, "holdCount"),
            _needItemType = GetSplitList<int>(row, "needItemType"),
            _needItemValue = GetSplitList<long>(row, "needItemValue"),
        };
        if (d._needItemType.Count != d._needItemValue.Count)
            throw new TableDataException("needItemValue",
                $"Wrong need item data count of a DesignCharacterMagicPrice.id={d._id}, needItemTypeCount={d._needItemType.Count}, needItemValueCount={d._needItemValue.Count}");
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _dicMagicTypeData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _dicMagicTypeData.Clear();
        foreach (var row in _data)
        {
            if (!IsIndexed(row)) continue;
            TableRules.AddToGroup(_dicMagicTypeData, row._magicType, row);
        }
    }

    /// <summary>The rows of a price kind in file order, or null.</summary>
    public List<Data>? GetMagicTypeData(int magicType) => _dicMagicTypeData.TryGetValue(magicType, out var list) ? list : null;

    /// <summary>The first row of a price kind for a number of locked slots, or null.</summary>
    public Data? GetMagicTypeData(int magicType, int holdCount) =>
        GetMagicTypeData(magicType)?.FirstOrDefault(d => d._holdCount == holdCount);
}
