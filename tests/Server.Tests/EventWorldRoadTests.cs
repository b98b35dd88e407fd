using Game.Client.Battle;
using Game.Client.Screens.Maps;
using Result = Game.Rules.State.BattleData.Result;

namespace Server.Tests;

/// <summary>
/// The Tower of Trials (world 5), an event world open Monday to Thursday: a guest enters it from
/// the campaign through the world change and climbs its first floor against the local server.
/// </summary>
public class EventWorldRoadTests
{
    // Monday 2026-12-28 12:30 and Friday 2027-01-01 12:30 on the game clock.
    private static readonly DateTime Monday = new(2026, 12, 28, 3, 30, 0, DateTimeKind.Utc);
    private static readonly DateTime Friday = new(2027, 1, 1, 3, 30, 0, DateTimeKind.Utc);

    [Fact]
    public void The_tower_opens_by_its_weekdays_is_entered_and_its_first_floor_is_won_on_the_server()
    {
        using var f = new RoadFixture();
        f.Host.SetWallClock(Monday);
        f.SignInAsGuest();
        var tower = TableManager.Get<DesignWorld>()!.GetData(5)!;
        Assert.Equal(DesignWorld.Data.WorldEvent.Daliy, tower.GetWorldEvent());
        Assert.False(StageManager.Instance.IsActive(5, 1, Friday.AddHours(9)));
        Assert.True(StageManager.Instance.IsActive(5));

        GlobalMenu.Existing!.ChangeWorld(5);
        f.Until(() => f.Scene == MainScene.SceneName && !SceneDirector.Instance.IsChangeScene()
            && SceneDirector.GetCurScene() is MainScene { _makeStage: MakeStageTower }, what: "the tower map");
        var map = (MakeStageTower)((MainScene)SceneDirector.GetCurScene()!)._makeStage!;
        Assert.Equal("501", map._curActiveStageObj?.Name);
        Assert.Equal(501, GlobalMenu.Existing!.GetDesignStage()?._id);
        Assert.Equal(5, Option.GetOption(Option.OptionType.LastPlayWorld, 1));

        // The selected floor.
        f.PendBattle(GlobalMenu.Existing.GetDesignStage()!._id);
        SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
        f.Until(() => SceneDirector.GetCurScene() is BattleScene { _battleData: not null }, what: "the battle scene");
        var battle = ((BattleScene)SceneDirector.GetCurScene()!)._battleData!;
        f.Host.FrameTime = 1f / 30f;
        f.UntilResult();

        Assert.Equal(Result.Win, battle._result);
        Assert.Equal(1, f.Server.Switches.Count("BattleStage"));
        Assert.Contains(" 5 1 1", LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id)["stage"]);

        // Back on the tower, the next floor is the one to climb, and the model is the server's.
        var result = f.WalkResult();
        f.Click(result, "Buttons/Home/Close");
        f.Until(() => f.Scene == MainScene.SceneName && !SceneDirector.Instance.IsChangeScene() && RoadFixture.AllCallsDone()
            && SceneDirector.GetCurScene() is MainScene { _makeStage: MakeStageTower { _curActiveStageObj: not null } }, what: "the tower again");
        Assert.Equal("502", ((MainScene)SceneDirector.GetCurScene()!)._makeStage!._curActiveStageObj!.Name);
        var rows = LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id);
        var model = LoginRoadTests.ClientRows();
        // The result popup applied the rewards and the entry cost: the inventory is the server's too.
        foreach (var kind in new[] { "stage", "hero", "party", "tower", "currency", "item" })
            Assert.True(rows[kind] == model[kind], $"{kind}: server {rows[kind]} client {model[kind]}");
    }
}
