using Engine.Core;
using Engine.Hosts;
using Engine.Platform;
using Engine.UI;
using Game.Tests.State;

namespace Game.Tests.Shell;

/// <summary>
/// A headless game with every scene registered, fresh options and the request engine idle. Popups
/// of the test classes below find their layouts in a folder of their own.
/// </summary>
public sealed class ShellHost : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly List<string> Loaded = new();
    public readonly List<string> Lines = new();
    private readonly Action<LogLevel, string> _oldSink;
    private static readonly string Layouts = WriteLayouts();

    public ShellHost(string firstScene = "Main")
    {
        _oldSink = EngineLog.SetSink((_, line) => { lock (Lines) Lines.Add(line); });
        TestPrefs.Fresh();
        Screen.Width = 1280;
        Screen.Height = 720;
        WebConnector.ResetSession();
        // Tables a test before this one loaded would shadow the texts the tests set.
        TableManager.ClearData();
        UIContent.Sources.Add(Source);
        GameApp.RegisterScenes(Host.World);
        // The title's own start-up (network check, services) is not what these tests look at.
        Host.World.Scenes.Register("Title", () => SceneBase.Build<QuietTitleScene>("Title"));
        Host.World.Scenes.Loaded += name => Loaded.Add(name);
        Host.World.Scenes.Load(firstScene);
        Host.Step();
    }

    public World World => Host.World;
    public string Active => Host.World.Scenes.ActiveName;
    public bool Changing => SceneDirector.Instance.IsChangeScene();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the director is idle in the named scene.</summary>
    public void SettleIn(string scene, int maxFrames = 600) =>
        Assert.True(Host.StepUntil(() => Active == scene && !Changing && !World.Scenes.IsLoading, maxFrames),
            $"never settled in '{scene}' (now '{Active}', changing {Changing})");

    /// <summary>The game's own tables from the content folder, their shared figures worked out.</summary>
    public static void LoadGameTables()
    {
        var folder = Path.Combine(ResManager.ContentRoot, "Bundles", "XmlConvert");
        TableSet set = TableManager.Instance;
        TableLoader.Load(set, folder + "/", TableLoader.DocumentsIn(folder), TableSet.MainTables);
        set.CalcGlobalData();
    }

    public void Back()
    {
        World.Input.TapBack();
        Host.Step();
    }

    private static string? Source(string folder, string file)
    {
        var path = Path.Combine(Layouts, folder.Trim('/'), file);
        return File.Exists(path) ? path : null;
    }

    private static string WriteLayouts()
    {
        var dir = Path.Combine(TestPrefs.Folder, "layouts");
        Directory.CreateDirectory(Path.Combine(dir, "Popup"));
        // "Back" and "Close" side by side, the way most game popups have them.
        File.WriteAllText(Path.Combine(dir, "Popup", "Prefab_Popup_TestA.layout"), """
            object Prefab_Popup_TestA
              UIPanel depth=0
              object Inner
                UIPanel depth=3
              object Close pos=200,150
                UISprite width=56 height=56
                BoxCollider
                UIButton
              object Back pos=-200,150
                UISprite width=56 height=56
                BoxCollider
                UIButton
            """);
        // Only an inactive "Back": the back key presses "Close".
        File.WriteAllText(Path.Combine(dir, "Popup", "Prefab_Popup_TestB.layout"), """
            object Prefab_Popup_TestB
              UIPanel depth=0
              object Back active=false
                UISprite width=56 height=56
                BoxCollider
                UIButton
              object Close
                UISprite width=56 height=56
                BoxCollider
                UIButton
            """);
        File.WriteAllText(Path.Combine(dir, "Popup", "Prefab_Popup_TestC.layout"), """
            object Prefab_Popup_TestC
              UIPanel depth=0
            """);
        File.WriteAllText(Path.Combine(dir, "Popup", "Prefab_Popup_StageRepeat.layout"), """
            object Prefab_Popup_StageRepeat
              UIPanel depth=0
            """);
        return dir;
    }

    public void Dispose()
    {
        UIContent.Sources.Remove(Source);
        Host.Dispose();
        EngineLog.SetSink(_oldSink);
        WebConnector.ResetSession();
        TestPrefs.Fresh();
        // What the shell's answers gave the player (relics, collections, heroes) stays with this test.
        PlayerWorld.ResetSingletons();
    }
}

/// <summary>A title scene without its start-up steps.</summary>
public sealed class QuietTitleScene : SceneBase
{
    protected override bool HasLetterBox => false;

    public override bool AndroidBackButton() => false;
}

/// <summary>A popup that tells what happened to it.</summary>
public class TestPopup : PopupBase
{
    public readonly List<string> Events = new();

    public override void Message(SceneObject button)
    {
        Events.Add("press " + button.Name);
        base.Message(button);
    }

    public override void PopupOpenCall() => Events.Add("opened");
    public override void PopupCloseCall() => Events.Add("closed");
    public override void UpdateItem() => Events.Add("items");
    public override void UpdateNew() => Events.Add("new");
}

public sealed class PopupTestA : TestPopup { }
public sealed class PopupTestB : TestPopup { }
public sealed class PopupTestC : TestPopup { }
public sealed class PopupStageRepeat : TestPopup { }
