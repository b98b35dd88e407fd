using Game.Client.Battle;
using Game.Client.Battle.Units;
using Result = Game.Rules.State.BattleData.Result;

namespace Server.Tests;

/// <summary>A guest fights world 1 stage 1 headless against the local server, from the pending battle to the battle-end popup.</summary>
public class BattleRoadTests
{
    internal static void SignInAsGuest(RoadFixture f)
    {
        Option.SetOption(Option.OptionType.ServicesPolicy, "1");
        f.Until(() => f.Popup<PopupPlatformLogin>() != null, what: "the first-login choice");
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        f.Click(f.Popup<PopupPlatformLogin>()!, "State/AOS/Guest/Button");
        f.Box(TableManager.String(PopupPlatformLogin.GuestConfirmTextId))!.Press(LoginScene.ButtonYes);
        f.Until(() => f.Scene == MainScene.SceneName && !f.Host.World.Scenes.IsLoading && !SceneDirector.Instance.IsChangeScene()
            && WebConnector.GetClearState(), what: "the main scene");
    }

    [Fact]
    public void A_guest_wins_world_1_stage_1_and_the_server_records_the_clear()
    {
        using var f = new RoadFixture();
        SignInAsGuest(f);
        var stage = TableManager.Get<DesignStage>()!.GetStage(1, 1)!;
        var info = Global.Instance._battleInfo;
        info.Init();
        info._battleType = Game.Rules.State.BattleData.BattleType.Stage;
        info._battleCharacterList.AddRange(PartyManager.Instance.GetCurrentPartyBattleCharacter());
        info._stageId = stage._id;
        Assert.NotEmpty(info._battleCharacterList);
        // Fast speed is kept in the options and used once the server opened the battle.
        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
        SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.None);
        f.Until(() => SceneDirector.GetCurScene() is BattleScene { _battleData: not null }, what: "the battle scene");
        var battle = ((BattleScene)SceneDirector.GetCurScene()!)._battleData!;
        Assert.Equal(info._battleCharacterList.Count + 1, battle._userList.Count);
        Assert.True(battle._userList[0].IsTower);
        Assert.False(battle._isPlay);

        // Every enemy that enters is noted; the battle then runs to its end by itself.
        var entered = new HashSet<BattleObjectBase>();
        f.Host.FrameTime = 1f / 30f;
        f.Until(() =>
        {
            foreach (var e in battle._enemyList) entered.Add(e);
            // A newcomer's first battle shows its help over the field; the player dismisses it.
            Tutorial.CloseTutorial();
            return f.Popup<PopupBattleEnd>() is { _answered: true };
        }, seconds: 60, what: "the battle's end");

        Assert.Equal(Result.Win, battle._result);
        Assert.Equal(1, f.Server.Switches.Count("BattleStart"));
        Assert.Equal(1, f.Server.Switches.Count("BattleStage"));
        Assert.Equal(1f, Time.TimeScale);
        // Won: every enemy that entered died in play, and each counted once.
        Assert.NotEmpty(entered);
        Assert.Equal(entered.Count, battle._battleCalcData!.GetValue(BattleCalcData.Type.KillCount, 0));
        Assert.Equal(entered.Count, battle._killCount);

        // The server holds the clear, and the client's stage records are the server's rows.
        Assert.NotNull(StageManager.Instance.GetStage(1, 1));
        var rows = LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id);
        var model = LoginRoadTests.ClientRows();
        Assert.Contains(" 1 1 1", rows["stage"]);
        Assert.Equal(rows["stage"], model["stage"]);

        // OK leads back to the main scene.
        f.Click(f.Popup<PopupBattleEnd>()!, "Close");
        f.Until(() => f.Scene == MainScene.SceneName && !SceneDirector.Instance.IsChangeScene(), what: "the main scene again");
    }
}
