using Engine.Core;
using Game.Client.Shell.Content;
using Game.Client.Tables;
using Game.Rules.Core;
using Game.Rules.State;

namespace Samples;

/// <summary>
/// A developer road to the main scene without a server: the tables are loaded, a new guest's
/// player (the starter heroes in the first party, the starter currencies) is filled in, and the
/// scene changes to "Main", which builds world 1 as after a sign-in.
/// </summary>
public sealed class MainSampleScene : Game.Client.Shell.Scenes.SceneBase
{
    public const string SceneName = "MainSample";

    public override void InitScene()
    {
        FillPlayer();
        Invoke(nameof(GoMain), 0.1f);
    }

    /// <summary>The tables loaded and a new guest's heroes, party and currencies.</summary>
    public static void FillPlayer()
    {
        SampleGame.LoadTables();

        SampleGame.MarkInventoryLoaded();
        SampleGame.StarterParty();
        var g = Global.Instance;
        var inv = g._inventory;
        inv.Add(new List<ItemMoney> { new(1, 5000), new(2, 300), new(12, 200), new(21, 30) });
        // The first world, whatever an earlier run of the game or a map sample left in the preferences.
        Option.SetOption(Option.OptionType.LastPlayWorld, 1);
    }

    public void GoMain() => Game.Client.Shell.Scenes.SceneDirector.ChangeScene("Main", Game.Client.Shell.Scenes.SceneDirector.LoadingType.None);
}
