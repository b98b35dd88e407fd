using System.Xml;
using Engine.Core;
using Engine.UI;

/// <summary>The tower's levels: its look, battle numbers, hero slots and the cost of the next level.</summary>
public sealed class DesignTower : DesignTable<int, DesignTower.Data>
{
    public sealed class Data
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
        public Dictionary<int, long> _needItem = new();

        /// <summary>The row of the next level, or null at the top.</summary>
        public Data? GetNextLevel() => TableManager.Get<DesignTower>()?.GetData(_level + 1);

        /// <summary>The name of the view's child that shows a tower of this many slots.</summary>
        public string ViewName => _slot < 4 ? "1" : _slot <= 6 ? "2" : "3";

        /// <summary>The child of a tower view that shows this level, or null.</summary>
        public SceneObject? GetTowerImg(SceneObject view) => view.Find(ViewName);

        /// <summary>
        /// Shows this level on a tower view: only the matching child stays visible and its pictures
        /// take this level's textures. A view without that child is left with every child hidden.
        /// </summary>
        public void SetTowerImg(SceneObject view)
        {
            Util.ActiveChild(view, false);
            var shown = GetTowerImg(view);
            if (shown == null)
            {
                Log.Warning($"DesignTower.SetTowerImg: the view {view.Name} has no child {ViewName}");
                return;
            }
            shown.SetActive(true);
            foreach (var tex in shown.GetAllInChildren<UITexture>(includeInactive: true))
            {
                var data = tex.Owner.Name switch
                {
                    "Base" => _base,
                    "Floor_01" => _floor1,
                    "Floor_02" => _floor2,
                    "Floor_03" => _floor3,
                    "Roof" => _roof,
                    _ => null,
                };
                if (data != null) ResManager.SetTexture2D(tex, data);
            }
        }
    }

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
        base.CalcData();
        _levelData.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            if (!IsIndexed(row)) continue;
            row._needItem = TableRules.NeedItem(TableName, i, row._needItemType, row._needItemValue);
            _levelData.TryAdd(row._level, row);
        }
    }

    /// <summary>The row of a tower level (ids equal levels).</summary>
    public Data? GetLevelData(int level) => _levelData.TryGetValue(level, out var d) ? d : null;
}
