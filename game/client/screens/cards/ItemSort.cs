/*
 * Builds the entries that the item list shows. A filter choice arrives by name in SelectFilter, a
 * tap on a sort button in Message; both set the bar's look with ChangeSort and then call
 * UpdateViewList. That method refills the view list from the inventory and calls the delegate,
 * passing whether the filter was chosen anew, so the list knows whether to start again from the
 * top.
 */
using System.Globalization;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Screens.Cards;

/// <summary>
/// The bar of the item list: the piece items shown, their one filter and their fixed order (new
/// first, then background picture, name and object index). Its sort key only turns its arrow.
/// </summary>
public sealed class ItemSort : Component
{
    public delegate void ChangeSortDelegate(bool isChangeFilter);

    /// <summary>
    /// The member names are also the names exchanged with the radio group, through ToString on the
    /// way out and parsing on the way back. Normal alone narrows and sorts the list.
    /// </summary>
    public enum Filter { Normal = 0, Max = 1 }

    public enum Sort { Fame = 0, Max = 1 }

    public const string TemplateFolder = "Prefab/Object/";
    public const string TemplateName = "Prefab_ItemSort";
    public const string OnSprite = "subbt01-yellow";
    public const string OffSprite = "subbt01-gray";
    public const string UpArrow = "tri-up";
    public const string DownArrow = "tri";

    public ItemList? _itemList;
    public ChangeSortDelegate? _changeDelegate;
    public List<Item> _viewList = new();
    public Filter _filter = Filter.Normal;
    public Sort _sort = Sort.Max;
    public Dictionary<Sort, bool> _ascending = new();
    public RadioGroup? _radioFilter;
    public Dictionary<Sort, UIButton?> _sortBtn = new();
    public Dictionary<Sort, UISprite?> _sortArrow = new();
    /// <summary>
    /// Starts true so that the first build counts as a filter change; UpdateViewList clears it once
    /// the delegate has been told.
    /// </summary>
    public bool _isChangeFilter = true;

    protected override void OnCloned(CloneMap map)
    {
        _viewList = new List<Item>(_viewList);
        _ascending = new Dictionary<Sort, bool>(_ascending);
        // The widget maps start empty in a copy, since their entries belong to the source's
        // objects; Init fills them.
        _sortBtn = new Dictionary<Sort, UIButton?>();
        _sortArrow = new Dictionary<Sort, UISprite?>();
    }

    public void Init(ItemList? itemList, ChangeSortDelegate changeDelegate)
    {
        _itemList = itemList;
        _changeDelegate = changeDelegate;
        SceneDirector.BuildButtonMessage(Owner, this, nameof(Message));
        _ascending[Sort.Fame] = false;
        _sortBtn[Sort.Fame] = Owner.Find("Sort/Fame")?.Get<UIButton>();
        _sortArrow[Sort.Fame] = Owner.Find("Sort/Fame/Arrow")?.Get<UISprite>();
        _radioFilter = Owner.Find("Filter")?.GetOrAdd<RadioGroup>();
        // Comes last because SelectFilter uses the delegate and the widget maps set above.
        _radioFilter?.Init(0, SelectFilter);
    }

    public void ChangeSort(Sort key)
    {
        _sort = key;
        foreach (var (k, button) in _sortBtn)
        {
            if (button == null) continue;
            button.NormalSprite = k == key ? OnSprite : OffSprite;
            if (button.Target is UISprite s) s.SpriteName = button.NormalSprite;
        }
        // A key with no entry in _ascending counts as descending and gets the down arrow.
        foreach (var (k, arrow) in _sortArrow)
            if (arrow != null) arrow.SpriteName = _ascending.GetValueOrDefault(k) ? UpArrow : DownArrow;
    }

    public void ChangeTab(Filter filter)
    {
        _filter = filter;
        ChangeSort(Sort.Fame);
    }

    public void FixFilter(Filter filter) => _radioFilter?.FixMenu(filter.ToString());

    public void ReleaseFixFilter() => _radioFilter?.ReleaseFixFilter();

    public void ShowFilter(bool on) => _radioFilter?.Owner.SetActive(on);

    /// <summary>
    /// Goes through SelectFilter with the current filter, so a plain refresh is also reported as a
    /// filter change and the list clears its rows.
    /// </summary>
    public void UpdateList() => SelectFilter(_filter.ToString());

    public void SelectFilter(string name)
    {
        // TryParse also accepts numbers in text form: "7" would parse, and only IsDefined turns it
        // away. Case is ignored.
        if (!Enum.TryParse<Filter>(name, true, out var filter) || !Enum.IsDefined(filter))
        {
            Log.Error($"item sort bar '{Owner.Path}': '{name}' is no item filter");
            return;
        }
        _filter = filter;
        ChangeSort(Sort.Fame);
        _isChangeFilter = true;
        UpdateViewList();
    }

    public void Message(SceneObject button)
    {
        if (!Enum.TryParse<Sort>(button.Name, true, out var key) || key == Sort.Max)
        {
            Log.Error($"item sort bar '{Owner.Path}': button '{button.Path}' names no sort key");
            return;
        }
        // Fame starts at false, so its first tap gives true and the up arrow, the second the down
        // arrow again.
        _ascending[key] = !_ascending.GetValueOrDefault(key);
        ChangeSort(key);
        UpdateViewList();
    }

    public void UpdateViewList()
    {
        // The same list object is refilled rather than replaced, so ItemList.ViewList and its
        // callers see the new entries without a new reference.
        _viewList.Clear();
        foreach (var item in Global.Instance._inventory._item.GetList())
        {
            // An item whose design row is missing yields a null type, which differs from Normal,
            // so it is left out as well.
            if (_filter == Filter.Normal && item.GetDesignItem()?._type != DesignItem.Data.Type.Normal) continue;
            _viewList.Add(item);
        }
        if (_filter == Filter.Normal) _viewList.Sort(SortByItemNormal);
        _changeDelegate?.Invoke(_isChangeFilter);
        _isChangeFilter = false;
    }

    public static int SortByItemNormal(Item a, Item b)
    {
        if (a._isNew != b._isNew) return a._isNew ? -1 : 1;
        var ra = a.GetDesignItem();
        var rb = b.GetDesignItem();
        // The arguments are swapped, which makes the picture names run downwards: "b" comes before
        // "a". Item names below run upwards.
        var r = string.Compare(rb?._background._image ?? "", ra?._background._image ?? "", CultureInfo.CurrentCulture, CompareOptions.None);
        if (r == 0) r = string.Compare(a.GetName(), b.GetName(), CultureInfo.CurrentCulture, CompareOptions.None);
        // List.Sort does not keep equal entries in order, so the index settles ties and the cards
        // do not change places between refreshes.
        return r != 0 ? r : a._idx.CompareTo(b._idx);
    }
}
