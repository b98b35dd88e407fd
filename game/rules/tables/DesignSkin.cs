using System.Xml;

namespace Game.Rules.Tables;

/// <summary>Hero skins: the hero, pictures and figure, bonus rows that grow with the skin's level, the product that sells it and its dates.</summary>
public sealed class DesignSkin : DesignTable<int, DesignSkin.Data>, INameTextTable
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _name;
        public int _characterId;
        public int _levelupType;
        public readonly SpriteData _cardSprite = new();
        public readonly SpriteData _miniSprite = new();
        public readonly SkeletonAssetRef _skeletonData = new();
        public readonly List<ContentsFunctionData> _contentsFunctionData = new();
        public int _shopId;
        public string _strStartDate = "";
        public string _strEndDate = "";
        public string _strOpenDate = "";
        public DateTime _startDate = DateTime.MinValue;
        public DateTime _endDate = DateTime.MaxValue;
        public DateTime _openDate = DateTime.MaxValue;

        public void CalcData()
        {
            _startDate = UtilXml.GetAttrVal_DateTime(_strStartDate, DateTime.MinValue);
            _endDate = UtilXml.GetAttrVal_DateTime(_strEndDate, DateTime.MaxValue);
            _openDate = UtilXml.GetAttrVal_DateTime(_strOpenDate, DateTime.MaxValue);
        }

        /// <summary>On sale at the time, both ends of the sale included.</summary>
        public bool IsActive(DateTime time) => _startDate <= time && time <= _endDate;

        /// <summary>Released (listed to the player) from the open moment on.</summary>
        public bool IsOpen(DateTime time) => time >= _openDate;

        public bool IsEquipValidation(int characterId) => _characterId == characterId;
    }

    private readonly Dictionary<int, List<Data>> _dicLevelData = new();
    private int _lastId;

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _name = Int(row, "name"),
            _characterId = Int(row, "characterId"),
            _levelupType = Int(row, "levelupType"),
        };
        LoadData(d._cardSprite, row, "folder", "atlas", "image");
        LoadData(d._miniSprite, row, "miniFolder", "miniAtlas", "miniImage");
        d._skeletonData._folder = Text(row, "spineFolder");
        d._skeletonData._data = Text(row, "spineData");
        d._skeletonData._scale = 1f;
        d._skeletonData._uiScale = 1f;
        GetSplitList(row, "contentsFunctionType", "contentsFunctionCondition", "contentsFunctionValue", "contentsFunctionPlusValue", d._contentsFunctionData);
        d._shopId = Int(row, "shopId");
        d._strStartDate = Text(row, "sellStartDate");
        d._strEndDate = Text(row, "sellEndDate");
        d._strOpenDate = Text(row, "openDate");
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _dicLevelData.Clear();
        _lastId = 0;
    }

    public override void CalcData()
    {
        base.CalcData();
        _dicLevelData.Clear();
        _lastId = 0;
        foreach (var row in _data)
        {
            if (!IsIndexed(row)) continue;
            row.CalcData();
            if (row._id > _lastId) _lastId = row._id;
            TableRules.AddToGroup(_dicLevelData, row._characterId, row);
        }
    }

    /// <summary>The highest skin id; the new-skin marker compares the last one seen with it.</summary>
    public int LastId() => _lastId;

    /// <summary>The first skin (file order) of the registered skin table that a shop product sells and that is on sale now.</summary>
    public static Data? GetActiveByShopId(int shopId, TableSet? set = null)
    {
        var table = (set ?? TableSet.Default).Get<DesignSkin>();
        if (table == null) return null;
        var now = Util.GetCurrentTime();
        return table._data.FirstOrDefault(d => d._shopId == shopId && d.IsActive(now));
    }

    public List<Data>? GetLevelData(int characterId) => _dicLevelData.TryGetValue(characterId, out var list) ? list : null;

    /// <summary>The first skin of the hero whose level-up type is the given number, or null.</summary>
    public Data? GetLevelData(int characterId, int level) => GetLevelData(characterId)?.FirstOrDefault(d => d._levelupType == level);

    public bool TryGetNameTextId(int id, out int textId) => NameTextOf(id, d => d._name, out textId);
}

/// <summary>Per skin level-up type and level: the growth steps of the skin's bonus rows and the cost of the level.</summary>
public sealed class DesignSkinLevelup : DesignTable<int, DesignSkinLevelup.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _type;
        public int _level;
        public int _plusStat;
        public List<int> _needItemType = new();
        public List<int> _needItemValue = new();
    }

    private readonly Dictionary<int, List<Data>> _dicLevelData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _type = Int(row, "type"),
        _level = Int(row, "level"),
        _plusStat = Int(row, "plusStat"),
        _needItemType = GetSplitList<int>(row, "needItemType"),
        _needItemValue = GetSplitList<int>(row, "needItemValue"),
    };

    public override void ClearData()
    {
        base.ClearData();
        _dicLevelData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _dicLevelData.Clear();
        foreach (var row in _data)
        {
            if (!IsIndexed(row)) continue;
            TableRules.AddToGroup(_dicLevelData, row._type, row);
        }
    }

    /// <summary>The first row of a level-up type at a level, or null.</summary>
    public Data? GetLevelData(int levelUpType, int level) =>
        _dicLevelData.TryGetValue(levelUpType, out var list) ? list.FirstOrDefault(d => d._level == level) : null;
}
