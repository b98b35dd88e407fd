/*
 * Checks what the event window, its pages, the access reward popup and the hot-time popup show for
 * given data. Tests that need live popups build a Hub, whose callback plants events, missions or
 * bonus groups before the main scene is entered; most then press a menu button and read the popup
 * that opened. Date and list rules are called straight as static methods with the time or event
 * passed in. The planted data lives in shared managers and tables, so each Hub is disposed at the
 * end of its test, and an edited table row is put back by hand.
 */
using Game.Client.Screens.Events;
using Game.Client.Popups.Events;

namespace Game.Tests.Screens;

/// <summary>The event window's tabs and the rules its pages decide on the client, at the hub's game clock (Saturday 2026-12-26).</summary>
public sealed class EventWindowTests
{
    /// <summary>
    /// The event runs from one day before the hub's clock to nine days after it, so it counts as
    /// running unless a test moves its end. The order number decides the tab's place.
    /// </summary>
    private static EventBanner Banner(int idx, int order, EventList.buttonType at = EventList.buttonType.special) => new()
    {
        _eventIdx = idx, _eventType = EventList.eventType.banner, _buttonType = at, _orderNumber = order,
        _eventStartTime = Hub.Now.AddDays(-1), _eventEndTime = Hub.Now.AddDays(9),
    };

    [Fact]
    public void Tabs_follow_the_design_order_across_events_and_missions_and_an_ended_event_rebuilds_or_closes_the_window()
    {
        // Held outside the callback because the row can be read only once the hub has loaded the
        // tables, while the finally block below needs it to restore the order.
        var missionRow = (DesignMission.Data?)null;
        var oldOrder = 0;
        using var h = new Hub(() =>
        {
            // Mission 1 stands at the special button (replayable), mission 2 elsewhere.
            missionRow = TableManager.Get<DesignMission>()!.GetData(1)!;
            oldOrder = missionRow._order;
            // Order 20 puts the mission between banners 910 (10) and 930 (30). Tabs run from the
            // highest order down, so 930, mission 1, 910 is expected, which shows that the two
            // kinds are sorted together.
            missionRow._order = 20;
            // Banner 940 has the highest order but stands at the normal button, so a window that
            // failed to filter by button would show it first. The second list carries the page
            // data, matched to the events by index.
            Global.Instance._eventManager.SetEventList([Banner(910, 10), Banner(930, 30), Banner(940, 40, EventList.buttonType.normal)],
                [new EventBanner.Data { _eventIdx = 910 }, new EventBanner.Data { _eventIdx = 930 }, new EventBanner.Data { _eventIdx = 940 }]);
            MissionListManager.Instance._missionDataList.AddRange([new MissionData { _missionId = 1 }, new MissionData { _missionId = 2 }]);
        });
        try
        {
            h.Press("SpecialEvent");
            var popup = PopupManager.Instance.GetPopupScript<PopupEvent>()!;
            Assert.Equal([(EventTab.Type.Event, 930), (EventTab.Type.Mission, 1), (EventTab.Type.Event, 910)], popup.Tabs.Select(t => (t._type, t._id)));
            // The first tab is selected on opening, and its page and "On" mark must agree with
            // that choice.
            Assert.Equal(930, popup._selectTab?._id);
            Assert.Equal(930, Assert.IsType<EventViewBanner>(popup.CurrentEventView())._id);
            Assert.True(popup.Tabs[0].Owner.Find("On")!.ActiveSelf);
            Assert.False(popup.Tabs[1].Owner.Find("On")!.ActiveSelf);

            // Both events end while the mission remains: the window is rebuilt on the mission tab.
            foreach (var e in Global.Instance._eventManager._eventList) e._eventEndTime = Hub.Now.AddMinutes(-1);
            // Moving the end times changes nothing on screen by itself; this call makes the open
            // window look at its events again, and the frames stepped after it let the rebuild
            // finish.
            PopupEvent.EndEvent();
            h.Shell.Step(30);
            Assert.Equal([(EventTab.Type.Mission, 1)], popup.Tabs.Select(t => (t._type, t._id)));
            // A mission tab has no event page, so null here means the selection really moved off
            // the ended banner.
            Assert.Null(popup.CurrentEventView());

            // Nothing left: the window closes.
            MissionListManager.Instance._missionDataList.Clear();
            PopupEvent.EndEvent();
            h.Shell.Step(60);
            Assert.False(PopupManager.Instance.IsOpenPopup<PopupEvent>());
        }
        finally
        {
            // Runs before the hub is disposed, since the using declaration outlives this block, so
            // the row is restored while its table is still loaded.
            if (missionRow != null) missionRow._order = oldOrder;
        }
    }

    [Fact]
    public void An_event_with_a_template_of_its_own_uses_it_and_a_missing_one_is_named()
    {
        // Order 1 against 0 makes 950 the first tab, so the window opens on the template that
        // exists and the missing one is reached only by selecting the second tab.
        using var h = new Hub(() =>
        {
            var own = Banner(950, 1);
            own._prefabName = "Prefab_LoginEvent";
            var missing = Banner(960, 0);
            missing._prefabName = "Prefab_NoSuchPage";
            Global.Instance._eventManager.SetEventList([own, missing], [new EventBanner.Data { _eventIdx = 950 }, new EventBanner.Data { _eventIdx = 960 }]);
        });
        h.Press("SpecialEvent");
        var popup = PopupManager.Instance.GetPopupScript<PopupEvent>()!;
        Assert.Equal("Prefab_LoginEvent", popup._bannerRoot!.Children.Single().Name);
        // The missing template fails on selection, not when the window opens, and the message must
        // carry its name so that the content error can be traced.
        var error = Assert.Throws<InvalidOperationException>(() => popup.SelectTab(popup.Tabs[1]));
        Assert.Contains("Prefab_NoSuchPage", error.Message);
    }

    public static TheoryData<EventLogin.Data.EVENT_TYPE, int, byte[], int> LoginDays => new()
    {
        // kind, days since the player's start, days the server marked, today
        { EventLogin.Data.EVENT_TYPE.SuccessiveDay, 0, [], 1 },
        { EventLogin.Data.EVENT_TYPE.SuccessiveDay, 1, [1], 2 },
        { EventLogin.Data.EVENT_TYPE.AccrueDay, 0, [], 0 },
        { EventLogin.Data.EVENT_TYPE.AccrueDay, 5, [1, 3], 3 },
        { EventLogin.Data.EVENT_TYPE.TargetDay, 5, [1, 2], 1 },
    };

    /// <summary>
    /// The successive case with one day since the start gives 2: the day is the number of dates
    /// passed plus one. The target-day case stays at 1 although five days have passed and two are
    /// marked.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoginDays))]
    public void Today_of_a_login_event(EventLogin.Data.EVENT_TYPE kind, int sinceStart, byte[] marked, int today)
    {
        // Half past midnight is the hard case: a start at 23:00 the evening before is only 90
        // minutes old, yet it must already count as a day.
        var now = new DateTime(2026, 12, 26, 0, 30, 0, DateTimeKind.Utc);
        var user = new EventLoginUserData
        {
            // Started late in the evening: whole dates count, not 24-hour spans.
            _loginEventStartTime = now.Date.AddDays(-sinceStart).AddHours(23),
            _listData = marked.Select(d => new EventLoginUserData.DayData { _day = d, _checkDay = true }).ToList(),
        };
        Assert.Equal(today, EventViewLogin.GetLoginEventToday(new EventLogin.Data { _type = kind }, user, now));
    }

    /// <summary>
    /// All four start from Saturday 26 December, 12:30. Daily goes to the next midnight, weekly to
    /// Monday the 28th, monthly to the first of January, and the per-account limit to the same
    /// moment a hundred years on, which in practice is no reset.
    /// </summary>
    public static TheoryData<EventRandomBox.Data.LIMITED_TYPE, DateTime> Resets => new()
    {
        { EventRandomBox.Data.LIMITED_TYPE.Dailiy, new DateTime(2026, 12, 27, 0, 0, 0, DateTimeKind.Utc) },
        { EventRandomBox.Data.LIMITED_TYPE.Weekly, new DateTime(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc) },
        { EventRandomBox.Data.LIMITED_TYPE.Monthly, new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc) },
        { EventRandomBox.Data.LIMITED_TYPE.Account, new DateTime(2126, 12, 26, 12, 30, 0, DateTimeKind.Utc) },
    };

    [Theory]
    [MemberData(nameof(Resets))]
    public void A_sold_out_box_counts_down_to_its_next_period(EventRandomBox.Data.LIMITED_TYPE kind, DateTime reset) =>
        Assert.Equal(reset, EventViewRandomBox.ResetOf(kind, new DateTime(2026, 12, 26, 12, 30, 0, DateTimeKind.Utc)));

    [Theory]
    [InlineData(7, 5)]
    [InlineData(3, 3)]
    public void A_connect_time_page_shows_at_most_five_steps(int rows, int shown)
    {
        var e = new EventAccess { _eventIdx = 1, _eventType = EventList.eventType.accessKeep };
        // The rows are added from the highest index down, so the page has to sort before it cuts:
        // with 7 rows, taking five first would give 7 to 3 instead of 1 to 5.
        e._dataList.AddRange(Enumerable.Range(1, rows).Reverse().Select(i => new EventAccess.Data { _eventIdx = 1, _idx = i }));
        Assert.Equal(Enumerable.Range(1, shown), EventViewAccess.RowsOf(e).Select(r => r._idx));
    }

    /// <summary>
    /// The cases also fix the order of the checks: a used-up count wins over the cool-down, and a
    /// reset time already passed empties the count before it is compared. 185 seconds are 3 × 60 +
    /// 5, hence "03:05".
    /// </summary>
    public static TheoryData<int, int, int, int, bool, string> AdButtons => new()
    {
        // limit, claims, their reset in days from now, cool-down seconds left, enabled, text
        { 0, 0, 1, 0, false, "SOLD OUT" },
        { 5, 5, 1, 0, false, "SOLD OUT" },
        { 5, 5, 0, 0, true, "Watch an advert" },       // yesterday's five claims count as 0 today
        { 5, 2, 1, 185, false, "03:05" },
        { 5, 2, 1, 0, true, "Watch an advert" },
    };

    [Theory]
    [MemberData(nameof(AdButtons))]
    public void The_advert_claim_button_by_its_daily_count_and_cool_down(int limit, int claims, int resetDays, int coolSeconds, bool enabled, string text)
    {
        using var h = new Hub();
        var now = Util.GetCurrentTime();
        // Zero reset days give today's midnight, which lies before the 12:30 of the game clock. A
        // cool-down of zero seconds ends exactly now and must already count as over.
        var record = new AccessRewardData
        {
            _adBuyCount = claims, _adBuyResetTime = now.Date.AddDays(resetDays), _adBuyCoolTime = now.AddSeconds(coolSeconds),
        };
        Assert.Equal((enabled, text), PopupAccessreward.AdState(record, limit, now));
    }

    [Fact]
    public void The_access_reward_price_repeats_its_last_entry_and_an_empty_collection_shows_no_reward()
    {
        using var h = new Hub();
        var config = TableManager.Get<DesignGameConfig>()!;
        var prices = config.AccessRewardPriceList;
        // With a single price the last entry would also be the first, and the two checks below
        // would prove little.
        Assert.True(prices.Count >= 2, "the sample has a price list");
        Assert.Equal(prices[^1], config.GetAccessRewardPrice(prices.Count));
        Assert.Equal(prices[^1], config.GetAccessRewardPrice(prices.Count + 5));

        var popup = PopupManager.Instance.Show<PopupAccessreward>(PopupManager.PopupAnimation.Open, true)!;
        popup.InitPopup([]);
        Assert.True(popup.Owner.Find("NoReward")!.ActiveSelf);
        Assert.False(popup.Owner.Find("Effect")!.ActiveSelf);
        // The answer of a claim arrives in the popup that is already open, so it has to switch
        // both objects over from the empty state.
        popup.Ack([new ItemReward(1, 500)]);
        Assert.False(popup.Owner.Find("NoReward")!.ActiveSelf);
        Assert.True(popup.Owner.Find("Effect")!.ActiveSelf);
    }

    /// <summary>
    /// Day 6 is Saturday, as in System.DayOfWeek, and matches the hub's date. The default 7 lies
    /// outside that enum and serves here for groups not tied to a weekday.
    /// </summary>
    private static EventBuffGroup Group(long id, int order, int dayOfWeek = 7, int endDays = 30, bool invisible = false, params EventBuff[] buffs)
    {
        var g = new EventBuffGroup
        {
            _groupId = id, _orderNumber = order, _dayOfWeek = dayOfWeek, _isInvisible = invisible,
            _startTime = Hub.Now.AddDays(-1), _endTime = Hub.Now.AddDays(endDays),
        };
        g._clientBuffList.AddRange(buffs);
        // Each type gets a fresh list of one, so two bonuses of the same type in one group would
        // leave just the later one here, while the client list above keeps both.
        foreach (var b in buffs) g._buffList[b._type] = [b];
        return g;
    }

    [Theory]
    [InlineData(7, 89, true)]
    [InlineData(7, 120, false)]
    [InlineData(6, 120, true)]   // Saturday's group: the time to midnight, whatever its end
    public void A_group_shows_its_remaining_time_unless_ninety_days_or_more_remain(int dayOfWeek, int endDays, bool shown)
    {
        var time = PopupHotTime.ShownTime(Group(1, 1, dayOfWeek, endDays), Hub.Now);
        Assert.Equal(shown, time != null);
        // From 03:30 to midnight leaves 20 hours 30 minutes, although the group itself runs for
        // another 120 days.
        if (dayOfWeek == 6) Assert.Equal(Hub.Now.Date.AddDays(1) - Hub.Now, time);
    }

    [Fact]
    public void Hot_time_lists_visible_groups_highest_order_first_with_their_visible_bonuses_and_the_schedule_button_on_weekday_groups()
    {
        // The groups are given out of order, with 7 hidden as a whole and 5 holding one hidden
        // bonus, so sorting and both kinds of hiding are tested by one list.
        using var h = new Hub(() => EventBuffManager.instance.SetBuffList([
            Group(5, 5, buffs: [new EventBuff { _type = EventBuff.type.battle_stat_attack_up }, new EventBuff { _type = EventBuff.type.exp_reward_up, _isInvisible = true }]),
            WithHeroes(Group(9, 9, dayOfWeek: 6, buffs: [new EventBuff { _type = EventBuff.type.random_reward_up }]), 1002),
            Group(7, 7, invisible: true, buffs: [new EventBuff { _type = EventBuff.type.battle_stat_hp_up }]),
        ]));
        h.Press("HotTime");
        var popup = PopupManager.Instance.GetPopupScript<PopupHotTime>()!;
        Assert.Equal(["Group_9", "Group_5"], popup.Groups.Select(g => g.Name));
        Assert.True(popup.Groups[0].Find("Title/Name/Information")!.ActiveSelf);
        Assert.False(popup.Groups[1].Find("Title/Name/Information")!.ActiveSelf);
        Assert.Equal(["Buff_1"], popup.Groups[1].Find("PositionBuffSet")!.Children.Select(c => c.Name));
        Assert.Equal("1", popup.Groups[1].Find("PositionBuffSet/Buff_1/Buff/BuffIcon/Icon")!.Get<Engine.UI.UISprite>()!.SpriteName);
        // The greater Y belongs to the first group, so the order holds for the places on screen
        // and not just for the list.
        Assert.True(popup.Groups[0].LocalPosition.Y > popup.Groups[1].LocalPosition.Y);

        popup.Message(popup.Groups[0].Find("Title/Name/Information")!);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupHottime_Schedule>());

        // A tap on a hero of the conditions opens that hero's book page.
        var card = popup.Groups[0].GetAllInChildren<ItemCharacterCard>(true).Single();
        // Group 9 names a single hero, so exactly one card exists below it; the click goes through
        // the card's own button.
        card.Owner.Get<Engine.UI.UIButton>()!.Click();
        Assert.Equal(1002, PopupManager.Instance.GetPopupScript<PopupBookCharacterDetail>()?._character?._designId);
    }

    [Theory]
    [InlineData("4", "2", BannerLink.open_shopCategory, 2)]  // the shop turned to the category group
    [InlineData("4", "x", null, 0)]                          // no group: nothing opens
    [InlineData("1", "2", null, 0)]                          // link type 1 does nothing
    public void A_banner_button_leads_where_its_link_says(string type, string value, BannerLink? action, int shopGroup)
    {
        // The banner stands at the normal button because the test opens the window with "Event",
        // which lists that kind.
        using var h = new Hub(() =>
        {
            var banner = Banner(970, 1, EventList.buttonType.normal);
            var data = new EventBanner.Data { _eventIdx = 970 };
            data._buttonList.Add(new EventBanner.ButtonData { _linkType = type, _linkValue = value });
            Global.Instance._eventManager.SetEventList([banner], [data]);
        });
        h.Press("Event");
        var page = Assert.IsType<EventViewBanner>(PopupManager.Instance.GetPopupScript<PopupEvent>()!.CurrentEventView());
        page.Owner.Find("Button_Move")!.Get<Engine.UI.UIButton>()!.Click();
        Assert.Equal(action, page.LastAction);
        Assert.Equal(shopGroup > 0, PopupManager.Instance.IsOpenPopup<PopupShop>());
        // The group is a static field that may keep a value from elsewhere, so it is read only
        // when the shop was expected to open.
        if (shopGroup > 0) Assert.Equal(shopGroup, PopupShop._categoryGroup);
    }

    /// <summary>
    /// Changes the group it is given and returns the same one, so that the call can be nested
    /// inside the list of groups.
    /// </summary>
    private static EventBuffGroup WithHeroes(EventBuffGroup g, params int[] heroes)
    {
        g._characterConditionList.AddRange(heroes);
        return g;
    }
}
