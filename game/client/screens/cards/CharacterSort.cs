/*
 * Builds the list a hero screen shows: it filters and sorts entries into _viewList, then reports
 * through _changeDelegate. Init, or InitSkinSort or InitBookSort which call it, comes first, since
 * it stores the callback and fills _sortBtn and the radio groups. While _customList is empty the
 * inventory's heroes are the source; otherwise its entries are. Filter choices enter through
 * SelectFilter and button presses through Message, and UpdateViewList does the rebuild for both.
 * ChangeSort alone only redraws the bar.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Screens.Cards;

/// <summary>
/// The sort and filter bar of the hero lists: it owns the entries shown (owned heroes, or the
/// skin or book entries it makes), filters them by attribute or nation and sorts them by grade,
/// name or fame, each key with its own direction. Its buttons carry the keys' and filters' names.
/// </summary>
public sealed class CharacterSort : Component
{
    public delegate void ChangeSortDelegate(bool isChangeFilter);

    public enum Sort { Grade = 0, Name = 1, Fame = 2, Max = 3 }

    public enum FilterAttribute { ALL = 0, Fire = 1, Water = 2, Moon = 3, Sun = 4, Heal = 5, Max = 6 }

    public enum FilterNation { ALL = 0, Brevanth = 1, Pelsk = 2, Vorhesa = 3, OsteVarn = 4, Quell = 5, Max = 6 }

    public const string TemplateFolder = "Prefab/Object/";
    public const string TemplateName = "Prefab_CharacterSort";
    public const string BookTemplateName = "Prefab_BookSort";

    public static readonly Sort[] Keys = [Sort.Grade, Sort.Name, Sort.Fame];

    public ChangeSortDelegate? _changeDelegate;
    public List<Character> _viewList = new();
    public bool _isFilterAttribute = true;
    public FilterAttribute _filterAttribute = FilterAttribute.ALL;
    public FilterNation _filterNation = FilterNation.ALL;
    /// <summary>
    /// Max stands for no key: until ChangeSort runs, UpdateViewList leaves the entries in source
    /// order.
    /// </summary>
    public Sort _sort = Sort.Max;
    /// <summary>
    /// True means ascending; a key that is missing counts as descending.
    /// </summary>
    public Dictionary<Sort, bool> _ascending = new();
    public RadioGroup? _radioFilterAttribute;
    public RadioGroup? _radioFilterNation;
    /// <summary>
    /// Four slots per key, in fixed order: On, Off, the arrow under On, the arrow under Off. A slot
    /// is null where the layout lacks the object.
    /// </summary>
    public Dictionary<Sort, SceneObject?[]> _sortBtn = new();
    /// <summary>
    /// Handed to the callback and then cleared, so a rebuild caused by a sort press reports false
    /// while one caused by a filter reports true. It starts true, so the first rebuild counts as a
    /// filter change.
    /// </summary>
    public bool _isChangeFilter = true;
    /// <summary>
    /// Index of the entry that is put first under every key; 0 or less turns this off.
    /// </summary>
    public long _targetIdx;
    /// <summary>
    /// Lowest fame let through; 0 or less turns the test off. _levelFilter works the same way on
    /// level.
    /// </summary>
    public int _fameFilter;
    public int _levelFilter;
    /// <summary>
    /// When false, locked heroes are left out; read only while the inventory is the source.
    /// </summary>
    public bool _lockShow = true;
    public bool _partySort;
    public bool _isBookSort;
    public bool _isSkin;
    /// <summary>
    /// Narrows the skin entries to the bought ones; without _isSkin it has no effect.
    /// </summary>
    public bool _mySkin;
    public List<Character> _customList = new();

    /// <summary>The party a hero must be in to lead when <see cref="_partySort"/> is on; the player's party by default.</summary>
    public Func<long, bool> IsInParty { get; set; } = idx => PartyManager.Instance.IsPartyList(idx);

    /// <summary>The clip names the bar played, last one last (its animation plays them when the layout has them).</summary>
    public string LastClip { get; private set; } = "";

    /// <summary>
    /// Gives the clone its own collections, so that filtering or sorting one bar does not alter the
    /// other. The button map starts empty because its scene objects belong to the source bar; Init
    /// finds the clone's own.
    /// </summary>
    protected override void OnCloned(CloneMap map)
    {
        _viewList = new List<Character>(_viewList);
        _ascending = new Dictionary<Sort, bool>(_ascending);
        _sortBtn = new Dictionary<Sort, SceneObject?[]>();
        _customList = new List<Character>(_customList);
    }

    // ---- set-up -------------------------------------------------------------------------------

    public void Init(ChangeSortDelegate changeDelegate)
    {
        _changeDelegate = changeDelegate;
        SceneDirector.BuildButtonMessage(Owner, this, nameof(Message));
        _sortBtn.Clear();
        foreach (var key in Keys)
        {
            _ascending[key] = false;
            var on = Owner.Find($"Sort/{key}/On");
            var off = Owner.Find($"Sort/{key}/Off");
            _sortBtn[key] = [on, off, on?.Find("Arrow"), off?.Find("Arrow")];
        }
        var start = Sort.Grade;
        // Entries made by Entry all have grade 1, so the grade key could not tell them apart: its
        // button is hidden and the bar starts on fame, lowest first.
        if (_customList.Count > 0)
        {
            Owner.Find("Sort/Grade")?.SetActive(false);
            _ascending[Sort.Fame] = true;
            start = Sort.Fame;
        }
        ChangeSort(start);
        // Set before the radio groups get their callback: both share SelectFilter, which reads
        // this flag to decide whether a name is an attribute or a nation.
        _isFilterAttribute = true;
        var attribute = Owner.Find("FilterAttribute");
        var nation = Owner.Find("FilterNation");
        attribute?.SetActive(true);
        nation?.SetActive(false);
        _radioFilterAttribute = attribute?.GetOrAdd<RadioGroup>();
        _radioFilterNation = nation?.GetOrAdd<RadioGroup>();
        _radioFilterAttribute?.Init(0, SelectFilter);
        _radioFilterNation?.Init(0, SelectFilter);
    }

    public void InitSkinSort(ChangeSortDelegate changeDelegate)
    {
        _isSkin = true;
        // Filled before Init, which picks the starting key by whether this list has entries.
        _customList = MakeSkinEntries(TableSet.Default, Util.GetCurrentTime());
        Init(changeDelegate);
    }

    public void InitBookSort(ChangeSortDelegate changeDelegate)
    {
        _isBookSort = true;
        _customList = MakeBookEntries(TableSet.Default, Util.GetCurrentTime());
        Init(changeDelegate);
    }

    /// <summary>One entry per skin open now: its object index the skin id, its hero the skin's.</summary>
    public static List<Character> MakeSkinEntries(TableSet tables, DateTime now)
    {
        var list = new List<Character>();
        foreach (var skin in tables.Get<DesignSkin>()?.DataList ?? [])
        {
            // A skin without an open date is left out before IsOpen is asked.
            if (string.IsNullOrEmpty(skin._strOpenDate) || !skin.IsOpen(now)) continue;
            list.Add(Entry(skin._id, skin._characterId, book: false));
        }
        return list;
    }

    /// <summary>One entry per hero whose book page is open now.</summary>
    public static List<Character> MakeBookEntries(TableSet tables, DateTime now)
    {
        var list = new List<Character>();
        foreach (var hero in tables.Get<DesignCharacter>()?.DataList ?? [])
        {
            if (hero._strBookOpen.Length == 0 || !hero.IsBookActive(now)) continue;
            list.Add(Entry(hero._id, hero._id, book: true));
        }
        return list;
    }

    /// <summary>
    /// Makes an entry that is not in the inventory: one copy at grade 1, level 1, with a false
    /// equip flag for each slot.
    /// </summary>
    private static Character Entry(long idx, int designId, bool book)
    {
        var c = new Character { _idx = idx, _designId = designId, _count = 1, _enchantLevel = 0, _grade = 1, _level = 1, _isBook = book };
        for (var i = 0; i < DesignCharacterEnchant._equipSlot; i++) c._equip.Add(false);
        return c;
    }

    // ---- keys and filters ---------------------------------------------------------------------

    /// <summary>Makes a key current and redraws the buttons and arrows; the view stays as it is.</summary>
    public void ChangeSort(Sort key)
    {
        _sort = key;
        foreach (var (k, objs) in _sortBtn)
        {
            objs[0]?.SetActive(k == key);
            objs[1]?.SetActive(k != key);
            // The arrow shows the key's stored direction, current or not: flipped and at Y 1 for
            // ascending, unflipped and at Y -1 for descending.
            var up = _ascending.GetValueOrDefault(k);
            foreach (var arrow in new[] { objs[2], objs[3] })
            {
                if (arrow == null) continue;
                if (arrow.Get<UISprite>() is { } s) s.Flip = up ? UIFlip.Vertically : UIFlip.Nothing;
                arrow.LocalPosition = arrow.LocalPosition with { Y = up ? 1f : -1f };
            }
        }
    }

    /// <summary>
    /// Takes a filter by its enum name, ignoring case. TryParse also accepts numbers, so IsDefined
    /// is needed to turn away one such as "9". A rejected name is logged and leaves both filter and
    /// view unchanged.
    /// </summary>
    public void SelectFilter(string name)
    {
        if (_isFilterAttribute)
        {
            if (!Enum.TryParse<FilterAttribute>(name, true, out var a) || !Enum.IsDefined(a))
            {
                Log.Error($"hero sort bar '{Owner.Path}': '{name}' is no attribute filter");
                return;
            }
            _filterAttribute = a;
        }
        else
        {
            if (!Enum.TryParse<FilterNation>(name, true, out var n) || !Enum.IsDefined(n))
            {
                Log.Error($"hero sort bar '{Owner.Path}': '{name}' is no nation filter");
                return;
            }
            _filterNation = n;
        }
        _isChangeFilter = true;
        UpdateViewList();
    }

    /// <summary>
    /// Selects the current filter again by name, so the rebuild reports a filter change to the
    /// callback.
    /// </summary>
    public void UpdateList() => SelectFilter(_isFilterAttribute ? _filterAttribute.ToString() : _filterNation.ToString());

    public void Message(SceneObject button)
    {
        if (button.Name == "FilterChange")
        {
            // Read before the reset below. Leaving Fire gives 1, so the list must be rebuilt
            // without that filter; leaving ALL gives 0, and UpdateList is not called. The mode
            // flips before UpdateList, which therefore selects ALL in the new mode.
            var was = _isFilterAttribute ? (int)_filterAttribute : (int)_filterNation;
            _filterAttribute = FilterAttribute.ALL;
            _filterNation = FilterNation.ALL;
            _isFilterAttribute = !_isFilterAttribute;
            _radioFilterAttribute?.Owner.SetActive(_isFilterAttribute);
            _radioFilterNation?.Owner.SetActive(!_isFilterAttribute);
            _radioFilterAttribute?.ManualSelectMenu(FilterAttribute.ALL.ToString());
            _radioFilterNation?.ManualSelectMenu(FilterNation.ALL.ToString());
            var mode = _isFilterAttribute ? "Attribute" : "Nation";
            LastClip = (_isBookSort ? "Ani_BookCharacterSort_" : "Ani_CharacterSort_") + mode + "_In";
            Owner.Get<ClipAnimation>()?.Play(LastClip);
            if (was != 0) UpdateList();
            return;
        }
        // The key is the name of the button's grandparent, as in Sort/Grade/On/button, which gives
        // Grade.
        var keyName = button.Parent?.Parent?.Name ?? "";
        if (!Enum.TryParse<Sort>(keyName, true, out var key) || key == Sort.Max)
        {
            Log.Error($"hero sort bar '{Owner.Path}': button '{button.Path}' names no sort key");
            return;
        }
        // Each press reverses the key's direction, even when another key was current: after a
        // plain Init the first press on Name sorts ascending. It happens before ChangeSort, which
        // draws the arrows from this value.
        _ascending[key] = !_ascending.GetValueOrDefault(key);
        ChangeSort(key);
        UpdateViewList();
    }

    // ---- the view -----------------------------------------------------------------------------

    public void UpdateViewList()
    {
        _viewList.Clear();
        IEnumerable<Character> source;
        if (_customList.Count == 0)
            source = Global.Instance._inventory._char.GetList().Where(c => _lockShow || !c._isLock);
        else if (_isSkin && _mySkin)
            source = _customList.Where(c => Global.Instance._skinManager.IsBought((int)c._idx));
        else source = _customList;
        foreach (var c in source)
        {
            var row = c.GetDesignCharacter();
            // An entry without a design row counts as fame 0, and below as attribute and nation 0,
            // so any active fame, attribute or nation filter drops it.
            if (_fameFilter > 0 && (row?._fame ?? 0) < _fameFilter) continue;
            if (_levelFilter > 0 && c._level < _levelFilter) continue;
            // Only the current mode's filter applies. The enum numbers are compared with the
            // table's values, so Fire passes only rows whose _attribute is 1; renumbering the
            // enums would change what is matched.
            if (_isFilterAttribute ? _filterAttribute != FilterAttribute.ALL && (int)_filterAttribute != (row?._attribute ?? 0)
                    : _filterNation != FilterNation.ALL && (int)_filterNation != (row?._nation ?? 0)) continue;
            _viewList.Add(c);
        }
        Comparison<Character>? compare = _sort switch
        {
            Sort.Grade => SortByGrade,
            Sort.Name => SortByName,
            Sort.Fame => SortByFame,
            _ => null,
        };
        // List.Sort does not keep equal entries in order, which is why each comparer ends on _idx.
        if (compare != null) _viewList.Sort(compare);
        _changeDelegate?.Invoke(_isChangeFilter);
        _isChangeFilter = false;
    }

    /// <summary>
    /// Ranks that come before any key and ignore its direction: the target entry, then party
    /// members if _partySort is on, then new heroes. A target that is not new still precedes a new
    /// hero; 0 leaves the choice to the key.
    /// </summary>
    private int Lead(Character a, Character b)
    {
        if (_targetIdx > 0)
        {
            var ta = a._idx == _targetIdx;
            var tb = b._idx == _targetIdx;
            if (ta != tb) return ta ? -1 : 1;
        }
        if (_partySort)
        {
            var pa = IsInParty(a._idx);
            var pb = IsInParty(b._idx);
            if (pa != pb) return pa ? -1 : 1;
        }
        if (a._isNew != b._isNew) return a._isNew ? -1 : 1;
        return 0;
    }

    /// <summary>
    /// Compares by the current culture, so the order of names can differ between languages.
    /// </summary>
    private static int ByName(Character a, Character b) => string.Compare(a.GetName(), b.GetName(), CultureInfo.CurrentCulture, CompareOptions.None);

    private static int Desc(int a, int b) => b.CompareTo(a);

    /// <summary>
    /// Takes the result of an ascending comparison and negates it for a descending key. Grades 3
    /// and 5 compare as -1; descending turns that into 1, so grade 5 comes first.
    /// </summary>
    private int Dir(Sort key, int ascending) => _ascending.GetValueOrDefault(key) ? ascending : -ascending;

    /// <summary>
    /// Only the grade follows the arrow; ties fall to higher level, higher fame, name, then lower
    /// _idx, whichever way the arrow points.
    /// </summary>
    public int SortByGrade(Character a, Character b)
    {
        var r = Lead(a, b);
        if (r == 0) r = Dir(Sort.Grade, a._grade.CompareTo(b._grade));
        if (r == 0) r = Desc(a._level, b._level);
        if (r == 0) r = Desc(a.GetFame(), b.GetFame());
        if (r == 0) r = ByName(a, b);
        return r != 0 ? r : a._idx.CompareTo(b._idx);
    }

    public int SortByName(Character a, Character b)
    {
        var r = Lead(a, b);
        if (r == 0) r = Dir(Sort.Name, ByName(a, b));
        // Skin entries carry the skin id in _idx, and the lookup needs that, so this step is
        // limited to skin mode.
        if (r == 0 && _isSkin) r = Desc(SkinMillisecond(a), SkinMillisecond(b));
        if (r == 0) r = Desc(a._grade, b._grade);
        if (r == 0) r = Desc(a._level, b._level);
        return r != 0 ? r : a._idx.CompareTo(b._idx);
    }

    /// <summary>
    /// Only fame follows the arrow; ties go to higher grade, then higher level, name and lower
    /// _idx.
    /// </summary>
    public int SortByFame(Character a, Character b)
    {
        var r = Lead(a, b);
        if (r == 0) r = Dir(Sort.Fame, a.GetFame().CompareTo(b.GetFame()));
        if (r == 0) r = Desc(a._grade, b._grade);
        if (r == 0) r = Desc(a._level, b._level);
        if (r == 0) r = ByName(a, b);
        return r != 0 ? r : a._idx.CompareTo(b._idx);
    }

    /// <summary>Skins of one hero fall apart by the millisecond of their open time (not by the whole time).</summary>
    private static int SkinMillisecond(Character entry) =>
        TableManager.Get<DesignSkin>()?.GetData((int)entry._idx)?._openDate is { } d && d != DateTime.MaxValue ? d.Millisecond : 0;
}
