/*
 * Checks the goal tables: mission boards and their entries, achievements, special missions with
 * paid rewards, and event buffs. Each test loads inline rows into a TableWorld and compares lists
 * of ids, which pins both the filtering and the order. Tests that depend on dates start the world
 * at NowUtc, nine hours behind the game clock in which the rows' dates are read. The special
 * mission test also goes through the StageManager and Global singletons, which it resets before
 * and after use.
 */
namespace Game.Tests.Tables;

public class MissionTablesTests
{
    private static readonly DateTime NowUtc = new(2026, 12, 20, 3, 0, 0, DateTimeKind.Utc); // 12:00 on the game clock

    [Fact]
    public void Boards_list_what_is_open_and_suits_the_account()
    {
        using var w = new TableWorld(NowUtc);
        // Board 4 ended before the test's day, boards 5 and 6 are two steps of group 9, and the
        // last row repeats id 5 with an order that would put it at the end if it counted.
        var boards = w.LoadRows<DesignMission>(
            "id=\"1\" order=\"3\" conditionType=\"1\"",
            "id=\"2\" order=\"1\" conditionType=\"2\" conditionValue=\"7\"",
            "id=\"3\" order=\"2\" conditionType=\"3\" conditionValue=\"14\"",
            "id=\"4\" order=\"0\" endDate=\"2026-12-01 00:00\"",
            "id=\"5\" stepGroup=\"9\" step=\"1\"",
            "id=\"6\" stepGroup=\"9\" step=\"2\"",
            "id=\"5\" order=\"99\"");
        Assert.True(w.Logged("DesignMission - CalcData duplicate id: 5"));
        // Boards sort by order, and a missing one reads as 0, so 5 and 6 come before 2, 3 and 1.
        Assert.Equal([5, 6, 2, 3, 1], boards.GetMissionList().Select(b => b._id));
        var now = Util.GetCurrentTime();
        // Created 6.5 days ago, the account is within board 2's 7 days. Its last two connections
        // lie 19 days apart, which meets board 3's 14 days of absence.
        var fresh = new CUser { _createTime = now.AddDays(-6.5), _prevConnectTime = now.AddDays(-20), _lastConnectTime = now.AddDays(-1) };
        Assert.Equal([5, 6, 2, 3, 1], boards.GetMissionList(fresh).Select(b => b._id));
        // At 7.5 days the account is too old for board 2, and a gap of 2 days is too short for
        // board 3. Board 1 and the step boards stay.
        var old = new CUser { _createTime = now.AddDays(-7.5), _prevConnectTime = now.AddDays(-2), _lastConnectTime = now };
        Assert.Equal([5, 6, 1], boards.GetMissionList(old).Select(b => b._id));
        Assert.Null(boards.GetPrevStep(5));
        Assert.Same(boards.GetData(6), boards.GetNextStep(5));
        Assert.Same(boards.GetData(5), boards.GetPrevStep(6));
        // Board 1 belongs to no step group, so it has no next step, just as the first step of a
        // group has no previous one.
        Assert.Null(boards.GetNextStep(1));
        Assert.Equal([5, 6], boards.GetMissionListGroup(9)!.Select(b => b._id));
    }

    [Fact]
    public void Entries_read_their_goal_and_filter_by_board_and_kind()
    {
        using var w = new TableWorld();
        w.LoadRows<DesignMission>("id=\"1\"");
        // A condition may hold several numbers, but only the first two are kept: "3,7,9" gives 3
        // and 7. With a single number the second condition is 0.
        var entries = w.LoadRows<DesignMissionList>(
            "id=\"1\" missionId=\"1\" criteriaType=\"54\" criteriaCondition=\"3\" criteriaValue=\"5\" rewardItemType=\"2\" rewardItemValue=\"50\"",
            "id=\"2\" missionId=\"1\" criteriaType=\"71\" criteriaCondition=\"1000\" criteriaValue=\"1\"",
            "id=\"3\" missionId=\"2\" criteriaType=\"54\" criteriaCondition=\"3,7,9\"",
            "id=\"4\" criteriaType=\"5\"");
        var e1 = entries.GetData(1)!._criteriaData;
        Assert.Equal((54, 3, 0, 5), (e1._type, e1._condition1, e1._condition2, e1._value));
        var e3 = entries.GetData(3)!._criteriaData;
        Assert.Equal((3, 7), (e3._condition1, e3._condition2));
        Assert.Equal([1, 2], entries.GetMissionListWithMissionId(1).Select(e => e._id));
        Assert.Equal([1], entries.GetMissionListFromCriteria(1, 54).Select(e => e._id));
        Assert.Equal([1, 3], entries.GetMissionListFromCriteria(54).Select(e => e._id));
        // An entry without a missionId is filed under 0, where it can still be listed.
        Assert.Equal([4], entries.GetMissionListWithMissionId(0).Select(e => e._id));
        Assert.Empty(entries.GetMissionListWithMissionId(5));
        Assert.NotNull(entries.GetData(1)!.GetDesignMission());
        // Entry 3 names board 2, which was not loaded, and entry 4 names none. Both give null, so
        // callers have to expect an entry without a board.
        Assert.Null(entries.GetData(3)!.GetDesignMission());
        Assert.Null(entries.GetData(4)!.GetDesignMission());
        Assert.True(entries.GetData(2)!.CheckCondition(1500, 0)); // a summon price goal takes dearer summons
        // For kind 71 the condition is a lower bound: 1500 reaches 1000, 999 does not. Kind 54
        // below wants the same number, so 4 fails against 3.
        Assert.False(entries.GetData(2)!.CheckCondition(999, 0));
        Assert.False(entries.GetData(1)!.CheckCondition(4, 0));
        Assert.True(entries.GetData(3)!.CheckCondition(3, 7));
        // When a goal has two conditions both must match; the first agrees here and the second, 9
        // against 7, does not.
        Assert.False(entries.GetData(3)!.CheckCondition(3, 9));
        Assert.Equal((2, 50L), (entries.GetData(1)!.GetRewardList()[0]._itemId, entries.GetData(1)!.GetRewardList()[0]._count));
    }

    [Fact]
    public void Achievements_chain_their_steps()
    {
        using var w = new TableWorld();
        // Group 9 is named before group 1 and its second step comes last, so order of appearance,
        // id order and group number give different results. Id 3 is repeated under another kind.
        var ach = w.LoadRows<DesignAchievement>(
            "id=\"5\" stepGroup=\"9\" step=\"1\" criteriaType=\"21\"",
            "id=\"1\" stepGroup=\"1\" step=\"1\" criteriaType=\"21\" criteriaValue=\"2\"",
            "id=\"2\" stepGroup=\"1\" step=\"2\" criteriaType=\"21\" criteriaValue=\"5\"",
            "id=\"3\" criteriaType=\"89\" criteriaValue=\"1\" category=\"2\"",
            "id=\"3\" criteriaType=\"21\"",
            "id=\"6\" stepGroup=\"9\" step=\"2\" criteriaType=\"21\"");
        // the step groups walk by place in the order the table first names them, each with its rows in table order
        Assert.Equal(2, ach.StepGroupCount);
        Assert.Equal([9, 1], new[] { ach.GetStepGroupAt(0).Key, ach.GetStepGroupAt(1).Key });
        Assert.Equal([5, 6], ach.GetStepGroupAt(0).Value.Select(a => a._id));
        Assert.Equal([1, 2], ach.GetStepGroupAt(1).Value.Select(a => a._id));
        Assert.True(w.Logged("DesignAchievement - CalcData duplicate id: 3"));
        Assert.Same(ach.GetData(2), ach.GetData(1)!.GetNextStep());
        Assert.Null(ach.GetData(2)!.GetNextStep());
        Assert.Null(ach.GetData(3)!.GetNextStep());
        Assert.Same(ach.GetData(1), ach.GetPrevStep(2));
        // Id 3 is listed once and under its first kind only; its repeated row is also missing from
        // the kind 21 lists below.
        Assert.Equal([3], ach.GetNoStepGroup().Select(a => a._id));
        Assert.Equal([5, 1, 2, 6], ach.GetMissionListFromCriteria(21).Select(a => a._id));
        // The goals come in the same order as the rows of kind 21, 5, 1, 2 and 6; rows without a
        // criteriaValue read as 0.
        Assert.Equal([0, 2, 5, 0], ach.GetCriteriaDataList(21).Select(c => c._value));
        Assert.Null(ach.GetStepGroup(2));
    }

    [Fact]
    public void Special_missions_build_their_steps_and_check_their_goals()
    {
        using var w = new TableWorld(NowUtc);
        // Both singletons keep state between tests, and the goal checks below read a stage, a user
        // and mission progress from them, so the test starts and ends with a reset.
        StageManager.Reset();
        Global.Reset();
        var passes = w.LoadRows<DesignSpecialMission>(
            "id=\"1\" order=\"2\" criteriaType=\"92\" criteriaValue=\"5,10,20\" rewardItemType=\"1,1,2\" rewardItemValue=\"100,200,1\" " +
            "premiumRewardItemType=\"3,3,3\" premiumRewardItemValue=\"1,2,3\" stepGroup=\"1\" step=\"1\"",
            "id=\"2\" order=\"1\" criteriaType=\"54\" criteriaCondition=\"1\" criteriaValue=\"3\" rewardItemType=\"1\" rewardItemValue=\"5\" " +
            "premiumRewardItemType=\"2\" premiumRewardItemValue=\"1\" stepGroup=\"1\" step=\"2\"",
            "id=\"3\" order=\"1\" sellEndDate=\"2026-12-20 11:00\"",
            "id=\"4\" order=\"2\" sellStartDate=\"2026-12-01 00:00\" sellEndDate=\"2026-12-31 00:00\" endDate=\"2026-12-01 00:00\"",
            "id=\"5\" order=\"1\" criteriaType=\"1\" criteriaValue=\"\"");
        var steps = passes.GetRewardDataList(1)!;
        // The five lists of a row are read in parallel, one step per position: the second step
        // joins goal 10 with 200 of item 1 and 2 of item 3.
        Assert.Equal([(5, 1, 100L, 3, 1L), (10, 1, 200L, 3, 2L), (20, 2, 1L, 3, 3L)],
            steps.Select(s => (s._criteriaValue, s._normalReward._itemId, s._normalReward._count, s._premiumReward._itemId, s._premiumReward._count)));
        Assert.Same(steps[1], passes.GetRewardDataList(1, 10));
        // Pass 5 has an empty goal list, so it has no steps, and the result is null, not an empty
        // list.
        Assert.Null(passes.GetRewardDataList(5));
        // Sorted by order, with 3 and 5 keeping their table order at 1. Pass 3 is still listed
        // although its sale has closed: the list looks at the end date, not at the sale window.
        Assert.Equal([3, 5, 1], passes.GetMissionList(Util.GetCurrentTime()).Select(p => p._id)); // step 2 never, 4 is over
        Assert.Equal([1, 2], passes.GetDataGroup(1).Select(p => p._id));
        Assert.Empty(passes.GetDataGroup(7));
        // Without sale dates a pass can be bought, yet it is not in a sale time: the two questions
        // differ when there is no window.
        Assert.True(passes.GetData(1)!.IsBuy());
        Assert.False(passes.GetData(1)!.IsSellTime());
        Assert.False(passes.GetData(3)!.IsBuy()); // its sell window closed at 11:00
        // Pass 4 has ended, but its sale window runs to 31 December, and IsBuy goes by that
        // window.
        Assert.True(passes.GetData(4)!.IsBuy());
        Assert.Null(passes.GetData(9));
        Assert.True(w.Logged("No Data - DesignSpecialMission.GetData - 9"));

        Assert.False(passes.GetData(1)!.CheckCriteria(5, 0));
        // Kind 92 reads the day reached by the mission's own group. Before a group exists even 5
        // fails; with day 10 the goal of 10 is met and 20 is not.
        Global.Instance._specialMissionManager!.AddSpecialMissionGroup(new SpecialMissionGroupData { _specialMissionId = 1, _lastUpdateDay = 10 });
        Assert.True(passes.GetData(1)!.CheckCriteria(10, 0));
        Assert.False(passes.GetData(1)!.CheckCriteria(20, 0));
        Assert.False(passes.GetData(2)!.CheckCriteria(3, 1));
        // Pass 2 asks for stage 3 of world 1. It fails while no stage is recorded and passes once
        // that one is set.
        StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = 3 });
        Assert.True(passes.GetData(2)!.CheckCriteria(3, 1));
        Assert.False(passes.GetData(3)!.CheckCriteria(0, 0)); // no goal kind
        w.LoadRows<DesignTeamLevel>("teamLevel=\"1\" teamExp=\"100\"", "teamLevel=\"2\" teamExp=\"300\"", "teamLevel=\"3\" teamExp=\"600\"");
        // 150 experience is past level 1's threshold of 100 and below level 2's 300, so the team
        // is level 2: a goal of 2 is met, 3 is not.
        Global.Instance._User = new CUser { _exp = 150 };
        Assert.True(passes.GetData(5)!.CheckCriteria(2, 0));
        Assert.False(passes.GetData(5)!.CheckCriteria(3, 0));

        // Two goals with only one premium reward type break the parallel lists, so the load fails
        // and names the short column.
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignSpecialMission>("id=\"1\" criteriaValue=\"1,2\" rewardItemType=\"1,1\" rewardItemValue=\"1,1\" premiumRewardItemType=\"1\" premiumRewardItemValue=\"1,1\""));
        Assert.Equal((1, "premiumRewardItemType"), (e.Row, e.Column));
        StageManager.Reset();
        Global.Reset();
    }

    [Fact]
    public void Event_buff_groups_keep_the_low_byte_of_their_weekday()
    {
        using var w = new TableWorld();
        // The group id is above the int limit of 2147483647 and needs a long key. The weekday
        // keeps one byte, 300 - 256 = 44, and a missing endTime reads as DateTime.MaxValue.
        var groups = w.LoadRows<DesignEventBuffGroup>("groupId=\"3000000000\" dayOfWeek=\"300\" isActive=\"1\" startTime=\"2026-12-01 00:00\"");
        var g = groups.GetData(3000000000L)!;
        Assert.Equal((44, true, DateTime.MaxValue, new DateTime(2026, 12, 1)), (g._dayOfWeek, g._isActive, g._endTime, g._startTime));
        var buffs = w.LoadRows<DesignEventBuff>("idx=\"1\" groupId=\"3000000000\" conditionType15=\"4\" strConditionValueList15=\"1,2\"", "idx=\"2\" groupId=\"7\"");
        Assert.Equal([1L], buffs.GetDataList(3000000000L).Select(b => b._idx));
        // Conditions sit in numbered columns, and GetCondition(15) reads the pair whose names end
        // in 15.
        Assert.Equal((4, "1,2"), buffs.GetData(1)!.GetCondition(15));
    }
}
