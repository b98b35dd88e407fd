using System.Net;
using Engine.Core;
using Engine.Hosts;
using Engine.Platform;
using Game.Client.Shell.Content;

namespace Game;

/// <summary>Builds the game's scenes into a world and runs it in a window.</summary>
public static class GameApp
{
    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = TitleScene.SceneName;

    /// <summary>How long the local server may take to start listening.</summary>
    public static readonly TimeSpan ServerStartTimeOut = TimeSpan.FromSeconds(30);

    public static void RegisterScenes(World world)
    {
        GameStateClient.Install();
        MissionProgressUploader.Ensure();
        Register<TitleScene>(world, TitleScene.SceneName);
        Register<LoginScene>(world, LoginScene.SceneName);
        Register<LoadingScene>(world, LoadingScene.SceneName);
        Register<IntroScene>(world, IntroScene.SceneName);
        Register<MainScene>(world, MainScene.SceneName);
        Register<BattleScene>(world, BattleScene.SceneName);
        Register<BattleTestScene>(world, BattleTestScene.SceneName);
        Register<TestScene>(world, TestScene.SceneName);
        world.Scenes.Register("Welcome", () => new SceneObject("Welcome").Add<WelcomeScene>());
    }

    private static void Register<T>(World world, string name) where T : SceneBase, new() =>
        world.Scenes.Register(name, () => SceneBase.Build<T>(name));

    /// <summary>
    /// Runs the game; <paramref name="scene"/> opens another registered scene first (tools). Unless
    /// the "Config" resource names a server of its own (or <paramref name="useConfiguredServer"/>),
    /// the local server runs as a child for as long as the game does. <paramref name="moreScenes"/>
    /// registers a tool's own scenes beside the game's.
    /// </summary>
    public static void Run(WindowHostOptions options, string? scene = null, bool useConfiguredServer = false, Action<World>? moreScenes = null)
    {
        NativeHeap.LimitArenas();
        // Without a display nothing starts: the one line of the window's refusal is all that is printed.
        // The connection is held until the window is up, so the display does not reset in between.
        var display = Game.Window.NoDisplayException.HoldDisplay();
        void LetGo()
        {
            Game.Window.NoDisplayException.Release(display);
            display = IntPtr.Zero;
        }
        options = options with { OnStart = options.OnStart == null ? _ => LetGo() : options.OnStart + (_ => LetGo()) };
        try { RunWithDisplay(options, scene, useConfiguredServer, moreScenes); }
        finally { LetGo(); }
    }

    private static void RunWithDisplay(WindowHostOptions options, string? scene, bool useConfiguredServer, Action<World>? moreScenes)
    {
        PrepareServer(useConfiguredServer);
        // Beside the window's start and the server's: the first calls of the way in find their
        // forms and the transfer code ready, and the login finds the tables loaded.
        ProtocolWarmUp.Start();
        WebFetch.WarmUp();
        TablePreload.BeginFromContent();
        try { new WindowHost(WindowOptions(options, scene, moreScenes)).Run(); }
        finally { LocalServerKeeper.Stop(); }
    }

    /// <summary>The window's options for a run: the game's scenes at start and its frame-rate choice for the pacer.</summary>
    public static WindowHostOptions WindowOptions(WindowHostOptions options, string? scene = null, Action<World>? moreScenes = null) =>
        options with
        {
            FrameRate = () => Screen.TargetFrameRate,
            OnStart = world =>
            {
                // Preferences written during play reach the disk when the game pauses or closes.
                Prefs.SaveOnPauseAndQuit();
                Screen.Width = options.Width;
                Screen.Height = options.Height;
                RegisterScenes(world);
                moreScenes?.Invoke(world);
                world.Scenes.Load(scene ?? FirstScene);
                options.OnStart?.Invoke(world);
            },
        };

    /// <summary>
    /// Begins the start of the local server on a free port, which points the configuration at it, or, when the
    /// game talks to a configured server, takes the message key from the local settings file if
    /// there is one. A server that cannot start is logged; the title's network box then gives its reason.
    /// </summary>
    public static void PrepareServer(bool useConfiguredServer)
    {
        var settings = LocalServerSettings.DefaultFile;
        try
        {
            if (useConfiguredServer || ConfigNamesOwnServer())
            {
                if (File.Exists(settings)) LocalServerSettings.UseKeyOf(settings);
                else EngineLog.Warn("no local server settings: the message key must be set for the configured server");
                return;
            }
            // Kept for the game's life: restarted at the title when it ends; a failure is logged there.
            // It starts beside the window; the title's network check waits for it.
            LocalServerKeeper.BeginStart(settings, ServerStartTimeOut);
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidDataException or UnauthorizedAccessException
                                      or System.ComponentModel.Win32Exception)
        {
            EngineLog.Error("the local server could not be started: " + e.Message);
        }
    }

    /// <summary>
    /// Whether this build's row of the "Config" resource sends the game to a server elsewhere; an
    /// address on this machine (or none) means the game brings its own.
    /// </summary>
    public static bool ConfigNamesOwnServer()
    {
        // Asked before any world runs, so it reads the built-in resource's file itself.
        var file = Path.Combine(ResManager.ContentRoot, "Resources", ConfigLoader.ResourceName + ".xml");
        if (!File.Exists(file)) return false;
        var name = ConfigLoader.GetConfigString();
        List<System.Xml.XmlElement> rows;
        try
        {
            rows = TableBase.RowsOf(TableXml.Parse(File.ReadAllText(file), ConfigLoader.ResourceName), ConfigLoader.ResourceName);
        }
        catch (TableDataException e)
        {
            // Not a reason to stop before the window opens: the title's network check reports it.
            EngineLog.Error($"the Config resource is broken ({e.Message}); the local server runs");
            return false;
        }
        foreach (var row in rows)
        {
            if (row.Name != "Config" || UtilXml.GetAttrVal_S(row, "ConfigName") != name) continue;
            var url = UtilXml.GetAttrVal_S(row, "ConfigURL");
            if (!Uri.TryCreate(url.Replace("{0}", "0").Replace("{1}", "0").Replace("{2}", "0"), UriKind.Absolute, out var u)) return false;
            return !(u.IsLoopback || (IPAddress.TryParse(u.Host, out var ip) && IPAddress.IsLoopback(ip)));
        }
        return false;
    }
}
