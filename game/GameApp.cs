using System.Net;
using Engine.Core;
using Engine.Hosts;
using Engine.Platform;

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
        Register<TitleScene>(world, TitleScene.SceneName);
        Register<LoginScene>(world, LoginScene.SceneName);
        Register<LoadingScene>(world, LoadingScene.SceneName);
        Register<IntroScene>(world, IntroScene.SceneName);
        Register<MainScene>(world, MainScene.SceneName);
        Register<BattleScene>(world, BattleScene.SceneName);
        Register<BattleTestScene>(world, BattleTestScene.SceneName);
        Register<TestScene>(world, TestScene.SceneName);
        Register<ShellSampleScene>(world, ShellSampleScene.SceneName);
        world.Scenes.Register("Welcome", () => new SceneObject("Welcome").Add<WelcomeScene>());
        world.Scenes.Register(UISampleScene.SceneName, () => new SceneObject(UISampleScene.SceneName).Add<UISampleScene>());
        world.Scenes.Register(UIToolkitSampleScene.SceneName, () => new SceneObject(UIToolkitSampleScene.SceneName).Add<UIToolkitSampleScene>());
    }

    private static void Register<T>(World world, string name) where T : SceneBase, new() =>
        world.Scenes.Register(name, () => SceneBase.Build<T>(name));

    /// <summary>
    /// Runs the game; <paramref name="scene"/> opens another registered scene first (tools). Unless
    /// the "Config" resource names a server of its own (or <paramref name="useConfiguredServer"/>),
    /// the local server runs as a child for as long as the game does.
    /// </summary>
    public static void Run(WindowHostOptions options, string? scene = null, bool useConfiguredServer = false)
    {
        using var server = PrepareServer(useConfiguredServer);
        var host = new WindowHost(options with
        {
            OnStart = world =>
            {
                // Preferences written during play reach the disk when the game pauses or closes.
                Prefs.SaveOnPauseAndQuit();
                Screen.Width = options.Width;
                Screen.Height = options.Height;
                RegisterScenes(world);
                // Before the first scene loads, so a tool can add scenes of its own.
                options.OnStart?.Invoke(world);
                world.Scenes.Load(scene ?? FirstScene);
            },
        });
        host.Run();
    }

    /// <summary>
    /// Starts the local server on a free port and points the configuration at it, or, when the
    /// game talks to a configured server, takes the message key from the local settings file if
    /// there is one. A server that cannot start is logged; the title's network check then says so.
    /// </summary>
    public static EmbeddedServer? PrepareServer(bool useConfiguredServer)
    {
        var settings = LocalServerSettings.DefaultFile;
        try
        {
            if (useConfiguredServer || ConfigNamesOwnServer())
            {
                if (File.Exists(settings)) LocalServerSettings.UseKeyOf(settings);
                else EngineLog.Warn("no local server settings: the message key must be set for the configured server");
                return null;
            }
            var server = EmbeddedServer.Start(settings, ServerStartTimeOut);
            LocalServerSettings.UseKeyOf(settings);
            ConfigLoader.ServerOrigin = server.Origin;
            EngineLog.Info($"local server started on port {server.Port}");
            return server;
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidDataException or UnauthorizedAccessException
                                      or System.ComponentModel.Win32Exception)
        {
            EngineLog.Error("the local server could not be started: " + e.Message);
            return null;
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
