/*
 * Checks the world, stage and enemy pattern tables with small rows written inside the tests. A
 * test opens a TableWorld, hands LoadRows one attribute string per row, and then asks the loaded
 * table or its rows for answers. Rows of one table reach another through the registry of that
 * TableWorld, so tables that belong together are loaded into the same one. Time rules are checked
 * by passing a moment straight to IsActiveTime or, for StageManager, by setting the host's clock.
 */
namespace Game.Tests.Tables;

public class StageWorldTablesTests
{
    // Game clock = UTC + 9 h. 2026-12-26 is a Saturday.
    private static DateTime Game(string text) => DateTime.SpecifyKind(DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);

    /// <summary>
    /// The helper Game parses the text and marks it as UTC without adding nine hours, so
    /// IsActiveTime takes its argument as already on the game clock. The end minute belongs to the
    /// window: 12:00:59 is still inside 10:00 to 12:00, and 12:01 is not. 19:30 misses the first
    /// pair and is found in the second. Outside the windows both reported hours are null.
    /// </summary>
    [Theory]
    [InlineData("2026-12-26 11:00", true, "10:00", "12:00")]
    [InlineData("2026-12-26 19:30", true, "18:00", "20:00")]
    [InlineData("2026-12-26 12:00:59", true, "10:00", "12:00")]
    [InlineData("2026-12-26 12:01", false, null, null)]
    [InlineData("2026-12-26 15:00", false, null, null)]
    [InlineData("2026-12-27 11:00", true, "10:00", "12:00")] // Sunday
    [InlineData("2026-12-28 11:00", false, null, null)] // Monday is not an open day
    [InlineData("2027-01-01 11:00", false, null, null)] // after the date window
    public void Hour_windows_are_tried_in_order_on_the_open_days(string at, bool open, string? start, string? end)
    {
        using var w = new TableWorld();
        var world = w.LoadRows<DesignWorld>("id=\"2\" worldType=\"1\" startDate=\"2026-12-01 00:00\" endDate=\"2026-12-31 23:59\" " +
            "startTime=\"10:00,18:00\" endTime=\"12:00,20:00\" openDay=\"0,6,7,-1\"").GetData(2)!;
        // Of 0,6,7,-1 the values 0 and 6 stay, Sunday and Saturday in DayOfWeek; 7 and -1 name no
        // day and are dropped without failing the load.
        Assert.Equal([DayOfWeek.Sunday, DayOfWeek.Saturday], world._openDayOfWeek);
        Assert.Equal(open, world.IsActiveTime(Game(at), out var day, out var s, out var e));
        Assert.Equal(start, s?.ToString());
        Assert.Equal(end, e?.ToString());
        if (open) Assert.Equal((int)Game(at).DayOfWeek, day);
        Assert.True(world.IsTimeWorld());
        Assert.Equal(DesignWorld.Data.WorldEvent.TimeEvent, world.GetWorldEvent());
    }

    /// <summary>
    /// A column that is left out sets no limit, so row 1 is always open. GetWorldEvent follows from
    /// which limits are present: none gives Normal, days alone give Daliy, dates alone give Advent.
    /// </summary>
    [Fact]
    public void A_day_long_window_ends_at_midnight_and_the_next_day_must_be_open_too()
    {
        using var w = new TableWorld();
        var worlds = w.LoadRows<DesignWorld>(
            "id=\"1\"",
            "id=\"2\" openDay=\"6\" startTime=\"22:00\" endTime=\"23:59\"",
            "id=\"3\" openDay=\"6\"",
            "id=\"4\" startDate=\"2026-12-01 00:00\" endDate=\"2026-12-31 00:00\"",
            "id=\"5\" startTime=\"10:00\" endTime=\"12:00,14:00\"");
        var always = worlds.GetData(1)!;
        Assert.True(always.IsActiveTime(Game("2026-12-26 03:00"), out var day, out var s, out var e));
        Assert.Equal((-1, null, null), (day, s, e)); // open all day, no window to count down
        Assert.False(always.IsTimeWorld());
        Assert.Equal(DesignWorld.Data.WorldEvent.Normal, always.GetWorldEvent());

        var late = worlds.GetData(2)!;
        Assert.True(late.IsActiveTime(Game("2026-12-26 23:59:59"), out day, out s, out e));
        Assert.Equal((6, null, null), (day, s, e)); // a window ending at 23:59 reports no hours
        Assert.False(late.IsActiveTime(Game("2026-12-27 00:00"), out _, out _, out _)); // Sunday is closed
        Assert.False(late.IsActiveTime(Game("2026-12-26 21:59:59")));

        Assert.Equal(DesignWorld.Data.WorldEvent.Daliy, worlds.GetData(3)!.GetWorldEvent());
        Assert.Equal(DesignWorld.Data.WorldEvent.Advent, worlds.GetData(4)!.GetWorldEvent());
        // Lists of unequal length are logged, but the row still loads. 10:00 pairs with 12:00, and
        // the lone 14:00 opens nothing, which is why 13:00 is closed.
        Assert.True(w.Logged("id 5 error : Temp._startHour.Count != Temp._endHour.Count"));
        Assert.True(worlds.GetData(5)!.IsActiveTime(Game("2026-12-26 11:00"))); // the pairs both lists have
        Assert.False(worlds.GetData(5)!.IsActiveTime(Game("2026-12-26 13:00")));
    }

    /// <summary>
    /// Id 3 comes twice. A lookup by id gives the first row, recognisable by its isRanking, and the
    /// second row adds nothing to the access reward indexes, which hold that world once.
    /// </summary>
    [Fact]
    public void Worlds_index_their_maps_openings_and_access_reward_worlds()
    {
        using var w = new TableWorld();
        var worlds = w.LoadRows<DesignWorld>(
            "id=\"1\" worldmapType=\"1\" worldMakeType=\"1\"",
            "id=\"2\" worldmapType=\"1\" worldMakeType=\"3\" openWorld=\"1\"",
            "id=\"3\" worldmapType=\"2\" worldMakeType=\"12\" openWorld=\"1\" worldType=\"1\" isRanking=\"1\"",
            "id=\"3\" worldmapType=\"2\" worldMakeType=\"12\" worldType=\"1\"");
        Assert.Equal([1, 2], worlds.GetWorldMapTypeList(1)!.Select(x => x._id));
        Assert.Equal([2, 3], worlds.FindOpenWorld(1));
        Assert.Equal([3], worlds._accessRewardWorldIds);
        Assert.Single(worlds._accessRewardWorlds);
        Assert.True(worlds.GetData(3)!.IsAccessRewardWorld() && worlds.GetData(3)!._isRanking);
        Assert.False(worlds.GetData(1)!.IsAccessRewardWorld());
        // Rows without a worldType count as Normal, so that range is 1 to 2. Max is not matched as
        // a type of its own here; it spans the ids of both types, 1 to 3.
        worlds.GetWorldIdRange(DesignWorld.Data.WorldType.Normal, out var min, out var max);
        Assert.Equal((1, 2), (min, max));
        worlds.GetWorldIdRange(DesignWorld.Data.WorldType.Max, out min, out max);
        Assert.Equal((1, 3), (min, max));
        // No row has type 7, so min and max stay at opposite extremes. With min above max, a loop
        // from one to the other runs zero times; the two values must not be taken for ids.
        worlds.GetWorldIdRange((DesignWorld.Data.WorldType)7, out min, out max);
        Assert.Equal((int.MaxValue, int.MinValue), (min, max));
    }

    /// <summary>
    /// World 1 goes by stage number, so stage 1 leads to 2. World 2, with worldMakeType 3, goes by
    /// openStage, which names the stage whose clear opens the row. NextOpenStageId answers with a
    /// single id or 0, and 0 covers both no next stage and several: clearing stage 2 opens 203 and
    /// 204, so a caller needs GetNextStage to see the group.
    /// </summary>
    [Fact]
    public void The_next_stage_follows_the_numbers_or_in_a_fragment_world_the_one_stage_a_clear_opens()
    {
        using var w = new TableWorld();
        w.LoadRows<DesignWorld>("id=\"1\" worldMakeType=\"1\"", "id=\"2\" worldMakeType=\"3\"");
        var stages = w.LoadRows<DesignStage>(
            "id=\"101\" world=\"1\" stage=\"1\"",
            "id=\"102\" world=\"1\" stage=\"2\" hidden=\"0\"",
            "id=\"201\" world=\"2\" stage=\"1\"",
            "id=\"202\" world=\"2\" stage=\"2\" openStage=\"1\" hidden=\"3\"",
            "id=\"203\" world=\"2\" stage=\"3\" openStage=\"2\"",
            "id=\"204\" world=\"2\" stage=\"4\" openStage=\"2\"");
        Assert.Equal(102, stages.GetData(101)!.NextOpenStageId());
        Assert.Equal(0, stages.GetData(102)!.NextOpenStageId());
        Assert.Equal(202, stages.GetData(201)!.NextOpenStageId());
        Assert.Equal(0, stages.GetData(202)!.NextOpenStageId()); // opens two
        Assert.Equal([203, 204], stages.GetNextStage(2, 2).Select(s => s._id));
        Assert.Empty(stages.GetNextStage(2, 4));
        Assert.Empty(stages.GetNextStage(9, 1));
        Assert.Equal(4, stages.GetLastStage(2));
        Assert.Equal(0, stages.GetLastStage(9));
        // An absent hidden column and a 0 both leave the stage visible, while 3 hides it, so the
        // column is more than a 0 or 1 flag.
        Assert.False(stages.GetData(102)!.IsHidden());
        Assert.True(stages.GetData(202)!.IsHidden());
        Assert.False(stages.GetData(101)!.IsHidden());
        Assert.Same(stages.GetData(203), stages.GetStage(2, 3));
        Assert.Equal([102, 201], stages.FindStage(102, 201).Select(s => s._id));
        // The stage finds its world through the registry, so DesignWorld has to be loaded there
        // too; the result is the registered row itself.
        Assert.Same(w.Registry.GetData<DesignWorld>()!.GetData(2), stages.GetData(203)!.GetDesignWorld());
    }

    [Fact]
    public void Stage_rewards_pair_by_position_and_the_counts_and_weights_must_reach_the_items()
    {
        using var w = new TableWorld();
        var stage = w.LoadRows<DesignStage>("id=\"1\" world=\"1\" stage=\"1\" rewardItemType=\"1,2,3\" rewardItemValue=\"10,20,30\" rewardItemSeed=\"0,0,5\" " +
            "randomRewardItemType=\"7\" randomRewardItemValue=\"1\" randomRewardItemSeed=\"1\"").GetData(1)!;
        Assert.Equal([(1, 10L), (2, 20L), (3, 30L)], stage.GetRewardList().Select(r => (r._itemId, r._count)));
        Assert.True(stage.IsSpecificReward());
        Assert.Equal(7, Assert.Single(stage.GetSpeicificRewardList())._itemId);
        // Item 3 holds 5 of a total weight of 5, so the draw has one possible outcome and the
        // check is repeatable.
        Assert.Equal(3, stage.GetRandomReward()!._itemId); // the only line with weight
        // Weight 0 keeps item 2 out of the draw but not out of validation, which still finds it
        // with its count of 20. Asked with 21, it gives null. Item 1 belongs to the ordinary
        // rewards and not to the specific ones, so the last check is null too.
        Assert.Equal(20, stage.ValidateRandomReward(2)!._count);
        Assert.Null(stage.ValidateRandomReward(2, 21));
        Assert.Null(stage.ValidateSpecificRandomReward(1));
        // Two items with one weight stop the load, and the error names the short column, because
        // the second item has no weight at its position.
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignStage>("id=\"1\" rewardItemType=\"1,2\" rewardItemValue=\"1,2\" rewardItemSeed=\"1\""));
        Assert.Equal((1, "rewardItemSeed"), (e.Row, e.Column));
        var plain = w.LoadRows<DesignStage>("id=\"1\" randomRewardItemType=\"1\" randomRewardItemValue=\"1\"").GetData(1)!; // no weights: not a specific reward
        Assert.False(plain.IsSpecificReward());
        Assert.Empty(plain.GetSpeicificRewardList());
        Assert.Null(plain.GetRandomSpecificReward());
        Assert.Null(plain.GetRandomReward());
    }

    [Fact]
    public void A_world_opens_after_the_world_it_names_and_inside_its_window()
    {
        using var w = new TableWorld(new DateTime(2026, 12, 26, 2, 0, 0, DateTimeKind.Utc)); // 11:00 Saturday on the game clock
        // Progress sits behind a static Instance that outlives a single test, so it is reset here
        // before use and again at the end.
        StageManager.Reset();
        w.LoadRows<DesignWorld>("id=\"1\"", "id=\"2\" openWorld=\"1\" openDay=\"6\" startTime=\"10:00\" endTime=\"12:00\"");
        w.LoadRows<DesignStage>("id=\"101\" world=\"1\" stage=\"1\"", "id=\"102\" world=\"1\" stage=\"2\"", "id=\"201\" world=\"2\" stage=\"1\"");
        var progress = StageManager.Instance;
        Assert.True(progress.IsActive(1));
        Assert.False(progress.IsActive(1, 2));
        // The window of world 2 is open at 11:00 on this Saturday, so what keeps it shut at this
        // point is world 1, which is not cleared yet.
        Assert.False(progress.IsActive(2));
        progress.SetStageList([new Stage { _worldId = 1, _stage = 1 }], clear: true);
        Assert.True(progress.IsActive(1, 2));
        Assert.False(progress.IsClearWorld(1));
        // Stage 2 is the last one of world 1, so the world now counts as cleared and world 2
        // opens. The hours are looked at on each call: at 13:00 world 2 is closed again although
        // the progress has not changed.
        progress.SetStage(new Stage { _worldId = 1, _stage = 2 });
        Assert.True(progress.IsClearWorld(1));
        Assert.True(progress.IsActive(2));
        w.Host.SetWallClock(new DateTime(2026, 12, 26, 4, 0, 0, DateTimeKind.Utc)); // 13:00
        Assert.False(progress.IsActive(2));
        StageManager.Reset();
    }

    /// <summary>
    /// The last summon of a pattern row comes at startTime + (amount - 1) * cooltime: 5 + 2 * 2.5 =
    /// 10 and 9 + 0 * 50 = 9. The stage takes the largest value over its patterns. An amount of 0
    /// leaves the start itself, 12. Pattern 99 has no rows and is passed over, and a stage without
    /// patterns lasts 0.
    /// </summary>
    [Fact]
    public void A_stage_lasts_until_the_last_enemy_of_its_patterns_is_summoned()
    {
        using var w = new TableWorld();
        w.LoadRows<DesignEnemyPattern>(
            "id=\"1\" enemyPatternId=\"10\" startTime=\"5\" summonEnemyAmount=\"3\" summonEnemyCooltime=\"2.5\"",
            "id=\"2\" enemyPatternId=\"10\" startTime=\"9\" summonEnemyAmount=\"1\" summonEnemyCooltime=\"50\"",
            "id=\"3\" enemyPatternId=\"11\" startTime=\"12\" summonEnemyAmount=\"0\"");
        var stages = w.LoadRows<DesignStage>("id=\"1\" stage=\"1\" enemyPattern=\"10\"", "id=\"2\" stage=\"2\" enemyPattern=\"10,11,99\"", "id=\"3\" stage=\"3\"");
        Assert.Equal(10f, stages.GetData(1)!.GetWaveTime());
        Assert.Equal(12f, stages.GetData(2)!.GetWaveTime());
        Assert.Equal(0f, stages.GetData(3)!.GetWaveTime());
        Assert.Equal(6f, stages.GetData(1)!.GetWaveTimeAbusing());
    }
}
