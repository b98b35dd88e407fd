/*
 * Shows the items that the sort bar has filtered and ordered, and keeps track of which are
 * selected. The bar owns the entries: it rebuilds them from the inventory and calls
 * ChangeSortDelegate, which lays out the rows again from ViewList. FillRow then dresses each row
 * as it scrolls in, with check marks from the selection and sell marks from the sell map. A tap
 * goes through SelectObject, which updates the selection before it tells the owner.
 */
using System.Globalization;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Screens.Cards;

/// <summary>
/// The player's piece items as a scrolling grid of item cards, ten to a row, with the item bar
/// above. A tap selects or reports, a long press opens the item's information; the sell map the
/// owner hands over marks the cards chosen for selling.
/// </summary>
public sealed class ItemList : Component
{
    public delegate void SelectDelegate(SceneObject button, Item? item);

    public const string TemplateFolder = "Prefab/Object/";
    public const string TemplateName = "Prefab_ItemList";
    public const int FullTextId = 46005;

    public SelectDelegate? _selectDelegate;
    public SceneObject? _rowTemplate;
    public UIScrollView? _scrollView;
    public SceneObject? _topButton;
    public ItemSort? _sort;
    /// <summary>
    /// Holds only while the row's grid sets no positive MaxPerLine; otherwise MakeRowTemplate
    /// overwrites it, so that the index arithmetic matches the cards in a row.
    /// </summary>
    public int _lineCount = 10;
    /// <summary>
    /// At 0 taps are only reported, at 1 the selection moves to the tapped item, and above 1 taps
    /// toggle items up to this number.
    /// </summary>
    public int _selectCount;
    /// <summary>
    /// Keyed by the item's own _idx, while the sell map is keyed by design id, so one sell entry
    /// marks every card of that design.
    /// </summary>
    public Dictionary<long, BaseObject> _selectList = new();
    public Dictionary<int, long>? _sellInfo;

    protected override void OnCloned(CloneMap map) => _selectList = new Dictionary<long, BaseObject>(_selectList);

    public static ItemList? Add(SceneObject? parent, SelectDelegate? selectDelegate)
    {
        var obj = ListSupport.Instantiate(parent, TemplateFolder, TemplateName);
        if (obj == null) return null;
        var list = obj.Add<ItemList>();
        list.Init(selectDelegate);
        ListSupport.AdjustDepth(obj, obj);
        return list;
    }

    public void Init(SelectDelegate? selectDelegate)
    {
        _selectDelegate = selectDelegate;
        _rowTemplate = ListSupport.MakeRowTemplate(Owner, ref _lineCount, row => ItemCard.Add(row, null, true, false)?.SetLongTouch(null), SelectObject);
        _scrollView = Owner.Find("Item")?.GetInChildren<UIScrollView>(true);
        _topButton = Owner.Find("TopButton");
        if (_topButton != null) SceneDirector.BuildButtonMessage(_topButton, this, nameof(TopMessage));
        var bar = ListSupport.Instantiate(_topButton?.Find("PositionSort") ?? _topButton, ItemSort.TemplateFolder, ItemSort.TemplateName);
        if (bar == null) return;
        // Set before the bar's Init, because the bar's callback ends in UpdateViewList, which
        // reads the entries through _sort.
        _sort = bar.Add<ItemSort>();
        _sort.Init(this, ChangeSortDelegate);
    }

    public List<Item> ViewList => _sort?._viewList ?? [];

    public void UpdateList() => _sort?.UpdateList();
    public void UpdateSortView() => _sort?.UpdateViewList();
    public void FixFilter(ItemSort.Filter filter) => _sort?.FixFilter(filter);
    public void ReleaseFixFilter() => _sort?.ReleaseFixFilter();

    public void ChangeSelectCount(int count)
    {
        _selectCount = count;
        // Emptied before the redraw so that no old check marks return. Whoever holds the
        // dictionary from GetSelectList sees it emptied too.
        _selectList.Clear();
        UpdateViewList();
    }

    /// <summary>
    /// Takes effect as rows are next filled; nothing is redrawn here.
    /// </summary>
    public void SetSellInfo(Dictionary<int, long>? sellInfo) => _sellInfo = sellInfo;
    public Dictionary<long, BaseObject> GetSelectList() => _selectList;
    public void ShowTopButton(bool on) => _topButton?.SetActive(on);
    public void TopMessage(SceneObject button) { }

    public void ChangeSortDelegate(bool isChangeFilter)
    {
        if (isChangeFilter) ListSupport.ClearRows(_scrollView);
        UpdateViewList();
    }

    public void UpdateViewList()
    {
        if (_scrollView == null || _rowTemplate == null) return;
        // 23 items at ten a row give 23 / 10 = 2 full rows and one more for the remaining 3. In
        // that last row the card at place 3 has index 2 * 10 + 3 = 23, past the end, and stands
        // empty.
        WrapContentRebase.SetupWrapContentItem(_scrollView, _rowTemplate, ListSupport.Rows(ViewList.Count, _lineCount), FillRow);
        Owner.Find("Item/NoItem")?.SetActive(ViewList.Count == 0);
    }

    public void FillRow(SceneObject row, int slot, int realIndex)
    {
        ListSupport.FillRow<ItemCard, Item>(row, realIndex, _lineCount, ViewList, (card, item) =>
        {
            card.SetCard(item);
            card.Check(_selectList.ContainsKey(item._idx));
            if (_sellInfo == null) return;
            if (_sellInfo.TryGetValue(item._designId, out var count)) card.SellInfo(true, count);
            else card.SellInfo(false, 0);
        });
    }

    public void SelectObject(SceneObject button)
    {
        var card = button.Get<ItemCard>();
        // CheckItem uses the card's data without a null test, so cards without a valid state must
        // stop here.
        if (card == null || !card.GetState() || card.IsProhibition()) return;
        if (_selectCount > 0) CheckItem(card);
        _selectDelegate?.Invoke(button, card.GetItem());
    }

    private void CheckItem(ItemCard card)
    {
        var item = card._data!;
        if (_selectCount > 1)
        {
            // Removal is tried before the limit, so a checked card can be unchecked even when the
            // selection is full.
            if (_selectList.Remove(item._idx))
            {
                card.Check(false);
                return;
            }
            if (_selectList.Count >= _selectCount)
            {
                InstanceMsg.Instance.AddMsg(FullTextId, InstanceMsg.Position.Top, 1f);
                return;
            }
            card.Check(true);
            _selectList[item._idx] = item;
            return;
        }
        _selectList.Clear();
        _selectList[item._idx] = item;
        if (_scrollView == null) return;
        // The previously selected item may sit on another card, so all cards are marked anew.
        // Tapping the selected item again leaves it selected.
        foreach (var c in _scrollView.Owner.GetAllInChildren<ItemCard>(true))
            if (c.GetState()) c.Check(c._data!._idx == item._idx);
    }
}
