/*
 * Checks the game's timed events: which ones are listed, when one shows a new marker, and when a
 * reward can be taken or a box bought again. The first tests load the recorded answer through
 * Load, which logs in and fills the event manager, and then move the game clock or alter the
 * player's records. The later ones build single rows by hand and mostly pass the time in. Several
 * row checks, such as CalcAccess and CalcAccessKeep, also store their findings in the row, so its
 * fields have to be read after the call.
 */
using Engine.Platform;

namespace Game.Tests.State;

/// <summary>Events built from a recorded event-list answer, at the fixed game clock of <see cref="PlayerWorld"/> (Monday 2025-03-10 12:00).</summary>
public class EventTests
{
    /// <summary>
    /// A piece of JSON placed into the answer for events whose dates don't matter to a test; it
    /// spans the days around the fixed clock.
    /// </summary>
    private const string Window = "\"_eventStartTime\":\"2025-03-01T00:00:00Z\",\"_eventEndTime\":\"2025-03-31T00:00:00Z\"";

    /// <summary>An event-list answer as the server records it: its JSON text inside the answer.</summary>
    private static readonly string Answer = $$"""
        {
          "_listEventBanner": [
            { "_eventIdx": 0, "_eventType": 1, "_buttonType": 0, "_orderNumber": 99, {{Window}} },
            { "_eventIdx": 11, "_eventType": 1, "_buttonType": 0, "_orderNumber": 5, {{Window}} },
            { "_eventIdx": 12, "_eventType": 1, "_buttonType": 0, "_orderNumber": 9, "_eventStartTime": "2025-03-10T12:00:00Z", "_eventEndTime": "2025-03-31T00:00:00Z" },
            { "_eventIdx": 13, "_eventType": 1, "_buttonType": 0, "_orderNumber": 7, "_eventStartTime": "2025-03-01T00:00:00Z", "_eventEndTime": "2025-03-10T12:00:00Z" },
            { "_eventIdx": 14, "_eventType": 1, "_buttonType": 0, "_orderNumber": 8, "_eventStartTime": "2025-03-10T12:00:01Z", "_eventEndTime": "2025-03-31T00:00:00Z" } ],
          "_listEventBannerData": [ { "_eventIdx": 11, "_idx": 1 }, { "_eventIdx": 12, "_idx": 2 }, { "_eventIdx": 11, "_idx": 3 }, { "_eventIdx": 0, "_idx": 4 } ],
          "_listEventLogin": [ { "_eventIdx": 21, "_eventType": 2, "_buttonType": 1, "_orderNumber": 1, {{Window}} } ],
          "_listEventLoginData": [ { "_eventIdx": 21, "_idx": 1, "_type": 1,
              "_rewardData": [ { "_day": 1, "_rewardType": 1, "_rewardValue": 100 }, { "_day": 2, "_rewardType": 1, "_rewardValue": 200 } ] } ],
          "_listEventLoginUserData": [
            { "_eventIdx": 21, "_listData": [ { "_day": 1, "_checkDay": true, "_checkDayReward": false } ] },
            { "_eventIdx": 21, "_listData": [ { "_day": 1, "_checkDay": true, "_checkDayReward": true }, { "_day": 2, "_checkDay": true, "_checkDayReward": false } ] } ],
          "_listEventTeamLevel": [ { "_eventIdx": 31, "_eventType": 3, "_buttonType": 1, "_orderNumber": 2, {{Window}} } ],
          "_listEventTeamLevelData": [ { "_eventIdx": 31, "_idx": 1, "_rewardList": [ { "_rewardLevel": 1 }, { "_rewardLevel": 2 }, { "_rewardLevel": 3 } ] } ],
          "_listEventTeameLevelUpUserData": [ { "_eventIdx": 31, "_rewardList": [ { "_result": true }, { "_result": true } ] } ],
          "_listEventAccess": [
            { "_eventIdx": 41, "_eventType": 4, "_buttonType": 0, "_orderNumber": 3, {{Window}} },
            { "_eventIdx": 51, "_eventType": 5, "_buttonType": 0, "_orderNumber": 2, {{Window}} } ],
          "_listEventAccessData": [
            { "_eventIdx": 41, "_idx": 2, "_day": 1, "_startTime": "2025-03-10T12:00:00Z", "_endTime": "2025-03-10T13:00:00Z" },
            { "_eventIdx": 41, "_idx": 1, "_day": 1, "_startTime": "2025-03-10T09:00:00Z", "_endTime": "2025-03-10T10:00:00Z" },
            { "_eventIdx": 51, "_idx": 1, "_value1": 30 }, { "_eventIdx": 51, "_idx": 2, "_value1": 30 } ],
          "_listEventAccessUserData": [ { "_eventIdx": 41, "_list": [] }, { "_eventIdx": 51, "_list": [] } ],
          "_listEventRandomBox": [ { "_eventIdx": 61, "_eventType": 6, "_buttonType": 0, "_orderNumber": 1, {{Window}} } ],
          "_listEventRandomBoxData": [ { "_eventIdx": 61, "_idx": 1, "_limitedType": 2 }, { "_eventIdx": 61, "_idx": 2, "_limitedType": 3 } ],
          "_listEventRandomBoxUserData": [ { "_eventIdx": 61, "_list": [ { "_boxId": 1, "_buyTime": "2025-03-03T10:00:00Z" } ] } ]
        }
        """;

    /// <summary>
    /// Logs in first, because the events need an account: its id goes into the keys of the read
    /// marks, and its level decides team-level rewards. The answer is parsed anew on each call, so
    /// a test may change the events it gets without touching another's.
    /// </summary>
    private static EventManager Load(PlayerWorld w)
    {
        w.Login();
        var events = w.Root._eventManager;
        events.SetEventList(RecordJson.Deserialize<GetEventListAck.ConvertJsonData>(Answer));
        return events;
    }

    /// <summary>
    /// A time on the day of the fixed clock, marked as UTC like the times in the answer.
    /// </summary>
    private static DateTime At(int hour, int minute = 0, int second = 0) => new(2025, 3, 10, hour, minute, second, DateTimeKind.Utc);

    /// <summary>
    /// Events of a button are sorted by order number, highest first: 9, 7, 5, 3, 2, 1 gives 12, 13,
    /// 11, 41, 51, 61. Event 14 would come second with its 8 but hasn't begun.
    /// </summary>
    [Fact]
    public void A_recorded_answer_lists_the_events_of_each_button_by_order_within_their_windows()
    {
        using var w = new PlayerWorld();
        var events = Load(w);

        // id 0 never lists; 13 ends and 12 starts exactly now (both ends count); 14 starts a second later
        Assert.Equal([12, 13, 11, 41, 51, 61], events.GetEventList(EventList.buttonType.normal).Select(e => e._eventIdx));
        Assert.Equal([31, 21], events.GetEventList(EventList.buttonType.special).Select(e => e._eventIdx));
        Assert.Null(events.GetEvent(0));
        Assert.Null(events.GetEvent(14));
        // Data rows are matched to their event by _eventIdx, so the row of event 12 that lies
        // between these two is left out.
        Assert.Equal([1, 3], events.GetEvent(11)!._dataList.Cast<EventBanner.Data>().Select(r => r._idx));
        Assert.IsType<EventAccess>(events.GetEvent(41));
        Assert.Equal(2, ((EventLoginUserData)events.GetEvent(21)!._userData)._listData.Count); // the last record of its id
        Assert.IsType<EventUserData>(events.GetEvent(11)!._userData); // banners carry none

        // One second on, 13 is past its end and 14 has begun, taking its place between order
        // numbers 9 and 5.
        w.SetGameClock(At(12, 0, 1));
        Assert.Equal([12, 14, 11, 41, 51, 61], events.GetEventList(EventList.buttonType.normal).Select(e => e._eventIdx));

        // The new record replaces the old one whole: the two rewards taken in the answer are gone,
        // not merged.
        events.ChangeUserData(31, new EventTeamLevelUserData { _eventIdx = 31 });
        Assert.Empty(((EventTeamLevelUserData)events.GetEvent(31)!._userData)._rewardList);
        events.RemoveEventList(12);
        Assert.Null(events.GetEvent(12));
        events.SetEventList(RecordJson.Deserialize<GetEventListAck.ConvertJsonData>(Answer)); // a new answer replaces, never adds
        // _eventList keeps events that aren't listed as well: five banners with id 0 among them,
        // one login, one team-level, two access and one random-box event. Nine were left after the
        // removal, so adding to them would make 19.
        Assert.Equal(10, events._eventList.Count);
    }

    [Fact]
    public void New_markers_follow_the_read_marks_and_the_reward_states()
    {
        using var w = new PlayerWorld();
        var events = Load(w);
        // Ten minutes before the clock's noon, so the player is in the main scene when the 12:00
        // slot of event 41 begins.
        w.Client.MainSceneEnterTime = At(11, 50);

        Assert.All(events.GetEventList(EventList.buttonType.normal), e => Assert.True(e.CheckNew())); // unread
        // Reading removes the unread reason for a marker, so what the checks below still report
        // comes from rewards. Each SetRead also asks for one refresh of the markers, hence the
        // equal count.
        foreach (var e in events._eventList) e.SetRead();
        Assert.Equal(events._eventList.Count, w.Client.NewMarkerRefreshes);
        Assert.Equal("1", Prefs.GetString("7_NewEvent_Read_11", ""));

        Assert.False(events.GetEvent(11)!.CheckNew());  // a read banner has nothing more
        Assert.True(events.GetEvent(21)!.CheckNew());   // login day 2 is checked and its reward waits
        Assert.True(events.GetEvent(41)!.CheckNew());   // the 12:00 slot runs while the player is in
        Assert.Equal([1, 2], events.GetEvent(41)!._dataList.Cast<EventAccess.Data>().Select(r => r._idx)); // sorted by their times
        Assert.True(events.GetEvent(51)!.CheckNew());   // the first access-keep row needs no wait
        Assert.False(events.GetEvent(61)!.CheckNew());  // read today, the daily mark included
        Assert.False(events.GetEvent(31)!.CheckNew());  // team level 2: both reachable rewards taken
        // Raises the account from team level 2 to 3. Nothing is stored in the event; the level is
        // worked out from the experience whenever the marker is asked for.
        w.Root._User._exp = 250;
        Assert.True(events.GetEvent(31)!.CheckNew());   // level 3 reaches the third reward
        // An id limits the question to that event, while 0 asks for any event of the button: 11 is
        // read and quiet, but 41 and 51 still have something to take.
        Assert.True(events.CheckNew(EventList.buttonType.special, 31));
        Assert.False(events.CheckNew(EventList.buttonType.normal, 11));
        Assert.True(events.CheckNew(EventList.buttonType.normal, 0));
        Assert.True(events.IsSpecialEventList());

        // the next day the weekly box, bought last week, is new again until the event is opened that day
        w.SetGameClock(At(12).AddDays(1));
        Assert.True(events.GetEvent(61)!.CheckNew());
        // The read mark of the day before no longer counts for a random box. Reading it again sets
        // the mark for the new day, which silences it although the box can still be bought.
        events.GetEvent(61)!.SetRead();
        Assert.False(events.GetEvent(61)!.CheckNew());
    }

    [Fact]
    public void Special_events_are_offered_only_while_one_is_active()
    {
        using var w = new PlayerWorld();
        var events = Load(w);
        events.RemoveEventList(21);
        // With all three rewards taken the event counts as cleared and is no longer active, even
        // inside its window. Event 21 was removed before, so no special event is left.
        events.ChangeUserData(31, new EventTeamLevelUserData { _eventIdx = 31, _rewardList = [new() { _result = true }, new() { _result = true }, new() { _result = true }] });
        Assert.False(events.GetEvent(31)!.IsActive()); // cleared
        Assert.False(events.IsSpecialEventList());
        events.RemoveEventTeamLevel();
        Assert.Null(events.GetEvent(31));

        // failing an event, a special mission board open now with a reward still to take
        w.Tables.LoadRows<DesignMission>("id=\"5\" location=\"1\"", "id=\"6\" location=\"0\"");
        // Gives each board one mission, so that the boards differ in location: 5 is the special
        // one and 6 the normal one.
        w.Tables.LoadRows<DesignMissionList>("id=\"501\" missionId=\"5\" criteriaType=\"92\" criteriaValue=\"1\"", "id=\"601\" missionId=\"6\" criteriaType=\"92\"");
        var missions = MissionListManager.Instance;
        missions._missionDataList.Add(new MissionData { _missionId = 6 });
        Assert.False(events.IsSpecialEventList()); // a normal board
        missions._missionDataList.Add(new MissionData { _missionId = 5 });
        Assert.True(events.IsSpecialEventList());
        // GetMissionProgress hands out the live record, so setting the flag here changes what the
        // next check sees.
        missions.GetMissionProgress(5, 501)._isReward = true;
        Assert.False(events.IsSpecialEventList());
    }

    /// <summary>
    /// What counts is whether the time from entering until now touches the slot. Entered at 11:50
    /// and asked at 13:10, the player was there from 12 to 13, so the reward is ready even after
    /// the slot's end; entered at 13:05, it was missed. The remaining value is a sign here, not a
    /// duration: -1 for a missed slot and 1 otherwise, even half an hour before the start.
    /// </summary>
    [Theory]
    // entered, now, slot start and end (hours), taken -> ready, complete, remaining
    [InlineData("11:50", "13:10", 12, 13, false, true, true, 1)]    // in the scene across the whole slot
    [InlineData("12:30", "12:40", 12, 13, false, true, true, 1)]
    [InlineData("11:00", "13:00", 12, 13, false, true, true, 1)]
    [InlineData("13:05", "13:10", 12, 13, false, false, false, -1)] // the slot ended before the player came: missed
    [InlineData("11:00", "11:30", 12, 13, false, false, false, 1)]  // still to come
    [InlineData("11:50", "13:10", 12, 13, true, false, true, 1)]    // taken: nothing more
    public void An_access_slot_is_ready_when_the_player_was_in_the_main_scene_during_it(
        string entered, string now, int start, int end, bool taken, bool ready, bool complete, int remain)
    {
        var row = new EventAccess.Data { _idx = 5, _startTime = At(start), _endTime = At(end) };
        var user = new EventAccessUserData();
        // The taken reward is found by its rewardId, which must equal the row's _idx.
        if (taken) user._list.Add(new EventAccessUserData.RewardData { rewardId = 5, _rewardTime = At(12, 30) });
        static DateTime T(string hm) => At(int.Parse(hm[..2]), int.Parse(hm[3..]));
        // The call also fills _isComplete, _isReward and _remainSeconds, so the next check depends
        // on it having run first.
        Assert.Equal(ready, row.CalcAccess(user, T(entered), T(now)));
        Assert.Equal((complete, taken, (double)remain), (row._isComplete, row._isReward, row._remainSeconds));
        Assert.False(row.CalcAccess(null, T(entered), T(now))); // no record, no reward
    }

    /// <summary>
    /// The slot from 11:00 to 11:30 is over at the clock's noon. Entering at 10:00 covers it, but
    /// without an entry time the stay begins now, so the slot is missed and -1 is stored.
    /// </summary>
    [Fact]
    public void Outside_the_main_scene_an_access_slot_counts_from_now()
    {
        using var w = new PlayerWorld();
        var row = new EventAccess.Data { _startTime = At(11), _endTime = At(11, 30) };
        w.Client.MainSceneEnterTime = At(10);
        Assert.True(row.IsRewardStateEventAccess(new EventAccessUserData()));
        w.Client.MainSceneEnterTime = null;
        Assert.False(row.IsRewardStateEventAccess(new EventAccessUserData()));
        Assert.Equal(-1, row._remainSeconds);
    }

    /// <summary>
    /// The rows form a chain: the first is ready at once, and the second waits until the first has
    /// been taken today and the minutes have passed since then.
    /// </summary>
    [Fact]
    public void Access_keep_rows_follow_each_other_by_their_minutes_on_the_same_game_day()
    {
        var rows = new[] { new EventAccess.Data { _idx = 1, _value1 = 30 }, new EventAccess.Data { _idx = 2, _value1 = 30 } };
        var user = new EventAccessUserData();
        Assert.True(rows[0].CalcAccessKeep(0, user, At(12)));        // nothing taken today: the first row at once
        Assert.False(rows[1].CalcAccessKeep(1, user, At(12)));
        Assert.False(rows[1]._isPrevComplete);

        // Taking the first row at 12:00 starts the wait of 30 minutes: at 12:29:59 one second is
        // left, and at 12:30 the second row is ready.
        user._list.Add(new EventAccessUserData.RewardData { rewardId = 1, _rewardTime = At(12) });
        Assert.False(rows[0].CalcAccessKeep(0, user, At(12, 10)));
        Assert.True(rows[0]._isReward);
        Assert.False(rows[1].CalcAccessKeep(1, user, At(12, 29, 59)));
        Assert.Equal((true, 1.0), (rows[1]._isPrevComplete, rows[1]._remainSeconds));
        Assert.True(rows[1].CalcAccessKeep(1, user, At(12, 30)));

        // a reward of yesterday, or of this day one year ago, is not today's
        foreach (var before in new[] { At(12).AddDays(-1), At(12).AddYears(-1) })
        {
            user._list[0]._rewardTime = before;
            Assert.True(rows[0].CalcAccessKeep(0, user, At(12, 10)));
            // Forty minutes past noon would be wait enough, but the first row wasn't taken today,
            // so the chain hasn't started.
            Assert.False(rows[1].CalcAccessKeep(1, user, At(12, 40)));
        }

        // Puts the later reward in front to get the list out of order. Reward 1 still has the date
        // of a year ago, so it comes first by time as well as by id.
        user._list.Insert(0, new EventAccessUserData.RewardData { rewardId = 2, _rewardTime = At(9) });
        // Called only for its side effect on the user's list; the answer isn't looked at.
        rows[0].CalcAccessKeep(0, user, At(12));
        Assert.Equal([1, 2], user._list.Select(r => r.rewardId)); // sorted in place
    }

    /// <summary>
    /// Weeks begin on Monday: Sunday 2025-03-09 and the Monday after it are two weeks, while
    /// 2025-12-31 and 2026-01-02 share the one that starts on December 29. A limit by account never
    /// renews, and a value outside the enum behaves the same way. An unlimited box is neither sold
    /// out nor renewed.
    /// </summary>
    [Theory]
    // limit, bought, now -> sold out, renewed
    [InlineData(EventRandomBox.Data.LIMITED_TYPE.Weekly, "2025-03-10 09:00", "2025-03-16 23:59", true, false)]
    [InlineData(EventRandomBox.Data.LIMITED_TYPE.Weekly, "2025-03-09 23:00", "2025-03-10 00:00", false, true)]
    [InlineData(EventRandomBox.Data.LIMITED_TYPE.Weekly, "2024-03-18 12:00", "2025-03-24 12:00", false, true)] // week 12 of last year
    [InlineData(EventRandomBox.Data.LIMITED_TYPE.Weekly, "2025-12-31 12:00", "2026-01-02 12:00", true, false)] // one week across the new year
    [InlineData(EventRandomBox.Data.LIMITED_TYPE.Monthly, "2025-03-01 00:00", "2025-03-31 23:59", true, false)]
    [InlineData(EventRandomBox.Data.LIMITED_TYPE.Monthly, "2024-03-05 12:00", "2025-03-10 12:00", false, true)] // March of last year
    [InlineData(EventRandomBox.Data.LIMITED_TYPE.Monthly, "2025-12-31 12:00", "2026-01-01 00:00", false, true)]
    [InlineData(EventRandomBox.Data.LIMITED_TYPE.Dailiy, "2025-03-10 00:00", "2025-03-10 23:59", true, false)]
    [InlineData(EventRandomBox.Data.LIMITED_TYPE.Dailiy, "2025-03-03 12:00", "2025-03-10 12:00", false, true)] // the same weekday a week later
    [InlineData(EventRandomBox.Data.LIMITED_TYPE.Account, "2020-01-01 00:00", "2025-03-10 12:00", true, false)]
    [InlineData(EventRandomBox.Data.LIMITED_TYPE.Unlimited, "2025-03-10 12:00", "2025-03-10 12:00", false, false)]
    [InlineData((EventRandomBox.Data.LIMITED_TYPE)7, "2020-01-01 00:00", "2025-03-10 12:00", true, false)]
    public void A_random_box_is_bought_again_in_a_new_day_week_or_month_of_its_own_year(
        EventRandomBox.Data.LIMITED_TYPE limit, string bought, string now, bool soldOut, bool renewed)
    {
        var box = new EventRandomBox.Data { _idx = 3, _limitedType = limit };
        // The purchase of box 9 comes first and is dated now. It must be passed over, or the
        // renewed rows would count as sold out.
        var user = new EventRandomBoxUserData { _list = [new() { _boxId = 9, _buyTime = DateTime.Parse(now) }, new() { _boxId = 3, _buyTime = DateTime.Parse(bought) }] };
        Assert.Equal(soldOut, box.IsSoldOut(user, out var isRenewed, DateTime.Parse(now)));
        Assert.Equal(renewed, isRenewed);
        // Without a purchase of its own a box is free to buy but not renewed; the out value must
        // be reset to false and not keep the last answer.
        Assert.False(box.IsSoldOut(new EventRandomBoxUserData(), out isRenewed, DateTime.Parse(now))); // never bought
        Assert.False(isRenewed);
    }

    /// <summary>
    /// The flags belong to the rewards by position, and a missing one counts as not taken. "1,1" at
    /// level 3 leaves the third reward ready, while at level 2 that reward is out of reach, so the
    /// event is neither cleared nor ready. In "1,0,1" the second was skipped and can still be
    /// taken.
    /// </summary>
    [Theory]
    // taken flags of the player's record (null: no record), team level -> cleared, reward ready
    [InlineData("1,1", 2, false, false)]
    [InlineData("1,1", 3, false, true)]
    [InlineData("1,1,1", 3, true, false)]
    [InlineData("1,0,1", 2, false, true)]
    [InlineData("", 1, false, true)]
    [InlineData(null, 1, false, true)]
    [InlineData(null, 0, false, false)]
    public void A_team_level_event_is_cleared_when_every_reward_is_taken(string? taken, int level, bool clear, bool ready)
    {
        var row = new EventTeamLevel.Data { _rewardList = [new() { _rewardLevel = 1 }, new() { _rewardLevel = 2 }, new() { _rewardLevel = 3 }] };
        // Null means no record at all, unlike an empty text, which gives a record with an empty
        // list. Both count as nothing taken.
        var user = taken == null ? null : new EventTeamLevelUserData
        {
            _rewardList = taken.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => new EventTeamLevelUserData.RewardResult { _result = t == "1" }).ToList(),
        };
        Assert.Equal((clear, ready), (row.IsClear(user), row.IsRewardState(user, level)));
    }

    /// <summary>
    /// The two answers are independent. An empty record keeps the event active with nothing to take
    /// yet. Day 3 is checked and untaken, so a reward is reported as ready, but the table lists
    /// only days 1 and 2, so the event isn't active.
    /// </summary>
    [Theory]
    // listed days as day:checked:taken -> active, reward ready
    [InlineData("", true, false)]
    [InlineData("1:1:0", true, true)]
    [InlineData("1:1:1,2:1:1", false, false)]
    [InlineData("3:1:0", false, true)] // a day the reward table does not list keeps nothing open
    public void A_login_event_runs_while_a_listed_day_has_its_reward_to_take(string days, bool active, bool ready)
    {
        using var w = new PlayerWorld();
        var user = new EventLoginUserData
        {
            _listData = days.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(d => d.Split(':'))
                .Select(p => new EventLoginUserData.DayData { _day = byte.Parse(p[0]), _checkDay = p[1] == "1", _checkDayReward = p[2] == "1" }).ToList(),
        };
        var row = new EventLogin.Data { _rewardData = [new() { _day = 1 }, new() { _day = 2 }] };
        // The window surrounds the clock's noon, so IsActive, which gets no time passed in,
        // depends here on the days alone.
        var login = new EventLogin { _eventIdx = 1, _eventStartTime = At(0), _eventEndTime = At(23), _dataList = [row], _userData = user };
        Assert.Equal((active, ready), (login.IsActive(), row.IsRewardState(user)));
        // Counts checked days whether or not their reward was taken, and whether or not the table
        // lists them.
        Assert.Equal(user._listData.Count(d => d._checkDay), EventLogin.Data.GetLoginEventSuccessCount(user));
    }

    /// <summary>
    /// The month and the day need two digits each in the key. Without the padding, January 13 and
    /// November 3 of 2026 would both end in 2026113, and reading an event on one day would mark it
    /// as read on the other.
    /// </summary>
    [Fact]
    public void Daily_read_marks_are_kept_per_whole_date()
    {
        using var w = new PlayerWorld();
        w.Login();
        var box = new EventRandomBox { _eventIdx = 61 };
        Assert.Equal("7_NewEvent_Read_61", box.ReadKey());
        var january = box.DailyReadKey(new DateTime(2026, 1, 13));
        Assert.Equal("7_NewEvent_Read_61_20260113", january);
        Assert.Equal("7_NewEvent_Read_61_20261103", box.DailyReadKey(new DateTime(2026, 11, 3)));

        w.SetGameClock(new DateTime(2026, 1, 13, 10, 0, 0, DateTimeKind.Utc));
        // SetRead takes the date from the game clock, so the clock has to be set first for the
        // mark to fall on January 13.
        box.SetRead();
        Assert.Equal("1", Prefs.GetString(january, ""));
        Assert.False(Prefs.HasKey(box.DailyReadKey(new DateTime(2026, 11, 3))));
    }
}
