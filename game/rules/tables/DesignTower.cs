/*
 * Turns the rows of the tower table into records and finds them again by id and by level. The base
 * class calls ReadRow for a row element and stores the record; CalcData then runs over the stored
 * rows to build the cost dictionary and the level index. GetNextLevel goes through the id index
 * and GetLevelData through the level index, so the two agree only while a row's id equals its
 * level.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>The tower's levels: its look, battle numbers, hero slots and the cost of the next level.</summary>
public sealed class DesignTower : DesignTable<int, DesignTower.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _level;
        public readonly TextureData _base = new();
        public readonly TextureData _floor1 = new();
        public readonly TextureData _floor2 = new();
        public readonly TextureData _floor3 = new();
        public readonly TextureData _roof = new();
        public int _needTeamLevel;
        public float _effectScale;
        public int _slot;
        public long _hp;
        public long _defence;
        public int _size;
        public int _targetOrder;
        public int _damagePositionX;
        public int _damagePositionY;
        public List<int> _needItemType = new();
        public List<long> _needItemValue = new();
        /// <summary>
        /// Built by CalcData from the type and value lists; empty until then, and it stays empty on
        /// a row whose id repeats an earlier one.
        /// </summary>
        public Dictionary<int, long> _needItem = new();

        /// <summary>The row of the next level, or null at the top.</summary>
        public Data? GetNextLevel() => Set.Get<DesignTower>()?.GetData(_level + 1);

        /// <summary>The name of the view's child that shows a tower of this many slots.</summary>
        public string ViewName => _slot < 4 ? "1" : _slot <= 6 ? "2" : "3";
    }

    /// <summary>
    /// Rows by _level. When two indexed rows share a level, TryAdd keeps the earlier one and raises
    /// no error.
    /// </summary>
    private readonly Dictionary<int, Data> _levelData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data { _id = Int(row, "id"), _level = Int(row, "level") };
        LoadData(d._base, row, "folder", "base");
        LoadData(d._floor1, row, "folder", "floor_01");
        LoadData(d._floor2, row, "folder", "floor_02");
        LoadData(d._floor3, row, "folder", "floor_03");
        LoadData(d._roof, row, "folder", "roof");
        d._needTeamLevel = Int(row, "needTeamLevel");
        d._effectScale = Float(row, "effectScale");
        d._slot = Int(row, "slot");
        d._hp = Long(row, "hp");
        d._defence = Long(row, "defence");
        d._size = Int(row, "size");
        d._targetOrder = Int(row, "targetOrder");
        d._damagePositionX = Int(row, "damagePositionX");
        d._damagePositionY = Int(row, "damagePositionY");
        d._needItemType = GetSplitList<int>(row, "needItemType");
        d._needItemValue = GetSplitList<long>(row, "needItemValue");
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
        // Has to come first: it fills the id index that IsIndexed reads in the loop, and on a
        // fresh load that lookup would throw for a missing key.
        base.CalcData();
        _levelData.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            // A later repeat of an id remains in _data but gets neither a cost nor a place in the
            // level index.
            if (!IsIndexed(row)) continue;
            row._needItem = TableRules.NeedItem(TableName, i, row._needItemType, row._needItemValue);
            _levelData.TryAdd(row._level, row);
        }
    }

    /// <summary>The row of a tower level (ids equal levels).</summary>
    public Data? GetLevelData(int level) => _levelData.TryGetValue(level, out var d) ? d : null;
}
