using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>The intro scene a first-time player passes once, between the first login and the first main scene.</summary>
public class IntroScene : SceneBase
{
    public const string SceneName = "Intro";

    public override void InitScene() => ScenePlaceholder.Show(_root, ScenePlaceholder.IntroText);

    public override void EnterScene() => Invoke(nameof(MoveMainScene), 0.2f);

    public override bool AndroidBackButton() => false;

    public void MoveMainScene() => SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.Normal);
}

/// <summary>
/// The scene of one stage battle: it hosts the battle controller, which reads the pending battle;
/// it plays the battle music, shows the start on entering, and turns an application pause or the
/// back key into the battle's pause (never the quit question).
/// </summary>
public class BattleScene : SceneBase
{
    public const string SceneName = "Battle";

    public Game.Client.Battle.Battle? _battle;

    /// <summary>The running battle; none until the battle is set up.</summary>
    public Game.Client.Battle.BattleData? _battleData => _battle?._battleData;

    public override void InitScene()
    {
        InitSceneStart();
        _battle = _root.Add<Game.Client.Battle.Battle>();
        _battle.InitBattle();
        InitSceneEnd();
    }

    public override void EnterScene()
    {
        EnterSceneStart();
        SoundManager.Instance.PlayBGM(Sound.BGM___Battle_Normal_BGM);
        _battle?.ShowStartBattle();
        EnterSceneEnd();
    }

    public override void PauseScene() => _battle?.ShowGamePause();

    /// <summary>The server has opened the battle: the running battle starts play.</summary>
    public void BattleStartAck() => _battleData?.BattleStartAck();

    public override bool AndroidBackButton()
    {
        _battle?.ShowGamePause();
        return false;
    }

    public Game.Client.Battle.Battle? GetBattle() => _battle;
}

/// <summary>A calm card naming a scene whose screen is still to come.</summary>
internal static class ScenePlaceholder
{
    public const int IntroText = 100234;
    public const int OnItsWayText = 100233;

    /// <summary>The card with the scene's name (a text id): common texts, as the scene may come before the game texts.</summary>
    public static void Show(SceneObject root, int nameText) => Show(root).TextId = nameText;

    /// <summary>The card with a name as written, for the developers' sample scenes.</summary>
    public static void Show(SceneObject root, string name) => Show(root).Text = name;

    private static UILabel Show(SceneObject root)
    {
        var card = new SceneObject("Placeholder", root) { Layer = root.Layer };
        card.Add<UIPanel>().Depth = 0;
        var body = new SceneObject("Body", card) { Layer = root.Layer }.Add<UISprite>();
        body.SetAtlas("Common", "Prefab_Common");
        body.SpriteName = "panel_frame";
        body.Type = UISpriteType.Sliced;
        body.SetSize(560, 200);
        var title = new SceneObject("Title", card) { LocalPosition = new Vector3(0, 30, 0), Layer = root.Layer }.Add<UILabel>();
        title.FontSize = 36;
        title.SetSize(500, 48);
        title.Depth = 1;
        title.Color = Color.FromHex("#F2F4F8");
        var line = new SceneObject("Line", card) { LocalPosition = new Vector3(0, -30, 0), Layer = root.Layer }.Add<UILabel>();
        line.TextId = OnItsWayText;
        line.SetSize(500, 30);
        line.Depth = 1;
        line.Color = Color.FromHex("#AEB6C4");
        return title;
    }
}
