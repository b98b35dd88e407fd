using Engine.Hosts;
using Criteria = Game.Rules.Tables.DesignCriteria.Data.TYPE;

namespace Game.Tests.State;

/// <summary>
/// A player with mission boards and achievements at the fixed game clock of <see cref="PlayerWorld"/>:
/// board 1 open, board 2 closed, boards 5 and 6 steps of one group, board 7 daily; achievements
/// 101 (no group) and 201-203 the three steps of group 5.
/// </summary>
public sealed class MissionWorld : IDisposable
{
    public const int ShopBuy = 4, AttributeStage = 55;
    public readonly PlayerWorld World = new();

    public MissionWorld()
    {
        World.Tables.LoadRows<DesignMission>(
            "id=\"1\"", "id=\"2\" endDate=\"2025-03-01 00:00\"", "id=\"5\" stepGroup=\"9\" step=\"1\"",
            "id=\"6\" stepGroup=\"9\" step=\"2\"", "id=\"7\" replay=\"1\" location=\"1\"");
        World.Tables.LoadRows<DesignMissionList>(
            "id=\"11\" missionId=\"1\" criteriaType=\"4\" criteriaValue=\"10\"",
            "id=\"12\" missionId=\"2\" criteriaType=\"4\" criteriaValue=\"10\"",
            "id=\"13\" missionId=\"1\" criteriaType=\"55\" criteriaCondition=\"3\" criteriaValue=\"5\"",
            "id=\"14\" missionId=\"1\" criteriaType=\"54\" criteriaCondition=\"1\" criteriaValue=\"10\"",
            "id=\"15\" missionId=\"1\" criteriaType=\"1\" criteriaValue=\"9\"",
            "id=\"71\" missionId=\"7\" criteriaType=\"62\" criteriaValue=\"2\"",
            "id=\"72\" missionId=\"7\" criteriaType=\"62\" criteriaValue=\"2\"");
        World.Tables.LoadRows<DesignAchievement>(
            "id=\"101\" criteriaType=\"4\" criteriaValue=\"10\"",
            "id=\"201\" stepGroup=\"5\" step=\"1\" criteriaType=\"62\" criteriaValue=\"3\" category=\"2\"",
            "id=\"202\" stepGroup=\"5\" step=\"2\" criteriaType=\"62\" criteriaValue=\"6\" category=\"2\"",
            "id=\"203\" stepGroup=\"5\" step=\"3\" criteriaType=\"62\" criteriaValue=\"9\" category=\"2\"");
        Missions.SetMissionList([Board(1), Board(2)], true);
    }

    public MissionListManager Missions => MissionListManager.Instance;
    public MissionProgressManager Progress => MissionProgressManager.Instance;
    public HeadlessHost Host => World.Tables.Host;

    public static MissionData Board(int id, int stepGroup = 0, int step = 0, bool replay = false) =>
        new() { _missionId = id, _stepGroupId = stepGroup, _step = step, _replay = replay };

    public MissionProgressData Entry(int board, int entry, long cur, long max, bool rewarded = false)
    {
        var p = new MissionProgressData { _missionId = board, _missionListId = entry, _curValue = cur, _maxValue = max, _isReward = rewarded };
        Missions.SetMissionProgress(p);
        return p;
    }

    public AchievementProgressData Achievement(int id, long cur, long max, short group = 0, short step = 0, bool rewarded = false)
    {
        var p = new AchievementProgressData { _id = id, _curValue = cur, _maxValue = max, _stepGroup = group, _step = step, _isReward = rewarded };
        Missions.SetAchievement(p);
        return p;
    }

    /// <summary>What waits to go up: "entry=value ... | achievement=value ...", each side by id.</summary>
    public string Queued() =>
        string.Join(" ", Progress._missionProgressReq.Values.OrderBy(p => p._missionListId).Select(p => $"{p._missionListId}={p._curValue}"))
        + " | " + string.Join(" ", Progress._achievementProgressReq.Values.OrderBy(p => p._id).Select(p => $"{p._id}={p._curValue}"));

    public void Dispose() => World.Dispose();
}

public class MissionProgressTests
{
    [Fact]
    public void Adds_cap_board_entries_at_their_goal_but_not_achievements_and_skip_closed_boards_and_refused_conditions()
    {
        using var m = new MissionWorld();
        m.Entry(1, 11, 9, 10);
        m.Entry(2, 12, 1, 10);
        m.Achievement(101, 9, 10);

        m.Progress.AddMissionProgress(Criteria.Shop_Buy, 5);
        m.Progress.AddMissionProgress(Criteria.Clear_Attribute_Stage, 1, 4); // entry 13 counts attribute 3 only

        Assert.Equal((10L, 14L), (m.Missions.GetMissionProgress(11)._curValue, m.Missions.GetAchievement(101)._curValue));
        Assert.Equal(1, m.Missions.GetMissionProgress(12)._curValue);  // its board closed on 2025-03-01
        Assert.Equal(0, m.Missions.GetMissionProgress(13)._curValue);
        Assert.Equal("11=10 | 101=14", m.Queued());
        Assert.Equal(PlayerWorld.Now, m.Missions.GetMissionProgress(11)._progressTime);

        // Reached goals take nothing more; the reward waits.
        m.Progress.ClearProgressQueue();
        m.Progress.AddMissionProgress(Criteria.Shop_Buy, 5);
        Assert.Equal(" | ", m.Queued());
        Assert.True(m.Missions.GetMissionProgress(11).CheckRewardOpen());
    }

    [Fact]
    public void Fixes_only_raise_and_ignore_values_of_zero_or_less()
    {
        using var m = new MissionWorld();
        m.Entry(1, 11, 8, 10);
        m.Achievement(101, 8, 10);

        m.Progress.AddFixMissionProgress(Criteria.Shop_Buy, 7);
        m.Progress.AddFixMissionProgress(Criteria.Shop_Buy, 0);
        m.Progress.AddFixMissionProgress(Criteria.Shop_Buy, -3);
        Assert.Equal(" | ", m.Queued());
        Assert.Equal(8, m.Missions.GetMissionProgress(11)._curValue);

        m.Progress.AddFixMissionProgress(Criteria.Shop_Buy, 12);
        Assert.Equal("11=12 | 101=12", m.Queued());
        Assert.Equal(default, m.Missions.GetMissionProgress(11)._progressTime); // a fix leaves the time of the last add
    }

    [Fact]
    public void An_achievement_step_counts_only_after_the_step_before_was_rewarded()
    {
        using var m = new MissionWorld();
        m.Achievement(201, 3, 3, 5, 1);
        m.Achievement(202, 0, 6, 5, 2);

        m.Progress.AddAchievementProgressSingle(202, 1);
        m.Progress.AddMissionProgress(Criteria.Battle_Win, 1);
        Assert.Equal(0, m.Missions.GetAchievement(202)._curValue);
        Assert.Equal(" | ", m.Queued());

        m.Achievement(201, 3, 3, 5, 1, rewarded: true);
        m.Progress.AddMissionProgress(Criteria.Battle_Win, 2);
        Assert.Equal(" | 202=2", m.Queued());
        Assert.Equal(0, m.Missions.GetAchievement(203)._curValue);  // the step after waits its turn
    }

    [Fact]
    public void Progress_without_a_design_row_is_a_goal_of_zero_that_nothing_advances()
    {
        using var m = new MissionWorld();
        var entry = m.Missions.GetMissionProgress(999);
        var achievement = m.Missions.GetAchievement(999);
        Assert.Equal((999, 0L, 0L, false), (entry._missionListId, entry._maxValue, entry._curValue, entry.CheckRewardOpen()));
        Assert.Equal((999, 0L), (achievement._id, achievement._maxValue));

        m.Progress.AddMissionProgressSingle(1, 999, 5);
        m.Progress.AddAchievementProgressSingle(999, 5);
        Assert.Equal(" | ", m.Queued());
        Assert.DoesNotContain(m.Missions._missionProgressList.Values.SelectMany(l => l), p => p._missionListId == 999);
    }

    [Fact]
    public void The_upload_goes_next_frame_for_a_new_reporter_and_half_a_second_after_the_last_report_of_the_same_one()
    {
        using var m = new MissionWorld();
        var client = m.World.Client;
        m.Entry(1, 11, 0, 10);
        m.Achievement(101, 0, 10);
        m.Host.FrameTime = 0.125f;
        MissionProgressUploader.Ensure();

        // A new reporter: the next frame's tick sends, one pair per entry with its latest value.
        using (MissionProgressManager.ReportingFor(typeof(WWWGetLastStorage)))
        {
            m.Progress.AddMissionProgress(Criteria.Shop_Buy, 1);
            m.Progress.AddMissionProgressSingle(1, 11, 2);
        }
        m.Host.Step();
        var mission = Assert.Single(client.MissionUploads);
        Assert.Equal([11], mission._missionIdList);
        Assert.Equal([3L], mission._missionCurValueList);
        Assert.Equal([101], Assert.Single(client.AchievementUploads)._idList);
        Assert.False(m.Progress.IsRemainProgressQueue());

        // A new reporter, then the same one again in the same frame: 0.5 s after the second report.
        m.Progress.AddMissionProgress(Criteria.Shop_Buy, 1, origin: typeof(WWWClientSave));
        m.Progress.AddMissionProgress(Criteria.Shop_Buy, 1, origin: typeof(WWWClientSave));
        m.Progress.AddFixMissionProgress(Criteria.Shop_Buy, 0, origin: typeof(WWWGetSession)); // no value, no timing
        m.Host.Step(3);
        Assert.Single(client.MissionUploads);
        m.Host.Step();
        Assert.Equal(2, client.MissionUploads.Count);
        Assert.Equal([5L], client.MissionUploads[1]._missionCurValueList);
    }
}
