/*
 * Shows heroes or skins in recycled rows of cards and keeps track of which are selected. Make
 * stores the mode flags and then runs Init, which builds the row template and sort bar that the
 * rest depends on. The bar supplies ViewList and reports changes through ChangeSortDelegate, which
 * leads to UpdateViewList and so to FillRow. Cards are reused while scrolling, so lasting state
 * such as _selectList lives here and is written to a card at each fill. A tap runs SelectObject,
 * which updates the selection before it tells the owner.
 */
using System.Globalization;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Screens.Cards;

/// <summary>
/// The player's heroes (or, in skin mode, the skins) as a scrolling grid of hero cards with the
/// sort bar above. Only the visible rows exist; a row fill rebinds its cards. A tap selects (one,
/// or up to <see cref="_selectCount"/>), a long press reaches the card's callback.
/// </summary>
public sealed class CharacterList : Component
{
    public delegate void SelectDelegate(SceneObject? button, Character? hero);

    public const string TemplateFolder = "Prefab/Object/";
    public const string TemplateName = "Prefab_CharacterList";
    public const int FullTextId = 46005;

    public SelectDelegate? _selectDelegate;
    public SceneObject? _rowTemplate;
    public UIScrollView? _scrollView;
    public SceneObject? _topButton;
    public UILabel? _count;
    public SceneObject? _mySkinCheck;
    public CharacterSort? _sort;
    /// <summary>
    /// Cards per row. Passed by ref to MakeRowTemplate, which may replace the starting 5; row count
    /// and row fill must both use the resulting value.
    /// </summary>
    public int _lineCount = 5;
    public long _targetIdx;
    public bool _isShowSelect;
    public bool _isSkin;
    public bool _isInfoBtn;
    /// <summary>
    /// Above 1 a tap toggles entries up to this many; 0 or 1 means single selection, recorded only
    /// while _isShowSelect is on.
    /// </summary>
    public int _selectCount;
    /// <summary>
    /// Keyed by _idx, which is the skin id in skin mode.
    /// </summary>
    public Dictionary<long, BaseObject> _selectList = new();
    public BaseCard.LongTouchDelegate? _longTouchDelegate;

    /// <summary>
    /// Gives a clone its own dictionary, so that selecting in one list does not change the other;
    /// the records inside are still the same objects.
    /// </summary>
    protected override void OnCloned(CloneMap map) => _selectList = new Dictionary<long, BaseObject>(_selectList);

    public static CharacterList? Add(SceneObject? parent, SelectDelegate? selectDelegate, long targetIdx, bool isShowSelect, bool isInfoBtn) =>
        Make(parent, selectDelegate, targetIdx, isShowSelect, isInfoBtn, skin: false);

    /// <summary>The skin list: skin entries, selection marked.</summary>
    public static CharacterList? AddSkin(SceneObject? parent, SelectDelegate? selectDelegate) =>
        Make(parent, selectDelegate, 0, true, false, skin: true);

    private static CharacterList? Make(SceneObject? parent, SelectDelegate? selectDelegate, long targetIdx, bool isShowSelect, bool isInfoBtn, bool skin)
    {
        var obj = ListSupport.Instantiate(parent, TemplateFolder, TemplateName);
        if (obj == null) return null;
        var list = obj.Add<CharacterList>();
        // These fields are set before Init because it reads _isSkin to choose the header and the
        // sort, and hands _targetIdx to the bar.
        list._targetIdx = targetIdx;
        list._isShowSelect = isShowSelect;
        list._isInfoBtn = isInfoBtn;
        list._isSkin = skin;
        list.Init(selectDelegate);
        ListSupport.AdjustDepth(obj, obj);
        return list;
    }

    public void Init(SelectDelegate? selectDelegate)
    {
        _selectDelegate = selectDelegate;
        _rowTemplate = ListSupport.MakeRowTemplate(Owner, ref _lineCount, row => CharacterCard.Add(row, null), SelectObject);
        _scrollView = Owner.Find("Character")?.GetInChildren<UIScrollView>(true);
        _topButton = Owner.Find("TopButton");
        _count = _topButton?.Find("ListCount/Count")?.Get<UILabel>();
        _mySkinCheck = _topButton?.Find("MySkinCheck/Check");
        _mySkinCheck?.SetActive(false);
        _topButton?.Find("ListCount")?.SetActive(!_isSkin);
        _topButton?.Find("MySkinCheck")?.SetActive(_isSkin);
        // Just the hero list has a counter to refresh: once at once, then every half second, so
        // that it follows inventory changes without being told.
        if (!_isSkin)
        {
            UpdateCount();
            InvokeRepeating(nameof(UpdateCount), 0.5f, 0.5f);
        }
        if (_topButton != null) SceneDirector.BuildButtonMessage(_topButton, this, nameof(TopMessage));
        // The bar comes last because its callback ends in UpdateViewList, which does nothing until
        // the scroll view and row template are set.
        var at = _topButton?.Find("PositionSort") ?? _topButton;
        var bar = ListSupport.Instantiate(at, CharacterSort.TemplateFolder, CharacterSort.TemplateName);
        if (bar == null) return;
        _sort = bar.Add<CharacterSort>();
        _sort._targetIdx = _targetIdx;
        if (_isSkin) _sort.InitSkinSort(ChangeSortDelegate);
        else _sort.Init(ChangeSortDelegate);
    }

    /// <summary>Owned heroes / heroes open in the book.</summary>
    public void UpdateCount()
    {
        if (_count == null) return;
        var owned = Global.Instance._inventory._char.Count();
        var book = TableManager.Get<DesignCharacter>()?.GetBookCount() ?? 0;
        _count.SetPlainText(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", owned, book));
    }

    // ---- the owner's requests -----------------------------------------------------------------

    public void UpdateList() => _sort?.UpdateList();

    public void UpdateSortView() => _sort?.UpdateViewList();

    public List<Character> ViewList => _sort?._viewList ?? [];

    /// <summary>
    /// Acts like a tap on the first card, so the select delegate is called too. With _selectCount
    /// above 1 this toggles: a first entry already selected is removed.
    /// </summary>
    public void FirstSelect()
    {
        if (ViewList.Count == 0 || _scrollView == null) return;
        // The card of the first entry: slots change places as the list scrolls, the names follow the entries.
        var first = _scrollView.Owner.GetAllInChildren<CharacterCard>().FirstOrDefault(c => c.Owner.Name == "0" && c.GetState());
        if (first?.Owner.Get<UIButton>() != null) SelectObject(first.Owner);
    }

    public void SetLongTouch(BaseCard.LongTouchDelegate? callback)
    {
        _longTouchDelegate = callback;
        // The refresh carries the new callback to cards already on screen, since FillRow is where
        // cards receive it. A null callback is stored without a refresh.
        if (callback != null) UpdateList();
    }

    /// <summary>Lets go of the list's press or drag (a card's long press took the finger over).</summary>
    public void DisableScrollView()
    {
        if (_scrollView == null) return;
        if (_scrollView.IsPressed) _scrollView.Press(false);
        // Ending the press alone could leave the list gliding, so the momentum is cleared as well.
        _scrollView.CurrentMomentum = System.Numerics.Vector3.Zero;
    }

    /// <summary>
    /// Starts a new selection: the old one is dropped before the refill, so the refilled cards show
    /// no leftover marks.
    /// </summary>
    public void ChangeSelectCount(int count)
    {
        _selectCount = count;
        _selectList.Clear();
        UpdateViewList();
    }

    public void ChangeTargetIdx(long idx) => _targetIdx = idx;
    public void ChangeShowSelect(bool on) => _isShowSelect = on;
    public void ChangeInfoBtn(bool on) => _isInfoBtn = on;
    /// <summary>
    /// A setter, despite its name. Init reads the flag for the header and the sort bar, so a call
    /// after Init reaches only the row fills.
    /// </summary>
    public void IsSkinList() => _isSkin = true;
    /// <summary>
    /// Hands out the live dictionary, not a snapshot: later taps and ChangeSelectCount alter what
    /// the caller holds.
    /// </summary>
    public Dictionary<long, BaseObject> GetSelectList() => _selectList;
    public Character? GetViewIndexData(int index) => index >= 0 && index < ViewList.Count ? ViewList[index] : null;
    public void ShowTopButton(bool on) => _topButton?.SetActive(on);

    // ---- rows ---------------------------------------------------------------------------------

    public void ChangeSortDelegate(bool isChangeFilter)
    {
        // A filter change clears the rows before they are set up again; a change of order alone
        // goes straight to the new setup.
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
        var skins = Global.Instance._skinManager;
        ListSupport.FillRow<CharacterCard, Character>(row, realIndex, _lineCount, ViewList, (card, hero) =>
        {
            // Must precede SetCard, which draws at once and picks the skin or hero form from this
            // flag.
            if (_isSkin) card.SetSkinCard();
            card.SetCard(hero);
            // Taken from the dictionary and not from the card, because a recycled card still shows
            // the mark of the entry it held before.
            if (_isShowSelect) card.Select(_selectList.ContainsKey(hero._idx));
            if (_isSkin)
            {
                card.SkinHave(skins.IsBought((int)hero._idx));
                card.New(skins.IsNew((int)hero._idx));
            }
            else card.Party(PartyManager.Instance.IsPartyList(hero._idx));
            if (_isInfoBtn) card.SetInfoBtn();
            if (_longTouchDelegate != null) card.SetLongTouch(_longTouchDelegate);
        });
    }

    // ---- selection ----------------------------------------------------------------------------

    public void SelectObject(SceneObject button)
    {
        // The tapped object may be the card itself or a button inside it, hence the search up the
        // parents.
        var card = button.Get<CharacterCard>() ?? button.GetInParents<CharacterCard>();
        if (card == null || !card.GetState()) return;
        CheckItem(card);
        // Runs after each tap on a filled card, even one that removed an entry or was refused as
        // full, so the owner should read _selectList to learn the outcome.
        _selectDelegate?.Invoke(button, card.Hero);
    }

    private void CheckItem(CharacterCard card)
    {
        var hero = card.Hero!;
        if (_selectCount > 1)
        {
            // Removal is tried before the limit is checked, so a full selection can still be
            // reduced. With a limit of 3 and 7, 8 and 9 selected, tapping 10 only shows the
            // message; tapping 8 frees a place, and 10 then fits.
            if (_selectList.Remove(hero._idx)) return;
            if (_selectList.Count >= _selectCount)
            {
                InstanceMsg.Instance.AddMsg(FullTextId, InstanceMsg.Position.Top, 1f);
                return;
            }
            // Changes the dictionary alone; the frame follows at the next row fill, and only while
            // _isShowSelect is on.
            _selectList[hero._idx] = hero;
            return;
        }
        if (!_isShowSelect) return;
        _selectList.Clear();
        _selectList[hero._idx] = hero;
        if (_scrollView == null) return;
        // Redraws the existing cards directly, which avoids a refill; entries scrolled in later
        // get their mark from _selectList in FillRow.
        foreach (var c in _scrollView.Owner.GetAllInChildren<CharacterCard>(true))
            if (c.GetState()) c.Select(c._data!._idx == hero._idx);
    }

    public void TopMessage(SceneObject button)
    {
        if (button.Name != "MySkinCheck" || _sort == null) return;
        // Flips what the check mark shows; without a check object it flips the bar's own flag
        // instead.
        var on = !(_mySkinCheck?.ActiveSelf ?? _sort._mySkin);
        _mySkinCheck?.SetActive(on);
        _sort._mySkin = on;
        UpdateList();
        // Read after UpdateList so that it reflects the new filter. An empty result is reported as
        // null, null, since FirstSelect would return without calling the delegate and the owner
        // would keep its previous skin.
        if (ViewList.Count == 0) _selectDelegate?.Invoke(null, null);
        else FirstSelect();
    }
}
