/*
 * Checks how mission entries and achievements gain progress, how changed records queue for upload,
 * and how the model keeps boards and finds a group's current step. MissionWorld loads small design
 * tables into a PlayerWorld and reaches the managers through their singletons, so it must exist
 * before a test touches them. Tests store records with Entry and Achievement, report deeds through
 * MissionProgressManager, then read the records back or compare Queued. For timed uploads the
 * order is MissionProgressUploader.Ensure, a report, then Host.Step, after which the client holds
 * what was sent.
 */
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

    /// <summary>
    /// Loads the design rows before any board or record is stored, because the model drops progress
    /// records that have no row.
    /// </summary>
    public MissionWorld()
    {
        World.Tables.LoadRows<DesignMission>(
            "id=\"1\"", "id=\"2\" endDate=\"2025-03-01 00:00\"", "id=\"5\" stepGroup=\"9\" step=\"1\"",
            "id=\"6\" stepGroup=\"9\" step=\"2\"", "id=\"7\" replay=\"1\" location=\"1\"");
        // The criteriaType numbers are the values of the Criteria enum that tests report: 4 is
        // Shop_Buy, 62 is Battle_Win. A criteriaCondition narrows the match, so entry 13 takes
        // type 55 only for attribute 3, and entry 14 counts stages of world 1.
        World.Tables.LoadRows<DesignMissionList>(
            "id=\"11\" missionId=\"1\" criteriaType=\"4\" criteriaValue=\"10\"",
            "id=\"12\" missionId=\"2\" criteriaType=\"4\" criteriaValue=\"10\"",
            "id=\"13\" missionId=\"1\" criteriaType=\"55\" criteriaCondition=\"3\" criteriaValue=\"5\"",
            "id=\"14\" missionId=\"1\" criteriaType=\"54\" criteriaCondition=\"1\" criteriaValue=\"10\"",
            "id=\"15\" missionId=\"1\" criteriaType=\"1\" criteriaValue=\"9\"",
            "id=\"71\" missionId=\"7\" criteriaType=\"62\" criteriaValue=\"2\"",
            "id=\"72\" missionId=\"7\" criteriaType=\"62\" criteriaValue=\"2\"");
        // Steps 201 to 203 share one criteria type with rising goals of 3, 6 and 9, so a single
        // Battle_Win report matches all three rows and only the step rule decides which one
        // counts.
        World.Tables.LoadRows<DesignAchievement>(
            "id=\"101\" criteriaType=\"4\" criteriaValue=\"10\"",
            "id=\"201\" stepGroup=\"5\" step=\"1\" criteriaType=\"62\" criteriaValue=\"3\" category=\"2\"",
            "id=\"202\" stepGroup=\"5\" step=\"2\" criteriaType=\"62\" criteriaValue=\"6\" category=\"2\"",
            "id=\"203\" stepGroup=\"5\" step=\"3\" criteriaType=\"62\" criteriaValue=\"9\" category=\"2\"");
        // Boards 5, 6 and 7 have design rows but are not in the live list; a test that needs one
        // adds it itself.
        Missions.SetMissionList([Board(1), Board(2)], true);
    }

    public MissionListManager Missions => MissionListManager.Instance;
    public MissionProgressManager Progress => MissionProgressManager.Instance;
    public HeadlessHost Host => World.Tables.Host;

    public static MissionData Board(int id, int stepGroup = 0, int step = 0, bool replay = false) =>
        new() { _missionId = id, _stepGroupId = stepGroup, _step = step, _replay = replay };

    /// <summary>
    /// Stores a record through the model and returns the object it passed in. When the entry
    /// already has a record, the model updates that one in place, so the returned object is the
    /// live one only on the first call for an entry. Without a design row for both board and entry
    /// nothing is stored, yet the object still comes back.
    /// </summary>
    public MissionProgressData Entry(int board, int entry, long cur, long max, bool rewarded = false)
    {
        var p = new MissionProgressData { _missionId = board, _missionListId = entry, _curValue = cur, _maxValue = max, _isReward = rewarded };
        Missions.SetMissionProgress(p);
        return p;
    }

    /// <summary>
    /// Group and step come from the arguments, not from the design row, so callers pass the row's
    /// own values, such as 5 and 2 for achievement 202.
    /// </summary>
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

/// <summary>
/// Reporting side: which records a deed changes, what enters the queue, and when the queue goes up.
/// </summary>
public class MissionProgressTests
{
    [Fact]
    public void Adds_cap_board_entries_at_their_goal_but_not_achievements_and_skip_closed_boards_and_refused_conditions()
    {
        using var m = new MissionWorld();
        m.Entry(1, 11, 9, 10);
        m.Entry(2, 12, 1, 10);
        m.Achievement(101, 9, 10);

        // Both records stand at 9 of 10. Adding 5 gives 14, which the board entry cuts to its goal
        // of 10 while the achievement keeps 14.
        m.Progress.AddMissionProgress(Criteria.Shop_Buy, 5);
        m.Progress.AddMissionProgress(Criteria.Clear_Attribute_Stage, 1, 4); // entry 13 counts attribute 3 only

        Assert.Equal((10L, 14L), (m.Missions.GetMissionProgress(11)._curValue, m.Missions.GetAchievement(101)._curValue));
        Assert.Equal(1, m.Missions.GetMissionProgress(12)._curValue);  // its board closed on 2025-03-01
        Assert.Equal(0, m.Missions.GetMissionProgress(13)._curValue);
        // Only records that changed are queued, so 12 and 13 are missing here.
        Assert.Equal("11=10 | 101=14", m.Queued());
        // An add stamps the entry with the game clock; the daily reload check reads this time.
        Assert.Equal(PlayerWorld.Now, m.Missions.GetMissionProgress(11)._progressTime);

        // Reached goals take nothing more; the reward waits.
        m.Progress.ClearProgressQueue();
        // The queue was emptied first, so anything queued now could come only from this second
        // report. With entry 11 at 10 and achievement 101 at 14, both past or at 10, nothing
        // changes and Queued returns its bare separator.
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

        // A fix sets a total instead of adding to it. 7 is below the stored 8 and is ignored, as
        // are 0 and -3.
        m.Progress.AddFixMissionProgress(Criteria.Shop_Buy, 7);
        m.Progress.AddFixMissionProgress(Criteria.Shop_Buy, 0);
        m.Progress.AddFixMissionProgress(Criteria.Shop_Buy, -3);
        Assert.Equal(" | ", m.Queued());
        Assert.Equal(8, m.Missions.GetMissionProgress(11)._curValue);

        // 12 is above 8, so both records rise to it. Unlike an add, a fix does not cut the board
        // entry to its goal of 10.
        m.Progress.AddFixMissionProgress(Criteria.Shop_Buy, 12);
        Assert.Equal("11=12 | 101=12", m.Queued());
        Assert.Equal(default, m.Missions.GetMissionProgress(11)._progressTime); // a fix leaves the time of the last add
    }

    [Fact]
    public void An_achievement_step_counts_only_after_the_step_before_was_rewarded()
    {
        using var m = new MissionWorld();
        // Step 1 has reached its goal of 3 but its reward is not taken, which is what keeps step 2
        // shut.
        m.Achievement(201, 3, 3, 5, 1);
        m.Achievement(202, 0, 6, 5, 2);

        // Tries both ways in, the direct one by id and the one by criteria, since each has to
        // respect the step order.
        m.Progress.AddAchievementProgressSingle(202, 1);
        m.Progress.AddMissionProgress(Criteria.Battle_Win, 1);
        Assert.Equal(0, m.Missions.GetAchievement(202)._curValue);
        Assert.Equal(" | ", m.Queued());

        // Storing 201 again as rewarded opens step 2. The next report of 2 lifts 202 from 0 to 2,
        // while 201 is finished and 203 still waits for 202.
        m.Achievement(201, 3, 3, 5, 1, rewarded: true);
        m.Progress.AddMissionProgress(Criteria.Battle_Win, 2);
        Assert.Equal(" | 202=2", m.Queued());
        Assert.Equal(0, m.Missions.GetAchievement(203)._curValue);  // the step after waits its turn
    }

    [Fact]
    public void Progress_without_a_design_row_is_a_goal_of_zero_that_nothing_advances()
    {
        using var m = new MissionWorld();
        // Lookups of an unknown id return a record rather than null. Its goal is 0 and its value
        // 0, and although the value equals the goal, CheckRewardOpen stays false.
        var entry = m.Missions.GetMissionProgress(999);
        var achievement = m.Missions.GetAchievement(999);
        Assert.Equal((999, 0L, 0L, false), (entry._missionListId, entry._maxValue, entry._curValue, entry.CheckRewardOpen()));
        Assert.Equal((999, 0L), (achievement._id, achievement._maxValue));

        m.Progress.AddMissionProgressSingle(1, 999, 5);
        m.Progress.AddAchievementProgressSingle(999, 5);
        Assert.Equal(" | ", m.Queued());
        // The record made by the lookup must not leak into the stored lists, or it would count as
        // one of the board's entries.
        Assert.DoesNotContain(m.Missions._missionProgressList.Values.SelectMany(l => l), p => p._missionListId == 999);
    }

    [Fact]
    public void The_upload_goes_next_frame_for_a_new_reporter_and_half_a_second_after_the_last_report_of_the_same_one()
    {
        using var m = new MissionWorld();
        var client = m.World.Client;
        m.Entry(1, 11, 0, 10);
        m.Achievement(101, 0, 10);
        // Four frames of 0.125 add up to exactly 0.5 without float rounding, so the frame on which
        // the delay ends is certain.
        m.Host.FrameTime = 0.125f;
        // The uploader has to be running before frames are stepped, as its tick is what sends the
        // queue.
        MissionProgressUploader.Ensure();

        // A new reporter: the next frame's tick sends, one pair per entry with its latest value.
        using (MissionProgressManager.ReportingFor(typeof(WWWGetLastStorage)))
        {
            // The first report brings entry 11 and achievement 101 to 1, the second adds 2 to
            // entry 11 alone. The upload then carries one pair for entry 11 with value 3, not two
            // pairs.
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
        // Names a different reporter but carries 0. If it counted as a new reporter, the upload
        // would go out on the next frame and the check after three frames would fail.
        m.Progress.AddFixMissionProgress(Criteria.Shop_Buy, 0, origin: typeof(WWWGetSession)); // no value, no timing
        // 3 x 0.125 = 0.375 seconds, still short of 0.5, so only the earlier upload exists. The
        // fourth frame completes the delay and sends 3 + 1 + 1 = 5.
        m.Host.Step(3);
        Assert.Single(client.MissionUploads);
        m.Host.Step();
        Assert.Equal(2, client.MissionUploads.Count);
        Assert.Equal([5L], client.MissionUploads[1]._missionCurValueList);
    }

    [Theory]
    [InlineData(7, true)]  // the same account again, after a failure box: its deeds still count
    [InlineData(8, false)] // another account: never under its session
    public void Progress_queued_before_a_login_reset_waits_for_the_sign_in_and_goes_up_only_for_its_account(int signedIn, bool uploaded)
    {
        using var m = new MissionWorld();
        MissionProgressUploader.Ensure();
        // The account is known before anything is queued, so that the queued progress belongs to
        // account 7.
        m.World.Root._User._id = 7;
        m.Entry(1, 11, 0, 10);
        // Achievement 101 has no stored record here, yet the report still advances it from its
        // design row, which is why an achievement upload is expected as well.
        m.Progress.AddMissionProgress(Criteria.Shop_Buy, 1);
        Assert.True(m.Progress.IsRemainProgressQueue());

        // The login reset must keep the queue while holding it back, however many frames pass
        // before the sign-in.
        m.World.Root.Init();
        m.Host.Step(10);
        // Not signed in yet: nothing goes up, nothing is lost.
        Assert.True(m.Progress.IsRemainProgressQueue());
        Assert.Empty(m.World.Client.MissionUploads);

        m.World.Root._User._id = signedIn;
        // SignedIn releases the queue by comparing accounts. For 7 it is sent; for 8 it is
        // discarded, so the queue ends empty in both cases and only the upload counts tell them
        // apart.
        m.Progress.SignedIn(signedIn);
        m.Host.Step(10);
        Assert.False(m.Progress.IsRemainProgressQueue());
        Assert.Equal((uploaded ? 1 : 0, uploaded ? 1 : 0), (m.World.Client.MissionUploads.Count, m.World.Client.AchievementUploads.Count));
    }

    [Fact]
    public void The_mission_list_answer_refills_the_model_and_the_recount_raises_every_goal_the_state_shows()
    {
        using var m = new MissionWorld();
        var w = m.World;
        // These rows supply the type list for the recount further down; a type without a row here
        // would not be recounted.
        w.Tables.LoadRows<DesignCriteria>(new[] { 1, 2, 4, 8, 9, 12, 15, 21, 22, 54, 73, 74 }.Select(i => $"id=\"{i}\"").ToArray());
        w.Tables.LoadRows<DesignCharacter>("id=\"1001\" attribute=\"2\" nation=\"3\" fame=\"1\"", "id=\"1002\" attribute=\"4\"");
        w.Tables.LoadRows<DesignUpgrade>("id=\"1\" type=\"1\" needTeamLevel=\"1\" levelupType=\"1\"",
            "id=\"2\" type=\"2\" needTeamLevel=\"2\"", "id=\"3\" type=\"1\" needTeamLevel=\"5\"");
        // One achievement per recounted criteria type, so each number in the queue string points
        // to one calculation. 305 and 306 share type 74 and differ in the attribute they ask for;
        // no hero of attribute 4 is owned, so 306 never appears.
        w.Tables.LoadRows<DesignAchievement>(
            "id=\"301\" criteriaType=\"2\" criteriaValue=\"1000\"", "id=\"302\" criteriaType=\"21\" criteriaValue=\"10\"",
            "id=\"303\" criteriaType=\"22\" criteriaValue=\"10\"", "id=\"304\" criteriaType=\"73\" criteriaValue=\"10\"",
            "id=\"305\" criteriaType=\"74\" criteriaCondition=\"2\" criteriaValue=\"10\"",
            "id=\"306\" criteriaType=\"74\" criteriaCondition=\"4\" criteriaValue=\"10\"",
            "id=\"307\" criteriaType=\"8\" criteriaValue=\"10\"", "id=\"308\" criteriaType=\"9\" criteriaCondition=\"2\" criteriaValue=\"10\"",
            "id=\"309\" criteriaType=\"12\" criteriaCondition=\"1,1\" criteriaValue=\"10\"",
            "id=\"310\" criteriaType=\"15\" criteriaValue=\"10\"", "id=\"311\" criteriaType=\"4\" criteriaValue=\"10\"");
        w.Login(); // account of 150 experience (team level 2), two heroes of 1001, upgrade 1 at level 2
        w.Root._towerManager.InitTower(new Tower { _level = 4 });
        w.Root._towerManager.InitTowerSkillList([new TowerSkill { _idx = 1, _type = 1 }, new TowerSkill { _idx = 2, _type = 2 }]);
        StageManager.Instance.SetStageList([new Stage { _worldId = 1, _stage = 1 }, new Stage { _worldId = 1, _stage = 2 }, new Stage { _worldId = 3, _stage = 1 }], true);
        m.Missions.SetMission(MissionWorld.Board(6, 9, 2)); // gone after the answer
        // Drops whatever the setup reported, so the queue string below shows only what the recount
        // raises.
        m.Progress.ClearProgressQueue();

        // Holds an entry 999 without a design row, and no records for entries 14 and 15, which the
        // recount has to create from their rows.
        var ack = RecordJson.Deserialize<GetMissionAck>("""
            { "_listData": [ { "_missionId": 1 }, { "_missionId": 7, "_replay": true } ],
              "_listProgressData": [ { "_missionId": 1, "_missionListId": 11, "_curValue": 2, "_maxValue": 10 },
                                     { "_missionId": 1, "_missionListId": 999, "_curValue": 5, "_maxValue": 5 } ],
              "_achievementList": [ { "_id": 311, "_curValue": 4, "_maxValue": 10 } ] }
            """);
        m.Missions.SetGetMissionAck(ack);
        // The second argument decides the timing: false leaves the result to the uploader's tick,
        // true sends within the call.
        m.Progress.UpdateMissionFixProgressList(TableSet.Default.Get<DesignCriteria>()!.GetTypeList(), false);

        Assert.Equal([1, 7], m.Missions.GetMissionList().Select(b => b._missionId));
        Assert.DoesNotContain(m.Missions.GetMissionProgressList(1), p => p._missionListId == 999); // no such entry row
        // Purchases cannot be derived from the player's state, so type 4 keeps the values of the
        // answer: 2 for entry 11 and 4 for achievement 311.
        Assert.Equal(2, m.Missions.GetMissionProgress(11)._curValue);
        Assert.Equal(4, m.Missions.GetAchievement(311)._curValue);
        // Team level 2 (entry 15), world 1's two cleared stages (entry 14); experience, tower level,
        // skills held, heroes, heroes of attribute 2, highest upgrade level, upgrades at level 2+,
        // upgrades of type 1 at level 1+.
        Assert.Equal("14=2 15=2 | 301=150 302=4 303=2 304=2 305=2 307=2 308=1 309=1", m.Queued());
        Assert.Empty(w.Client.MissionUploads); // the answer's recount waits for the tick

        // The upgrade popup's full recount adds the unlocked ones: type 1 rows within team level 2.
        m.Progress.CheckUpUpgradeMissionList();
        Assert.Equal(1, m.Missions.GetAchievement(310)._curValue);

        // The reward answer's recount goes up at once.
        m.Progress.UpdateMissionFixProgressList([(int)Criteria.Lv], true);
        Assert.Single(w.Client.MissionUploads);
        Assert.False(m.Progress.IsRemainProgressQueue());
    }

    [Fact]
    public void Obtained_heroes_count_one_each_by_their_trait()
    {
        using var m = new MissionWorld();
        m.World.Tables.LoadRows<DesignCharacter>("id=\"1001\" attribute=\"2\" nation=\"3\"", "id=\"1002\" attribute=\"4\" nation=\"3\"");
        m.World.Tables.LoadRows<DesignAchievement>("id=\"401\" criteriaType=\"79\" criteriaCondition=\"3\" criteriaValue=\"5\"",
            "id=\"402\" criteriaType=\"78\" criteriaCondition=\"4\" criteriaValue=\"5\"");
        // 5555 has no design row and so no trait. Nation 3 matches 1001 and 1002, giving 401=2;
        // attribute 4 matches 1002 alone, giving 402=1.
        Character[] drawn = [new() { _designId = 1001 }, new() { _designId = 1002 }, new() { _designId = 5555 }];
        m.Progress.CheckCharacterMissionList(Criteria.Get_Character_Count_Nation, drawn);
        m.Progress.CheckCharacterMissionList(Criteria.Get_Character_Count_Attribute, drawn);
        m.Progress.CheckCharacterMissionList(Criteria.Have_Character_Count, drawn); // not a per-hero type
        Assert.Equal(" | 401=2 402=1", m.Queued());
    }
}

/// <summary>
/// Model side: which boards and records are kept, and the questions asked about rewards, daily
/// reloads and current steps.
/// </summary>
public class MissionListTests
{
    [Fact]
    public void A_stepped_board_replaces_the_lower_steps_of_its_group_and_its_own_earlier_copy()
    {
        var model = new MissionListManager();
        // In group 2, step 2 removes step 1 and step 4 removes step 2. Board 7 arrives last with
        // step 3: it removes no higher step and is kept beside it, leaving 4, 7, 8. Setting board
        // 7 again removes its old copy and appends the new one, giving 4, 8, 7.
        model.SetMissionList([MissionWorld.Board(1, 2, 1), MissionWorld.Board(2, 2, 2), MissionWorld.Board(4, 2, 4),
            MissionWorld.Board(7, 2, 3), MissionWorld.Board(8)], true);
        var again = MissionWorld.Board(7, 2, 3);
        model.SetMission(again);
        Assert.Equal([4, 8, 7], model.GetMissionList().Select(b => b._missionId));
        Assert.Same(again, model.GetMission(7));
        Assert.Null(model.GetMission(1));
    }

    [Fact]
    public void Records_without_a_design_row_are_dropped_and_boards_complete_only_when_every_entry_was_rewarded()
    {
        using var m = new MissionWorld();
        m.Missions.SetMissionList([MissionWorld.Board(7, replay: true)], true);
        // The first record names an unknown entry, the second a known entry under the unknown
        // board 0. Either one is enough to be dropped.
        m.Entry(1, 999, 5, 5);
        m.Entry(0, 11, 5, 5);
        Assert.Empty(m.Missions._missionProgressList);

        m.Entry(7, 71, 2, 2, rewarded: true);
        Assert.False(m.Missions.CheckMissionCompleted(7)); // entry 72 has no record
        var second = m.Entry(7, 72, 2, 2);
        Assert.False(m.Missions.CheckMissionCompleted(7));
        // Entry 71 is already rewarded, so the open reward is that of entry 72, at 2 of 2.
        Assert.True(m.Missions.CheckMissionRewardOpen(7));
        Assert.True(m.Missions.CheckMissionRewardOpen(EventList.buttonType.special)); // board 7 stands at the special button
        Assert.False(m.Missions.CheckMissionRewardOpen(EventList.buttonType.normal));
        m.Entry(7, 72, 2, 2, rewarded: true);
        Assert.Same(second, m.Missions.GetMissionProgress(72)); // stored in place
        Assert.True(m.Missions.CheckMissionCompleted(7));
        // Board 5 has no entries at all; an empty set must not pass as complete.
        Assert.False(m.Missions.CheckMissionCompleted(5));
    }

    /// <summary>
    /// The comparison goes by calendar day, not by elapsed hours: a stamp one minute before
    /// midnight of the previous day already asks for a reload.
    /// </summary>
    [Theory]
    [InlineData(null, true)]          // never stamped: an earlier day
    [InlineData("2025-03-10 08:00", false)]
    [InlineData("2025-03-09 23:59", true)]
    public void A_daily_board_asks_for_a_reload_once_its_first_record_is_from_an_earlier_day(string? stamp, bool reload)
    {
        using var m = new MissionWorld();
        m.Missions.SetMissionList([MissionWorld.Board(1), MissionWorld.Board(7, replay: true)], true);
        Assert.False(m.Missions.CheckDailyMissionList()); // no records yet
        var p = m.Entry(7, 71, 0, 2);
        // Changes the record after storing it, which works because the first record of an entry is
        // kept as the same object. The invariant culture keeps the parse independent of the
        // machine's settings.
        if (stamp != null) p._progressTime = DateTime.Parse(stamp, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(reload, m.Missions.CheckDailyMissionList());
    }

    [Fact]
    public void The_current_step_of_a_group_moves_on_once_a_step_is_complete_and_stays_on_the_last()
    {
        using var m = new MissionWorld();
        // Nothing is stored for group 5 yet, so the answer is built from the design row of step 1.
        // Group 0 means no group and gives null.
        Assert.Equal(201, m.Missions.GetAchievementWithStepGroupLastStep(5)!._id); // made for the first step
        Assert.Null(m.Missions.GetAchievementWithStepGroup(0));

        m.Achievement(201, 3, 3, 5, 1, rewarded: true);
        Assert.Equal(202, m.Missions.GetAchievementWithStepGroupLastStep(5)!._id);
        // 202 is at its goal but unrewarded, so it stays the current step and its category 2 shows
        // an open reward.
        m.Achievement(202, 6, 6, 5, 2);
        Assert.True(m.Missions.CheckAchievementRewardOpen(2));
        Assert.False(m.Missions.CheckAchievementRewardOpen(1));
        Assert.Equal([202], m.Missions.GetAchievementRewardOpenList().Select(a => a._id));
        // None of the three steps can take a win now: 201 is rewarded, 202 is full, and 203 waits
        // for 202.
        Assert.Empty(m.Missions.GetAchievementFromCriteria((int)Criteria.Battle_Win)); // 202 waits for its reward

        m.Achievement(202, 6, 6, 5, 2, rewarded: true);
        m.Achievement(203, 9, 9, 5, 3, rewarded: true);
        // With every step rewarded there is no next one, so the last step remains the current one.
        Assert.Equal(203, m.Missions.GetAchievementWithStepGroupLastStep(5)!._id);
        Assert.Equal(3, m.Missions.GetAchievementWithStepGroup(5)!.Count);
    }
}
