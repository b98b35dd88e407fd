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
        f.Until(() => f.Popup<PopupPlatformLogin>() != null, what: "the first-login choice");
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        f.Click(f.Popup<PopupPlatformLogin>()!, "State/AOS/Guest/Button");
        f.Box(TableManager.String(PopupPlatformLogin.GuestConfirmTextId))!.Press(LoginScene.ButtonYes);
        AtMain(f);
        // Fast speed is kept in the options and used once the server opened the battle.
        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
        f.Host.FrameTime = 1f / 30f;
    }

    private static void AtMain(RoadFixture f) =>
        f.Until(() => f.Scene == MainScene.SceneName && !f.Host.World.Scenes.IsLoading && !SceneDirector.Instance.IsChangeScene()
            && RoadFixture.AllCallsDone(), what: "the main scene");

    /// <summary>The server's action points set to a count above the gauge's top (so nothing regenerates), read back by the client.</summary>
    private static void SetActionPoints(RoadFixture f, long count)
    {
        using (var db = f.Server.Store.Open())
        using (var cmd = global::Server.Store.AccountStore.Command(db, null,
                   "UPDATE currency SET count = $c WHERE account_id = $a AND design_id = $d",
                   ("$a", Global.Instance._User._id), ("$c", count), ("$d", ActionPoints)))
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
        f.Until(() =>
        {
            Tutorial.CloseTutorial();
            return f.Popup<PopupBattleEnd>() is { _answered: true };
        }, seconds: 60, what: "the battle's end");
        return f.Popup<PopupBattleEnd>()!._call!.GetAck<BattleStageAck>();
    }

    /// <summary>
    /// What the battle result does with the answer before it hands on to the series: the charged
    /// entry and the rewards go into the inventory.
    /// </summary>
    private static void TakeResult(BattleStageAck ack)
    {
        var inventory = Global.Instance._inventory;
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
        f.Click(f.Popup<PopupBattleEnd>()!, "Close");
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
        f.Click(f.Popup<PopupBattleEnd>()!, "Close");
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
        f.Popup<PopupStageRepeat>()!.Repeat();
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        Assert.Null(f.Popup<PopupStageRepeat>());
        Assert.Same(battle, ((BattleScene)SceneDirector.GetCurScene()!)._battleData);
        Assert.NotNull(f.Popup<PopupBattleEnd>());

        // A new series of 5, stopped with the banner's "Close" during its second battle, ends after that battle.
        f.Click(f.Popup<PopupBattleEnd>()!, "Close");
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
}
