using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// The tree of the main shop's categories. A category lists product ids; a later row of the same
/// group and sub-group without an id of its own becomes a child of the first one and carries its own
/// sale window for some of the parent's products.
/// </summary>
public class DesignShopCategory : DesignTable<int, DesignShopCategory.Data>
{
    /// <summary>Ids written in the main file stay at or below this; children get ids above it.</summary>
    public const int _childPivotNum = 100000000;

    public sealed class Data : TableRow
    {
        public enum CategoryType
        {
            Normal = 1,
        }

        public int _id;
        public int _popupGroup;
        public int _group;
        public int _order;
        public int _name;
        public int _subGroup;
        public int _subOrder;
        public int _subName;
        public string _strStartDate = "";
        public string _strEndDate = "";
        public DateTime _startDate = DateTime.MinValue;
        public DateTime _endDate = DateTime.MaxValue;
        public CategoryType _type;
        public List<string> _value = new();
        public List<int> _openWorldIdList = new();
        public readonly List<Data> _childDataList = new();
        public int _childRefCount;

        public bool IsActive() => IsActive(0);

        /// <summary>
        /// Inside its window, and, when it lists worlds, while one of them is open (only
        /// <paramref name="curWorldId"/> counts when it is above 0).
        /// </summary>
        public bool IsActive(int curWorldId, StageManager? stages = null)
        {
            stages ??= StageManager.Instance;
            if (_openWorldIdList.Count > 0)
            {
                var open = false;
                foreach (var w in _openWorldIdList)
                {
                    if (curWorldId > 0 && w != curWorldId) continue;
                    if (stages.IsActive(w)) { open = true; break; }
                }
                if (!open) return false;
            }
            var now = Util.GetCurrentTime();
            return _startDate <= now && now <= _endDate;
        }

        /// <summary>
        /// The listed ids after child filtering: an id that some child lists stays only while one of
        /// the children that list it is active; ids no child lists always stay.
        /// </summary>
        public List<string> GetShopIds()
        {
            if (_childDataList.Count == 0) return new List<string>(_value);
            var list = new List<string>(_value.Count);
            foreach (var id in _value)
            {
                var listed = false;
                var active = false;
                foreach (var child in _childDataList)
                {
                    if (!child._value.Contains(id)) continue;
                    listed = true;
                    if (child.IsActive()) { active = true; break; }
                }
                if (!listed || active) list.Add(id);
            }
            return list;
        }

        /// <summary>
        /// The product ids to show, as the texts the category lists them by: not sold out first, then
        /// in the category's own order.
        /// </summary>
        public List<string> GetShopIdList(ShopManager? records = null)
        {
            var shop = records ?? ShopManager.Instance;
            // The place in this row's own list: popup categories share ids with main ones, so the
            // order is not looked up by id in the main category table. The sort is stable.
            return GetShopIds().OrderBy(text => DesignShop.TryParseId(text, out var id) && shop.IsSoldOut(id)).ToList();
        }

        public List<DesignShop.Data> GetShopList()
        {
            var table = Set.Get<DesignShop>();
            var list = new List<DesignShop.Data>();
            if (table == null) return list;
            foreach (var text in GetShopIdList())
                if (DesignShop.TryParseId(text, out var id) && table.GetData(id) is { } d) list.Add(d);
            return list;
        }

        /// <summary>The existing products of the filtered list, in list order.</summary>
        internal IEnumerable<DesignShop.Data> ListedProducts()
        {
            var table = Set.Get<DesignShop>();
            if (table == null) yield break;
            foreach (var text in GetShopIds())
                if (DesignShop.TryParseId(text, out var id) && table.GetData(id) is { } d) yield return d;
        }
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data { _id = Int(row, "id") };
        if (d._id > _childPivotNum)
            throw new TableDataException("id", $"{TableName}::LoadXML(), Temp._id > {_childPivotNum}");
        ReadCommon(d, row);
        return d;
    }

    protected static void ReadCommon(Data d, XmlElement row)
    {
        d._group = Int(row, "group");
        d._order = Int(row, "order");
        d._name = Int(row, "name");
        d._subGroup = Int(row, "subGroup");
        d._subOrder = Int(row, "subOrder");
        d._subName = Int(row, "subName");
        d._strStartDate = Text(row, "startDate");
        d._strEndDate = Text(row, "endDate");
        d._type = Enum<Data.CategoryType>(row, "type");
        d._value = GetSplitList<string>(row, "value");
        foreach (var v in d._value)
            if (!DesignShop.TryParseId(v, out _)) throw new TableDataException("value", $"product id '{v}' is not a number");
    }

    /// <summary>
    /// Reads the rows, drops those without a group or sub-group, and makes children of the later
    /// rows of a group and sub-group that have no id. A child's id is its parent's id + 100000001 +
    /// the number of children before it; when that id is already another child's, the load fails
    /// rather than merge the two categories.
    /// </summary>
    public override void LoadXml(IReadOnlyList<XmlElement> rows)
    {
        var start = _data.Count;
        base.LoadXml(rows);
        var read = _data.GetRange(start, _data.Count - start);
        _data.RemoveRange(start, _data.Count - start);
        var generated = new Dictionary<int, int>();
        foreach (var d in _data) if (d._id > _childPivotNum) generated[d._id] = d._id - _childPivotNum - 1;
        for (var i = 0; i < read.Count; i++)
        {
            var d = read[i];
            if (d._group <= 0 || d._subGroup <= 0) continue;
            var parent = GetParentData(d._group, d._subGroup);
            if (parent != null && d._id <= 0)
            {
                var id = parent._id + parent._childRefCount + _childPivotNum + 1;
                if (generated.TryGetValue(id, out var other))
                    throw new TableDataException("id",
                        $"the child id {id} of category {parent._id} is already the id of a child of category {other}; " +
                        "leave more room between the parents' ids").At(TableName, i + 1, rows[i]);
                generated[id] = parent._id;
                d._id = id;
                parent._childRefCount++;
            }
            _data.Add(d);
        }
    }

    public override void CalcData()
    {
        _dicData.Clear();
        foreach (var d in _data)
        {
            d._startDate = UtilXml.GetAttrVal_DateTime(d._strStartDate, DateTime.MinValue);
            d._endDate = UtilXml.GetAttrVal_DateTime(d._strEndDate, DateTime.MaxValue);
            _dicData.TryAdd(d._id, d);
        }
    }

    /// <summary>Moves the children under their parents and gives their products the children's sale windows.</summary>
    public override void GlobalCalcData()
    {
        var shop = Set.Get<DesignShop>();
        foreach (var child in _data.ToArray())
        {
            if (child._id < _childPivotNum + 1) continue;
            _data.Remove(child);
            var parent = GetParentData(child._group, child._subGroup);
            if (parent == null) continue;
            parent._childDataList.Add(child);
            foreach (var text in child._value)
                if (DesignShop.TryParseId(text, out var id) && shop?.GetData(id) is { } product)
                    product.AddSpecificSaleDate(child._startDate, child._endDate);
        }
    }

    /// <summary>The categories of the registered table of this kind.</summary>
    public virtual IReadOnlyList<Data> GetDesign() => Set.Get<DesignShopCategory>()?.DataList ?? [];

    public virtual Data? GetParentData(int group, int subGroup)
    {
        foreach (var d in _data)
            if (d._group == group && d._subGroup == subGroup) return d;
        return null;
    }

    private static bool Matches(Data d, int popupGroup) => popupGroup <= 0 || d._popupGroup == popupGroup;

    /// <summary>One row per group, the first active one, by the groups' order.</summary>
    public virtual List<Data> GetActiveCategoryGroup(int popupGroup)
    {
        var firstOfGroup = new Dictionary<int, Data>();
        var list = new List<Data>();
        foreach (var d in GetDesign())
        {
            if (!Matches(d, popupGroup) || firstOfGroup.ContainsKey(d._group) || !d.IsActive()) continue;
            firstOfGroup[d._group] = d;
            list.Add(d);
        }
        return list.OrderBy(d => d._order).ToList();
    }

    /// <summary>The active rows of a group, by their sub-order.</summary>
    public virtual List<Data> GetActiveCategorySubGroup(int popupGroup, int group) =>
        GetDesign().Where(d => d._group == group && Matches(d, popupGroup) && d.IsActive()).OrderBy(d => d._subOrder).ToList();

    public virtual bool IsGetActiveShopPopupButton(Data category) => true;

    /// <summary>The first active category that sells a product holding the item (where a missing currency is bought).</summary>
    public virtual Data? GetActiveCategoryGroupByItemId(int itemId)
    {
        foreach (var d in GetDesign())
        {
            if (!d.IsActive()) continue;
            if (d.ListedProducts().Any(p => p._itemType.Contains(itemId)) && IsGetActiveShopPopupButton(d)) return d;
        }
        return null;
    }

    /// <summary>The first active category that lists the product, or null.</summary>
    public virtual Data? GetActiveCategoryGroupByShopId(int shopId)
    {
        foreach (var d in GetDesign())
            if (d.IsActive() && d.ListedProducts().Any(p => p._id == shopId)) return d;
        return null;
    }

    /// <summary>The currencies the products of a group are sold for, each once, in the order first met.</summary>
    public virtual List<int> GetSellTypeList(int popupGroup, int group)
    {
        var shop = Set.Get<DesignShop>();
        var list = new List<int>();
        foreach (var d in GetDesign())
        {
            if (d._group != group || !Matches(d, popupGroup)) continue;
            foreach (var text in d._value)
                if (DesignShop.TryParseId(text, out var id) && shop?.GetData(id) is { } p && !list.Contains(p._sellType))
                    list.Add(p._sellType);
        }
        return list;
    }

    /// <summary>Whether the group's directly bought products need the mailbox notice, and their refund notice text.</summary>
    public virtual void IsPopupWarningLabel(int popupGroup, int group, out bool isStorageLabel, out int refundString)
    {
        isStorageLabel = false;
        refundString = 0;
        foreach (var d in GetActiveCategorySubGroup(popupGroup, group))
        {
            if (isStorageLabel && refundString > 0) return;
            foreach (var p in d.GetShopList())
            {
                if (p._functionType == DesignShop.Data.FunctionType.Montyly || p._noDetail != 1) continue;
                if (p._mailBoxId > 0) isStorageLabel = true;
                refundString = p._refundNotice;
            }
        }
    }
}

/// <summary>
/// The categories of the popup shops: the same rows, tied to a popup group and to open worlds.
/// Nothing is dropped and no id is made up; a row with an id above 100000000 is a child.
/// </summary>
public sealed class DesignShopPopupCategory : DesignShopCategory
{
    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data { _id = Int(row, "id"), _popupGroup = Int(row, "popupGroup") };
        ReadCommon(d, row);
        d._openWorldIdList = GetSplitList<int>(row, "openWorld");
        return d;
    }

    public override void LoadXml(IReadOnlyList<XmlElement> rows)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            try
            {
                _data.Add(ReadRow(rows[i]));
            }
            catch (TableDataException e) when (e.Table == null)
            {
                throw e.At(TableName, i + 1, rows[i]);
            }
        }
    }

    public override IReadOnlyList<Data> GetDesign() => Set.Get<DesignShopPopupCategory>()?.DataList ?? [];

    public override bool IsGetActiveShopPopupButton(Data category) =>
        Set.Get<DesignShopPopupButton>()?.GetActiveData(category) != null;
}

/// <summary>The buttons that open a popup shop for a popup-category group.</summary>
public sealed class DesignShopPopupButton : DesignTable<int, DesignShopPopupButton.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _btnName;
        public int _titleName;
        public int _order;
        public int _popupCategoryGroup;
        public readonly SpriteData _sprite = new();

        public List<DesignShopCategory.Data> GetShopPopupCategoryList() =>
            Set.Get<DesignShopPopupCategory>()?.DataList.Where(c => c._popupGroup == _popupCategoryGroup).ToList() ?? new();

        /// <summary>Any of the button's categories is active for the world (-1: any world).</summary>
        public bool isActive(int curWorldId) => GetShopPopupCategoryList().Any(c => c.IsActive(curWorldId));

        /// <summary>The products of the active categories, category after category.</summary>
        public List<DesignShop.Data> GetShopList()
        {
            var list = new List<DesignShop.Data>();
            foreach (var c in GetShopPopupCategoryList())
                if (c.IsActive()) list.AddRange(c.GetShopList());
            return list;
        }

        /// <summary>One of the products is unlimited or still has purchases left.</summary>
        public bool isActiveItem(ShopManager? records = null)
        {
            records ??= ShopManager.Instance;
            foreach (var p in GetShopList())
            {
                if (!p.IsLimit()) return true;
                var record = records.GetShopRecord(p);
                if (p._limitedCount - (record?._count ?? 0) > 0) return true;
            }
            return false;
        }
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _btnName = Int(row, "btnName"),
            _titleName = Int(row, "titleName"),
            _order = Int(row, "order"),
            _popupCategoryGroup = Int(row, "popupCategoryGroup"),
        };
        LoadData(d._sprite, row, "folder", "atlas", "image");
        return d;
    }

    /// <summary>The first button that is active, still sells something and opens the category's popup group.</summary>
    public Data? GetActiveData(DesignShopCategory.Data category)
    {
        foreach (var b in _data)
            if (b._popupCategoryGroup == category._popupGroup && b.isActive(-1) && b.isActiveItem()) return b;
        return null;
    }
}
