using System.Numerics;
using Engine.UI;
using Game.Client.Screens.Events;
using Game.Client.Popups.Events;

namespace Game.Tests.Screens;

/// <summary>
/// What the mission board, the achievement list and the pass page decide on the client, on the
/// sample tables at the hub's game clock: their order, marks, gauges and the presses that send nothing.
/// </summary>
public sealed class MissionPagesTests
{
    private static MissionProgressData Entry(int id, long cur, long max, bool rewarded) =>
        new() { _missionListId = id, _missionId = 1, _curValue = cur, _maxValue = max, _isReward = rewarded };

    // (current, target, rewarded) of four rows in board order, and the ids shown in order.
    public static TheoryData<(long, long, bool)[], int[]> BoardOrders => new()
    {
        // All rewarded: the board's order.
        { [(1, 1, true), (5, 5, true), (2, 2, true), (1, 1, true)], [1, 2, 3, 4] },
        // Ready first, in progress next, rewarded last, each in board order.
        { [(0, 1, false), (5, 5, true), (2, 2, false), (1, 1, false)], [3, 4, 1, 2] },
        // Rewarded below its goal stands among the rows in progress.
        { [(1, 1, true), (1, 5, true), (0, 2, false), (1, 1, false)], [4, 2, 3, 1] },
        // A goal of 0 is not listed, reached or not.
        { [(0, 0, false), (3, 0, true), (0, 2, false), (1, 1, false)], [4, 3] },
        // Above the goal still ready.
        { [(9, 1, false), (0, 5, false), (0, 2, false), (0, 1, false)], [1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(BoardOrders))]
    public void A_board_lists_ready_rows_then_rows_in_progress_then_rewarded_ones(ValueTuple<long, long, bool>[] rows, int[] shown)
    {
        var list = rows.Select((r, i) => Entry(i + 1, r.Item1, r.Item2, r.Item3)).ToList();
        Assert.Equal(shown, MissionView.Sort(list).Select(p => p._missionListId));
    }

    [Theory]
    [InlineData(0, 5, 0f, "0 / 5")]
    [InlineData(3, 5, 0.6f, "3 / 5")]
    [InlineData(9, 5, 1f, "5 / 5")]  // capped at the goal
    [InlineData(4, 0, 0f, "0 / 0")]  // no goal: an empty gauge, never a division by zero
    public void The_gauge_is_capped_at_the_goal(long current, long target, float share, string text)
    {
        Assert.Equal(share, ProgressMarks.Share(current, target), 3);
        Assert.Equal(text, ProgressMarks.GaugeText(current, target));
    }

    private static MissionView Board(Hub h, int missionId)
    {
        var page = Templates.Instantiate(PopupEvent.PageFolder, PopupEvent.MissionPage, h.Menu.Owner);
        var view = page.Add<MissionView>();
        view.InitMissionView(missionId, null);
        h.Shell.Step(2);
        return view;
    }

    [Fact]
    public void A_board_shows_one_mark_per_row_and_its_claim_all_face_and_only_a_repeatable_board_its_refresh_label()
    {
        using var h = new Hub(() =>
        {
            var m = MissionListManager.Instance;
            m.SetMissionList([new MissionData { _missionId = 1, _replay = true }, new MissionData { _missionId = 2 }], true);
            foreach (var p in new[] { Entry(1, 1, 1, true), Entry(2, 1, 5, true), Entry(3, 9, 2, false), Entry(4, 0, 1, false) }) m.SetMissionProgress(p);
        });
        var daily = Board(h, 1);
        Assert.Equal([3, 2, 4, 1], daily._sortMissionProgressList.Select(p => p._missionListId));
        SceneObject Row(int id) => daily._grid!.Owner.Find(id.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
        string Marks(int id) => string.Join(",", new[] { "Button_Move", "Progress", "Group_Complete" }.Where(n => Row(id).Find(n)!.ActiveSelf));
        Assert.Equal("Button_Move", Marks(3));
        Assert.Equal("Progress", Marks(4));
        Assert.Equal("Group_Complete", Marks(2)); // rewarded below its goal
        Assert.Equal("Group_Complete", Marks(1));
        Assert.Equal("2 / 2", Row(3).Find("Guage/Label")!.Get<UILabel>()!.Text);
        Assert.Equal(1f, Row(3).Find("Guage")!.Get<UISlider>()!.Value);
        Assert.True(daily.Owner.Find("AllGet/On")!.ActiveSelf);
        Assert.True(daily._remainReplayDate!.Owner.ActiveSelf);
        Assert.NotEqual("", daily._remainReplayDate.Text);

        // The one-time board hides the refresh label; nothing of it is ready, so claim-all shows "Off" and sends nothing.
        var once = Board(h, 2);
        Assert.False(once._remainReplayDate!.Owner.ActiveSelf);
        Assert.True(once.Owner.Find("AllGet/Off")!.ActiveSelf);
        var queued = WebConnector.Instance._requestQueue.Count;
        once.AllGet(once.Owner.Find("AllGet")!);
        Row(4).Get<MissionItem>()!.GetBtn(Row(4).Find("Button_Move")!);
        Assert.Equal(queued, WebConnector.Instance._requestQueue.Count);
    }

    private static AchievementProgressData Achievement(int id, long cur, long max, bool rewarded) =>
        new() { _id = id, _curValue = cur, _maxValue = max, _isReward = rewarded };

    [Fact]
    public void A_tab_lists_claimable_then_in_progress_then_complete_whatever_the_table_order()
    {
        var candidates = new[]
        {
            Achievement(1, 5, 5, true),   // complete
            Achievement(2, 1, 4, false),  // in progress
            Achievement(3, 6, 6, false),  // claimable
            Achievement(4, 0, 2, false),  // in progress
            Achievement(5, 1, 0, false),  // reached goal of 0: no row
        };
        Assert.Equal([3, 2, 4, 1], PopupAchievement.Order(candidates).Select(p => p._id));
    }

    public static TheoryData<int[], (int id, bool rewarded)[], int> Claims => new()
    {
        // One step taken; its next step came along and took nothing: the single reward.
        { [1], [(1, true), (2, false)], 1 },
        // Two taken at once: the list.
        { [1, 4], [(1, true), (2, false), (4, true), (5, false)], 2 },
        // A record the answer carries that was not asked for takes nothing.
        { [6], [(6, true), (3, true)], 1 },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void Only_the_achievements_asked_for_and_rewarded_count_as_claimed(int[] asked, (int id, bool rewarded)[] records, int claimed) =>
        Assert.Equal(claimed, WWWAchievementReward.ClaimedCount(asked, records.Select(r => new AchievementProgressData { _id = r.id, _isReward = r.rewarded, _curValue = 1, _maxValue = 1 })));

    /// <summary>A finger put down and lifted on the middle of a tab; the object the touch reached.</summary>
    private static SceneObject? TapTab(Hub h, PopupAchievement popup, int tab)
    {
        var at = popup.Owner.Find("Tab/" + tab)!.Position;
        var point = new Vector2(at.X, at.Y);
        var hit = UICamera.Main!.Raycast(point);
        h.Shell.World.Input.Press(0, point);
        h.Shell.Step();
        h.Shell.World.Input.Release(0, point);
        h.Shell.Step();
        return hit;
    }

    [Fact]
    public void A_claimable_step_marks_its_tab_and_switching_to_a_tab_without_one_turns_receive_all_off()
    {
        using var h = new Hub(() =>
        {
            // The tower step (account tab) is reached; the heroes' tab has nothing to claim.
            MissionListManager.Instance.SetAchievement(new AchievementProgressData { _id = 1, _curValue = 2, _maxValue = 2, _stepGroup = 1, _step = 1 });
        });
        var popup = PopupManager.Instance.Show<PopupAchievement>()!;
        popup.InitPopup();
        h.Shell.Step(30);
        // Account: the reached tower step first, then the language change.
        Assert.Equal([1, 6], popup._achievementProgressList.Select(p => p._id));
        Assert.True(popup.Owner.Find("Tab/1/IsNew")!.ActiveSelf);
        Assert.False(popup.Owner.Find("Tab/2/IsNew")!.ActiveSelf);
        Assert.True(popup.Owner.Find("AllGet/On")!.ActiveSelf);

        // The selected tab's "On" face lies over its "Off" face and takes the touch, which does nothing;
        // another tab's "Off" face switches.
        Assert.Equal("Tab/1/On", string.Join("/", TapTab(h, popup, 1)!.Path.Split('/')[^3..]));
        Assert.Equal(PopupAchievement.TabType.ACCOUNT, popup._selectTab);
        Assert.Equal("Tab/2/Off", string.Join("/", TapTab(h, popup, 2)!.Path.Split('/')[^3..]));
        Assert.Equal(PopupAchievement.TabType.CHARACTER, popup._selectTab);
        Assert.True(popup.Owner.Find("AllGet/Off")!.ActiveSelf);
        Assert.True(popup.Owner.Find("Tab/2/On")!.ActiveSelf);
        Assert.False(popup.Owner.Find("Tab/1/On")!.ActiveSelf);
        Assert.Equal("Tab/2/On", string.Join("/", TapTab(h, popup, 2)!.Path.Split('/')[^3..]));
        Assert.Equal(PopupAchievement.TabType.CHARACTER, popup._selectTab);
        // Heroes: the hero level-ups; Battle: the current step of the worlds chain.
        Assert.Equal([7], popup._achievementProgressList.Select(p => p._id));

        var queued = WebConnector.Instance._requestQueue.Count;
        popup.AllGetBtn(popup.Owner.Find("AllGet")!);
        Assert.Equal(queued, WebConnector.Instance._requestQueue.Count);
        TapTab(h, popup, 3);
        Assert.Equal([4], popup._achievementProgressList.Select(p => p._id));

        // It can be left.
        popup.Owner.Find("Close")!.Get<UIButton>()!.Click();
        h.Shell.Step(30);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupAchievement>());
    }

    private static EventSpecialMission PassPage(Hub h)
    {
        var window = PopupManager.Instance.Show<PopupEvent>()!;
        window.InitViewSpecialMission();
        h.Shell.Step(2);
        return Assert.IsType<EventSpecialMission>(window.CurrentEventView());
    }

    private static void Pass(bool premium, params (int value, bool premium)[] taken)
    {
        Global.Instance.AddSpecialMissionGroupData(new SpecialMissionGroupData { _specialMissionId = 1, _lastUpdateDay = 3, _isPremium = premium });
        Global.Instance.AddSpecialMissionRewardDataList(taken.Select(t => new SpecialMissionRewardData
            { _specialMissionId = 1, _criteriaValue = t.value, _isPremium = t.premium }));
    }

    [Fact]
    public void The_pass_page_focuses_the_first_step_whose_normal_reward_is_untaken_and_hides_the_offer_with_the_pass()
    {
        using var h = new Hub(() => Pass(true, (1, false), (2, false), (1, true)));
        var page = PassPage(h);
        // The page's scrolling list stands above the window it was added to after the window opened.
        Assert.True(page.Owner.Find("List_Item")!.Get<UIPanel>()!.Depth > PopupManager.Instance.GetPopupScript<PopupEvent>()!.Owner.Get<UIPanel>()!.Depth);
        Assert.Equal("2", page._focusReward!.Name); // the step of 3 login days
        Assert.False(page._buyInfo!.ActiveSelf);
        var rows = page.Rows();
        Assert.Equal(SpecialMissionRewardItem.RewardState.Completed, rows[0]._normalState);
        Assert.Equal(SpecialMissionRewardItem.RewardState.Completed, rows[0]._premiumState);
        Assert.Equal(SpecialMissionRewardItem.RewardState.Active, rows[1]._premiumState);
        Assert.Equal(SpecialMissionRewardItem.RewardState.Active, rows[2]._normalState);
        Assert.Equal(SpecialMissionRewardItem.RewardState.InActive, rows[3]._normalState); // 5 days: not yet
        var (normal, premium) = page.Claimable();
        Assert.Equal([3], normal);
        Assert.Equal([2, 3], premium);
    }

    [Fact]
    public void Without_the_pass_claim_all_takes_only_the_normal_track_and_a_premium_card_asks_to_buy()
    {
        using var h = new Hub(() => Pass(false));
        var page = PassPage(h);
        Assert.True(page._buyInfo!.ActiveSelf);
        var (normal, premium) = page.Claimable();
        Assert.Equal([1, 2, 3], normal);
        Assert.Empty(premium);
        var rows = page.Rows();
        Assert.True(rows[0].IsActivePremium());
        page.Message(rows[0]._premiumCard!.Owner);
        Assert.Contains(MsgBox.Instance.Open, b => b.Text == TableManager.String(EventSpecialMission.BuyQuestionText));
        // A step not reached asks nothing and sends nothing.
        var boxes = MsgBox.Instance.Open.Count();
        var queued = WebConnector.Instance._requestQueue.Count;
        page.Message(rows[4]._premiumCard!.Owner);
        page.Message(rows[4]._normalCard!.Owner);
        Assert.Equal(boxes, MsgBox.Instance.Open.Count());
        Assert.Equal(queued, WebConnector.Instance._requestQueue.Count);
    }

    [Fact]
    public void A_stepped_pass_whose_current_step_is_done_shows_the_next_step_of_its_chain()
    {
        const string Step = "startDate=\"2026-12-01 00:00\" endDate=\"2099-12-31 23:59\" order=\"1\" buttonName=\"62401\" description=\"62402\" "
            + "criteriaType=\"92\" criteriaCondition=\"0\" criteriaValue=\"1\" rewardItemType=\"1\" rewardItemValue=\"10\" "
            + "premiumRewardItemType=\"12\" premiumRewardItemValue=\"5\" stepGroup=\"4\"";
        using var h = new Hub(() =>
        {
            var table = (DesignSpecialMission)TableLoader.LoadText(TableManager.Instance.Set, typeof(DesignSpecialMission),
                $"<Root><Row id=\"41\" {Step} step=\"1\" /><Row id=\"42\" {Step} step=\"2\" /></Root>");
            table.CalcData();
            // Both tracks of the first step taken: that pass is done.
            Global.Instance.AddSpecialMissionRewardDataList([
                new SpecialMissionRewardData { _specialMissionId = 41, _criteriaValue = 1 },
                new SpecialMissionRewardData { _specialMissionId = 41, _criteriaValue = 1, _isPremium = true }]);
        });
        var page = PassPage(h);
        Assert.Equal([42], page._tabList.Values.Select(t => t.Get<SpecialMissionItem>()!.GetSpecialMissionId()));
        Assert.Equal(42, page.SelectedMission!._id);
    }

    [Fact]
    public void With_no_pass_running_there_are_no_tabs_and_no_rows_and_the_buttons_do_nothing()
    {
        var row = (DesignSpecialMission.Data?)null;
        var end = DateTime.MaxValue;
        using var h = new Hub(() =>
        {
            row = TableManager.Get<DesignSpecialMission>()!.GetData(1)!;
            end = row._endDate;
            row._endDate = Hub.Now.AddDays(-1);
        });
        try
        {
            var page = PassPage(h);
            Assert.Empty(page._tabList);
            Assert.Empty(page.Rows());
            var queued = WebConnector.Instance._requestQueue.Count;
            page.AllGetBtn(page._allGetBtn!);
            page.BuyPremium(page._buyInfo!);
            Assert.Equal(queued, WebConnector.Instance._requestQueue.Count);
            Assert.False(BuyComponent._isLock);
            Assert.Empty(InstanceMsg.Instance.Messages);
        }
        finally
        {
            if (row != null) row._endDate = end;
        }
    }

    [Fact]
    public void A_pass_outside_its_sale_window_is_refused_with_its_toast()
    {
        var row = (DesignSpecialMission.Data?)null;
        var saleEnd = DateTime.MaxValue;
        using var h = new Hub(() =>
        {
            Pass(false);
            row = TableManager.Get<DesignSpecialMission>()!.GetData(1)!;
            saleEnd = row._sellEndDate;
            row._sellEndDate = Hub.Now.AddDays(-1);
        });
        try
        {
            var page = PassPage(h);
            page.BuyPremium(page._buyInfo!);
            Assert.Contains(InstanceMsg.Instance.Messages, m => m.Text == TableManager.String(EventSpecialMission.NotOnSaleText));
            Assert.False(BuyComponent._isLock);
        }
        finally
        {
            if (row != null) row._sellEndDate = saleEnd;
        }
    }
}
