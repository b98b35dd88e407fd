/*
 * Drives the tower, stone and research popups through their buttons and methods and checks labels,
 * toasts, marks and queued requests. Each test begins with Start, which builds a shell, resets the
 * shared Global state and loads the game tables; the caller disposes of the shell. Tests then
 * change table rows, inventory or tower state in place, and do so before a popup reads them. Since
 * no server answers, a refusal shows as a toast with nothing sent, and an answer is played by
 * handing it to the popup directly.
 */
using Engine.UI;
using Game.Tests.Shell;

namespace Game.Tests.Towers;

/// <summary>The tower and research popups over the game's own tables, without a server: what they refuse, preview and mark.</summary>
public class TowerPopupTests
{
    private static ShellHost Start()
    {
        var shell = new ShellHost("Main");
        Global.Reset();
        ShellHost.LoadGameTables();
        var inventory = Global.Instance._inventory;
        inventory.Init();
        // No server answer will fill the inventory, so both parts are marked as loaded by hand.
        inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = true;
        return shell;
    }

    /// <summary>Gives the account the experience of that team level.</summary>
    private static void TeamLevel(int level)
    {
        // The user stores only experience, and the level is worked out from it. The table's
        // thresholds, with 0 in front, are therefore tried in turn. The predicate writes each one
        // to the user before reading the level back, so the search itself relies on that side
        // effect. First throws if no threshold gives the wanted level.
        var user = Global.Instance._User;
        var exps = TableManager.Get<DesignTeamLevel>()!.DataList.Select(l => l._teamExp).Prepend(0).Distinct();
        user._exp = exps.First(e => { user._exp = e; return user.GetTeamLevel()?._teamLevel == level; });
    }

    private static List<string> Toasts => InstanceMsg.Instance.Messages.Select(m => m.Text).ToList();

    private static string Text(SceneObject root, string path) => root.Find(path)!.Get<UILabel>()!.Text;

    private static void Click(SceneObject root, string path) => root.Find(path)!.Get<UIButton>()!.Click();

    /// <summary>
    /// State that the popup draws on, such as the tower or team level, has to be set before this
    /// call, because the popup is initialised and stepped here.
    /// </summary>
    private static PopupTower OpenTower(ShellHost shell)
    {
        var popup = PopupManager.Instance.Show<PopupTower>()!;
        popup.InitPopup();
        shell.Step(2);
        return popup;
    }

    /// <summary>
    /// Counts the waiting requests plus the one in progress. Looking at the queue alone would miss
    /// a request already taken from it.
    /// </summary>
    private static int Sent => WebConnector.Instance._requestQueue.Count + (WebConnector.Instance._currentFormat != null ? 1 : 0);

    /// <summary>
    /// The yield is a whole division of the stones free to merge: 7 held at 3 each gives 2, with
    /// one left over. An equipped stone is taken off first, so 3 held leaves 2 and yields 0, while
    /// 7 leaves 6 and still yields 2.
    /// </summary>
    [Theory]
    [InlineData(7, 3, false, 2)]
    [InlineData(0, 3, false, 0)]
    [InlineData(2, 3, false, 0)]
    [InlineData(3, 3, true, 0)] // the slot's stone keeps one back, as the server counts
    [InlineData(7, 3, true, 2)]
    [InlineData(5, 0, false, 0)] // a row without a merge count yields nothing rather than dividing by zero
    public void The_merge_preview_shows_the_held_count_the_rate_and_what_a_full_merge_yields(long held, int need, bool equipped, long after)
    {
        using var shell = Start();
        var row = TableManager.Get<DesignTowerStone>()!.GetData(1)!;
        // This changes the loaded row itself, so it has to happen before the popup is initialised
        // with it.
        row._needUpgradeCount = need;
        if (held > 0) Global.Instance._inventory.Add(new Item(row._itemId, held));
        if (equipped) Global.Instance._towerManager.SetTowerStone(new TowerStone { _slotId = row._slotId, _itemId = row._itemId }, false);
        var popup = PopupManager.Instance.Show<PopupTowerStoneUpgrade>()!;
        popup.InitPopup(row);

        // The held count is shown in full even when one stone is kept back: the equipped case with
        // 3 held shows 3, not 2.
        Assert.Equal((held, after), popup.Counts);
        Assert.Equal(need.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(popup.Owner, "BeforeItem/Label"));
        Assert.Equal("1", Text(popup.Owner, "AfterItem/Label"));
        var cards = popup.Owner.Find("AfterItem/ItemCardPosition")!.GetAllInChildren<TowerStoneCard>(true);
        Assert.Equal(row.GetNext()!._itemId, Assert.Single(cards).GetDesignItem()!._id);
    }

    [Fact]
    public void A_merge_of_too_few_stones_is_refused_with_its_toast_and_sends_nothing()
    {
        using var shell = Start();
        var row = TableManager.Get<DesignTowerStone>()!.GetData(1)!;
        // One stone short is the smallest shortage, so a comparison that is off by one would let
        // the merge through.
        Global.Instance._inventory.Add(new Item(row._itemId, row._needUpgradeCount - 1));
        var popup = PopupManager.Instance.Show<PopupTowerStoneUpgrade>()!;
        popup.InitPopup(row);

        Click(popup.Owner, "Upgrade");

        Assert.Equal([TableManager.String(PopupTowerStoneUpgrade.TooFewText)], Toasts);
        Assert.Equal(0, Sent);
    }

    [Fact]
    public void A_team_level_too_low_is_told_before_the_price_and_both_levels_show()
    {
        using var shell = Start();
        var row = TableManager.Get<DesignTower>()!.GetData(1)!;
        // The need is set one level above the team's 9, so the test does not hang on the figures
        // in the table.
        row._needTeamLevel = 10;
        TeamLevel(9);
        Global.Instance._towerManager.InitTower(new Rules.State.Tower { _level = 1 });
        var popup = OpenTower(shell);

        Assert.True(popup.Owner.Find("LevelupRoot/RightInfo/Resource/Label_LvLimit")!.ActiveSelf);
        Assert.False(popup.Owner.Find("LevelupRoot/RightInfo/Resource/Label_Lv")!.ActiveSelf);
        Assert.Equal("lv. 9 / lv. 10", Text(popup.Owner, "LevelupRoot/RightInfo/Resource/Label_LvLimit"));
        Click(popup.Owner, "LevelupRoot/RightInfo/LevelUp");

        // The inventory is empty too: only the team level is told.
        Assert.Equal([TableManager.String(TowerViewLevel.TeamLevelText)], Toasts);
        Assert.Equal(0, Sent);
    }

    [Fact]
    public void At_the_highest_tower_level_the_price_and_button_go_and_a_level_up_is_refused()
    {
        using var shell = Start();
        // The top level is read from the table, so adding tower levels does not break the test.
        var top = TableManager.Get<DesignTower>()!.DataList.Max(r => r._level);
        Global.Instance._towerManager.InitTower(new Rules.State.Tower { _level = top });
        var popup = OpenTower(shell);
        var right = popup.Owner.Find("LevelupRoot/RightInfo")!;

        Assert.True(right.Find("MaxLevel")!.ActiveSelf);
        Assert.False(right.Find("LevelUp")!.ActiveSelf);
        Assert.False(right.Find("Resource/Label_Lv")!.ActiveSelf || right.Find("Resource/Label_LvLimit")!.ActiveSelf);
        Assert.Equal(0, right.Find("Resource/Grid")!.ChildCount);
        // The button is hidden, so its message is handed to the view directly. This shows that the
        // handler refuses by itself and does not rely on the button being out of sight.
        popup.GetView<TowerViewLevel>()!.Message(right.Find("LevelUp")!);
        Assert.Equal([TableManager.String(TowerViewLevel.MaxLevelText)], Toasts);
    }

    [Fact]
    public void A_second_price_replaces_the_cost_cards_and_unknown_items_get_none()
    {
        using var shell = Start();
        var grid = new SceneObject("Grid", SceneRoot.Get());
        grid.Add<UIGrid>();
        var check = CheckConsume.Add(grid, new Dictionary<int, long> { [DesignItem._moneyId] = 100, [987654] = 1 });
        // The card list is keyed by item id. The unknown item is left out without an error, while
        // the known one still gets its card.
        Assert.Equal([DesignItem._moneyId], check.GetItemCardList().Keys);

        var again = CheckConsume.Add(grid, new Dictionary<int, long> { [DesignItem._rubyId] = 5 });
        shell.Step(1);

        // A second Add on the same grid reuses the component already there, so a reference kept
        // from the first call now shows the new price.
        Assert.Same(check, again);
        Assert.Equal([DesignItem._rubyId], again.GetItemCardList().Keys);
        Assert.Single(grid.GetAllInChildren<ItemCard>(true));
        // With no rubies held the check fails and, in this call, also shows the toast. Holding
        // exactly the price, 5 of 5, is enough further down.
        Assert.Equal(CheckConsume.ConsumeResult.Fail, again.GetResult(true));
        Assert.Equal([TableManager.String(CheckConsume.ShortTextId)], Toasts);
        Global.Instance._inventory.Add(new ItemMoney { _designId = DesignItem._rubyId, _count = 5 });
        Assert.Equal(CheckConsume.ConsumeResult.Complete, again.GetResult(true));
    }

    public static TheoryData<int[], int> Preselections => new()
    {
        { new int[0], 1 },       // nothing held: the slot's first stone
        { new[] { 2, 3 }, 3 },   // grades 2 and 3 held: the higher one
        { new[] { 2 }, 2 },
    };

    [Theory]
    [MemberData(nameof(Preselections))]
    public void The_stone_tab_preselects_the_highest_grade_held_or_else_the_first(int[] heldGrades, int chosenGrade)
    {
        using var shell = Start();
        var rows = TableManager.Get<DesignTowerStone>()!.FindSlotList(1)!.Values.ToList();
        var held = rows.Where(r => heldGrades.Contains(r._slotGrade)).Select(r => r._itemId).ToHashSet();
        // The held count comes in as a function, so the choice is tested without an inventory. The
        // grade is compared instead of the item id, which keeps the cases readable.
        Assert.Equal(chosenGrade, TowerViewStone.PreselectStone(rows, id => held.Contains(id) ? 1 : 0)!._slotGrade);
    }

    [Fact]
    public void Only_stones_with_a_next_grade_merge_and_merge_all_lists_them_in_table_order()
    {
        using var shell = Start();
        var table = TableManager.Get<DesignTowerStone>()!;
        var top = table.DataList.First(r => r.GetNext() == null);
        // The count of 999 rules out a shortage, so only the missing next grade can be the reason
        // for refusal.
        Assert.False(TowerViewStone.CanMerge(top, _ => 999));
        // Slot 2's first stone and slot 1's first stone held: table order, not the order they were got.
        var counts = new Dictionary<int, long> { [304] = 3, [301] = 3, [302] = 2 };
        // Item 302 is held too, but 2 stones are too few and it is left out. Ids missing from the
        // dictionary count as 0.
        Assert.Equal([301, 304], TowerViewStone.MergeableItemIds(table, id => counts.GetValueOrDefault(id)));
    }

    /// <summary>
    /// The discount is truncated, not the price: a fifth of 100 takes off 20, and a fifth of 5
    /// takes off 1. For 3 the 0.6 becomes 0 and the price stays whole, whereas truncating the price
    /// of 2.4 would charge 2.
    /// </summary>
    [Theory]
    [InlineData(100, 80)]
    [InlineData(3, 3)]  // 20 % of 3 is cut to nothing
    [InlineData(5, 4)]
    public void A_hot_time_of_a_fifth_takes_the_truncated_part_off_the_research_price(long basePrice, long charged)
    {
        using var shell = Start();
        var row = TableManager.Get<DesignUpgrade>()!.GetData(1)!;
        var level = TableManager.Get<DesignUpgradeLevel>()!.GetData(row._levelupType, 1)!;
        // The price is set on the level 1 row because NextCost is asked below with a current level
        // of 0, and it returns the cost of the level after that.
        level._needItem[DesignItem._moneyId] = basePrice;
        var popup = PopupManager.Instance.Show<PopupUpgrade>()!;
        popup._buffGroupList =
        [
            new EventBuffGroup
            {
                // The period spans the whole range of DateTime, so the result does not depend on
                // when the test runs.
                _groupId = 1, _startTime = DateTime.MinValue, _endTime = DateTime.MaxValue, _dayOfWeek = -1,
                _clientBuffList = [new EventBuff { _type = EventBuff.type.upgrade_levelUp_price_down, _valueList = [0.2m] }],
            },
        ];
        Assert.Equal(charged, popup.NextCost(row._id, 0)![DesignItem._moneyId]);
    }

    [Fact]
    public void A_research_tabs_dot_stays_lit_while_shown_and_goes_out_at_the_next_tab()
    {
        using var shell = Start();
        TeamLevel(9);
        Option.SetOption(Option.OptionType.UpgradeNew, "");
        var popup = PopupManager.Instance.Show<PopupUpgrade>()!;
        popup.InitPopup();
        shell.Step(2);
        // Opening a tab does not use up its dot; leaving it does. Production goes out only once
        // Summons is selected, and Summons then keeps its own dot while it is shown.
        Assert.True(popup.IsTabNewShown(DesignUpgrade.Data.Type.Production));

        popup.SelectFilter("Summons");

        Assert.False(popup.IsTabNewShown(DesignUpgrade.Data.Type.Production));
        Assert.True(popup.IsTabNewShown(DesignUpgrade.Data.Type.Summons));
    }

    [Fact]
    public void Picking_the_picked_slot_again_draws_nothing_and_another_slot_draws_once()
    {
        using var shell = Start();
        var view = OpenTower(shell).GetView<TowerViewSlot>()!;
        // Opening the popup may already have drawn the info, so the test compares against this
        // starting count instead of a fixed number. Slot 1 is the one picked at opening.
        var drawn = view.InfoDrawn;

        view.Select(1);
        Assert.Equal(drawn, view.InfoDrawn);
        view.Select(2);
        Assert.Equal(drawn + 1, view.InfoDrawn);
        Assert.True(view._selectors[2].IsSelected);
        Assert.False(view._selectors[1].IsSelected);
    }

    [Fact]
    public void A_stone_answer_while_the_level_tab_shows_plays_on_the_stone_tab_and_leaves_the_level_tab_shown()
    {
        using var shell = Start();
        Global.Instance._towerManager.SetNewTowerSkill(true);
        var popup = OpenTower(shell);
        Assert.True(popup.IsNewShown(PopupTower.Filter.Skill));
        // The manager gets the new stone before the popup gets the answer, so the stone tab finds
        // the changed state when it reacts.
        Global.Instance._towerManager.SetTowerStone(new TowerStone { _slotId = 1, _itemId = 301 }, true);

        popup.Ack(PopupTower.Filter.Stone, new EquipTowerStoneAck { _towerStone = new TowerStone { _slotId = 1, _itemId = 301 } });

        Assert.Equal(PopupTower.Filter.Level, popup._curFilter);
        Assert.True(popup.Owner.Find("LevelupRoot")!.ActiveSelf);
        Assert.False(popup.Owner.Find("StoneRoot")!.ActiveSelf);
        var stones = popup.GetView<TowerViewStone>()!;
        // The effect hangs below the card of slot 1, the slot named in the answer, although its
        // tab is hidden at that moment.
        Assert.NotNull(stones._compTowerStoneList[1].Owner.Find(TowerViewBase.EffectName));

        // Opening the skill tab puts its dot out, and a reopened popup keeps it out.
        popup.SelectFilter("Skill");
        Assert.False(popup.IsNewShown(PopupTower.Filter.Skill));
        // Closing without an animation lets the popup be opened again straight away.
        PopupManager.Instance.Close<PopupTower>(PopupManager.PopupAnimation.None);
        Assert.False(OpenTower(shell).IsNewShown(PopupTower.Filter.Skill));
    }
}
