using Engine.Core;
using Game.Rules.Core;
using Game.Rules.State;

namespace Samples;

/// <summary>
/// The event worlds' maps without a server: the main sample's new player with a few stages of one
/// event world played, the clock set inside the world's open hours, and the main scene on that
/// world. "WorldMapSample" shows world 4's map (stage 1 used up, stage 2 cleared once),
/// "TileMapSample" world 2's tiles (a choice closed stage 3, stage 5 appears as its opener was
/// cleared), "TowerMapSample" world 5's tower (three floors climbed).
/// </summary>
public sealed class MapSampleScene : Game.Client.Shell.Scenes.SceneBase
{
    public static readonly (string Scene, int World, (int Stage, int Plays)[] Played, DateTime Utc)[] Maps =
    [
        ("WorldMapSample", 4, [(1, 2), (2, 1)], new DateTime(2027, 1, 4, 3, 0, 0, DateTimeKind.Utc)),
        ("TileMapSample", 2, [(1, 1), (2, 1), (4, 1)], new DateTime(2027, 1, 9, 4, 0, 0, DateTimeKind.Utc)), // Saturday 13:00
        ("TowerMapSample", 5, [(1, 1), (2, 1), (3, 1)], new DateTime(2027, 1, 4, 3, 0, 0, DateTimeKind.Utc)), // Monday
    ];

    private static int _next;
    public int _map = _next;

    public static void Register(World world)
    {
        for (var i = 0; i < Maps.Length; i++)
        {
            var map = i;
            world.Scenes.Register(Maps[i].Scene, () =>
            {
                // The scene sets itself up as it is built: the map is chosen before.
                _next = map;
                Build<MapSampleScene>(Maps[map].Scene);
            });
        }
    }

    public override void InitScene()
    {
        var (_, world, played, utc) = Maps[_map];
        World.WallClock = new ManualWallClock(utc);
        MainSampleScene.FillPlayer();
        // The festival opens once the campaign is done.
        var campaign = Game.Client.Tables.TableManager.Get<Game.Rules.Tables.DesignStage>()!.GetLastStage(1);
        for (var stage = 1; world == 2 && stage <= campaign; stage++)
            StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = stage, _playCount = 1 });
        foreach (var (stage, plays) in played)
            StageManager.Instance.SetStage(new Stage { _worldId = world, _stage = stage, _playCount = plays });
        // A player who has seen every help step: the map stays in view.
        foreach (var step in Enum.GetValues<Game.Client.Screens.Menu.Tutorial.Type>())
            Global.Instance._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)step, "1"));
        Option.SetOption(Option.OptionType.LastPlayWorld, world);
        Invoke(nameof(GoMain), 0.1f);
    }

    public void GoMain() => Game.Client.Shell.Scenes.SceneDirector.ChangeScene("Main", Game.Client.Shell.Scenes.SceneDirector.LoadingType.None);
}
