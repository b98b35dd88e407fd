/*
 * Checks the item list: which items it shows and in what order, the sell marks, and how taps, long
 * presses and selection reach the owner. Tests put items into the global inventory, build the list
 * and run two frames, then work on the cards of the first row. UpdateList brings in items added
 * afterwards, while UpdateSortView redraws the view, for example after the sell map has changed.
 */
using Engine.UI;

namespace Game.Tests.Cards;

public class ItemListTests
{
    private static ItemList List(CardHost h, ItemList.SelectDelegate? select = null)
    {
        var list = ItemList.Add(h.Panel, select)!;
        h.Step(2);
        return list;
    }

    /// <summary>
    /// Takes the first child of the scroll view and its first row. A row has ten places, so a test
    /// with up to ten items finds them all here, in view order, followed by the empty cards.
    /// </summary>
    private static List<ItemCard> FirstRow(ItemList list) =>
        list._scrollView!.Owner.GetChild(0).GetChild(0).GetAllInChildren<ItemCard>();

    [Fact]
    public void No_piece_items_show_no_item_and_one_item_one_row_of_one_filled_and_nine_empty_cards()
    {
        using var h = new CardHost();
        // Money alone makes the inventory non-empty, yet the list must stay empty, because it does
        // not count money as a piece item.
        Global.Instance._inventory.Add(new List<ItemMoney> { new(1, 500) });
        var list = List(h);
        Assert.True(CardHost.Shown(list.Owner, "Item/NoItem"));
        Assert.Empty(list.ViewList);
        Assert.DoesNotContain(list._scrollView!.Owner.GetAllInChildren<ItemCard>(), c => c.GetState());

        Global.Instance._inventory.Add(new Item(101, 3) { _idx = 1 });
        // The item was added after the list was built, so the list has to read the inventory
        // again.
        list.UpdateList();
        Assert.False(CardHost.Shown(list.Owner, "Item/NoItem"));
        var cards = FirstRow(list);
        Assert.Equal(10, cards.Count);
        Assert.Equal(1, cards.Count(c => c.GetState()));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i.ToString()), cards.Select(c => c.Owner.Name));
    }

    [Fact]
    public void New_items_lead_then_the_later_background_name_then_name_then_object_index_and_the_order_key_only_turns_its_arrow()
    {
        using var h = new CardHost();
        // Only these two designs get a background name of their own, one after and one before the
        // "card_bg_item" of the other old items in the alphabet.
        CardHost.ItemRow(121)._background._image = "card_bg_z";
        CardHost.ItemRow(122)._background._image = "card_bg_a";
        var inv = Global.Instance._inventory;
        inv.Add(new Item(101, 1) { _idx = 1 });
        inv.Add(new Item(122, 1) { _idx = 2 });
        inv.Add(new Item(121, 1) { _idx = 3 });
        inv.Add(new Item(111, 1) { _idx = 4, _isNew = true });
        inv.Add(new Item(112, 1) { _idx = 5, _isNew = true });
        inv.Add(new Item(101, 1) { _idx = 6 });
        var list = List(h);
        var order = list.ViewList.Select(i => i._idx).ToList();
        // Items 4 and 5 share the new mark, so only their place as a pair is checked and their
        // indexes are sorted first.
        Assert.Equal([4L, 5], order.Take(2).Order());
        Assert.Equal(3, order[2]);       // "card_bg_z" before "card_bg_item"
        Assert.Equal(2, order[^1]);      // "card_bg_a" last
        var names = list.ViewList.Skip(3).Take(3).Select(i => i.GetName()).ToList();
        Assert.Equal(names.Order(StringComparer.CurrentCulture), names);
        Assert.True(order.IndexOf(1) < order.IndexOf(6)); // the same item: by object index

        var bar = list._sort!;
        var arrow = bar.Owner.Find("Sort/Fame/Arrow")!.Get<UISprite>()!;
        Assert.Equal(ItemSort.DownArrow, arrow.SpriteName);
        Assert.Equal(ItemSort.OnSprite, bar.Owner.Find("Sort/Fame")!.Get<UISprite>()!.SpriteName);
        bar.Owner.Find("Sort/Fame")!.Get<UIButton>()!.Click();
        Assert.Equal(ItemSort.UpArrow, arrow.SpriteName);
        // The click turns the arrow but must leave the view in the order saved before it.
        Assert.Equal(order, list.ViewList.Select(i => i._idx));
        bar.Owner.Find("Sort/Fame")!.Get<UIButton>()!.Click();
        Assert.Equal(ItemSort.DownArrow, arrow.SpriteName);
    }

    [Fact]
    public void The_sell_map_marks_a_part_and_the_whole_count_and_a_removed_entry_clears_both()
    {
        using var h = new CardHost();
        Global.Instance._inventory.Add(new Item(101, 12) { _idx = 1 });
        var list = List(h);
        // The key is the item's design id and the value the count to sell, here 5 of 12.
        // SetSellInfo is called once: later edits to this same dictionary reach the cards with the
        // next UpdateSortView.
        var sell = new Dictionary<int, long> { [101] = 5 };
        list.SetSellInfo(sell);
        list.UpdateSortView();
        var card = FirstRow(list)[0];
        Assert.True(CardHost.Shown(card.Owner, "On/PartSell"));
        Assert.Equal("- 5", CardHost.Text(card.Owner, "On/PartSell/Label"));
        // 12 of 12 is the whole stack, so the check takes the place of the part mark with its
        // number.
        sell[101] = 12;
        list.UpdateSortView();
        Assert.True(CardHost.Shown(card.Owner, "On/Check") && !CardHost.Shown(card.Owner, "On/PartSell"));
        sell.Remove(101);
        list.UpdateSortView();
        Assert.False(CardHost.Shown(card.Owner, "On/Check") || CardHost.Shown(card.Owner, "On/PartSell"));
    }

    [Fact]
    public void In_the_list_a_tap_reports_to_the_owner_and_a_long_press_opens_the_item_information()
    {
        using var h = new CardHost();
        Global.Instance._inventory.Add(new Item(101, 2) { _idx = 1 });
        var told = new List<int>();
        var list = List(h, (_, item) => told.Add(item!._designId));
        var card = FirstRow(list)[0];
        card.Owner.Get<UIButton>()!.Click();
        Assert.Equal([101], told);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupItemInfoNormal>());

        h.Input.Press(0, CardHost.At(card.Owner));
        // Holding for 0.7 seconds is long enough to count as a long press.
        h.Seconds(0.7f);
        h.Input.Release(0, CardHost.At(card.Owner));
        h.Step(2);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupItemInfoNormal>());
        // The release that ends a long press must not count as a tap, so the owner has still been
        // told only once.
        Assert.Equal([101], told);
    }

    [Fact]
    public void Selection_checks_one_card_or_refuses_a_full_multiple_selection_with_46005_and_skips_prohibited_cards()
    {
        using var h = new CardHost();
        // The design ids come out as 111, 121, 131 and 141, four different items that each fill a
        // card of their own.
        for (var i = 1; i <= 4; i++) Global.Instance._inventory.Add(new Item(100 + i * 10 + 1, 1) { _idx = i });
        var told = 0;
        var list = List(h, (_, _) => told++);
        var cards = FirstRow(list);
        list.ChangeSelectCount(1);
        cards[1].Owner.Get<UIButton>()!.Click();
        cards[2].Owner.Get<UIButton>()!.Click();
        // With a count of 1 the second press moves the check instead of being refused, so card 1
        // is clear again.
        Assert.Equal([false, false, true, false], cards.Take(4).Select(c => c.IsCheck()));

        // Changing the count has to drop the earlier choice. If card 2 were still chosen, the
        // press on card 1 would be refused and the one on card 2 would remove it, leaving one item
        // instead of two.
        list.ChangeSelectCount(2);
        foreach (var c in cards.Take(3)) c.Owner.Get<UIButton>()!.Click();
        Assert.Equal(2, list.GetSelectList().Count);
        Assert.Equal([TableManager.String(ItemList.FullTextId)], h.Toasts);
        // Two presses in single selection and three here make five: the refused press is reported
        // to the owner too.
        Assert.Equal(5, told);
        cards[0].Owner.Get<UIButton>()!.Click();
        Assert.False(cards[0].IsCheck());
        Assert.Single(list.GetSelectList());

        cards[3].Prohibition(true);
        cards[3].Owner.Get<UIButton>()!.Click();
        // The sixth call came from the press that removed card 0. The press on the prohibited card
        // adds none.
        Assert.Equal(6, told);
    }
}
