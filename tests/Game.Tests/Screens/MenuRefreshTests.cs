/*
 * Drives the menu frame by frame and checks what its timed refreshes, world selection and currency
 * counters do. Each test prepares the models in the Hub callback, where the entered menu will find
 * them, then steps the shell at 60 frames a second or calls the menu directly. Frame counts stand
 * for time: 40 frames are about 0.67 s, just enough to pass one 0.6 s countdown. The world tests
 * read stored options, popups and the requested scene instead of waiting for a scene to load.
 */
using Engine.Core;
using Engine.UI;
using Game.Tests.State;

namespace Game.Tests.Screens;

/// <summary>The menu's two refresh clocks, the world change and the counters after an answer.</summary>
public class MenuRefreshTests
{
    /// <summary>
    /// Started a day ago and ends after the given time, so the offer is already open. The index is
    /// 3 for each group built here; a second group in the same list needs its own.
    /// </summary>
    private static GachaGroup EventGacha(TimeSpan left, GachaGroup.eGachaType type = GachaGroup.eGachaType.eEvent, int saleType = 1) => new()
    {
        _idx = 3, _saleType = saleType, _gachaType = type,
        _startTime = Util.GetCurrentTime().AddDays(-1), _endTime = Util.GetCurrentTime() + left,
    };

    private static string Label(Hub h, string path) => h.Find(path).Get<UILabel>()!.Text;

    [Fact]
    public void The_first_frame_runs_both_refreshes_and_then_the_offers_every_10_s_and_the_countdowns_every_0_6_s()
    {
        using var h = new Hub(() =>
        {
            Hub.ClearStages(2);
            GachaManager.Instance.SetGachaGroupList([EventGacha(TimeSpan.FromHours(26) + TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(9))]);
        });
        // Entered and already past its first frame: the event gacha is counted down.
        Assert.NotNull(h.Menu._currentEventGachaGroup);
        Assert.True(h.Find("Menu/Gatcha/Event").ActiveSelf);
        Assert.False(h.Find("Menu/Gatcha/Sale").ActiveSelf);
        // Hours run past 24 instead of turning into days. The 9 spare seconds may be used up while
        // the menu is entered, hence minute 04 or 05.
        Assert.Matches(@"^26:0[45]:\d\d$", Label(h, "Menu/Gatcha/Event/TimeLabel"));

        // A sale offer appears: the countdown keeps the old offer until the next 10 s refresh.
        var sale = EventGacha(TimeSpan.FromMinutes(30), GachaGroup.eGachaType.eSale, 2);
        sale._idx = 4;
        sale._salePercent = 20;
        GachaManager.Instance.SetGachaGroupList([EventGacha(TimeSpan.FromHours(26)), sale]);
        var menu = h.Menu;
        // Time already counted towards the next offer refresh. If it stands at 0.5 s, the new
        // offer is due after 9.5 s, which is 570 frames.
        var sinceOffers = menu._updageUITime;
        var frames = 0;
        // The limit of 900 frames, 15 s, ends the loop when the offer never changes; the time
        // check below then fails.
        while (menu._currentEventGachaGroup?._idx != 4 && frames < 900)
        {
            Assert.Equal(3, menu._currentEventGachaGroup!._idx);
            h.Shell.Step();
            frames++;
        }
        // The tolerance of 0.02 s is a little more than one frame of 1/60 s.
        Assert.Equal(10f - sinceOffers, frames / 60f, 0.02f);
        // The offer changes on the 10 s clock but its label on the 0.6 s one, so one more
        // countdown has to pass before the label is read.
        h.Shell.Host.Step(40);
        Assert.True(h.Find("Menu/Gatcha/Sale").ActiveSelf);
        Assert.Matches(@"^00:29:\d\d$", Label(h, "Menu/Gatcha/Sale/TimeLabel"));

        // The countdown is written every 0.6 s, not every frame.
        var label = h.Find("Menu/Gatcha/Sale/TimeLabel").Get<UILabel>()!;
        var writes = 0;
        for (var i = 0; i < 120; i++)
        {
            // Overwriting the text before each frame makes a write visible even when the countdown
            // would repeat the same second.
            label.Text = "x";
            h.Shell.Step();
            if (label.Text != "x") writes++;
        }
        // 120 frames are 2 s, and 2 / 0.6 is 3.3, so three or four writes fit depending on where
        // the clock stood.
        Assert.InRange(writes, 3, 4);
    }

    [Fact]
    public void An_event_gacha_with_less_than_a_second_left_hides_both_labels_and_is_forgotten()
    {
        using var h = new Hub(() =>
        {
            Hub.ClearStages(2);
            // Two seconds are enough for the label to show on entry, which the first check needs.
            GachaManager.Instance.SetGachaGroupList([EventGacha(TimeSpan.FromSeconds(2))]);
        });
        Assert.True(h.Find("Menu/Gatcha/Event").ActiveSelf);
        // 90 frames take 1.5 s, leaving about half a second on the offer.
        h.Shell.Host.Step(90);
        Assert.False(h.Find("Menu/Gatcha/Event").ActiveSelf);
        Assert.False(h.Find("Menu/Gatcha/Sale").ActiveSelf);
        Assert.Null(h.Menu._currentEventGachaGroup);
    }

    [Theory]
    [InlineData(0, 60, 0f, false)]
    [InlineData(30, 60, 0.5f, false)]
    [InlineData(90, 60, 1f, true)]
    [InlineData(-5, 60, 0f, false)]
    public void A_reward_gauge_is_the_whole_minutes_since_its_time_over_its_setting(int minutesAgo, int max, float value, bool isMax)
    {
        var now = new DateTime(2026, 12, 26, 12, 0, 0);
        // The extra 30 seconds prove that part minutes are dropped: 30.5 minutes over 60 must give
        // 0.5, not 0.508. At 90 minutes the share of 1.5 is capped at 1 and reported full, and a
        // time still ahead gives 0.
        Assert.Equal(value, GlobalMenu.GaugeOf(now.AddMinutes(-minutesAgo).AddSeconds(-30), max, now, out var full), 3);
        Assert.Equal(isMax, full);
    }

    [Fact]
    public void The_idle_gauge_shows_from_a_record_and_fills_with_the_minutes()
    {
        using var h = new Hub(() => StageManager.Instance._stageAutoReward = new StageAutoRewardData { _stage = 1, _rewardTime = Util.GetCurrentTime() });
        var gauge = h.Find("RewardGet");
        Assert.True(gauge.ActiveSelf);
        var max = int.Parse(TableManager.GameConfig("autoreward_rewardMaxTime"), System.Globalization.CultureInfo.InvariantCulture);
        // Twice the configured maximum lies well past full, so the slider has to be capped at 1.
        StageManager.Instance._stageAutoReward._rewardTime = Util.GetCurrentTime().AddMinutes(-max * 2);
        h.Shell.Host.Step(40);
        Assert.True(gauge.Find("Max")!.ActiveSelf);
        Assert.Equal(1f, gauge.Find("Graph")!.Get<UISlider>()!.Value);
        Assert.False(h.Find("AccessRewardInfo").ActiveSelf, "no stage of an access-reward world played");
    }

    [Fact]
    public void A_world_whose_opening_world_is_not_cleared_is_refused_with_its_toast_and_nothing_changes()
    {
        using var h = new Hub();
        Option.SetOption(Option.OptionType.LastPlayNormalWorld, 1);
        // No stage has been cleared, so world 2 is still closed.
        h.Menu.ChangeWorld(2);
        var toast = Assert.Single(InstanceMsg.Instance.Messages);
        Assert.Equal("Clear Verdant Plains first to enter this world.", toast.Text);
        Assert.Equal((InstanceMsg.Position.Top, 1f), (toast.Where, toast.Seconds));
        Assert.False(h.Shell.Changing);
        Assert.Equal(1, Option.GetOption(Option.OptionType.LastPlayWorld, 1));
        // A refusal has to come before the screen lock, which an accepted change opens.
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupLock>());
    }

    [Fact]
    public void The_own_world_only_closes_the_world_popup()
    {
        using var h = new Hub();
        h.Menu.SelectWorldMap(h.Find("WorldMapBtn/1"));
        Assert.Equal(1, PopupManager.Instance.GetPopupScript<PopupWorld>()!._button!._id);
        h.Menu.ChangeWorld(1);
        // Gives the popup time to finish closing before it is looked up.
        h.Shell.Step(30);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupWorld>());
        Assert.False(h.Shell.Changing);
    }

    [Theory]
    [InlineData(3, 3, 3)]   // a normal world raises the last normal world
    [InlineData(2, 2, 1)]   // an event world leaves it
    public void A_world_change_stores_the_world_locks_the_screen_counts_a_scene_change_and_reloads_the_main_scene(int world, int last, int lastNormal)
    {
        using var h = new Hub(() =>
        {
            // Clearing world 1 to its last stage is what lets the change through.
            Hub.ClearStages(TableManager.Get<DesignStage>()!.GetLastStage(1));
            // An achievement that counts scene changes.
            TableLoader.LoadText(TableManager.Instance, typeof(DesignAchievement),
                Tables.TableWorld.Doc("id=\"900\" order=\"1\" criteriaType=\"31\" criteriaValue=\"5\" stepGroup=\"0\" step=\"0\" category=\"1\""));
        });
        // Starts from a stage other than 0, so that the reset checked below can be seen.
        Global.Instance._battleInfo._stageId = 101;
        var missions = MissionProgressManager.Instance;
        h.Menu.ChangeWorld(world);
        Assert.Equal(last, Option.GetOption(Option.OptionType.LastPlayWorld, 1));
        Assert.Equal(lastNormal, Option.GetOption(Option.OptionType.LastPlayNormalWorld, 1));
        Assert.Equal(0, Global.Instance._battleInfo._stageId);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupLock>());
        // The goal is 5, so one change leaves the count at 1 and the achievement unfinished.
        Assert.Equal(1, missions._achievementProgressReq[900]._curValue);
        // No frame is stepped after the call, so the change is still under way here.
        Assert.True(h.Shell.Changing);
        Assert.Equal(MainScene.SceneName, SceneDirector.Instance.LastRequested);
    }

    [Fact]
    public void The_counters_follow_an_answer_that_changes_the_currencies()
    {
        // A record three hours old gives the idle reward something to pay out.
        using var h = new Hub(() => StageManager.Instance._stageAutoReward = new StageAutoRewardData { _stage = 1, _rewardTime = Util.GetCurrentTime().AddHours(-3) });
        var bar = h.Bar;
        string Count(int id) => bar._currency[id]._count!.Text;
        Assert.Equal("5,000", Count(DesignItem._moneyId));
        // Nothing is sent: the request object is made only so that the serialized answer can be
        // handed straight to its Result.
        var call = WebConnector.Instance.Add<WWWStageAutoReward>();
        call._webFormat = new WebFormat();
        var ack = new StageAutoRewardAck
        {
            _result = WWWResult.STATE.STATE_SUCCESS,
            _data = new StageAutoRewardData { _stage = 1, _rewardTime = Util.GetCurrentTime() },
            _itemMoneys = [new ItemMoney(DesignItem._moneyId, 7_250), new ItemMoney(DesignItem._redStoneId, 12)],
            _rewardList = [new ItemReward(DesignItem._moneyId, 2_250)],
        };
        Assert.True(call.Result(true, RecordJson.Serialize(ack)));
        h.Shell.Step(3);
        Assert.Equal("7,250", Count(DesignItem._moneyId));
        Assert.Equal("12", Count(DesignItem._redStoneId));
        // The answer does not mention this currency, so its counter must still agree with the
        // inventory.
        Assert.Equal(Global.Instance._inventory.GetCount(DesignItem._cashId).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Count(DesignItem._cashId));
    }
}
