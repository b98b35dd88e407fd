using Engine.Core;
using Game.Client.Shell.Content;
using Game.Client.Tables;
using Game.Rules.Core;
using Game.Rules.State;

namespace Samples;

/// <summary>
/// A developer road into a battle without a server: the tables and a new guest's party (the
/// starter heroes) are filled in, and the battle scene fights world 1 stage 1 at fast speed as a
/// developer battle, which starts after its banner without a start call and reports nothing.
/// </summary>
public sealed class BattleSampleScene : Game.Client.Shell.Scenes.SceneBase
{
    public const string SceneName = "BattleSample";

    public override void InitScene()
    {
        SampleGame.LoadTables();
        var g = Global.Instance;
        g._towerManager.InitTower(new Tower { _level = 1 });
        SampleGame.PendingTestBattle();
        Invoke(nameof(GoBattle), 0.1f);
    }

    public void GoBattle() => Game.Client.Shell.Scenes.SceneDirector.ChangeScene("Battle", Game.Client.Shell.Scenes.SceneDirector.LoadingType.None);
}
