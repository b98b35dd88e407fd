/*
 * Builds the hero book from a template: Add places it and runs Init, which finds the scroll view,
 * makes the row template and attaches the sort bar. The bar holds the entries to show, and its
 * callback leads through ChangeSortDelegate to UpdateViewList, which hands FillRow to the wrapping
 * rows. Each fill compares an entry with the player's inventory and the registered book heroes.
 * Taps on filled cards go to the select delegate.
 */
using System.Globalization;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Screens.Cards;

/// <summary>The hero book: every hero whose page is open, marked by whether the player owns it and has registered it.</summary>
public sealed class BookCharacterList : Component
{
    public delegate void SelectDelegate(SceneObject? button, Character? hero);

    public const string TemplateName = "Prefab_BookList";

    public SelectDelegate? _selectDelegate;
    public SceneObject? _rowTemplate;
    public UIScrollView? _scrollView;
    public SceneObject? _topButton;
    public UILabel? _count;
    public CharacterSort? _sort;
    public int _lineCount = 9;

    public static BookCharacterList? Add(SceneObject? parent, SelectDelegate? selectDelegate)
    {
        var obj = ListSupport.Instantiate(parent, CharacterList.TemplateFolder, TemplateName);
        if (obj == null) return null;
        var list = obj.Add<BookCharacterList>();
        list.Init(selectDelegate);
        // AdjustDepth takes the scroll view that Init looks up, so it has to stay after that call.
        if (list._scrollView != null) ListSupport.AdjustDepth(obj, list._scrollView.Owner);
        return list;
    }

    public void Init(SelectDelegate? selectDelegate)
    {
        _selectDelegate = selectDelegate;
        // Cards are made empty here and get their record in FillRow. _lineCount goes by ref, so
        // its starting 9 may be replaced by the call.
        _rowTemplate = ListSupport.MakeRowTemplate(Owner, ref _lineCount, row => CharacterCard.Add(row, null), SelectObject);
        _scrollView = Owner.Find("Character")?.GetInChildren<UIScrollView>(true);
        _topButton = Owner.Find("TopButton");
        _count = _topButton?.Find("ListCount/Count")?.Get<UILabel>();
        UpdateCount();
        InvokeRepeating(nameof(UpdateCount), 0.5f, 0.5f);
        if (_topButton != null) SceneDirector.BuildButtonMessage(_topButton, this, nameof(TopMessage));
        var bar = ListSupport.Instantiate(_topButton?.Find("PositionSort") ?? _topButton, CharacterSort.TemplateFolder, CharacterSort.BookTemplateName);
        // Without a bar _sort stays null; ViewList is then an empty list and the update requests
        // do nothing.
        if (bar == null) return;
        _sort = bar.Add<CharacterSort>();
        _sort.InitBookSort(ChangeSortDelegate);
    }

    public void UpdateCount() =>
        _count?.SetPlainText((TableManager.Get<DesignCharacter>()?.GetBookCount() ?? 0).ToString(CultureInfo.InvariantCulture));

    public List<Character> ViewList => _sort?._viewList ?? [];

    public void UpdateList() => _sort?.UpdateList();

    public void UpdateSortView() => _sort?.UpdateViewList();

    public void ChangeSortDelegate(bool isChangeFilter)
    {
        if (isChangeFilter) ListSupport.ClearRows(_scrollView);
        UpdateViewList();
    }

    public void UpdateViewList()
    {
        if (_scrollView == null || _rowTemplate == null) return;
        WrapContentRebase.SetupWrapContentItem(_scrollView, _rowTemplate, ListSupport.Rows(ViewList.Count, _lineCount), FillRow);
    }

    public void FillRow(SceneObject row, int slot, int realIndex)
    {
        var owned = Global.Instance._inventory._char;
        ListSupport.FillRow<CharacterCard, Character>(row, realIndex, _lineCount, ViewList, (card, entry) =>
        {
            card.SetCard(entry);
            // Has to follow SetCard, whose UpdateInfo switches the level and enchant labels back
            // on for values above 0.
            card.SetBookCard();
            var have = owned.FindCharacter(entry._designId) != null;
            card.NotHave(!have);
            // An owned, unregistered hero gets NewHave alone, an unowned one NotHave alone, and an
            // owned, registered one neither.
            card.NewHave(have && !Global.Instance._gameData.IsBookCharacter(entry._designId));
        });
    }

    public void SelectObject(SceneObject button)
    {
        var card = button.Get<CharacterCard>();
        if (card == null || !card.GetState()) return;
        _selectDelegate?.Invoke(button, card.Hero);
    }

    public void TopMessage(SceneObject button) { }
}
