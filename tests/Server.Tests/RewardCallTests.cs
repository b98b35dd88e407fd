/*
 * Plays an outside client against a running test server and checks that rewards follow the
 * server's own records, whatever the client claims. The test bodies sit in an abstract base, and
 * its two subclasses run them on different stores. A test connects to get a request key, prepares
 * tables or rows, moves the clock `_c.Now`, posts calls, then compares answers and database counts
 * with those taken before. That clock is shared state: presence, battle length, cool-downs and day
 * changes are measured on it, and a repeated request needs it moved, or the journal takes it for a
 * retry. A separate theory checks the kill count without any server.
 */
using Server.Calls;
using Server.Store;
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Tests;

/// <summary>The reward and progress calls from an outside client: the server pays by its own count only.</summary>
public sealed class RewardCallTests() : RewardCallTestsRules(postgres: false);

/// <summary>The same reward calls against a PostgreSQL store.</summary>
public sealed class RewardCallTestsOnPostgres() : RewardCallTestsRules(postgres: true), IOnPostgres;

/// <summary>
/// xUnit runs inherited tests on the concrete subclasses and not on this abstract class, so a test
/// added here runs on both stores. Its SQL and its expectations must therefore hold on PostgreSQL
/// as well.
/// </summary>
public abstract class RewardCallTestsRules(bool postgres) : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so the client, its clock and the
    /// tables a test changes through it start afresh.
    /// </summary>
    private readonly RawClient _c = new(postgres);

    /// <summary>
    /// Runs before the test body, so a test can connect at once without starting anything itself.
    /// </summary>
    public Task InitializeAsync() => _c.StartAsync();

    /// <summary>
    /// The client's disposal gives a ValueTask, while this interface wants a Task, hence the
    /// conversion.
    /// </summary>
    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>
    /// Counts the account's mail rows whatever their content. Tests take the count before a call
    /// and compare afterwards, because an account may already hold mail from connecting.
    /// </summary>
    private long Mails(string user) => _c.Scalar("SELECT count(*) FROM mail m JOIN account a ON a.id = m.account_id WHERE a.user_key = $u", ("$u", user));

    /// <summary>
    /// Reads the purse from the database and not from an answer, so a wrong balance in an
    /// acknowledgement cannot hide a wrong charge. An account without a row for item 1 gives 0
    /// through the coalesce.
    /// </summary>
    private long Gold(string user) => _c.Scalar("SELECT coalesce(sum(count), 0) FROM currency c JOIN account a ON a.id = c.account_id WHERE a.user_key = $u AND design_id = 1", ("$u", user));

    /// <summary>Writes rows for an account the way another server call would (a battle, a purchase).</summary>
    private void AsOtherCall(string user, Action<PlayerStore> act)
    {
        // The work runs on its own connection and transaction. If the action throws, the commit is
        // skipped and disposing the transaction rolls its writes back.
        using var db = _c.Server.Store.Open();
        using var tx = db.BeginTransaction();
        // The account row has to exist by now, so a test must connect the user before it calls
        // this.
        var id = (int)_c.Scalar("SELECT id FROM account WHERE user_key = $u", ("$u", user));
        act(new PlayerStore(db, tx, id));
        tx.Commit();
    }

    /// <summary>
    /// Two calendar days with a connect and an event list call leave days 1 and 2 as seen. The test
    /// then tries an unseen day, a seen day, a resend of the same frame and a new request for the
    /// day already paid.
    /// </summary>
    [StoreFact]
    public async Task Login_days_pay_only_days_the_server_saw_and_a_retried_claim_pays_once()
    {
        var key = (await _c.Connect("login-days"))._requestKey;
        await _c.Post<AckParam>("GetEventList", new GetEventListReq(), key);
        _c.Now = _c.Now.AddDays(1);
        key = (await _c.Connect("login-days"))._requestKey;
        await _c.Post<AckParam>("GetEventList", new GetEventListReq(), key);
        var before = Mails("login-days");

        // Day 3 lies beyond the two days seen, so the claim is refused and the mail count stays as
        // it was.
        var day3 = await _c.Post<EventLoginRewardAck>("EventLoginReward", new EventLoginRewardReq { _eventIdx = 101, _day = 3 }, key);
        Assert.Equal(STATE.STATE_NOT_SYNC, day3._result);
        Assert.Equal(before, Mails("login-days"));

        // The frame is built once and kept because a retry must repeat the text exactly; building
        // it again could give another text.
        var frame = _c.Frame(new EventLoginRewardReq { _eventIdx = 101, _day = 1 }, key);
        var day1 = await _c.PostFrame<EventLoginRewardAck>("EventLoginReward", frame);
        Assert.Equal(STATE.STATE_SUCCESS, day1._result);
        var user = Assert.IsType<EventLoginUserData>(day1._eventUserData);
        // The tuple is day, seen, paid: day 1 is seen and paid, day 2 is seen and still open, and
        // day 3 is absent from the list.
        Assert.Equal([(1, true, true), (2, true, false)], user._listData.Select(d => ((int)d._day, d._checkDay, d._checkDayReward)));
        Assert.Equal(before + 1, Mails("login-days"));
        // The lost answer's retry is the very same text: the journal answers it, nothing is paid twice.
        var retry = await _c.PostFrame<EventLoginRewardAck>("EventLoginReward", frame);
        Assert.Equal(STATE.STATE_SUCCESS, retry._result);
        Assert.Equal(before + 1, Mails("login-days"));
        // A second later the same claim is a new request and no retry. It gets past the journal
        // and is refused because day 1 is already paid.
        _c.Now = _c.Now.AddSeconds(1);
        var again = await _c.Post<EventLoginRewardAck>("EventLoginReward", new EventLoginRewardReq { _eventIdx = 101, _day = 1 }, key);
        Assert.Equal(STATE.STATE_NOT_SYNC, again._result);
    }

    /// <summary>
    /// The two slots differ in their window: slot 1 closed two hours before the player connected,
    /// slot 2 is open now. Refusals are tried first so that one mail count covers both of them.
    /// </summary>
    [StoreFact]
    public async Task An_access_slot_needs_presence_the_server_saw_and_a_request_time_near_its_clock()
    {
        var events = _c.Server.Data.Events;
        events._listEventAccess.Add(new EventAccess
        {
            _eventIdx = 301, _eventType = EventList.eventType.access, _eventStartTime = _c.Now.AddDays(-1), _eventEndTime = _c.Now.AddDays(1),
        });
        events._listEventAccessData.Add(new EventAccess.Data { _eventIdx = 301, _idx = 1, _startTime = _c.Now.AddHours(-3), _endTime = _c.Now.AddHours(-2), _itemId = 1, _itemValue = 100 });
        events._listEventAccessData.Add(new EventAccess.Data { _eventIdx = 301, _idx = 2, _startTime = _c.Now.AddMinutes(-1), _endTime = _c.Now.AddHours(1), _itemId = 1, _itemValue = 200 });
        var key = (await _c.Connect("access"))._requestKey;
        var before = Mails("access");

        var missed = await _c.Post<EventAccessRewardAck>("EventAccessReward", new EventAccessRewardReq { _eventIdx = 301, _id = 1, _requestTime = _c.Now }, key);
        Assert.Equal(STATE.STATE_NOT_SYNC, missed._result);
        // The slot itself is open and would pay; the request time an hour ahead of the server's
        // clock is what gets this claim refused, and with a status of its own.
        var offClock = await _c.Post<EventAccessRewardAck>("EventAccessReward", new EventAccessRewardReq { _eventIdx = 301, _id = 2, _requestTime = _c.Now.AddHours(1) }, key);
        Assert.Equal(STATE.STATE_REQUIRED_TIME_SYNC, offClock._result);
        Assert.Equal(before, Mails("access"));

        // This is the same slot with a matching time, which shows that the refusal before it did
        // not use the slot up.
        var now = await _c.Post<EventAccessRewardAck>("EventAccessReward", new EventAccessRewardReq { _eventIdx = 301, _id = 2, _requestTime = _c.Now }, key);
        Assert.Equal(STATE.STATE_SUCCESS, now._result);
        Assert.Equal(2, Assert.Single(Assert.IsType<EventAccessUserData>(now._eventUserData)._list).rewardId);
        Assert.Equal(before + 1, Mails("access"));
    }

    /// <summary>
    /// Follows one visit through 0, 10 and 40 minutes. Row 1 is refused at 0 and paid at 10
    /// minutes; row 2 needs 20 and is refused both times.
    /// </summary>
    [StoreFact]
    public async Task An_access_keep_row_needs_its_minutes_of_unbroken_presence()
    {
        var key = (await _c.Connect("keep"))._requestKey;
        // The request time is read from the clock at each call, so a claim repeated after the
        // clock moved is a different request and passes the clock check.
        async Task<STATE> Claim(int id) =>
            (await _c.Post<EventAccessKeepRewardAck>("EventAccessKeepReward", new EventAccessRewardReq { _eventIdx = 102, _id = id, _requestTime = _c.Now }, key))._result;
        Assert.Equal(STATE.STATE_NOT_SYNC, await Claim(1));
        // The main scene's calls every five minutes keep the visit going.
        for (var i = 0; i < 2; i++)
        {
            _c.Now = _c.Now.AddMinutes(5);
            await _c.Post<AckParam>("GetEventList", new GetEventListReq(), key);
        }
        Assert.Equal(STATE.STATE_NOT_SYNC, await Claim(2));
        Assert.Equal(STATE.STATE_SUCCESS, await Claim(1));
        // Away longer than a visit's gap: the next row counts its 20 minutes from the return.
        _c.Now = _c.Now.AddMinutes(30);
        Assert.Equal(STATE.STATE_NOT_SYNC, await Claim(2));
    }

    /// <summary>
    /// One box offers two prices and two contents, so the test can tell which price was charged and
    /// which content was rolled. The event runs for 30 days so that its end cannot be the cause of
    /// the refusal on Sunday.
    /// </summary>
    [StoreFact]
    public async Task A_random_box_charges_the_chosen_price_rolls_here_and_keeps_its_weekly_limit()
    {
        var events = _c.Server.Data.Events;
        events._listEventRandomBox.Add(new EventRandomBox { _eventIdx = 401, _eventType = EventList.eventType.randomBox, _eventStartTime = _c.Now.AddDays(-1), _eventEndTime = _c.Now.AddDays(30) });
        // Contents are drawn by `_seed` as weight: 0 against 10 leaves item 2 as the sole possible
        // result, which makes a random roll predictable for the assertion.
        events._listEventRandomBoxData.Add(new EventRandomBox.Data
        {
            _eventIdx = 401, _idx = 7, _limitedType = EventRandomBox.Data.LIMITED_TYPE.Weekly, _mailId = 4,
            _needItemTypeList = [new EventRandomBox.NeedItemType { _itemId = 21, _itemCount = 5 }, new EventRandomBox.NeedItemType { _itemId = 1, _itemCount = 300 }],
            _itemTypeList = [new EventRandomBox.ItemType { _itemId = 141, _itemCount = 1, _seed = 0 }, new EventRandomBox.ItemType { _itemId = 2, _itemCount = 50, _seed = 10 }],
        });
        var key = (await _c.Connect("box"))._requestKey;
        var gold = Gold("box");
        var mails = Mails("box");
        // The price index counts from zero, so 1 picks the second entry, 300 of item 1, and not 5
        // of item 21. The local function captures the variable `key`, so it uses the new key once
        // the test reconnects.
        Task<EventRandomBoxRewardAck> Buy() => _c.Post<EventRandomBoxRewardAck>("EventRandomBoxReward", new EventRandomBoxRewardReq { _eventIdx = 401, _boxId = 7, _buyTypeIdx = 1 }, key);

        var first = await Buy();
        Assert.Equal(STATE.STATE_SUCCESS, first._result);
        // The charge is checked twice, in the database and in the balance the answer reports to
        // the client.
        Assert.Equal(gold - 300, Gold("box"));
        Assert.Equal(gold - 300, Assert.Single(first._itemMoneys, m => m._designId == 1)._count);
        // The weight-0 content never comes up: the server rolled, the client named nothing.
        Assert.Equal((2, 50L), (Assert.Single(first._rewardList)._itemId, first._rewardList[0]._count));
        Assert.Equal(mails + 1, Mails("box"));

        _c.Now = _c.Now.AddHours(20); // Sunday: the same week
        Assert.Equal(STATE.STATE_NOT_SYNC, (await Buy())._result);
        _c.Now = _c.Now.AddHours(20); // Monday: a new week
        // The new day is opened with a fresh connect, whose key replaces the former one in later
        // purchases.
        key = (await _c.Connect("box"))._requestKey;
        Assert.Equal(STATE.STATE_SUCCESS, (await Buy())._result);
        // Two paid purchases at 300 make 600; the refused one on Sunday cost nothing.
        Assert.Equal(gold - 600, Gold("box"));
    }

    /// <param name="more">Further rows of the test's own.</param>
    private void MissionTables(string more = "")
    {
        // Loads a small mission table with known goals. Call it before giving a board, because the
        // board is filled from the tables as they stand then. Entries 1 and 2 belong to mission 1,
        // while entry 5 belongs to mission 2 and has a goal of 50 that the tests leave unmet.
        var t = _c.Server.Tables;
        TableLoader.LoadText(t, typeof(DesignMissionList),
            "<Root><Row id=\"1\" missionId=\"1\" criteriaType=\"72\" criteriaValue=\"15\" rewardItemType=\"1\" rewardItemValue=\"10\" />" +
            "<Row id=\"2\" missionId=\"1\" criteriaType=\"1\" criteriaValue=\"1\" rewardItemType=\"1\" rewardItemValue=\"20\" />" +
            "<Row id=\"5\" missionId=\"2\" criteriaType=\"1\" criteriaValue=\"50\" rewardItemType=\"1\" rewardItemValue=\"20\" />" + more + "</Root>");
    }

    /// <summary>
    /// The enemies the first stage's waves send in over 40 s, that is 60 s of battle at the fast
    /// speed: its row that ends at 45 s at 0, 8, 16, 24, 31.5 and 39 s (every third firing
    /// waits half a second less), its row of three from 10 s every 12 s; one enemy each.
    /// </summary>
    private const int FirstStageKillsIn40s = 6 + 3;

    /// <summary>A battle on the first stage (lost unless told): started, played for <paramref name="seconds"/>, its result sent.</summary>
    private async Task<BattleStageAck> Battle(string key, double seconds, int result = 2)
    {
        // The start must be accepted first, since the server measures the battle from it. Moving
        // the clock between the two calls is what gives the battle its length, at one and a half
        // times that in battle seconds: 40 s become 60 s.
        Assert.Equal(STATE.STATE_SUCCESS, (await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = 1, _stage = 1 }, key))._result);
        _c.Now = _c.Now.AddSeconds(seconds);
        var ack = await _c.Post<BattleStageAck>("BattleStage", new BattleStageReq { _worldId = 1, _stage = 1, _battleResult = result }, key);
        Assert.Equal(STATE.STATE_SUCCESS, ack._result);
        return ack;
    }

    /// <summary>
    /// Plays three battles in a row for one account and uploads absurd claims after each, so the
    /// values returned are the server's allowance. The totals build up: 0 after the abusing win, 1
    /// after the short loss, 10 after the long one.
    /// </summary>
    [StoreFact]
    public async Task A_counted_battle_allows_the_kills_and_skill_uses_its_waves_and_cool_downs_could_hold_and_an_abusing_one_allows_nothing()
    {
        var key = (await _c.Connect("battle-deeds"))._requestKey;
        MissionTables("<Row id=\"3\" missionId=\"1\" criteriaType=\"65\" criteriaValue=\"1000\" rewardItemType=\"1\" rewardItemValue=\"10\" />");
        AsOtherCall("battle-deeds", p => Server.Data.MissionBoards.Give(p, _c.Server.Tables, 1, _c.Now));
        async Task<(long kills, long skills)> Upload()
        {
            // The upload has the same body each time. Without this second it could be taken for a
            // retry of the previous one and get the old answer.
            _c.Now = _c.Now.AddSeconds(1);
            var up = await _c.Post<MissionProgressAck>("MissionProgress",
                new MissionProgressReq { _missionIdList = [1, 3], _missionCurValueList = [1_000_000_000, 1_000_000_000] }, key);
            Assert.Equal(STATE.STATE_SUCCESS, up._result);
            return (up._missionDataList.Single(p => p._missionListId == 1)._curValue, up._missionDataList.Single(p => p._missionListId == 3)._curValue);
        }

        var quick = await Battle(key, 2, result: 1); // the waves of the first stage last 10 s: no win in 6 s is believable
        Assert.True(quick._isAbusing);
        Assert.Equal((0L, 0L), await Upload());

        // A loss that early counts, and allows what 3 s of battle hold: the first enemy, no skill use yet.
        var early = await Battle(key, 2);
        Assert.False(early._isAbusing);
        Assert.Equal((1L, 0L), await Upload());

        var counted = await Battle(key, 40);
        Assert.False(counted._isAbusing);
        // The starter tower of level 1 has the arrow alone, 19 s of cool-down at its level 1: three uses in 60 s.
        Assert.Equal((1 + FirstStageKillsIn40s, 3L), await Upload());
    }

    /// <summary>
    /// Follows two mission entries from first upload to payment: a cap by the recorded battle,
    /// refusals while goals are unmet, then a second battle that fills the goal.
    /// </summary>
    [StoreFact]
    public async Task Uploads_are_capped_by_recorded_battles_derivable_criteria_keep_the_servers_value_and_rewards_need_met_goals()
    {
        var key = (await _c.Connect("uploads"))._requestKey;
        MissionTables();
        // The starter boards were given with the content's entries; give board 1 again with the test's.
        AsOtherCall("uploads", p => Server.Data.MissionBoards.Give(p, _c.Server.Tables, 1, _c.Now));
        await Battle(key, 40);

        // The claims err in both directions. A billion for entry 1 is cut to the 9 kills recorded,
        // and 0 for entry 2 is overruled by the 1 the server works out itself.
        var up = await _c.Post<MissionProgressAck>("MissionProgress", new MissionProgressReq { _missionIdList = [1, 2], _missionCurValueList = [1_000_000_000, 0] }, key);
        Assert.Equal(STATE.STATE_SUCCESS, up._result);
        Assert.Equal([(1, (long)FirstStageKillsIn40s), (2, 1L)], up._missionDataList.Select(p => (p._missionListId, p._curValue)));
        // Nothing new recorded: a second upload cannot raise it, nor lower it.
        var again = await _c.Post<MissionProgressAck>("MissionProgress", new MissionProgressReq { _missionIdList = [1], _missionCurValueList = [5] }, key);
        Assert.Equal(FirstStageKillsIn40s, Assert.Single(again._missionDataList)._curValue);

        // The claimed 99 has no effect here either; the server answers with its own value of 1.
        var tower = await _c.Post<AchievementProgressAck>("AchievementProgress", new AchievementProgressReq { _idList = [1], _curValueList = [99] }, key);
        Assert.Equal(1, Assert.Single(tower._achievementDataList)._curValue);
        var mails = Mails("uploads");
        var gold = Gold("uploads");
        var unmet = await _c.Post<AchievementRewardAck>("AchievementReward", new AchievementRewardReq { _achievementIdList = [1] }, key);
        Assert.Equal(STATE.STATE_NOT_SYNC, unmet._result);
        // Neither entry is payable: 1 stands at 9 of 15 and 5 is far from its goal. The whole
        // batch is refused, and the next assertion shows that mail and gold did not move.
        Assert.Equal(STATE.STATE_NOT_SYNC, (await _c.Post<MissionRewardAck>("MissionReward", new MissionRewardReq { _missionIdList = [1, 5] }, key))._result);
        Assert.Equal((mails, gold), (Mails("uploads"), Gold("uploads")));

        await Battle(key, 20 * 60); // a second battle sends in more than the goal's rest
        // Entry 1 needs 6 more kills to get from 9 to 15. The upload comes before the claim so
        // that the new battle's kills reach the entry's progress.
        await _c.Post<MissionProgressAck>("MissionProgress", new MissionProgressReq { _missionIdList = [1], _missionCurValueList = [100] }, key);
        // Entry 5 is still unmet, yet the batch succeeds: an entry that cannot be paid is left out
        // as long as another one can. Two entries paid give two mails.
        var paid = await _c.Post<MissionRewardAck>("MissionReward", new MissionRewardReq { _missionIdList = [1, 2, 5] }, key);
        Assert.Equal(STATE.STATE_SUCCESS, paid._result);
        Assert.Equal([1, 2], paid._missionDataList.Select(p => p._missionListId));
        Assert.All(paid._missionDataList, p => Assert.True(p._isReward));
        Assert.Equal(mails + 2, Mails("uploads"));
        // Taken ones are skipped; a batch of nothing but taken ones is refused.
        Assert.Equal(STATE.STATE_NOT_SYNC, (await _c.Post<MissionRewardAck>("MissionReward", new MissionRewardReq { _missionIdList = [1, 2] }, key))._result);
    }

    /// <summary>
    /// Entry 3 uses criterion 89 with a goal of 1, the lowest goal possible, so that a server
    /// counting the wrong thing would pay on the first claim.
    /// </summary>
    [StoreFact]
    public async Task A_link_goal_is_met_by_a_linked_account_and_not_by_visits()
    {
        var key = (await _c.Connect("linker"))._requestKey;
        MissionTables("<Row id=\"3\" missionId=\"1\" criteriaType=\"89\" criteriaValue=\"1\" rewardItemType=\"1\" rewardItemValue=\"10\" />");
        // The player is present at every call: a count of visits would meet the goal at once.
        AsOtherCall("linker", p => Server.Data.MissionBoards.Give(p, _c.Server.Tables, 1, _c.Now));
        var mails = Mails("linker");
        Assert.Equal(STATE.STATE_NOT_SYNC, (await _c.Post<MissionRewardAck>("MissionReward", new MissionRewardReq { _missionIdList = [3] }, key))._result);
        Assert.Equal(mails, Mails("linker"));

        // The link is written straight to the store, and the block commits and closes its
        // connection before the next call reads it.
        using (var db = _c.Server.Store.Open())
        using (var tx = db.BeginTransaction())
        {
            var id = (int)_c.Scalar("SELECT id FROM account WHERE user_key = $u", ("$u", "linker"));
            AccountStore.Link(db, tx, id, IntegrationReq.LoginType.GoogleSign, "google-linker");
            tx.Commit();
        }
        // The claim that follows repeats the refused one word for word, so the clock has to move
        // for it to be judged anew.
        _c.Now = _c.Now.AddSeconds(1);
        var paid = await _c.Post<MissionRewardAck>("MissionReward", new MissionRewardReq { _missionIdList = [3] }, key);
        Assert.Equal(STATE.STATE_SUCCESS, paid._result);
        Assert.Equal(mails + 1, Mails("linker"));
    }

    /// <summary>
    /// Names one entry four times in a single upload. If the 9 recorded kills were added for each
    /// mention, the value would go past 9, up to 36.
    /// </summary>
    [StoreFact]
    public async Task An_entry_named_again_in_one_upload_counts_the_recorded_deeds_once()
    {
        var key = (await _c.Connect("twice"))._requestKey;
        MissionTables();
        // The achievement's goal of 100 lies above 36, so a fourfold count could not be hidden by
        // reaching the goal.
        TableLoader.LoadText(_c.Server.Tables, typeof(DesignAchievement),
            "<Root><Row id=\"9\" criteriaType=\"72\" criteriaValue=\"100\" rewardItemType=\"1\" rewardItemValue=\"10\" /></Root>");
        AsOtherCall("twice", p => Server.Data.MissionBoards.Give(p, _c.Server.Tables, 1, _c.Now));
        await Battle(key, 40);

        var up = await _c.Post<MissionProgressAck>("MissionProgress", new MissionProgressReq { _missionIdList = [1, 1, 1, 1], _missionCurValueList = [100, 100, 100, 100] }, key);
        Assert.Equal(STATE.STATE_SUCCESS, up._result);
        // The value is read from the stored row because the answer might list the entry in another
        // way than it was saved.
        Assert.Equal(FirstStageKillsIn40s, _c.Scalar("SELECT cur_value FROM mission_progress m JOIN account a ON a.id = m.account_id WHERE a.user_key = 'twice' AND mission_list_id = 1"));
        var ach = await _c.Post<AchievementProgressAck>("AchievementProgress", new AchievementProgressReq { _idList = [9, 9, 9, 9], _curValueList = [100, 100, 100, 100] }, key);
        Assert.Equal(STATE.STATE_SUCCESS, ach._result);
        // The achievement gets the full 9 too, although the mission upload has already used the
        // same battle: the two count the recorded kills separately.
        Assert.Equal(FirstStageKillsIn40s, _c.Scalar("SELECT cur_value FROM achievement m JOIN account a ON a.id = m.account_id WHERE a.user_key = 'twice' AND m.id = 9"));
    }

    /// <summary>
    /// Walks through the claims in order: premium without the pass, a step not yet reached, a mixed
    /// claim, the pass, the mixed claim again, and a last one with nothing left to pay.
    /// </summary>
    [StoreFact]
    public async Task Special_mission_premium_steps_need_the_pass_and_each_step_pays_once()
    {
        var key = (await _c.Connect("pass"))._requestKey;
        // Each claim a second apart: the same text within the journal's time would be its retry.
        Task<SpecialMissionRewardAck> Claim(List<int> normal, List<int> premium)
        {
            _c.Now = _c.Now.AddSeconds(1);
            return _c.Post<SpecialMissionRewardAck>("SpecialMissionReward",
                new SpecialMissionRewardReq { _specialMissionId = 1, _criteriaValueNormalList = normal, _criteriaValuePremiumList = premium }, key);
        }
        Assert.Equal(STATE.STATE_NOT_SYNC, (await Claim([], [1]))._result);
        Assert.Equal(STATE.STATE_NOT_SYNC, (await Claim([2], []))._result); // one login day only
        // Both tracks are asked for without the pass. The normal step is paid and the premium one
        // left out, so a mixed claim succeeds when part of it is payable.
        var normal = await Claim([1], [1]);
        Assert.Equal(STATE.STATE_SUCCESS, normal._result);
        Assert.Equal([(1, false)], normal._specialMissionList.Select(r => (r._criteriaValue, r._isPremium)));

        // The pass bought, as the shop's purchase records it.
        AsOtherCall("pass", p =>
        {
            // The mission's row must already exist for the account, because Single throws when
            // there is none. Only the pass flag is changed before the row is written back.
            var g = p.SpecialMissions().Single(x => x._specialMissionId == 1);
            g._isPremium = true;
            p.SetSpecialMission(g);
        });
        // The same request now pays the premium step alone, as the normal one was paid before.
        var premium = await Claim([1], [1]);
        Assert.Equal(STATE.STATE_SUCCESS, premium._result);
        Assert.Equal([(1, true)], premium._specialMissionList.Select(r => (r._criteriaValue, r._isPremium)));
        Assert.Equal(STATE.STATE_NOT_SYNC, (await Claim([1], [1]))._result);
        // The count has no account filter and relies on this test's store holding a single player:
        // one normal and one premium row.
        Assert.Equal(2, _c.Scalar("SELECT count(*) FROM special_mission_reward"));
    }

    /// <summary>
    /// Collecting comes in three modes: free, bought and by advert. The test covers the minimum
    /// wait, the refusal of two modes at once, the advert cool-down and the daily advert limit, in
    /// the order of a clock that only moves forward.
    /// </summary>
    [StoreFact]
    public async Task The_access_reward_takes_exactly_one_mode_waits_its_minimum_and_counts_adverts_per_game_day()
    {
        var key = (await _c.Connect("idle"))._requestKey;
        AsOtherCall("idle", p =>
        {
            // Sets all four times to now, so that the waits below are counted from a known moment.
            p.SetAccessReward(new AccessRewardData { _rewardTime = _c.Now, _buyResetTime = _c.Now, _adBuyResetTime = _c.Now, _adBuyCoolTime = _c.Now });
        });
        // A played stage 1 of world 3 is what sets the income rate, the 10 a minute used below.
        _c.Scalar("INSERT INTO stage (account_id, world_id, stage, play_count) SELECT id, 3, 1, 1 FROM account WHERE user_key = 'idle'");
        var account = (int)_c.Scalar("SELECT id FROM account WHERE user_key = 'idle'");
        // Moves the clock by a second for each call, which adds up in the waits below. An advert
        // claim carries a token made for this account and placement; the others send an empty one.
        // The key is captured as a variable, so the later reconnect takes effect here.
        Task<AccessRewardAck> Collect(bool buy, bool ads)
        {
            _c.Now = _c.Now.AddSeconds(1);
            var token = ads ? Server.Tests.Ads.AdTokens.For(_c.Server, account, AdPlacements.AccessReward) : "";
            return _c.Post<AccessRewardAck>("AccessReward", new AccessRewardReq { _isBuy = buy, _isAdsBuy = ads, _adsToken = token }, key);
        }
        var gold = Gold("idle");

        _c.Now = _c.Now.AddMinutes(5);
        // Too early is not an error: the call succeeds with an empty list and pays nothing.
        var early = await Collect(false, false);
        Assert.Equal(STATE.STATE_SUCCESS, early._result);
        Assert.Empty(early._rewardList);
        Assert.Equal(gold, Gold("idle"));
        Assert.Equal(STATE.STATE_NOT_SYNC, (await Collect(true, true))._result);

        _c.Now = _c.Now.AddMinutes(10);
        var free = await Collect(false, false);
        // The full 15 minutes are paid, 15 × 10 = 150. Had the early call restarted the wait,
        // about 10 minutes and 100 gold would have been left.
        Assert.Equal(gold + 150, Gold("idle")); // 15 minutes (and seconds) of stage 301's 10 a minute
        Assert.Equal(_c.Now, free._data._rewardTime);

        // Each round pays one advert, is refused a second later, then waits 61 minutes, which is
        // past the cool-down. The sixth attempt also comes after such a wait, so its refusal is
        // due to the day's count of five.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(STATE.STATE_SUCCESS, (await Collect(false, true))._result);
            Assert.Equal(STATE.STATE_NOT_SYNC, (await Collect(false, true))._result); // the cool-down
            _c.Now = _c.Now.AddMinutes(61);
        }
        var sixth = await Collect(false, true);
        Assert.Equal(STATE.STATE_NOT_SYNC, sixth._result);
        // Jumps to 01:00 of the next date, where the advert count starts again.
        _c.Now = _c.Now.Date.AddDays(1).AddHours(1);
        key = (await _c.Connect("idle"))._requestKey;
        Assert.Equal(STATE.STATE_SUCCESS, (await Collect(false, true))._result);
    }

    /// <summary>
    /// Buys through the whole price list and twice more, with a purse that holds exactly the sum.
    /// The last purchase leaves 0, so the next one must fail for lack of money.
    /// </summary>
    [StoreFact]
    public async Task Paid_access_claims_beyond_the_price_list_pay_its_last_price_and_a_short_purse_pays_nothing()
    {
        var key = (await _c.Connect("paid-idle"))._requestKey;
        var prices = _c.Server.Tables.Get<DesignGameConfig>()!.AccessRewardPriceList;
        Assert.True(prices.Count >= 2, "the sample content lists at least two prices");
        var cash = AccessRewards.PriceItemId;
        var id = _c.Scalar("SELECT id FROM account WHERE user_key = 'paid-idle'");
        long Cash() => _c.Scalar("SELECT coalesce(sum(count), 0) FROM currency WHERE account_id = $a AND design_id = $d", ("$a", id), ("$d", cash));
        // Repeats the last price twice: a list of 10 and 20 would give 10, 20, 20, 20. Any number
        // after the listed prices then shows whether the price stays put.
        var paid = prices.Concat([prices[^1], prices[^1]]).ToList();
        // The balances are cleared before the purse is filled. In the other order, a price item
        // with id 2 or 12 would lose its money again.
        _c.Scalar("UPDATE currency SET count = 0 WHERE account_id = $a AND design_id IN (2, 12)", ("$a", id));
        _c.Scalar("INSERT INTO currency (account_id, design_id, count) VALUES ($a, $d, $c) ON CONFLICT (account_id, design_id) DO UPDATE SET count = excluded.count",
            ("$a", id), ("$d", cash), ("$c", paid.Sum()));

        foreach (var price in paid)
        {
            var before = Cash();
            _c.Now = _c.Now.AddSeconds(1);
            var ack = await _c.Post<AccessRewardAck>("AccessReward", new AccessRewardReq { _isBuy = true }, key);
            Assert.Equal(STATE.STATE_SUCCESS, ack._result);
            Assert.Equal(before - price, Cash());
        }
        Assert.Equal(0, Cash());
        _c.Now = _c.Now.AddSeconds(1);
        // The dump is taken after the clock moved and right before the refused call, so a
        // difference in the stored player rows could come only from that call.
        var rows = PlayerRows.Dump(_c.Server);
        Assert.Equal(STATE.STATE_NOT_ENOUGH, (await _c.Post<AccessRewardAck>("AccessReward", new AccessRewardReq { _isBuy = true }, key))._result);
        Assert.Equal(rows, PlayerRows.Dump(_c.Server));
    }
}

/// <summary>The kills a counted battle allows, from one wave row of two enemies half a second apart.</summary>
public sealed class BattleDeedsTests
{
    /// <summary>
    /// A repeat or an end time of 0 sets no limit, so the other one or the battle time stops the
    /// firings. Enemies enter 0.5 s apart: with 5.2 s they come at 0, 0.5 and 5 s, and the one at
    /// 5.5 s is too late, which makes 3.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0, 1, 1000, 6)]   // three firings, however long the battle
    [InlineData(0, 5, 12, 1, 1000, 6)]  // the end time stops the firings after 0, 5 and 10 s
    [InlineData(0, 5, 0, 1, 5.2, 3)]    // the second enemy of the firing at 5 s is not in yet
    [InlineData(0, 0, 0, 1, 3, 7)]      // no interval counts a second: firings at 0, 1, 2 and 3 s
    [InlineData(3, 5, 0, 9, 1000, 0)]   // no enemy hero at the row's place: nobody enters
    public void The_waves_allow_the_enemies_they_send_in_by_the_battle_time(int repeat, int interval, int endTime, int place, double seconds, long enemies)
    {
        var set = new TableSet();
        // The group has a hero at place 1 alone. The wave row refers to a place by number, so
        // place 9 finds nobody and the count is 0.
        TableLoader.LoadText(set, typeof(DesignCharacterGroup), "<Root><Row characterGroup=\"1\" characterGroupId=\"1\" characterId=\"2001\" /></Root>");
        TableLoader.LoadText(set, typeof(DesignEnemyPattern),
            $"<Root><Row id=\"1\" enemyPatternId=\"1\" characterGroupId=\"{place}\" characterLevel=\"1\" summonEnemyAmount=\"2\" summonEnemyCooltime=\"0.5\" " +
            $"repeat=\"{repeat}\" interval=\"{interval}\" intervalGrowCount=\"0\" intervalGrowValue=\"0\" intervalGrowMax=\"0\" startTime=\"0\" endTime=\"{endTime}\" /></Root>");
        TableLoader.LoadText(set, typeof(DesignStage), "<Root><Row id=\"101\" world=\"1\" stage=\"1\" enemyPattern=\"1\" characterGroup=\"1\" /></Root>");
        // The seconds go in as battle time directly; the faster battle speed seen in the server
        // tests plays no part here.
        Assert.Equal(enemies, BattleDeeds.Enemies(set, set.Get<DesignStage>()!.GetStage(1, 1)!, seconds));
    }
}
