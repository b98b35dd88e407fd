using Engine.Hosts;
using Engine.Platform;
using Raylib_cs;

namespace Game.Tests;

/// <summary>The window is one per process: window tests take turns (see <see cref="WindowCollection"/>).</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    [WindowFact]
    public void The_game_opens_a_window_whose_first_frames_are_drawn()
    {
        var path = Path.Combine(Path.GetTempPath(), $"palmora-window-{Guid.NewGuid():N}.png");
        // A data folder of its own: the game's local server keeps its settings and accounts there.
        var data = Path.Combine(Path.GetTempPath(), $"palmora-window-data-{Guid.NewGuid():N}");
        var scope = new DataFolderScope(data);
        Prefs.Use(null);
        try
        {
            // The title opens while the server starts, so which scene a given frame shows depends on
            // the machine: the picture is taken once the login scene has faded in (the title's
            // network check reached the server), at most 30 s in.
            GameApp.Run(new WindowHostOptions
            {
                Title = "Palmora test",
                MaxFrames = 60 * 30,
                OnStart = _ =>
                {
                    var o = new SceneObject("Shooter");
                    SceneObject.KeepAcrossScenes(o);
                    o.Add<ShotOnceLoggingIn>().Path = path;
                },
            });
            Assert.True(File.Exists(path), "no screenshot was written");
            var distinct = DistinctColours(path);
            Assert.True(distinct > 8, $"the screenshot looks blank ({distinct} colours)");
            // The title scene's server came up with the game and went with it.
            Assert.True(File.Exists(Path.Combine(data, "server", "settings.json")), "the local server did not start");
            Assert.Equal(0, EmbeddedServer.RunningCount);
        }
        finally
        {
            File.Delete(path);
            WindowTests.ForgetGameRun(scope, data);
        }
    }

    /// <summary>
    /// What a run of the game leaves behind (tables, configuration, a session, its data folder):
    /// the next test starts without it.
    /// </summary>
    internal static void ForgetGameRun(DataFolderScope scope, string data)
    {
        TableManager.ClearData();
        WebConnector.ResetSession();
        Global.Reset();
        Game.Client.Net.Config._dicEnvironmentConfig = new(StringComparer.Ordinal);
        Game.Client.Net.Config._dicConnectConfig = new(StringComparer.Ordinal);
        Game.Client.Net.Config._dicParticialConnectConfig = new(StringComparer.Ordinal);
        Log.LogEnable(true);
        Prefs.Use(null);
        scope.Dispose();
        ConfigLoader.ServerOrigin = null;
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>Takes one picture a few frames after the login scene came in without a fade, then closes.</summary>
    private sealed class ShotOnceLoggingIn : Component
    {
        public string Path = "";
        private int _settled = -1;

        protected override void Update()
        {
            if (_settled < 0)
            {
                if (World.Scenes.ActiveName != LoginScene.SceneName || SceneDirector.Instance.IsChangeScene()) return;
                _settled = 0;
            }
            if (++_settled == 5) ScreenCapture.Request(Path);
            else if (_settled > 6) World.RequestQuit();
        }
    }

    private static int DistinctColours(string png)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            for (var y = 0; y < img.Height; y += 7)
                for (var x = 0; x < img.Width; x += 7)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                }
            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}

/// <summary>Tests that open the window: the window library has one window per process, so they never run at once.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
