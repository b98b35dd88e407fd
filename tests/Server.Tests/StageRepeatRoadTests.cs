using Engine.UI;
using BattleData = Game.Client.Battle.BattleData;
using Result = Game.Rules.State.BattleData.Result;

namespace Server.Tests;

/// <summary>
/// Repeat series and the battle-start panel against the local server, headless: the main menu's
/// stage select starts a series, each battle's banner tells which one it is, every battle pays its
/// entry, a loss ends the series, and the panel refuses in its order.
/// </summary>
public class StageRepeatRoadTests
{
    private const int ActionPoints = 21;

    private static void SignInAsGuest(RoadFixture f)
    {
        Option.SetOption(Option.OptionType.ServicesPolicy, "1");
        f.ChooseGuest();
        AtMain(f);
        // Fast speed is kept in the options and used once the server opened the battle.
        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
        f.Host.FrameTime = 1f / 30f;
    }

    private static void AtMain(RoadFixture f) => f.UntilMain(RoadFixture.AllCallsDone);

    /// <summary>
    /// The server's action points set, charging from now (a point takes minutes; above the gauge's
    /// top nothing regenerates), and read back by the client.
    /// </summary>
    private static void SetActionPoints(RoadFixture f, long count)
    {
        var now = new ItemMoney(ActionPoints, count) { _time = Util.GetCurrentTime() }._timeDouble;
        using (var db = f.Server.Store.Open())
        using (var cmd = global::Server.Store.AccountStore.Command(db, null,
                   "UPDATE currency SET count = $c, charge_time = $t WHERE account_id = $a AND design_id = $d",
                   ("$a", Global.Instance._User._id), ("$c", count), ("$t", now), ("$d", ActionPoints)))
            Assert.Equal(1, cmd.ExecuteNonQuery());
        WebConnector.Instance.Add<WWWGetItemMoneys>().Req();
        f.Until(RoadFixture.AllCallsDone, what: "the currencies");
        Assert.Equal(count, Global.Instance._inventory.GetCount(ActionPoints));
    }

    /// <summary>A battle scene whose battle is not <paramref name="previous"/>.</summary>
    private static BattleData NextBattle(RoadFixture f, BattleData? previous)
    {
        f.Until(() => SceneDirector.GetCurScene() is BattleScene { _battleData: { } b } && !ReferenceEquals(b, previous)
            && !SceneDirector.Instance.IsChangeScene(), what: "the next battle");
        return ((BattleScene)SceneDirector.GetCurScene()!)._battleData!;
    }

    /// <summary>Plays on until the end popup has the server's answer; the newcomer's help overlays are dismissed.</summary>
    private static BattleStageAck FightToEnd(RoadFixture f)
    {
        var result = f.WalkResult();
        return result._battleAck!;
    }

    /// <summary>The result's home button, once the result is ready.</summary>
    private static void Home(RoadFixture f) => f.Click(f.Popup<PopupBattleResult>()!, "Buttons/Home/Close");

    /// <summary>
    /// What the battle result does with the answer before it hands on to the series: the charged
    /// entry and the rewards go into the inventory (unless a result popup already took them).
    /// </summary>
    private static void TakeResult(BattleStageAck ack)
    {
        var inventory = Global.Instance._inventory;
        if (ack._itemMoneys.Count > 0 && ack._itemMoneys.All(m => inventory._itemMoney.Get(m._designId) is ItemMoney held
                && held._count == m._count && held._timeDouble == m._timeDouble))
            return;
        inventory.Add(ack._items);
        inventory.Add(ack._itemMoneys);
    }

    private static void RowsAgree(RoadFixture f)
    {
        var rows = LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "currency", "item", "stage", "hero" }) Assert.Equal(rows[kind], model[kind]);
    }

    private static string Banner(RoadFixture f) => f.Popup<PopupStageRepeat>()!.Owner.Find("Label")!.Get<UILabel>()!.Text;

    /// <summary>The player's first clear of 1-1 from the battle-start panel, back on the main scene.</summary>
    private static void ClearFirstStage(RoadFixture f)
    {
        var menu = GlobalMenu.Instance;
        menu.UpdateBattleStart(TableManager.Get<DesignStage>()!.GetStage(1, 1)!._id);
        f.Click(menu, "BattleStart");
        NextBattle(f, null);
        TakeResult(FightToEnd(f));
        Home(f);
        AtMain(f);
    }

    [Fact]
    public void A_series_of_three_fights_three_battles_with_banners_and_pays_each_entry()
    {
        using var f = new RoadFixture();
        SignInAsGuest(f);
        ClearFirstStage(f);
        SetActionPoints(f, 200);
        var stage = TableManager.Get<DesignStage>()!.GetStage(1, 1)!;
        var cost = StageEntry.Cost(stage);
        Assert.Equal(5, cost);

        // The menu selected 1-2, so the list ends at 1-1: one stage, no arrows, as many battles as the points pay.
        f.Click(GlobalMenu.Instance, "StageRepeat");
        var select = f.Popup<PopupStageSelect>()!;
        Assert.Equal((1, 1, 1), (select._minStage, select._maxStage, select._curStage));
        Assert.False(select._left!.ActiveSelf);
        Assert.False(select._right!.ActiveSelf);
        Assert.Equal(40, select._maxCount);
        Assert.Equal("5", select._moneyLabel!.Text);
        Assert.Equal(stage.GetRewardList().Count, select._grid!.Owner.Children.Count);
        select._countSlider!.Value = 3f / 40f;
        Assert.Equal(3, select._count);
        f.Click(select, "Btn/Start");

        BattleData? battle = null;
        var starts = f.Server.Switches.Count("BattleStage");
        for (var k = 1; k <= 3; k++)
        {
            battle = NextBattle(f, battle);
            Assert.Equal(stage._id, battle._designStage!._id);
            if (k < 3) Assert.Equal(string.Format(TableManager.String(PopupStageRepeat.SeriesTextId), k, 3), Banner(f));
            else Assert.Null(f.Popup<PopupStageRepeat>());
            var before = Global.Instance._inventory.GetCount(ActionPoints);
            var ack = FightToEnd(f);
            Assert.Equal(Result.Win, battle._result);
            Assert.False(ack._isAbusing);
            TakeResult(ack);
            Assert.Equal(before - cost, Global.Instance._inventory.GetCount(ActionPoints));
            RowsAgree(f);
            Assert.Equal(starts + k, f.Server.Switches.Count("BattleStage"));
            // The result hands on to the banner once it has been shown.
            f.Popup<PopupStageRepeat>()?.Repeat();
        }
        Assert.Equal(200 - 3 * cost, Global.Instance._inventory.GetCount(ActionPoints));
        Assert.Equal("1 1 4", StageManager.Instance.GetStage(1, 1) is { } r ? $"{r._worldId} {r._stage} {r._playCount}" : "");

        // The last battle waits for the player.
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        Assert.Same(battle, ((BattleScene)SceneDirector.GetCurScene()!)._battleData);
        Home(f);
        AtMain(f);
    }

    [Fact]
    public void A_loss_or_the_banners_close_ends_the_series()
    {
        using var f = new RoadFixture();
        SignInAsGuest(f);
        ClearFirstStage(f);
        SetActionPoints(f, 200);
        var stage = TableManager.Get<DesignStage>()!.GetStage(1, 1)!;

        var menu = GlobalMenu.Instance;
        menu.UpdateBattleStart(stage._id);
        menu.BattleStart(5);
        var battle = NextBattle(f, null);
        Assert.Equal(string.Format(TableManager.String(PopupStageRepeat.SeriesTextId), 1, 5), Banner(f));

        // Given up after a while: a counted loss, its entry paid once.
        f.Until(() => battle._startAcknowledged, what: "the battle's start");
        f.Host.StepUntilReal(() => { Tutorial.CloseTutorial(); return false; }, TimeSpan.FromSeconds(0.2));
        f.Host.SetWallClock(f.Host.UtcNow.AddSeconds(stage.GetWaveTime()));
        battle.GameGiveUp();
        var ack = FightToEnd(f);
        Assert.Equal(Result.Lose, battle._result);
        Assert.False(ack._isAbusing);
        TakeResult(ack);
        RowsAgree(f);
        Assert.Equal(200 - 5, Global.Instance._inventory.GetCount(ActionPoints));

        // Handed on after a loss, the series starts nothing more: the banner goes, the result stays.
        f.Popup<PopupStageRepeat>()?.Repeat();
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        Assert.Null(f.Popup<PopupStageRepeat>());
        Assert.Same(battle, ((BattleScene)SceneDirector.GetCurScene()!)._battleData);
        Assert.NotNull(f.Popup<PopupBattleResult>());

        // A new series of 5, stopped with the banner's "Close" during its second battle, ends after that battle.
        Home(f);
        AtMain(f);
        menu = GlobalMenu.Instance;
        menu.UpdateBattleStart(stage._id);
        menu.BattleStart(5);
        battle = NextBattle(f, null);
        TakeResult(FightToEnd(f));
        f.Popup<PopupStageRepeat>()!.Repeat();
        battle = NextBattle(f, battle);
        Assert.Equal(string.Format(TableManager.String(PopupStageRepeat.SeriesTextId), 2, 5), Banner(f));
        f.Click(f.Popup<PopupStageRepeat>()!, "Close");
        Assert.Null(f.Popup<PopupStageRepeat>());
        Assert.Equal(0, Global.Instance._battleInfo._repeatCount);
        TakeResult(FightToEnd(f));
        RowsAgree(f);
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        Assert.Same(battle, ((BattleScene)SceneDirector.GetCurScene()!)._battleData);
    }

    [Fact]
    public void A_series_stops_when_the_entry_runs_short_and_offers_the_shop()
    {
        using var f = new RoadFixture();
        SignInAsGuest(f);
        ClearFirstStage(f);
        SetActionPoints(f, 7);
        var menu = GlobalMenu.Instance;
        menu.UpdateBattleStart(TableManager.Get<DesignStage>()!.GetStage(1, 1)!._id);
        menu.BattleStart(2);
        var battle = NextBattle(f, null);
        Assert.Equal(string.Format(TableManager.String(PopupStageRepeat.SeriesTextId), 1, 2), Banner(f));
        TakeResult(FightToEnd(f));
        RowsAgree(f);
        Assert.Equal(2, Global.Instance._inventory.GetCount(ActionPoints));

        // Two points cannot pay the next battle: the banner goes and the player is asked about the shop.
        f.Popup<PopupStageRepeat>()!.Repeat();
        Assert.Null(f.Popup<PopupStageRepeat>());
        Assert.Equal("box " + TableManager.String(StageEntry.NeedItemTextId), Said());
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        Assert.Same(battle, ((BattleScene)SceneDirector.GetCurScene()!)._battleData);
        Assert.NotNull(f.Popup<PopupBattleResult>());
    }

    /// <summary>A player with world 1 cleared up to stage 5 (which offers automatic advance where a world has it) and points to spare.</summary>
    private static RoadFixture AutoAdvancePlayer()
    {
        var f = new RoadFixture();
        SignInAsGuest(f);
        using (var db = f.Server.Store.Open())
            for (var n = 1; n <= 5; n++)
                using (var cmd = global::Server.Store.AccountStore.Command(db, null,
                           "INSERT INTO stage (account_id, world_id, stage, play_count) VALUES ($a, 1, $s, 1)",
                           ("$a", Global.Instance._User._id), ("$s", n)))
                    cmd.ExecuteNonQuery();
        WebConnector.Instance.Add<WWWGetStage>().Req();
        f.Until(RoadFixture.AllCallsDone, what: "the stages");
        SetActionPoints(f, 200);
        return f;
    }

    /// <summary>World 3's first stage, as its map starts it.</summary>
    private static BattleData StartWorld3(RoadFixture f)
    {
        StageEntry.Prepare(TableManager.Get<DesignStage>()!.GetStage(3, 1)!);
        SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
        var battle = NextBattle(f, null);
        Assert.Null(f.Popup<PopupStageRepeat>());
        return battle;
    }

    [Fact]
    public void Automatic_advance_switched_off_in_battle_goes_no_further()
    {
        using var f = AutoAdvancePlayer();
        var battle = StartWorld3(f);
        var toggle = ((BattleScene)SceneDirector.GetCurScene()!).GetBattle()!._autoAdvance!.Get<UIButton>()!;
        toggle.Click();
        Assert.NotNull(f.Popup<PopupStageRepeat>());
        toggle.Click();
        Assert.False(Global.Instance._battleInfo._isAutoAdvance);
        TakeResult(FightToEnd(f));
        Assert.Equal(Result.Win, battle._result);
        f.Popup<PopupStageRepeat>()?.Repeat();
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        Assert.Null(f.Popup<PopupStageRepeat>());
        Assert.Same(battle, ((BattleScene)SceneDirector.GetCurScene()!)._battleData);
    }

    [Fact]
    public void Automatic_advance_goes_on_to_the_next_open_stage_until_the_banner_is_closed()
    {
        using var f = AutoAdvancePlayer();
        var stages = TableManager.Get<DesignStage>()!;

        // The player switches automatic advance on in world 3's first stage.
        var battle = StartWorld3(f);
        var controller = ((BattleScene)SceneDirector.GetCurScene()!).GetBattle()!;
        Assert.True(controller._autoAdvance!.ActiveSelf);
        controller._autoAdvance.Get<UIButton>()!.Click();
        Assert.True(Global.Instance._battleInfo._isAutoAdvance);
        Assert.Equal(TableManager.String(PopupStageRepeat.AutoAdvanceTextId), Banner(f));
        var ack = FightToEnd(f);
        Assert.Equal(Result.Win, battle._result);
        TakeResult(ack);
        RowsAgree(f);
        f.Popup<PopupStageRepeat>()!.Repeat();

        // The next open stage, automatic advance still on and its banner again.
        battle = NextBattle(f, battle);
        Assert.Equal(stages.GetStage(3, 2)!._id, battle._designStage!._id);
        controller = ((BattleScene)SceneDirector.GetCurScene()!).GetBattle()!;
        Assert.True(controller._autoAdvanceSelect!.ActiveSelf);
        Assert.Equal(TableManager.String(PopupStageRepeat.AutoAdvanceTextId), Banner(f));

        // "Close" ends it: the toggle goes off and this battle's result waits for the player.
        f.Click(f.Popup<PopupStageRepeat>()!, "Close");
        Assert.Null(f.Popup<PopupStageRepeat>());
        Assert.False(Global.Instance._battleInfo._isAutoAdvance);
        Assert.False(controller._autoAdvanceSelect.ActiveSelf);
        // Given up once the waves' time has passed: a counted loss, and nothing after it.
        f.Until(() => battle._startAcknowledged, what: "the battle's start");
        f.Host.SetWallClock(f.Host.UtcNow.AddSeconds(stages.GetStage(3, 2)!.GetWaveTime()));
        battle.GameGiveUp();
        TakeResult(FightToEnd(f));
        RowsAgree(f);
        Assert.Equal(200 - 2 * 3, Global.Instance._inventory.GetCount(ActionPoints));
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        Assert.Same(battle, ((BattleScene)SceneDirector.GetCurScene()!)._battleData);
    }

    /// <summary>What the last press said (a toast or a box), the boxes closed and the toasts forgotten.</summary>
    private static string Said()
    {
        var toasts = InstanceMsg.Instance.Messages;
        var said = string.Join(" + ", toasts.Select(m => "toast " + m.Text).Concat(MsgBox.Instance.Open.Select(b => "box " + b.Text)));
        toasts.Clear();
        // A question is declined; a one-button box has only its "Yes".
        foreach (var box in MsgBox.Instance.Open.ToList()) box.Press(box.Owner.FindDeep("No") != null ? "No" : "Yes");
        Assert.Empty(MsgBox.Instance.Open);
        return said;
    }

    [Fact]
    public void The_battle_start_panel_refuses_in_its_order_and_changes_nothing()
    {
        using var f = new RoadFixture();
        SignInAsGuest(f);
        ClearFirstStage(f);
        SetActionPoints(f, 0);
        var stages = TableManager.Get<DesignStage>()!;
        var menu = GlobalMenu.Instance;
        var info = Global.Instance._battleInfo;
        var world1 = TableManager.Get<DesignWorld>()!.GetData(1)!;
        string Start(int world, int stage)
        {
            Said();
            menu.UpdateBattleStart(stages.GetStage(world, stage)!._id);
            var pending = (info._stageId, info._repeatCount, info._battleCharacterList.Count);
            var lastWorld = Option.GetOption(Option.OptionType.LastPlayWorld, 1);
            menu.BattleStart(3);
            f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.2));
            Assert.Equal(MainScene.SceneName, f.Scene);
            Assert.False(SceneDirector.Instance.IsChangeScene());
            Assert.Equal(pending, (info._stageId, info._repeatCount, info._battleCharacterList.Count));
            Assert.Equal(lastWorld, Option.GetOption(Option.OptionType.LastPlayWorld, 1));
            return Said();
        }

        // Each case breaks its own rule and every later one: the earliest rule speaks.
        var limit = world1._clearLimit;
        world1._clearLimit = 1;
        try
        {
            // 1-1 played once, in a world now allowing one clear; also short of points.
            Assert.Equal("toast " + TableManager.String(GlobalMenu.ClearLimitText), Start(1, 1));
        }
        finally { world1._clearLimit = limit; }
        // World 2 opens after world 1 is cleared; its stage 5 also wants points and world 1 cleared.
        Assert.False(StageManager.Instance.IsActive(2));
        Assert.Equal("box " + TableManager.String(GlobalMenu.WorldClosedText), Start(2, 5));
        // 1-12 wants points and team level 6.
        Assert.Equal("box " + TableManager.String(StageEntry.NeedItemTextId), Start(1, 12));
        SetActionPoints(f, 200);
        Assert.Equal("toast " + TableManager.String(GlobalMenu.StartConditionText), Start(1, 12));

        // Nothing refuses 1-2: the battle starts with the series asked for.
        menu.UpdateBattleStart(stages.GetStage(1, 2)!._id);
        menu.BattleStart(3);
        var battle = NextBattle(f, null);
        Assert.Equal((stages.GetStage(1, 2)!._id, 3, 3), (info._stageId, info._repeatCount, info._maxRepeatCount));
        Assert.NotNull(f.Popup<PopupStageRepeat>());
        Assert.Equal(stages.GetStage(1, 2)!._id, battle._designStage!._id);
    }

    /// <summary>Half a second of frames: the client drops a call repeated sooner, as a double tap.</summary>
    private static void PauseAsAPlayer(RoadFixture f)
    {
        for (var i = 0; i < 15; i++) f.Host.Step();
    }

    [Fact]
    public void The_world_advert_counts_a_day_and_keeps_both_cool_downs()
    {
        using var f = new RoadFixture();
        // A morning of the game clock, so ten adverts a good while apart stay on one game day.
        f.Host.SetWallClock(new DateTime(2027, 1, 6, 0, 30, 0, DateTimeKind.Utc));
        SignInAsGuest(f);
        var menu = GlobalMenu.Instance;
        var ads = menu.GetAdsObj()!;
        Assert.True(ads.ActiveSelf);
        var limit = int.Parse(TableManager.GameConfig("ads_limitedCount"), System.Globalization.CultureInfo.InvariantCulture);
        var coolSeconds = int.Parse(TableManager.GameConfig("ads_worldfreeCoolTime"), System.Globalization.CultureInfo.InvariantCulture);
        const int Gems = 12;
        var gems = Global.Instance._inventory.GetCount(Gems);

        // The advert watched to its end: the reward, the server's count and time read back, the button gone.
        f.Click(menu, "SubMenu/ADS");
        Server.Tests.Ads.AdWatch.ToTheEnd(c => f.Until(c, what: "the advert"));
        f.Until(RoadFixture.AllCallsDone, what: "the advert reward");
        Assert.Equal(gems + 20, Global.Instance._inventory.GetCount(Gems));
        Assert.Equal(1, menu.CheckAdsCount());
        Assert.False(ads.ActiveSelf);
        RowsAgree(f);

        // Within the free cool-down the next press is refused.
        menu.AdsWorld();
        Assert.Equal("box " + TableManager.String(GlobalMenu.AdsNotYetText), Said());

        // A new menu within 3 minutes of the reward keeps the button hidden; after them it shows again.
        SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.None);
        AtMain(f);
        Assert.False(GlobalMenu.Instance.GetAdsObj()!.ActiveSelf);
        f.Host.SetWallClock(f.Host.UtcNow.AddMinutes(4));
        SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.None);
        AtMain(f);
        menu = GlobalMenu.Instance;
        Assert.True(menu.GetAdsObj()!.ActiveSelf);

        for (var n = 2; n <= limit; n++)
        {
            f.Host.SetWallClock(f.Host.UtcNow.AddSeconds(coolSeconds + 1));
            PauseAsAPlayer(f);
            menu.AdsWorld();
            Server.Tests.Ads.AdWatch.ToTheEnd(c => f.Until(c, what: "advert " + n));
            f.Until(RoadFixture.AllCallsDone, what: "advert " + n);
            Assert.Equal(n, menu.CheckAdsCount());
        }
        Assert.Equal(gems + 20 * limit, Global.Instance._inventory.GetCount(Gems));
        f.Host.SetWallClock(f.Host.UtcNow.AddSeconds(coolSeconds + 1));
        menu.GetAdsObj()!.SetActive(true);
        menu.AdsWorld();
        Assert.Equal("box " + TableManager.String(GlobalMenu.AdsNotYetText), Said());
        Assert.False(menu.GetAdsObj()!.ActiveSelf);
        Assert.Equal(limit, f.Server.Switches.Count("PlayAds"));

        // The next game day counts from 0 again though the save still holds yesterday's count.
        f.Host.SetWallClock(f.Host.UtcNow.AddDays(1));
        Assert.Equal(limit.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Global.Instance._gameData.GetClientSave(ClientSave.eType.AdsWorldCount));
        Assert.Equal(0, menu.CheckAdsCount());
    }

    [Fact]
    public void On_a_phone_a_second_press_while_the_advert_plays_does_nothing()
    {
        using var f = new RoadFixture();
        SignInAsGuest(f);
        var menu = GlobalMenu.Instance;
        var network = Engine.Platform.LocalAdNetwork.Instance;
        void Until(Func<bool> c) => f.Until(c, what: "the advert");
        network.HasFill = false;
        menu.AdsWorld();
        Assert.Equal("box " + TableManager.String(GlobalMenu.NoAdText), Said());
        network.HasFill = true;

        menu.AdsWorld();
        Assert.True(menu._isShowAds);
        menu.AdsWorld();
        Server.Tests.Ads.AdWatch.ToTheEnd(Until);
        f.Until(() => !menu._isShowAds && RoadFixture.AllCallsDone(), what: "the advert's end");
        Assert.Equal(1, f.Server.Switches.Count("PlayAds"));

        // An advert closed before its end only says so.
        f.Host.SetWallClock(f.Host.UtcNow.AddHours(1));
        menu.AdsWorld();
        Server.Tests.Ads.AdWatch.Early(Until);
        f.Until(() => !menu._isShowAds, what: "the closed advert");
        Assert.Equal("toast " + TableManager.String(GlobalMenu.AdFailedText), Said());

        // Another advert on screen: the network has none ready for this one.
        network.LoadInterstitial();
        network.ShowInterstitial("");
        menu.AdsWorld();
        Assert.False(menu._isShowAds);
        Assert.Equal("box " + TableManager.String(GlobalMenu.NoAdText), Said());
        Assert.Equal(1, f.Server.Switches.Count("PlayAds"));
    }
}
