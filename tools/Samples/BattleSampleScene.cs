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
        DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);
        TableManager.Instance.LoadCommonData();
        TableManager.Instance.LoadData();
        var g = Global.Instance;
        g._towerManager.InitTower(new Tower { _level = 1 });
        var info = g._battleInfo;
        info.Init();
        info._battleType = BattleData.BattleType.Test;
        info._stageId = TableManager.Get<Game.Rules.Tables.DesignStage>()!.GetStage(1, 1)!._id;
        var slot = 0;
        foreach (var id in new[] { 1001, 1002, 1003 })
            info._battleCharacterList.Add(new Character { _idx = slot + 1, _designId = id, _level = 1, _grade = 1, _slot = slot++, _isUser = true });
        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
        Invoke(nameof(GoBattle), 0.1f);
    }

    public void GoBattle() => Game.Client.Shell.Scenes.SceneDirector.ChangeScene("Battle", Game.Client.Shell.Scenes.SceneDirector.LoadingType.None);
}
