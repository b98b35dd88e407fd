/*
 * Checks what StageManager derives from the cleared stages of a player: which stages and worlds
 * are playable, how long a world stays open, clear statistics, access rewards and mission
 * counters. Worlds builds a PlayerWorld with six worlds, each with its own opening rule, and
 * Cleared replaces the stage records with a JSON list. Most time checks pass a time made by At,
 * all on Monday 10 March 2025. The manager is a singleton, so it must be fetched after Worlds has
 * run, since building the world resets it.
 */
using Game.Tests.Tables;

namespace Game.Tests.State;

/// <summary>Stage progress from a recorded stage answer: playable stages, open windows, statistics and access rewards.</summary>
public class StageProgressTests
{
    // Monday 2025-03-10 on the game clock.
    private static DateTime At(int hour, int minute = 0) => new(2025, 3, 10, hour, minute, 0, DateTimeKind.Utc);

    /// <summary>
    /// World 1: three stages; world 2 opens after world 1, daily 10:00-12:00; world 3 runs until
    /// 2025-03-20; world 4 on Mondays only; world 5 an access-reward world paying item 1; world 6 on Sundays.
    /// </summary>
    private static PlayerWorld Worlds()
    {
        var w = new PlayerWorld();
        // Opening days are numbered from Sunday as 0. The test date is a Monday, so world 4 is
        // open and world 6 closed.
        w.Tables.LoadRows<DesignWorld>(
            "id=\"1\"",
            "id=\"2\" worldType=\"1\" worldmapType=\"2\" openWorld=\"1\" startTime=\"10:00\" endTime=\"12:00\"",
            "id=\"3\" startDate=\"2025-03-01 00:00\" endDate=\"2025-03-20 00:00\"",
            "id=\"4\" openDay=\"1\"",
            "id=\"5\" worldMakeType=\"12\" accessRewardItemType=\"1\"",
            "id=\"6\" openDay=\"0\"");
        // The rows of world 5 are out of order, 503 before 501 and 502, so a lookup that relied on
        // row order instead of id would show up in the access-reward test.
        w.Tables.LoadRows<DesignStage>(
            "id=\"101\" world=\"1\" stage=\"1\"", "id=\"102\" world=\"1\" stage=\"2\"", "id=\"103\" world=\"1\" stage=\"3\"",
            "id=\"201\" world=\"2\" stage=\"1\"",
            "id=\"503\" world=\"5\" stage=\"3\" accessRewardItemValue=\"30\"", "id=\"501\" world=\"5\" stage=\"1\" accessRewardItemValue=\"10\"",
            "id=\"502\" world=\"5\" stage=\"2\" accessRewardItemValue=\"20\"");
        // Short texts let the tests compare whole countdown strings: days, hours, minutes, less
        // than a minute, and closed.
        TestTexts.Use((55712, "{0} days"), (55713, "{0} hours"), (55714, "{0} minutes"), (55715, "under a minute"), (57804, "Closed"));
        return w;
    }

    /// <summary>Applies a recorded stage answer (its list of cleared stages) the way the login batch does.</summary>
    private static void Cleared(string list) =>
        StageManager.Instance.SetStageList(RecordJson.Deserialize<GetStageAck>("{ \"_list\": " + list + " }")._list, clear: true);

    [Fact]
    public void A_stage_is_playable_after_the_one_before_it_and_a_world_after_the_world_it_names()
    {
        using var w = Worlds();
        var stages = StageManager.Instance;
        // The first stage needs no record before it. Stage 3 does: it waits for stage 2.
        Assert.True(stages.IsActive(1, 1));
        Assert.False(stages.IsActive(1, 3));
        // Without records the last stage is reported as 1, not 0, while the clear count is 0.
        Assert.Equal((0, 1), (stages.IsClearCount(1), stages.GetLastStage(1)));
        Assert.True(stages.IsCurrent(1, 1));
        Assert.False(stages.IsActive(2, 1, At(11))); // world 1 not cleared, whatever the hours

        Cleared("""[ { "_idx": 1, "_userId": 7, "_worldId": 1, "_stage": 1, "_playCount": 4 }, { "_idx": 2, "_userId": 7, "_worldId": 1, "_stage": 2, "_playCount": 1 } ]""");
        Assert.True(stages.IsActive(1, 3));
        // The current stage is the first one after the cleared run, so a cleared stage such as 2
        // is playable but no longer current.
        Assert.True(stages.IsCurrent(1, 3));
        Assert.False(stages.IsCurrent(1, 2));
        Assert.Equal(4, stages.GetStage(1, 1)!._playCount);
        Assert.Equal(2, stages.GetMaxClearStage(1)!._stage);
        Assert.Null(stages.GetMaxClearStage(2));
        // Both lookups, by numbers and by design row, must lead to the same stored record.
        Assert.Same(stages.GetStage(1, 2), stages.GetStage(TableSet.Default.Get<DesignStage>()!.GetData(102)));
        Assert.Equal(2, stages.GetLastStage(1));

        // One fulfilled entry is enough: stage 2 is cleared and stage 3 is not, so [2, 3] opens
        // and [3] does not. An entry of 0 asks for nothing and opens by itself, as does a missing
        // list.
        var open = new DesignStage.Data { _worldId = 1, _openStage = [2, 3] };
        Assert.True(stages.IsOpen(open));
        Assert.False(stages.IsOpen(new DesignStage.Data { _worldId = 1, _openStage = [3] }));
        Assert.True(stages.IsOpen(new DesignStage.Data { _worldId = 1, _openStage = [3, 0] }));
        Assert.True(stages.IsOpen(new DesignStage.Data { _worldId = 1 }));
    }

    [Fact]
    public void A_world_is_cleared_by_its_design_stages_not_by_a_count_of_records()
    {
        using var w = Worlds();
        var stages = StageManager.Instance;
        // Three records, one of a stage the design no longer has: the counts match, the world is not cleared.
        Cleared("""[ { "_worldId": 1, "_stage": 1 }, { "_worldId": 1, "_stage": 2 }, { "_worldId": 1, "_stage": 9 } ]""");
        Assert.False(stages.IsClearWorld(1));
        Assert.False(stages.IsActive(2, 1, At(11)));
        // Adds the one design stage still missing. The record of stage 9 stays, which is why the
        // count is 4 at the end.
        stages.SetStage(new Stage { _worldId = 1, _stage = 3 });
        Assert.True(stages.IsClearWorld(1));
        Assert.True(stages.IsActive(2, 1, At(11)));
        // A world without stages must not pass as cleared just because nothing in it is left to
        // clear.
        Assert.False(stages.IsClearWorld(7)); // no design stages, no records
        // A null record is ignored: the count below is unchanged.
        stages.SetStage(null);
        Assert.Equal(4, stages.IsClearCount(1));
    }

    [Fact]
    public void An_hour_window_counts_down_to_its_end_and_reports_its_elapsed_share()
    {
        using var w = Worlds();
        var stages = StageManager.Instance;
        // World 2 opens after world 1, so all three stages are cleared first; otherwise its hours
        // would not matter.
        Cleared("""[ { "_worldId": 1, "_stage": 1 }, { "_worldId": 1, "_stage": 2 }, { "_worldId": 1, "_stage": 3 } ]""");
        Assert.True(stages.GetRemainTime(2, At(11), out TimeSpan left));
        Assert.Equal(TimeSpan.FromMinutes(60), left);
        Assert.True(stages.GetRemainTime(2, At(11), out double share));
        // The window is two hours long, and at 11:00 one of them has passed.
        Assert.Equal(0.5, share);
        // Exactly one hour is still written in minutes; one minute, as at 11:59, already reads as
        // under a minute.
        Assert.Equal("60 minutes", stages.GetRemainTimeString(2, At(11)));
        Assert.Equal("under a minute", stages.GetRemainTimeString(2, At(11, 59)));

        Assert.False(stages.GetRemainTime(2, At(13), out left));
        // A closed world gives false together with TimeSpan.MinValue, which cannot be mistaken for
        // the zero left at the very end of a window.
        Assert.Equal(TimeSpan.MinValue, left);
        Assert.False(stages.GetRemainTime(2, At(13), out share));
        Assert.Equal(0, share);
        Assert.Equal("Closed", stages.GetRemainTimeString(2, At(13)));

        // The game clock itself: noon on the fixed clock is still inside the window's last minute.
        Assert.True(stages.GetRemainTime(2, out left));
        // The closing time belongs to the window: at 12:00 the world is still open, with nothing
        // left.
        Assert.Equal(TimeSpan.Zero, left);
    }

    /// <summary>
    /// World 3 runs 19 days from 1 March, and noon on 10 March is its middle. The text drops the
    /// half day and says 9 days. World 4 is measured over its one day, so noon leaves 12 of 24
    /// hours.
    /// </summary>
    [Theory]
    [InlineData(3, "9 days", 0.5)] // a dated world counts to its end date: 9.5 of 19 days left
    [InlineData(4, "12 hours", 0.5)] // a weekday world counts to midnight
    public void Dated_and_weekday_worlds_count_to_their_end_date_or_midnight(int world, string text, double expectedShare)
    {
        using var w = Worlds();
        var stages = StageManager.Instance;
        Assert.True(stages.GetRemainTime(world, At(12), out TimeSpan _));
        Assert.Equal(text, stages.GetRemainTimeString(world, At(12)));
        Assert.True(stages.GetRemainTime(world, At(12), out double share));
        // The share is a computed fraction, so it is compared to six decimals.
        Assert.Equal(expectedShare, share, 6);
    }

    [Fact]
    public void A_world_open_without_limits_has_no_countdown_and_a_closed_one_says_so()
    {
        using var w = Worlds();
        var stages = StageManager.Instance;
        // False here does not mean closed: world 1 is open but has nothing to count down. The text
        // tells the cases apart, empty for no limit and Closed for a shut or unknown world.
        Assert.False(stages.GetRemainTime(1, At(12), out TimeSpan _));
        Assert.False(stages.GetRemainTime(1, At(12), out double _));
        Assert.Equal("", stages.GetRemainTimeString(1, At(12)));
        Assert.Equal("Closed", stages.GetRemainTimeString(6, At(12))); // Sundays only
        Assert.Equal("Closed", stages.GetRemainTimeString(99, At(12))); // no such world
            }

    [Fact]
    public void Statistics_are_kept_per_stage_and_shown_as_a_share_of_all_players()
    {
        using var w = Worlds();
        var stages = StageManager.Instance;
        // A new model starts with one user and an update time a day in the past.
        Assert.Equal((1L, At(12).AddDays(-1)), (stages._totalUser, stages._stageStatUpdateTime));
        stages.SetStageStat(RecordJson.Deserialize<StatGetStageAck>(
            """{ "_list": [ { "_worldId": 1, "_stageId": 1, "_clearCount": 30, "_updateTime": "2025-03-10T11:00:00Z" }, { "_worldId": 1, "_stageId": 2, "_clearCount": 4 } ] }""")._list);
        var first = stages.GetStageStat(1, 1)!;
        // A later list updates the stored row in place, so code that already holds the row sees 31
        // without asking again.
        stages.SetStageStat([new StatGetStage { _worldId = 1, _stageId = 1, _clearCount = 31 }]);
        Assert.Same(first, stages.GetStageStat(1, 1)); // the stored row takes the new figures
        Assert.Equal(31, first._clearCount);
        Assert.Null(stages.GetStageStat(2, 1));
        // 30 of 120 players is 25 percent. A total of 1, the starting value, gives 0, and 300 of
        // 120 is held at 100.
        Assert.Equal(25, StageManager.GetClearPercent(30, 120));
        Assert.Equal(0, StageManager.GetClearPercent(30, 1));
        Assert.Equal(100, StageManager.GetClearPercent(300, 120));
    }

    [Fact]
    public void Access_rewards_sum_the_cleared_stages_of_the_access_reward_worlds()
    {
        using var w = Worlds();
        var stages = StageManager.Instance;
        Assert.False(stages.ShowAccessRewardInfo());
        Assert.Empty(stages.GetAccessRewardInfo());
        // With nothing cleared, the stage to aim for is the first.
        Assert.Equal(1, stages.GetFragmentAccessRewardFocusStage(5));
        Cleared("""[ { "_worldId": 5, "_stage": 1 }, { "_worldId": 5, "_stage": 3 }, { "_worldId": 1, "_stage": 1 } ]""");
        Assert.True(stages.ShowAccessRewardInfo());
        // Stages 1 and 3 of world 5 pay 10 and 30 of item 1. The cleared stage of world 1 adds
        // nothing, because that world is not an access-reward world.
        Assert.Equal(new Dictionary<int, long> { [1] = 40 }, stages.GetAccessRewardInfo());
        Assert.Equal(40, stages.GetAccessRewardValue(5));
        Assert.Equal(2, stages.GetFragmentAccessRewardFocusStage(5)); // by design id: 501, 502, 503
        stages.SetStage(new Stage { _worldId = 5, _stage = 2 });
        // 0 means that no stage is left to aim for.
        Assert.Equal(0, stages.GetFragmentAccessRewardFocusStage(5));
    }

    [Fact]
    public void The_furthest_stage_and_the_mission_counters_come_from_the_cleared_records()
    {
        using var w = Worlds();
        var stages = StageManager.Instance;
        Assert.Null(stages.GetMaxStage(DesignWorld.Data.WorldType.Max));
        Assert.Equal(0f, stages.GetMaxLoginGoldBonus());
        // Stage 8 of world 5 has no design row. It must not become the furthest stage, but it does
        // count in the counters below.
        Cleared("""[ { "_worldId": 1, "_stage": 2 }, { "_worldId": 2, "_stage": 1 }, { "_worldId": 5, "_stage": 2 }, { "_worldId": 5, "_stage": 8 } ]""");
        Assert.Equal((5, 2), (stages.GetMaxStage(DesignWorld.Data.WorldType.Normal)!._worldId, stages.GetMaxStage(DesignWorld.Data.WorldType.Normal)!._stage));
        // World 2 is the one event world in the table; Max asks across both kinds and finds world
        // 5.
        Assert.Equal(2, stages.GetMaxStage(DesignWorld.Data.WorldType.Event)!._worldId);
        Assert.Equal(5, stages.GetMaxStage(DesignWorld.Data.WorldType.Max)!._worldId); // stage 8 has no row
        // The bonus equals the access reward value of row 502, the furthest cleared stage that has
        // a row.
        Assert.Equal(20f, stages.GetMaxLoginGoldBonus());

        // The counters are filled by this call, so it has to run before they are read.
        stages.CalcClearStageData();
        var counters = stages.GetClearStageData();
        // Keyed by world id. World 5 has two records, stages 2 and 8, and both are counted.
        Assert.Equal(new Dictionary<int, int> { [1] = 1, [2] = 1, [5] = 2 }, counters.GetClearType(StageManager.ClearStageData.ClearType.Clear_Stage));
        Assert.Equal(0, counters.GetClearType(StageManager.ClearStageData.ClearType.Attribute_Stage, 1));
        Assert.Empty(counters.GetClearType(StageManager.ClearStageData.ClearType.Victory_Type_Stage));
        // Asking for a kind that has no counts returns an empty result without adding an entry for
        // it.
        Assert.False(counters._clearStageList.ContainsKey(StageManager.ClearStageData.ClearType.Victory_Type_Stage));
    }

    [Fact]
    public void A_new_stage_model_starts_with_nothing_pending()
    {
        using var w = Worlds();
        var stages = StageManager.Instance;
        // Other code can read these fields before a battle has ended, so the starting values must
        // mean that no clear, next stage or newly opened content is waiting.
        Assert.Equal((0, 0, 0, OpenContent.Type.max, false), (stages._clearWorldId, stages._clearStageId, stages._nextStageId, stages._openContentType, stages._isFirstClear));
        Assert.Empty(stages._closeStage);
        Assert.NotNull(stages._stageAutoReward);
        Assert.NotNull(stages._accessReward);
        Assert.False(stages.AlertWorld(2)); // world 2 is hour-limited but closed: world 1 not cleared
    }
}
