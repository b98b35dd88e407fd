/*
 * Drives the stage and battle reward popups on an in-process game and reads back their labels,
 * fields and card counts. A test that needs game state first creates a Hub, often with a callback
 * that loads the tables it relies on, then sets the cleared stages, shows the popup through
 * PopupManager and calls its InitPopup. Rules that need no popup, such as schedule entries, start
 * conditions and clear rates, are called directly with the clock or values passed in. Singletons
 * like TableManager, Global and StageManager carry the state between these steps, so the order
 * matters. Effects that take time appear only after the shell or host is stepped.
 */
using Engine.UI;
using Game.Tests.Screens;

using Game.Tests.Tables;
using Condition = Game.Rules.Tables.DesignStage.Data.Condition;

namespace Game.Tests.Popups;

/// <summary>The stage popups' own rules on the sample game: jump offers, idle reward prices, world schedules, start conditions, ranking rows.</summary>
public sealed class StagePopupTests
{
    /// <summary>
    /// Each row is the attribute text of one table record. TableWorld.Doc wraps the rows into a
    /// document that is loaded into the shared TableManager under the type T, so popups read them
    /// through the same lookups as shipped data.
    /// </summary>
    private static void Load<T>(params string[] rows) => TableLoader.LoadText(TableManager.Instance, typeof(T), TableWorld.Doc(rows));

    /// <summary>World 1 with <paramref name="count"/> stages, each entered for 5 action points (item 21).</summary>
    private static void WorldOneStages(int count) =>
        Load<DesignStage>(Enumerable.Range(1, count).Select(s => $"id=\"{100 + s}\" world=\"1\" stage=\"{s}\" needItemType=\"21\" needItemValue=\"5\"").ToArray());

    /// <summary>
    /// Both values are comma lists matched by position: with stages "5,20,10" and prices
    /// "100,200,300", the jump of 10 costs 300. A test must keep the two lists in step.
    /// </summary>
    private static void JumpConfig(string stages, string prices) =>
        Load<DesignGameConfig>($"configName=\"stageJump_stage\" configValue=\"{stages}\"", $"configName=\"stageJump_price\" configValue=\"{prices}\"");

    /// <summary>
    /// The columns are cleared stages, configured jumps, prices, then the expected option names,
    /// labels, costs and target stages. Worlds here have 25 stages, so after 11 cleared a jump of
    /// 20 would reach 31 and is dropped. With all 25 cleared the base is 24: a jump of 1 reaches
    /// 25, while 5 would reach 29 and is dropped.
    /// </summary>
    public static TheoryData<int, string, string, string[], string[], string[], int[]> Jumps => new()
    {
        // From stage 12 (11 cleared): both jumps land inside the world.
        { 11, "5,10", "100,300", ["0", "1"], ["+5 STAGE", "+10 STAGE"], ["100", "300"], [16, 21] },
        // A jump past the world's end is left out; the others keep their configuration index.
        { 11, "5,20,10", "100,200,300", ["0", "2"], ["+5 STAGE", "+10 STAGE"], ["100", "300"], [16, 21] },
        // Everything cleared: the jump counts from the world's last stage.
        { 25, "1,5", "1000,2000", ["0"], ["+1 STAGE"], ["1,000"], [25] },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void The_stage_jump_offers_the_configured_jumps_whose_target_exists(int cleared, string stages, string prices, string[] names,
        string[] labels, string[] costs, int[] targets)
    {
        // The tables go in through the Hub's callback, before any stage is cleared or popup shown,
        // because the popup works out its offers from them in InitPopup.
        using var h = new Hub(() =>
        {
            WorldOneStages(25);
            JumpConfig(stages, prices);
        });
        Hub.ClearStages(cleared);
        var popup = PopupManager.Instance.Show<PopupStageJump>()!;
        popup.InitPopup(1);
        // An option is named by its index in the configuration, not by its place on screen, so a
        // dropped jump leaves a gap: "0" and "2".
        Assert.Equal(names, popup.Options.Select(o => o.Name));
        Assert.Equal(labels, popup.Options.Select(o => o.FindDeep("StageLabel")!.Get<UILabel>()!.Text));
        Assert.Equal(costs, popup.Options.Select(o => o.FindDeep("Cost")!.Get<UILabel>()!.Text));
        // The name is parsed back to an index into the full jump list, which still holds the
        // dropped entries. Using the option's screen position instead would pair "+10 STAGE" with
        // the jump of 20.
        Assert.Equal(targets, popup.Options.Select(o => popup._lastStage + popup._stageJumpData[int.Parse(o.Name)]._jumpStage));
    }

    [Fact]
    public void A_chosen_jump_checks_its_price_then_starts_the_target_with_its_index_and_a_short_purse_is_sent_to_the_shop()
    {
        using var h = new Hub(() =>
        {
            WorldOneStages(25);
            JumpConfig("5,10", "100,300");
        });
        Hub.ClearStages(11);
        var popup = PopupManager.Instance.Show<PopupStageJump>()!;
        popup.InitPopup(1);
        // The battle info is a shared object that a successful choice fills in, so the same
        // reference serves to check both the refused and the accepted attempt.
        var info = Global.Instance._battleInfo;

        // 0 event gems: the shop prompt, no battle.
        popup.SelectJump(popup.Options[1]);
        Assert.Single(MsgBox.Instance._msgList);
        // An index of -1 means no jump is chosen; the refused attempt must leave it that way, or a
        // later battle would start as a jump.
        Assert.Equal(-1, info._stageJumpIndex);

        // Exactly the price of the second jump, so this also proves that a purse equal to the cost
        // is enough.
        Global.Instance._inventory.Add(new List<ItemMoney> { new(PopupStageJump.PriceItemId, 300) });
        // The first attempt passed the option itself and this one passes the button inside it;
        // SelectJump has to find the same option from either.
        popup.SelectJump(popup.Options[1].FindDeep("Button")!);
        // Eleven cleared plus a jump of 10 gives stage 21, whose id in this table is 100 + 21 =
        // 121. The index 1 is the jump's place in the configuration.
        Assert.Equal((121, 1, Game.Rules.State.BattleData.BattleType.Stage), (info._stageId, info._stageJumpIndex, info._battleType));
        Assert.Equal(3, info._battleCharacterList.Count);
        Assert.True(h.Shell.Changing);
    }

    /// <summary>
    /// The number bought picks the price by index: 0 gives 50 and 3 gives 300. Five purchases run
    /// past the four prices and stay on the last one, and purchases from the day before no longer
    /// count, so the price returns to 50.
    /// </summary>
    public static TheoryData<int, int, long> Prices => new()
    {
        // (bought, days since the buys, price): the list is 50, 100, 200, 300.
        { 0, 0, 50 }, { 3, 0, 300 }, { 5, 0, 300 }, { 3, 1, 50 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_idle_reward_price_follows_the_purchases_of_the_game_day(int bought, int daysAgo, long price)
    {
        using var h = new Hub(() => Load<DesignGameConfig>("configName=\"autoreward_rewardMaxPrice\" configValue=\"50,100,200,300\""));
        // The stamp lies 9 hours after Hub.Now for purchases of the day and, with one day taken
        // off, 15 hours before it, which falls on an earlier game day.
        StageManager.Instance._stageAutoReward = new StageAutoRewardData { _stage = 7, _buyCount = bought, _buyResetTime = Hub.Now.AddHours(9).AddDays(-daysAgo) };
        var popup = PopupManager.Instance.Show<PopupStageAutoClearReward>(PopupManager.PopupAnimation.None)!;
        // Item 1 comes twice on purpose, with another item between: the popup must merge 500 and
        // 700 into one line of 1200 and not merely join neighbours.
        popup.InitPopup([new ItemReward(1, 500), new ItemReward(111, 1), new ItemReward(1, 700)]);
        Assert.Equal(price, popup._buyCost);
        Assert.Equal(price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            popup.Owner.FindDeep("CostLabel")!.Get<UILabel>()!.Text);
        // Gold in one card first, the other line after it.
        Assert.Equal([(1, 1200L), (111, 1L)], popup.Shown);
        Assert.Equal(2, popup._grid!.GetAllInChildren<ItemCard>().Count);
        Assert.Equal("7 Stage", popup.Owner.FindDeep("StageLabel")!.Get<UILabel>()!.Text);
        Assert.False(popup.Owner.FindDeep("NoReward")!.ActiveSelf);
    }

    // ---- worlds -------------------------------------------------------------------------------

    // Monday 2025-03-10 on the game clock.
    private static DateTime Monday(int hour) => new(2025, 3, 10, hour, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A constant, since it is also the default value of a parameter. It is a whole attribute, so a
    /// test can swap in another showing time for all the rows that use it.
    /// </summary>
    private const string Shown2Days = "scheduleShowTime=\"2\"";

    /// <summary>Scheduled event worlds of button 2: 11 on Monday and Thursday 10-12; 12 on Mondays 10-12; 13 daily 10-12 and 18-20; 14 daily 10-12 without weekdays; 15 after world 99.</summary>
    private static void ScheduledWorlds(string showTime = Shown2Days) => Load<DesignWorld>(
        "id=\"1\" worldmapType=\"1\"",
        $"id=\"11\" worldType=\"1\" worldmapType=\"2\" schedule=\"1\" openDay=\"1,4\" startTime=\"10:00\" endTime=\"12:00\" {showTime}",
        $"id=\"12\" worldType=\"1\" worldmapType=\"2\" schedule=\"1\" openDay=\"1\" startTime=\"10:00\" endTime=\"12:00\" {showTime}",
        $"id=\"13\" worldType=\"1\" worldmapType=\"2\" schedule=\"2\" openDay=\"0,1,2,3,4,5,6\" startTime=\"10:00,18:00\" endTime=\"12:00,20:00\" {showTime}",
        $"id=\"14\" worldType=\"1\" worldmapType=\"2\" schedule=\"2\" startTime=\"10:00\" endTime=\"12:00\" {showTime}",
        "id=\"15\" worldType=\"1\" worldmapType=\"2\" openWorld=\"99\" schedule=\"2\"",
        "id=\"16\" worldType=\"0\" worldmapType=\"2\"");

    /// <summary>
    /// The hours run to the end of an open window or to the start of the next one. From Monday
    /// 13:00, world 11 waits for Thursday 10:00, 72 - 3 = 69 hours, and world 12 for the next
    /// Monday, 168 - 3 = 165. World 14 names no weekdays, so once its window has passed there is no
    /// next one and the time is zero.
    /// </summary>
    public static TheoryData<int, int, int, bool, double> Schedules => new()
    {
        // (hour on Monday, world, entry, open, hours to go)
        { 13, 11, 0, false, 3 * 24 - 3 },
        { 9, 11, 0, false, 1 },
        { 13, 12, 0, false, 7 * 24 - 3 },
        { 11, 13, 0, true, 1 },
        { 11, 13, 1, false, 7 },
        { 13, 14, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void A_scheduled_world_is_open_with_its_time_left_or_closed_with_the_time_to_its_next_window(int hour, int worldId, int entry,
        bool open, double hours)
    {
        using var h = new Hub(() => ScheduledWorlds());
        var world = TableManager.Get<DesignWorld>()!.GetData(worldId)!;
        // The entry number picks one pair from the comma lists of start and end times: for world
        // 13, entry 0 is 10:00 to 12:00 and entry 1 is 18:00 to 20:00. The clock is passed in, so
        // the result does not depend on the Hub's time.
        var e = PopupWorldSchedule.Entry(world, entry, StageManager.Instance, Monday(hour));
        Assert.Equal((open, TimeSpan.FromHours(hours)), (e._isActive, e._sp));
    }

    [Fact]
    public void The_schedule_lists_open_worlds_first_and_closed_ones_only_within_their_showing_days()
    {
        using var h = new Hub(() => ScheduledWorlds());
        var worlds = TableManager.Get<DesignWorld>()!.DataList;
        var stages = StageManager.Instance;
        // Monday 11:00: world 13's two windows are two entries, world 14 open without weekdays.
        var lists = PopupWorldSchedule.Build(worlds, stages, Monday(11));
        // The lists are indexed by the world's schedule value: worlds 13 and 14 carry 2, worlds 11
        // and 12 carry 1.
        var shown = PopupWorldSchedule.Shown(lists[2]).Select(e => (e._designWorld._id, e._isActive)).ToList();
        // The two open entries are sorted before comparing, because only their place ahead of the
        // closed ones matters here, not the order between them.
        Assert.Equal([(13, true), (14, true)], shown.Take(2).Order());
        // World 13's evening window, 7 hours away and so within the 2 showing days, follows the
        // open entries as a separate closed one.
        Assert.Equal((13, false), shown[2]);
        // Monday 13:00: world 11 opens in 2 days 21 hours, past its 2 showing days; world 12 in almost 7.
        Assert.Empty(PopupWorldSchedule.Shown(PopupWorldSchedule.Build(worlds, stages, Monday(13))[1]));
        // Tuesday 13:00: world 11 opens within 2 days.
        Assert.Equal([11], PopupWorldSchedule.Shown(PopupWorldSchedule.Build(worlds, stages, Monday(13).AddDays(1))[1]).Select(e => e._designWorld._id));

        // The world popup lists only open event worlds whose world before them is cleared.
        Assert.Equal([11, 12, 13, 14], PopupWorld.ListedWorlds(stages, 2, Monday(11)).Select(w => w._id));
        // At 13:00 the morning windows are over and world 13's evening one has not begun. Unlike
        // the schedule, this list has no place for a world that is about to open.
        Assert.Empty(PopupWorld.ListedWorlds(stages, 2, Monday(13)));
    }

    [Fact]
    public void A_closed_world_without_showing_days_is_never_listed()
    {
        using var h = new Hub(() => ScheduledWorlds(showTime: "scheduleShowTime=\"0\""));
        var lists = PopupWorldSchedule.Build(TableManager.Get<DesignWorld>()!.DataList, StageManager.Instance, Monday(9));
        // Proves that the entry for world 11 was built and opens in an hour. Without this check,
        // the empty result below could just as well come from an entry that was never made.
        Assert.Equal(TimeSpan.FromHours(1), lists[1].First(e => e._designWorld._id == 11)._sp);
        Assert.Empty(PopupWorldSchedule.Shown(lists[1]));
    }

    [Fact]
    public void The_sample_festival_shows_on_its_schedule_tab_with_its_main_rewards_and_in_the_world_popup()
    {
        // Saturday 12:30: the festival's first window (12:00-14:00) is open, its second (19:00) opens in 6.5 hours.
        using var h = new Hub();
        Hub.ClearStages(12);
        var schedule = PopupManager.Instance.Show<PopupWorldSchedule>()!;
        schedule.InitPopup();
        h.Shell.Step(2);
        // One world gives two rows, one for each window, with the open one first.
        Assert.Equal([(2, true), (2, false)], schedule.Rows.Select(r => (r._designWorld._id, r._isActive)));
        // From 12:30 to 19:00 is 6.5 hours, compared to two decimals.
        Assert.Equal(6.5, schedule.Rows[1]._sp.TotalHours, 2);
        var row = schedule._grid!.Children.First();
        Assert.Equal(2, row.FindDeep("ItemCardPosition")!.GetAllInChildren<ItemCard>().Count);
        Assert.True(row.FindDeep("OpenLabel")!.ActiveSelf);

        var world = PopupManager.Instance.Show<PopupWorld>()!;
        world.InitPopup(1, TableManager.Get<DesignWorldmapButton>()!.GetData(2)!);
        // The festival is listed with the other event worlds of that button open at that time.
        Assert.Contains(2, world._worldIconList.Select(i => i._designWorld!._id));
        // Worlds of the normal type must stay out of an event button's list, whichever event
        // worlds happen to be open.
        Assert.All(world._worldIconList, i => Assert.NotEqual(DesignWorld.Data.WorldType.Normal, i._designWorld!._worldType));
    }

    [Fact]
    public void The_world_clear_announces_its_reward_and_asks_for_the_mailbox_and_a_world_without_one_neither()
    {
        using var h = new Hub();
        var clear = PopupManager.Instance.Show<PopupWorldClear>()!;
        clear.InitPopup(1); // the sample's first world pays 200 of item 12
        Assert.True(clear.Owner.Find("RewardInfo")!.ActiveSelf);
        Assert.Equal("200", clear.Owner.FindDeep("CountLabel")!.Get<UILabel>()!.Text);
        Assert.Single(clear.Owner.FindDeep("ItemIconPosition")!.GetAllInChildren<ItemCard>());
        // A request to the server is a component on the connector's object, so counting components
        // of that type shows whether the mailbox was asked for.
        Assert.Single(WebConnector.Instance.Owner.GetAll<WWWGetLastStorage>());
        PopupManager.Instance.Close<PopupWorldClear>(PopupManager.PopupAnimation.None);
        h.Shell.Step(2);

        clear = PopupManager.Instance.Show<PopupWorldClear>()!;
        // Counted before InitPopup, since the first popup's request may still be on the connector;
        // only an increase would mean that world 3 asked as well.
        var calls = WebConnector.Instance.Owner.GetAll<WWWGetLastStorage>().Count();
        clear.InitPopup(3);
        Assert.False(clear.Owner.Find("RewardInfo")!.ActiveSelf);
        Assert.Equal(calls, WebConnector.Instance.Owner.GetAll<WWWGetLastStorage>().Count());
    }

    // ---- stage info ---------------------------------------------------------------------------

    private static DesignCharacter.Data Hero(int fame, int attribute = 1, int nation = 1) => new() { _fame = fame, _attribute = attribute, _nation = nation };

    /// <summary>
    /// The columns are condition, its value, party, team level, tower level and whether the start
    /// is blocked. A ban blocks as soon as one hero matches: fames 1 and 3 against a ban on 3. A
    /// requirement blocks as soon as one hero falls short: fames 3 and 2 against 3. An empty or
    /// null party passes the fame requirement, and a level equal to the required one is enough.
    /// </summary>
    public static TheoryData<Condition, int, DesignCharacter.Data[]?, int, int, bool> Conditions => new()
    {
        { Condition.None, 0, [Hero(1)], 1, 1, false },
        { Condition.FameBan, 3, [Hero(1), Hero(3)], 1, 1, true },
        { Condition.FameBan, 3, [Hero(1), Hero(2)], 1, 1, false },
        { Condition.Fame, 3, [Hero(3), Hero(2)], 1, 1, true },
        { Condition.Fame, 3, [Hero(3), Hero(3)], 1, 1, false },
        { Condition.Fame, 3, [], 1, 1, false },
        { Condition.Fame, 3, null, 1, 1, false },
        { Condition.AttributeBan, 2, [Hero(1, attribute: 2)], 1, 1, true },
        { Condition.Attribute, 2, [Hero(1, attribute: 2)], 1, 1, false },
        { Condition.NationBan, 4, [Hero(1, nation: 4)], 1, 1, true },
        { Condition.Nation, 4, [Hero(1, nation: 3)], 1, 1, true },
        { Condition.TeamLevel, 8, [], 7, 1, true },
        { Condition.TeamLevel, 8, [], 8, 1, false },
        { Condition.TowerLevel, 5, [], 1, 5, false },
        { Condition.TowerLevel, 5, [], 1, 4, true },
        { Condition.WorldId, 2, [], 1, 1, true },
        { Condition.WorldId, 1, [], 1, 1, false },
    };

    /// <summary>
    /// The world condition asks the callback, which answers true only for world 1. That is why the
    /// row with value 2 is blocked and the one with value 1 passes, without any stage being
    /// cleared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_start_condition_blocks_only_what_it_names(Condition condition, int value, DesignCharacter.Data[]? party, int team, int tower, bool blocked) =>
        Assert.Equal(blocked, PopupStageInfo.IsBlocked(condition, value, party, team, tower, worldId => worldId == 1));

    [Fact]
    public void The_entry_cost_shows_its_discount_and_the_clear_rate_needs_two_players()
    {
        Assert.Equal("10", StageEntry.PriceText(10, 10));
        // The full price comes first, then a colour tag and the amount taken off: 10 - 8 = 2. With
        // equal prices the second part is left out.
        Assert.Equal("10 [3CD159]- 2", StageEntry.PriceText(10, 8));
        // A single player who cleared the stage would make 100 percent, but the rate stays 0 until
        // there are two players; missing statistics give 0 too.
        Assert.Equal(0, PopupStageInfo.ClearRateOf(new StatGetStage { _clearCount = 1 }, 1));
        Assert.Equal(0, PopupStageInfo.ClearRateOf(null, 50));
        Assert.Equal(75, PopupStageInfo.ClearRateOf(new StatGetStage { _clearCount = 3 }, 4));
        // Nine clears by four players would be 225 percent, so the result is capped at 100.
        Assert.Equal(100, PopupStageInfo.ClearRateOf(new StatGetStage { _clearCount = 9 }, 4));
    }

    [Fact]
    public void Stage_info_shows_the_first_clear_reward_until_cleared_then_the_specific_rewards_and_refuses_a_blocked_start()
    {
        using var h = new Hub();
        // Sample stage 12 of world 1: first reward 301, three specific rewards, team level 6 to start.
        var stage = TableManager.Get<DesignStage>()!.GetStage(1, 12)!;
        // Clearing 11 stages leaves stage 12 as the next one, still uncleared, so its first reward
        // is due.
        Hub.ClearStages(11);
        var popup = PopupManager.Instance.Show<PopupStageInfo>()!;
        popup.InitPopup(stage);
        var reward = popup.Owner.Find("Normal/RewardInfo/Reward")!;
        Assert.True(reward.Find("Labels/FirstLabel")!.ActiveSelf);
        Assert.Single(reward.Find("ItemIconGrid")!.GetAllInChildren<ItemCard>());
        // The object that shows the condition is named after the required value, so the path
        // itself checks that level 6 was chosen.
        Assert.True(popup.Owner.Find("StartCondition/TeamLevel/6")!.ActiveSelf);
        Assert.Equal(stage._needItemValue, popup._needItemValue);

        Hub.ClearStages(12);
        // Clearing a stage does not touch an open popup; UpdateUI makes it read the progress again
        // and replace the reward cards.
        popup.UpdateUI();
        h.Shell.Step(1); // the cards replaced go at the frame's end
        Assert.False(reward.Find("Labels/FirstLabel")!.ActiveSelf);
        Assert.True(reward.Find("Labels/SpecialLabel")!.ActiveSelf);
        Assert.Equal(3, reward.Find("ItemIconGrid")!.GetAllInChildren<ItemCard>().Count);

        // Message picks its action by the name of the object it receives, so a bare object named
        // "BattleStart" stands for a press on the button.
        popup.Message(new SceneObject("BattleStart"));
        Assert.True(popup._startConditionWarning!.ActiveSelf);
        Assert.Contains(InstanceMsg.Instance.Messages, m => m.Text == TableManager.String(PopupStageInfo.ConditionToastTextId));
        // The refusal must come before the battle info is written or the scene changes; otherwise
        // the blocked stage would be left behind as the chosen one.
        Assert.NotEqual(stage._id, Global.Instance._battleInfo._stageId);
        Assert.False(h.Shell.Changing);
    }

    // ---- ranking ------------------------------------------------------------------------------

    private static PopupRanking Ranking(WorldRankingResult result)
    {
        // The answer is put on the call as JSON, the form in which the popup reads it, so the test
        // covers the parsing too and needs no server.
        var call = WebConnector.Instance.Add<WWWGetWorldRanking>();
        call._res = RecordJson.Serialize(new GetWorldRankingAck { rankingResult = result });
        var popup = PopupManager.Instance.Show<PopupRanking>()!;
        popup.InitPopup(call);
        return popup;
    }

    /// <summary>
    /// List rows and the player's own row share these three labels, so one reader serves both. Only
    /// the rank label's colour is taken.
    /// </summary>
    private static (string rank, Engine.Core.Color color, string name, string stage) Row(SceneObject row) => (
        row.Find("RankingLabel")!.Get<UILabel>()!.Text, row.Find("RankingLabel")!.Get<UILabel>()!.Color,
        row.Find("NameLabel")!.Get<UILabel>()!.Text, row.Find("StageLabel")!.Get<UILabel>()!.Text);

    [Fact]
    public void The_ranking_colours_the_top_three_and_an_unranked_player_sees_dashes_and_a_world_without_ranking_says_so()
    {
        using var h = new Hub();
        // The player's own row takes its name from here, since the result carries only that
        // player's rank and stage.
        Global.Instance._User._name = "Mira";
        Engine.Core.Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
        var popup = Ranking(new WorldRankingResult
        {
            rankings = [new() { rank = 1, name = "A", stage = 9 }, new() { rank = 2, name = "B", stage = 8 }, new() { rank = 3, name = "Mira", stage = 7 },
                new() { rank = 4, name = "D", stage = 6 }],
            myRank = 3, myStage = 7,
        });
        var grid = popup.Owner.Find("Ranking/ScrollView/Grid")!;
        Assert.Equal(["1", "2", "3", "4"], grid.Children.Select(c => c.Name));
        // Ranks 1 to 3 have a colour each and rank 4 falls to the plain grey. The player's own row
        // follows the same rule, so rank 3 has the same colour there as in the list.
        Assert.Equal([Rgb(255, 187, 0), Rgb(225, 255, 255), Rgb(185, 151, 118), Rgb(185, 185, 185)],
            grid.Children.Select(c => Row(c).color));
        Assert.Equal(("3", Rgb(185, 151, 118), "Mira", "7"), Row(popup.Owner.Find("Ranking/MyRanking")!));
        Assert.False(popup.Owner.Find("NoRanking")!.ActiveSelf);
        PopupManager.Instance.Close<PopupRanking>(PopupManager.PopupAnimation.None);
        h.Shell.Step(2);

        // Rank 0 means unranked: the stage shows a dash as well, although the result says 5. An
        // empty list still counts as a ranking, so its panel stays visible.
        popup = Ranking(new WorldRankingResult { rankings = [], myRank = 0, myStage = 5 });
        Assert.Equal(("-", Rgb(185, 185, 185), "Mira", "-"), Row(popup.Owner.Find("Ranking/MyRanking")!));
        Assert.True(popup.Owner.Find("Ranking")!.ActiveSelf);
        PopupManager.Instance.Close<PopupRanking>(PopupManager.PopupAnimation.None);
        h.Shell.Step(2);

        // A null list, unlike an empty one, means that the world has no ranking, and the notice
        // replaces the whole panel.
        popup = Ranking(new WorldRankingResult { rankings = null });
        Assert.True(popup.Owner.Find("NoRanking")!.ActiveSelf);
        Assert.False(popup.Owner.Find("Ranking")!.ActiveSelf);
    }
}

/// <summary>The battle's reward steps: the specific reward's advert upgrade, by itself for a player without adverts, and closing by itself in a repeat series.</summary>
public sealed class StageRewardPopupTests
{
    /// <summary>
    /// Opens the step in its specific reward form, which also fills the static reward list that
    /// both tests count afterwards. Two rewards are given so that the tests can tell the list of
    /// two from the single card shown.
    /// </summary>
    private static PopupStageItemGet Specific()
    {
        var popup = PopupManager.Instance.Show<PopupStageItemGet>()!;
        popup.InitPopup([new ItemReward(121, 1), new ItemReward(122, 1)], false);
        return popup;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_no_ads_player_gets_the_upgrade_advert_by_itself_and_others_wait_for_the_button(bool noAds)
    {
        using var h = new Hub(() =>
        {
            if (noAds) Global.Instance._gameData.SetClientSave(new ClientSave { _type = (int)ClientSave.eType.NoAds, _value = "1" });
        });
        // The advert service must be ready before the popup opens, because the popup turns to it
        // when the upgrade is offered or granted.
        Game.Client.Services.Ads.AdsIntegration.Instance.Init();
        var popup = Specific();
        // Two lines: only the first is a card; the advert offer shows.
        Assert.Single(popup.Owner.FindDeep("ItemPosition")!.GetAllInChildren<ItemCard>());
        Assert.True(popup._doubleRewardBtn!.ActiveSelf);
        // A local function and not a stored value, since the button moves once the offer goes and
        // its position is read before and after.
        float CloseX() => popup.Owner.FindDeep("AniRoot")!.Find("Close")!.LocalPosition.X;
        Assert.Equal(PopupStageItemGet.CloseBesideX, CloseX());
        Assert.Equal(2, PopupStageItemGet._specificRewardList.Count);
        h.Shell.Host.Step(12); // 0.2 s
        // Without adverts the upgrade is granted at once, no advert shown, and its offer goes; the others still see the offer.
        Assert.False(Engine.Platform.LocalAdNetwork.Instance.IsShowing);
        Assert.False(popup._isShowAds);
        // For a player without adverts the offer is gone after these 12 frames, while for others
        // it waits for a press.
        Assert.Equal(!noAds, popup._doubleRewardBtn.ActiveSelf);
        // Without its advert button "OK" stands in the middle.
        Assert.Equal(noAds ? 0f : PopupStageItemGet.CloseBesideX, CloseX());

        // The advert's answer adds its first reward count on the card.
        popup.PlayAdsSpecialRewardCallback(new PlayAdsReq { _adsRewardType = 3 }, new PlayAdsAck { _rewardList = [new ItemReward(121, 2)] });
        // The card held 1 of item 121 and the advert's answer brings 2 more, giving 3: the count
        // is added, not replaced.
        Assert.Equal(3, popup.Card!._data!._count);
        Assert.True(popup._fxADItemUpGrade!.ActiveSelf);
    }

    [Fact]
    public void In_a_repeat_series_the_reward_step_closes_itself_after_a_second_and_the_first_clear_form_keeps_the_specific_list()
    {
        using var h = new Hub();
        // Fills the static list with two rewards first, so that the first clear form below has
        // something it could wrongly overwrite.
        Specific();
        // The open repeat popup is what marks a running series; the reward step closes by itself
        // because of it.
        PopupManager.Instance.Show<PopupStageRepeat>();
        var first = PopupManager.Instance.Show<PopupStageItemGet>()!;
        first.InitPopup([new ItemReward(301, 1)]);
        // The first clear reward is one item, so a count still at 2 shows that this form leaves
        // the specific list alone.
        Assert.Equal(2, PopupStageItemGet._specificRewardList.Count);
        Assert.False(first._doubleRewardBtn!.ActiveSelf);
        Assert.Equal(0f, first.Owner.FindDeep("AniRoot")!.Find("Close")!.LocalPosition.X);
        h.Shell.Host.Step(30);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupStageItemGet>());
        // At 60 frames a second the popup is still open after 30 frames, half a second, and must
        // be gone after 90, a second and a half. The margins on both sides keep the test from
        // hanging on the exact frame.
        h.Shell.Host.Step(60);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupStageItemGet>());
    }
}
