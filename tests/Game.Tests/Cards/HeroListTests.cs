/*
 * Checks the hero, skin and book lists through their public buttons and the order of their view:
 * sorting, filters, selection and the marks on the cards. Tests fill the global inventory first,
 * then build a list with a helper that also runs two frames, because the view does not exist
 * before that. Presses go to the buttons of the sort bar or the cards, and results are read from
 * ViewList, the cards or the recorded callbacks. A second class scrolls lists of different lengths
 * and compares how many cards they hold and how many rows they fill.
 */
using Engine.UI;
using Sort = Game.Client.Screens.Cards.CharacterSort.Sort;

namespace Game.Tests.Cards;

public class HeroListTests
{
    /// <summary>Aldric 1001 (fame 1, Fire), Mira 1002 (fame 1, Water), Kael 1003 (fame 2, Fire), Sena 1004 (fame 2, Heal), Borin 1005 (fame 2, Moon).</summary>
    private static void OwnFive(params long[] newIdx)
    {
        var inv = Global.Instance._inventory;
        (long idx, int id, int grade, int level)[] heroes = [(1, 1001, 3, 10), (2, 1002, 2, 30), (3, 1003, 4, 5), (4, 1004, 2, 30), (5, 1005, 1, 50)];
        // The values are chosen to tie: heroes 2 and 4 share grade 2 and level 30, so only a
        // further key can separate them.
        foreach (var (idx, id, grade, level) in heroes)
            inv.Add(new Character { _idx = idx, _designId = id, _grade = grade, _level = level, _isNew = newIdx.Contains(idx) });
    }

    private static CharacterList List(CardHost h, CharacterList.SelectDelegate? select = null, long target = 0)
    {
        var list = CharacterList.Add(h.Panel, select, target, true, false)!;
        h.Step(2); // the radio group's first selection builds the view a frame later
        return list;
    }

    private static List<long> Order(CharacterList list) => list.ViewList.Select(c => c._idx).ToList();

    private static void PressKey(CharacterList list, Sort key)
    {
        var bar = list._sort!.Owner;
        // Each key has an On and an Off face with its own button. The click goes to the one that
        // is shown, as a player's would, so the helper works whether or not the key is selected.
        var btn = bar.Find($"Sort/{key}/On/Btn")!.ActiveInHierarchy ? bar.Find($"Sort/{key}/On/Btn")! : bar.Find($"Sort/{key}/Off/Btn")!;
        btn.Get<UIButton>()!.Click();
    }

    [Fact]
    public void A_fresh_list_opens_by_grade_from_high_and_each_key_press_flips_that_keys_direction()
    {
        using var h = new CardHost();
        OwnFive();
        var list = List(h);
        // Grade descending; equal grades 2 and levels 30: fame descending (Sena before Mira).
        Assert.Equal([3L, 1, 4, 2, 5], Order(list));

        PressKey(list, Sort.Name);
        Assert.Equal(["Aldric", "Borin", "Kael", "Mira", "Sena"], list.ViewList.Select(c => c.GetName()));
        var arrow = list._sort!.Owner.Find("Sort/Name/On/Arrow")!;
        Assert.Equal((UIFlip.Vertically, 1f), (arrow.Get<UISprite>()!.Flip, arrow.LocalPosition.Y));
        PressKey(list, Sort.Name);
        Assert.Equal(["Sena", "Mira", "Kael", "Borin", "Aldric"], list.ViewList.Select(c => c.GetName()));

        // The press that switches to Grade flips Grade too: now from low to high.
        PressKey(list, Sort.Grade);
        // Grades now run 1, 2, 2, 3, 4, yet hero 4 still stands before hero 2: the press turns the
        // chosen key, while the tie is still decided by the higher fame.
        Assert.Equal([5L, 4, 2, 1, 3], Order(list));
        Assert.True(CardHost.Shown(list._sort.Owner, "Sort/Grade/On"));
        Assert.False(CardHost.Shown(list._sort.Owner, "Sort/Name/On"));

        // The rows show the view: five cards in the first row, in the view's order.
        var row = list._scrollView!.Owner.GetChild(0).GetChild(0);
        Assert.Equal(list.ViewList.Select(c => c._idx), row.GetAllInChildren<CharacterCard>().Select(c => c._data!._idx));
        Assert.Equal("5 / 11", list._count!.Text);

        // Inside a clipping panel the list's own clipping lies above it.
        var outer = new SceneObject("Popup", h.Panel);
        var clip = outer.Add<UIPanel>();
        clip.Clipping = UIClipping.Clip;
        clip.Depth = 40;
        var inner = CharacterList.Add(outer, null, 0, false, true)!;
        // The list's panel is expected ten above the clipping panel around it: 40 gives 50.
        Assert.Equal(50, inner._scrollView!.Panel.Depth);
        Assert.Null(CharacterList.Add(null, null, 0, false, false));
    }

    /// <summary>
    /// One press and two presses leave a key in opposite directions, so the leading places are
    /// checked both ways for each of the three keys.
    /// </summary>
    [Theory]
    [InlineData(Sort.Grade, 1)]
    [InlineData(Sort.Grade, 2)]
    [InlineData(Sort.Name, 1)]
    [InlineData(Sort.Name, 2)]
    [InlineData(Sort.Fame, 1)]
    [InlineData(Sort.Fame, 2)]
    public void A_target_hero_leads_and_new_heroes_come_next_under_every_key_and_direction(Sort key, int presses)
    {
        using var h = new CardHost();
        OwnFive(2, 4);
        var list = List(h, target: 5);
        for (var i = 0; i < presses; i++) PressKey(list, key);
        var order = Order(list);
        Assert.Equal(5, order[0]);
        // The two indexes are sorted before the comparison, because which new hero comes first
        // depends on key and direction, while their place as a pair does not.
        Assert.Equal([2L, 4], order.Skip(1).Take(2).Order());
        // Without a target the two new heroes lead.
        list._sort!._targetIdx = 0;
        // Sorts the existing view again with the target now at 0, which stands for no target.
        list.UpdateSortView();
        Assert.Equal([2L, 4], Order(list).Take(2).Order());
    }

    [Fact]
    public void Skins_of_one_hero_fall_apart_by_the_millisecond_of_their_open_time_then_by_skin_id()
    {
        using var h = new CardHost();
        var skins = TableManager.Get<DesignSkin>()!;
        var a = skins.GetData(5001)!;
        var b = skins.GetData(5002)!;
        var c = skins.GetData(5003)!;
        // All three skins get the same hero and the same date text, so that the name cannot
        // separate them and the later keys decide.
        foreach (var s in new[] { a, b, c })
        {
            s._characterId = 1001;
            s._strOpenDate = "2026-01-01 00:00";
        }
        a._openDate = new DateTime(2026, 1, 1, 0, 0, 0, 200, DateTimeKind.Utc);
        b._openDate = new DateTime(2025, 6, 1, 0, 0, 0, 700, DateTimeKind.Utc); // another day, a later millisecond
        c._openDate = new DateTime(2026, 1, 1, 0, 0, 0, 200, DateTimeKind.Utc);
        var list = CharacterList.AddSkin(h.Panel, null)!;
        h.Step(2);
        Assert.False(CardHost.Shown(list._sort!.Owner, "Sort/Grade"));
        PressKey(list, Sort.Name);
        // Skin entries are Character objects in which _idx carries the skin id and _designId the
        // hero it belongs to. Skins of other heroes are left out of the comparison.
        var ours = list.ViewList.Where(e => e._designId == 1001).Select(e => e._idx).ToList();
        // 5002 leads with its millisecond 700, although its date is the earliest. 5001 and 5003
        // tie at 200 and fall back to the lower skin id.
        Assert.Equal([5002L, 5001, 5003], ours);
        Assert.All(list.ViewList, e => Assert.Equal((1, 1, 1L), (e._grade, e._level, e._count)));
    }

    [Fact]
    public void Switching_filters_resets_to_all_and_refilters_only_when_the_old_filter_was_not_all()
    {
        using var h = new CardHost();
        OwnFive();
        var changes = new List<bool>();
        var list = List(h);
        var bar = list._sort!;
        var own = bar._changeDelegate!;
        // The list's own handler is wrapped and not replaced: it has to run for the view to be
        // filtered, while the list of flags shows how often it was called.
        bar._changeDelegate = f => { changes.Add(f); own(f); };

        bar.Owner.Find("FilterAttribute/Fire/Btn")!.Get<UIButton>()!.Click();
        h.Step();
        // Fire leaves Aldric and Kael, heroes 1 and 3.
        Assert.Equal([1L, 3], Order(list).Order());
        Assert.Equal([true], changes);

        // Fire is still chosen at this point, so switching to the nation filters returns to all
        // five heroes and causes a second change call.
        bar.Owner.Find("FilterChange")!.Get<UIButton>()!.Click();
        Assert.False(bar._isFilterAttribute);
        Assert.Equal(5, list.ViewList.Count);
        Assert.Equal([true, true], changes);
        Assert.Equal("Ani_CharacterSort_Nation_In", bar.LastClip);
        Assert.True(CardHost.Shown(bar.Owner, "FilterNation") && !CardHost.Shown(bar.Owner, "FilterAttribute"));

        bar.Owner.Find("FilterChange")!.Get<UIButton>()!.Click();
        // The nation filter was still at all, so the view is already right: switching back plays
        // its clip without another change call.
        Assert.Equal(2, changes.Count);
        Assert.Equal("Ani_CharacterSort_Attribute_In", bar.LastClip);

        // A filter name that is no member is refused with a line naming it.
        bar.SelectFilter("Thunder");
        Assert.Contains(h.Shell.Lines, l => l.Contains("'Thunder' is no attribute filter"));
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void A_full_multiple_selection_refuses_with_46005_and_still_tells_the_owner_and_a_second_press_removes()
    {
        using var h = new CardHost();
        OwnFive();
        var told = new List<long?>();
        var list = List(h, (_, hero) => told.Add(hero?._idx));
        list.ChangeSelectCount(3);
        // Five heroes fill just the first row, so index i means the same hero in this row and in
        // the view.
        var cards = list._scrollView!.Owner.GetChild(0).GetChild(0).GetAllInChildren<CharacterCard>();
        void Press(int i) => cards[i].Owner.Get<UIButton>()!.Click();

        for (var i = 0; i < 4; i++) Press(i);
        Assert.Equal(3, list.GetSelectList().Count);
        Assert.Equal([TableManager.String(CharacterList.FullTextId)], h.Toasts);
        // The fourth press goes over the limit of three: it raises the toast and selects nothing,
        // but the owner's callback runs for it as well.
        Assert.Equal(4, told.Count);
        Press(0);
        Assert.Equal(2, list.GetSelectList().Count);
        Assert.DoesNotContain(cards[0]._data!._idx, list.GetSelectList().Keys);

        // Single selection marks exactly the pressed card.
        list.ChangeSelectCount(0);
        // Card 2 was still chosen from the multiple selection. In single selection the press has
        // to mark it, not toggle it off, and the mark on card 1 has to go.
        Press(2);
        Assert.Equal([false, false, true, false, false], cards.Select(c => c.IsSelected()));
    }

    [Fact]
    public void The_own_skins_check_with_no_bought_skin_reports_an_empty_choice()
    {
        using var h = new CardHost();
        var told = new List<(SceneObject?, Character?)>();
        var list = CharacterList.AddSkin(h.Panel, (b, c) => told.Add((b, c)))!;
        h.Step(2);
        Assert.True(list.ViewList.Count > 0);
        list._topButton!.Find("MySkinCheck")!.Get<UIButton>()!.Click();
        Assert.Empty(list.ViewList);
        // With no skin left to choose, the owner is still told, with null for both the card object
        // and the hero, so that it can drop its former choice.
        Assert.Equal([(null, null)], told);

        Global.Instance._skinManager.AddSkin(5001);
        // The first click takes the check off and the second sets it again, so the list is
        // filtered anew with the skin added in between. The owner is then told of 5001 without a
        // press on a card.
        list._topButton.Find("MySkinCheck")!.Get<UIButton>()!.Click();
        list._topButton.Find("MySkinCheck")!.Get<UIButton>()!.Click();
        Assert.Equal([5001L], list.ViewList.Select(e => e._idx));
        Assert.Equal(5001, told.Last().Item2!._idx);
    }

    [Fact]
    public void The_book_list_marks_heroes_not_owned_and_owned_but_not_registered()
    {
        using var h = new CardHost();
        Global.Instance._inventory.Add(new Character { _idx = 1, _designId = 1001 });
        Global.Instance._inventory.Add(new Character { _idx = 2, _designId = 1002 });
        // This gives three cases: 1001 is owned but not in the book, 1002 is both, and 1003 is
        // neither.
        Global.Instance._gameData._bookCharacter.Add(1002);
        var book = BookCharacterList.Add(h.Panel, null)!;
        h.Step(2);
        Assert.Equal(11, book.ViewList.Count);
        // Cards without a hero are dropped by GetState first, since the dictionary needs a design
        // id from each card.
        var cards = book._scrollView!.Owner.GetAllInChildren<CharacterCard>().Where(c => c.GetState()).ToDictionary(c => c._data!._designId);
        Assert.True(CardHost.Shown(cards[1001].Owner, "On/NewHave") && !CardHost.Shown(cards[1001].Owner, "On/NotHave"));
        Assert.False(CardHost.Shown(cards[1002].Owner, "On/NewHave") || CardHost.Shown(cards[1002].Owner, "On/NotHave"));
        Assert.True(CardHost.Shown(cards[1003].Owner, "On/NotHave"));
        Assert.False(CardHost.Shown(cards[1003].Owner, "On/Lv"));
    }
}

/// <summary>
/// Measures what a long list costs. Once the rows overflow the view, the number of card objects
/// must not depend on the number of heroes, and scrolling must fill rows one at a time.
/// </summary>
public class HeroListCostTests
{
    /// <summary>A list of <paramref name="heroes"/> heroes scrolled 37 units a frame for 200 frames: its card objects and the rows filled on the way.</summary>
    private static (int cards, int fills, int worstFrame) Scroll(int heroes)
    {
        using var h = new CardHost();
        var designs = TableManager.Get<DesignCharacter>()!.DataList.Select(d => d._id).ToArray();
        // Design ids repeat by the remainder when there are more heroes than designs, so _idx is
        // what keeps heroes apart. Levels run from 1 to 60 and start over: i = 60 gives level 1
        // again.
        for (var i = 0; i < heroes; i++)
            Global.Instance._inventory.Add(new Character { _idx = i + 1, _designId = designs[i % designs.Length], _level = 1 + i % 60 });
        var list = CharacterList.Add(h.Panel, null, 0, true, false)!;
        h.Step(2);
        var wrap = list._scrollView!.Owner.GetChild(0).Get<Game.Client.Widgets.WrapContentRebase>()!;
        var fills = 0;
        var inner = wrap.OnInitializeItem!;
        // The counter is put around the list's own handler, which must still run to fill the row.
        // It is added after the first two frames, so the fills that build the list are not
        // counted.
        wrap.OnInitializeItem = (slot, index, data) => { fills++; inner(slot, index, data); };
        var worst = 0;
        for (var f = 0; f < 200; f++)
        {
            var before = fills;
            list._scrollView.MoveRelative(new System.Numerics.Vector3(0, 37, 0));
            h.Step();
            worst = Math.Max(worst, fills - before);
        }
        return (list._scrollView.Owner.GetAllInChildren<CharacterCard>(true).Count, fills, worst);
    }

    [Fact]
    public void Ten_thousand_heroes_keep_the_cards_of_a_short_list_and_a_scrolling_frame_fills_at_most_one_row()
    {
        var sample = Scroll(17);
        var middle = Scroll(1_000);
        var large = Scroll(10_000);
        // The slots that fit the view, and one to wrap once the rows overflow it: 5 or 6 rows of 5 cards.
        Assert.Equal(middle.cards, large.cards);
        Assert.InRange(sample.cards, 25, large.cards);
        Assert.Equal(30, large.cards);
        // A frame moves 37 units and a row is 140 high, so no more than one row can wrap in a
        // frame. A higher number would mean that rows are filled again without need.
        Assert.InRange(large.worstFrame, 0, 1);
        // 200 frames of 37 units pass 52 rows of 140.
        Assert.InRange(large.fills, 50, 54);
    }
}
