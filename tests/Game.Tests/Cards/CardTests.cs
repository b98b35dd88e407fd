/*
 * Builds item, hero, collection and stone cards on a headless main scene and checks what the
 * player would see on them. A test makes a CardHost, which resets the player model and loads the
 * tables, then fills the inventory, table rows or buffs it needs, adds a card under the host's
 * panel, and reads the card's child objects by path, such as "On/Count". Touches go through the
 * host's input and take effect as frames are stepped. The second class sets timed event buffs and
 * compares the mark on a hero card with the marks and bonus in the hero's information panel.
 */
using Engine.UI;

namespace Game.Tests.Cards;

public class CardTests
{
    private static readonly Color Red = ItemCard.Red;

    [Fact]
    public void A_long_press_fires_once_at_its_time_and_again_only_after_a_new_press()
    {
        using var h = new CardHost();
        var card = ItemCard.Add(h.Panel, new Item(101, 4) { _idx = 1 }, false, false)!;
        var fired = 0;
        card.SetLongTouch(_ => fired++);
        h.Step();
        var at = CardHost.At(card.Owner);

        // Seconds turns time into whole frames of 1/60 s, so these two waits are 30 and 9 frames.
        // The long press therefore has to fire later than 0.5 s and no later than 0.65 s after the
        // finger goes down.
        h.Input.Press(0, at);
        h.Seconds(0.5f);
        Assert.Equal(0, fired);
        h.Seconds(0.15f);
        Assert.Equal(1, fired);
        // Held on: nothing more until the finger lifts.
        h.Seconds(2f);
        Assert.Equal(1, fired);
        h.Input.Release(0, at);
        h.Step();
        // The timer is back at zero one frame after the release, so the next press has to run its
        // full time again.
        Assert.Equal(0f, card._pressTime);

        h.Input.Press(0, at);
        h.Seconds(0.7f);
        h.Input.Release(0, at);
        h.Step();
        // The counter runs on from the first press, so two means exactly one more call for the
        // second press.
        Assert.Equal(2, fired);
        // The callback took the press: no information popup.
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupItemInfoNormal>());
    }

    [Fact]
    public void A_press_that_turns_into_a_scroll_never_fires_its_long_press()
    {
        using var h = new CardHost();
        var view = new SceneObject("View", h.Panel);
        var panel = view.Add<UIPanel>();
        panel.Clipping = UIClipping.Clip;
        panel.SetClipRegion(0, 0, 400, 300);
        var scroll = view.Add<UIScrollView>();
        scroll.Movement = UIScrollMovement.Vertical;
        var content = new SceneObject("Content", view);
        var card = ItemCard.Add(content, new Item(101, 4) { _idx = 1 }, false, false)!;
        // The second card lies 600 below the first while the clip region is only 300 high, which
        // gives the view something to scroll.
        ItemCard.Add(content, new Item(111, 4) { _idx = 2 }, false, false)!.Owner.LocalPosition = new System.Numerics.Vector3(0, -600, 0);
        var fired = 0;
        card.SetLongTouch(_ => fired++);
        h.Step();
        var at = CardHost.At(card.Owner);

        h.Input.Press(0, at);
        // 12 frames here and 5 in the loop make about 0.28 s, well short of the long press time.
        // The drag thus begins while the press is still being timed.
        h.Seconds(0.2f);
        for (var i = 1; i <= 5; i++)
        {
            h.Input.Move(0, at + new System.Numerics.Vector2(0, 12 * i));
            h.Step();
        }
        // Proves that the 60 units of movement did start a drag. Without this the zero below could
        // have some other cause than the scroll.
        Assert.True(scroll.IsDragging);
        // The finger stays down long after the threshold, still on the card.
        h.Input.Move(0, at);
        h.Seconds(1.5f);
        Assert.Equal(0, fired);
        h.Input.Release(0, at);
        h.Step();
    }

    /// <summary>
    /// Level and enchant are judged separately: level 12 with enchant 0 shows the level but hides
    /// the enchant, and enchant 3 is written "+3". At level 0 the level label is hidden, so its
    /// text isn't checked.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false, "")]
    [InlineData(12, 0, true, false, "")]
    [InlineData(12, 3, true, true, "+3")]
    public void A_hero_card_shows_its_level_and_enchant_only_above_0(int level, int enchant, bool lv, bool shown, string text)
    {
        using var h = new CardHost();
        var card = CharacterCard.Add(h.Panel, new Character { _idx = 1, _designId = 1001, _level = level, _enchantLevel = enchant })!;
        Assert.Equal(lv, CardHost.Shown(card.Owner, "On/Lv"));
        if (lv) Assert.Equal(level.ToString(), card.Owner.Find("On/Lv")!.Get<UILabel>()!.Text);
        Assert.Equal(shown, CardHost.Shown(card.Owner, "On/Enchant"));
        if (shown) Assert.Equal(text, card.Owner.Find("On/Enchant")!.Get<UILabel>()!.Text);
        // The hero's own picture on its fame's background, never an id.
        Assert.Equal("card_1001", card.Owner.Find("On/Image")!.Get<UISprite>()!.SpriteName);
        Assert.Equal("fame_bg_1", card.Owner.Find("On/Background")!.Get<UISprite>()!.SpriteName);
        Assert.Equal(TableManager.String(61501), CardHost.Text(card.Owner, "On/Name"));

        // Refilled empty: only the empty face.
        card.SetCard(null);
        Assert.False(CardHost.Shown(card.Owner, "On"));
        Assert.True(CardHost.Shown(card.Owner, "Off"));
    }

    /// <summary>
    /// A null text stands for a hidden count label. With the condition on and 10 pieces needed, 3
    /// pieces read "3/10" in red and 12 read "12/10" without colour tags. Once the hero is owned,
    /// or with the condition off, only the plain count is left.
    /// </summary>
    [Theory]
    [InlineData("count 0", 0L, false, false, null)]
    [InlineData("plain", 1234L, false, false, "1,234")]
    [InlineData("pieces short", 3L, true, false, "[FF0000]3/10[-]")]
    [InlineData("pieces enough", 12L, true, false, "12/10")]
    [InlineData("hero owned", 3L, true, true, "3")]
    [InlineData("no condition", 3L, false, false, "3")]
    public void An_item_card_writes_its_count_and_a_summon_piece_card_counts_towards_the_summon(string why, long count, bool condition, bool ownHero, string? text)
    {
        using var h = new CardHost();
        // Sets the number of pieces a summon needs to 10, before the card is made. The change is
        // to the loaded table row itself, and lasts until the host's Dispose clears the tables.
        CardHost.ItemRow(141)._useFunctionCondition = 10;
        if (ownHero) Global.Instance._inventory.Add(new Character { _idx = 9, _designId = 1004 });
        var card = ItemCard.Add(h.Panel, new Item(141, count), true, condition)!;
        var label = card.CountLabel()!;
        // Looks at the label object's own switch, so a count of 0 has to turn off the label itself
        // and not just write an empty text.
        Assert.True(text != null == label.Owner.ActiveSelf, why);
        if (text != null) Assert.Equal(text, label.Text);
        Assert.Equal("item_141", card.Owner.Find("On/Image")!.Get<UISprite>()!.SpriteName);
        // Refilled, the card keeps its one overlay.
        card.SetCard(new Item(101, 2));
        Assert.Single(card.Owner.Find("On")!.Children, c => c.Name == ItemCard.InfoName);
    }

    /// <summary>
    /// Short means strictly less: owning 1000 of 1000 stays white. A currency shows only the needed
    /// amount, with a thousands separator, so its colour alone tells whether the player has enough.
    /// An item shows both numbers without separators.
    /// </summary>
    [Theory]
    [InlineData(12, 400L, 1000L, "1,000", true)]
    [InlineData(12, 1000L, 1000L, "1,000", false)]
    [InlineData(101, 400L, 1000L, "400 / 1000", true)]
    [InlineData(101, 1500L, 1000L, "1500 / 1000", false)]
    public void A_cost_card_shows_a_currency_as_needed_and_an_item_as_owned_of_needed_red_while_short(int id, long owned, long need, string text, bool red)
    {
        using var h = new CardHost();
        // Currencies are put in the inventory as ItemMoney and other items as Item, so the owned
        // amount has to be added in the form that fits the row's type.
        if (CardHost.ItemRow(id)._type == DesignItem.Data.Type.Currency) Global.Instance._inventory.Add(new List<ItemMoney> { new(id, owned) });
        else Global.Instance._inventory.Add(new Item(id, owned) { _idx = 5 });
        var card = ItemCard.Add(h.Panel, id)!;
        // The item set on the card carries the needed amount, not the owned one. NeedCount then
        // writes the label from that amount and what the inventory holds, so it has to come after
        // both are in place.
        card.SetCard(new Item(id, need));
        card.NeedCount();
        var label = card.CountLabel()!;
        Assert.Equal(text, label.Text);
        Assert.Equal(red ? Red : Color.White, label.Color);
    }

    /// <summary>
    /// The amount is compared with the card's count of 12: selling 12 shows the check, selling 5
    /// shows "- 5" instead, and the two marks exclude each other. Passing false clears both.
    /// </summary>
    [Fact]
    public void Sell_marks_check_the_whole_count_and_show_a_part_with_its_minus_sign()
    {
        using var h = new CardHost();
        var card = ItemCard.Add(h.Panel, new Item(101, 12) { _idx = 3 }, false, false)!;
        card.SellInfo(true, 12);
        Assert.True(CardHost.Shown(card.Owner, "On/Check"));
        Assert.False(CardHost.Shown(card.Owner, "On/PartSell"));
        card.SellInfo(true, 5);
        Assert.False(CardHost.Shown(card.Owner, "On/Check"));
        Assert.True(CardHost.Shown(card.Owner, "On/PartSell"));
        Assert.Equal("- 5", CardHost.Text(card.Owner, "On/PartSell/Label"));
        card.SellInfo(false, 0);
        Assert.False(CardHost.Shown(card.Owner, "On/Check") || CardHost.Shown(card.Owner, "On/PartSell"));

        // The guarded marks do nothing on an empty card.
        card.SetCard(null);
        card.SellInfo(true, 12);
        card.Check(true);
        // Reads the mark's own switch because the whole "On" face is hidden on an empty card.
        // Shown would return false here even if the check had been turned on.
        Assert.False(card.Owner.Find("On/Check")!.ActiveSelf);
        // An empty card counts as prohibited but not as sold out, so the two answers can't stand
        // in for each other.
        Assert.True(card.IsProhibition());
        Assert.False(card.IsSoldOut());
    }

    [Fact]
    public void A_row_without_a_background_shows_the_common_one_and_a_row_with_one_its_own()
    {
        using var h = new CardHost();
        CardHost.ItemRow(111)._background._image = "";
        var plain = ItemCard.Add(h.Panel, new Item(111, 1), false, false)!;
        var bg = plain.Owner.Find("On/Background")!.Get<UISprite>()!;
        Assert.Equal((BaseCard.CommonBackground, "Common/Prefab_Common"), (bg.SpriteName, bg.Atlas));
        var own = ItemCard.Add(h.Panel, new Item(101, 1), false, false)!;
        Assert.Equal("card_bg_item", own.Owner.Find("On/Background")!.Get<UISprite>()!.SpriteName);
        // An id with no item row gives null instead of a blank card, so a caller has to be ready
        // for no card.
        Assert.Null(ItemCard.Add(h.Panel, 999_999));
    }

    [Fact]
    public void A_tap_and_a_long_press_open_the_item_information_unless_the_card_is_touch_locked()
    {
        using var h = new CardHost();
        var card = ItemCard.Add(h.Panel, new Item(101, 1) { _idx = 1 }, true, false)!;
        card.EnableTouchLock(true);
        card.Owner.Get<UIButton>()!.Click();
        // LongTouch is called directly, without timing a press. It returns true on a locked card
        // although no popup opens, so its result doesn't tell whether the information was shown.
        Assert.True(card.LongTouch());
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupItemInfoNormal>());

        card.EnableTouchLock(false);
        card.Owner.Get<UIButton>()!.Click();
        var popup = PopupManager.Instance.GetPopupScript<PopupItemInfoNormal>();
        Assert.NotNull(popup);
        Assert.Equal(101, popup!._item!._designId);
        Assert.Equal(new Item(101, 1).GetName(), CardHost.Text(popup.Owner, "TopInfo/ItemName"));
        // The player can always leave it.
        h.Step(20);
        h.Shell.Back();
        h.Step(30);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupItemInfoNormal>());
    }

    [Fact]
    public void A_collection_card_above_the_owned_grade_is_screened_but_not_marked_missing()
    {
        using var h = new CardHost();
        Global.Instance._inventory.Add(new Character { _idx = 4, _designId = 1002, _grade = 2 });
        var card = ItemCharacterCard.Add(h.Panel, 1002)!;
        // The card now stands for grade 3 while the player owns the hero at grade 2. The grade has
        // to be set before SetCollectionInfo, and the icon below follows the card's grade, not the
        // owned one.
        card._data!._grade = 3;
        card.SetCollectionInfo(true);
        Assert.True(CardHost.Shown(card.Owner, "On/Screen"));
        Assert.False(CardHost.Shown(card.Owner, "On/NoHave"));
        Assert.Equal("grade_3", card.Owner.Find("On/Grade/Icon")!.Get<UISprite>()!.SpriteName);

        var missing = ItemCharacterCard.Add(h.Panel, 1003)!;
        missing.SetCollectionInfo(true);
        Assert.True(CardHost.Shown(missing.Owner, "On/Screen") && CardHost.Shown(missing.Owner, "On/NoHave"));
        Assert.Equal("mini_1003", missing.Owner.Find("On/Image")!.Get<UISprite>()!.SpriteName);
    }

    [Fact]
    public void A_stone_card_in_a_slot_hides_its_count()
    {
        using var h = new CardHost();
        var loose = TowerStoneCard.Add(h.Panel, false, new Item(301, 7))!;
        Assert.Equal("7", CardHost.Text(loose.Owner, "On/Count"));
        Assert.Equal(301, loose.GetDesignTowerStone()!._itemId);
        var slotted = TowerStoneCard.Add(h.Panel, true, new Item(301, 7))!;
        Assert.False(CardHost.Shown(slotted.Owner, "On/Count"));
        // Remove is given the parent, not a card. After both calls and one more frame, the loose
        // stone, the slotted stone and the item card must all be gone.
        TowerStoneCard.Remove(h.Panel);
        ItemCard.Add(h.Panel, 101);
        ItemCard.Remove(h.Panel);
        h.Step();
        Assert.Empty(h.Panel.GetAllInChildren<BaseCard>(true));
    }
}

public class HotTimeTests
{
    /// <summary>
    /// The group runs from the smallest to the largest DateTime, so the outcome doesn't hang on the
    /// hour the test is run.
    /// </summary>
    private static EventBuffGroup Group(EventBuff.type type) => new()
    {
        _groupId = 1, _dayOfWeek = 7, _startTime = DateTime.MinValue, _endTime = DateTime.MaxValue,
        _clientBuffList = [new EventBuff { _type = type, _valueList = [0.2m] }],
    };

    /// <summary>
    /// Null means no buff at all. An experience buff leaves the card unmarked, and the last case
    /// has the same attack buff as the second but on a book entry, which hides the mark.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(EventBuff.type.battle_stat_attack_up, false, true)]
    [InlineData(EventBuff.type.battle_stat_move_speed_up, false, true)]
    [InlineData(EventBuff.type.character_levelUp_price_down, false, true)]
    [InlineData(EventBuff.type.exp_reward_up, false, false)]
    [InlineData(EventBuff.type.battle_stat_attack_up, true, false)]
    public void A_hero_card_is_marked_while_a_battle_stat_buff_or_a_cheaper_next_level_applies_but_never_as_a_book_entry(EventBuff.type? type, bool book, bool marked)
    {
        using var h = new CardHost();
        // The buffs have to be in place before the card and panel are filled. CardHost resets the
        // buff manager when made and when disposed, so no case sees another's buff.
        if (type is { } t) EventBuffManager.instance.SetBuffList([Group(t)]);
        var hero = new Character { _idx = 1, _designId = 1001, _level = 5, _isBook = book };
        var card = CharacterCard.Add(h.Panel, hero)!;
        Assert.Equal(marked, CardHost.Shown(card.Owner, "On/HotTime"));

        var panel = Templates.Instantiate("Prefab/Object/", "Prefab_CompCharacterInfo", h.Panel).Add<CompCharacterInfo>();
        panel.Init();
        panel.UpdateInfo(hero);
        // The panel marks the single stat a buff raises and ignores the book flag: in the last
        // case the card has no mark, yet the panel's attack does.
        Assert.Equal(type == EventBuff.type.battle_stat_attack_up, CardHost.Shown(panel.Owner, "BattleState/Attack/HotTime"));
        Assert.False(CardHost.Shown(panel.Owner, "BattleState/AttackSpeed/HotTime"));
        // The bonus the buff adds is the stat chain's: attack + its share, shown as the plus.
        var bonus = (long)decimal.Truncate(hero.GetAttack(null, null) - hero.GetAttackBase());
        Assert.Equal(CompCharacterInfo.PlusText(bonus), CardHost.Text(panel.Owner, "BattleState/Attack/PlusStat"));
        // Guards against an attack buff that adds nothing, where the comparison above would hold
        // with both sides showing no gain.
        if (type == EventBuff.type.battle_stat_attack_up) Assert.StartsWith("+", CardHost.Text(panel.Owner, "BattleState/Attack/PlusStat"));
    }
}
