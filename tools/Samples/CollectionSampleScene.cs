using Engine.Core;
using Game.Client.Shell.Content;
using Game.Client.Shell.Popups;
using Game.Client.Tables;
using Game.Rules.Core;
using Game.Rules.State;
using Game.Rules.Tables;
using Game.Client.Popups.Items;

namespace Samples;

/// <summary>
/// A developer scene of the collection list without a server: a player whose three starter heroes
/// reached grade 2 (the first collection claimable), with two more heroes on the way to the
/// second, opens the collections. The list stands from frame 30.
/// </summary>
public sealed class CollectionSampleScene : Game.Client.Shell.Scenes.SceneBase
{
    public const string SceneName = "CollectionSample";

    public override void InitScene()
    {
        SampleGame.LoadTables();
        SampleGame.SignIn(0);
        var inv = Global.Instance._inventory;
        var heroes = new (int design, int grade)[] { (1001, 2), (1002, 2), (1003, 2), (1004, 3), (1005, 1) };
        for (var i = 0; i < heroes.Length; i++)
            inv._char.Add(i + 1, new Character { _idx = i + 1, _designId = heroes[i].design, _grade = heroes[i].grade, _level = 10, _count = 1 });
        CollectionManager.Instance.SetList(new List<int>());
        PopupManager.Instance.Show<PopupCollection>()?.InitPopup();
    }
}
