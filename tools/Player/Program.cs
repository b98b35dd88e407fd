using System.Diagnostics;
using Engine.Hosts;
using Engine.Platform;
using Game;
using Game.Client.Net;
using Game.Client.Shell.Scenes;
using Game.Rules.Net;
using Player;
using Server;

// Plays the sample game headless: a fresh guest against a local server of its own (in a folder
// of its own, removed at the end) plays a world from its first stage on until it is cleared.
// Player [world] [most battles]: prints each battle and a summary; exit code 0 when cleared.
// PLAYER_MEMORY=1 adds to each battle's line the managed heap after a full collection (the game and
// the server it runs beside) and the scene objects alive, so a run of battles shows whether what they hold grows.
var world = args.Length > 0 && int.TryParse(args[0], out var w) ? w : 1;
var most = args.Length > 1 && int.TryParse(args[1], out var m) ? m : 60;
var folder = Path.Combine(Path.GetTempPath(), "palmora-player-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
DataFolders.Override(Path.Combine(folder, "data"), Path.Combine(folder, "cache"));
var server = new LocalServer(new ServerSettings
{
    Port = 0,
    DatabasePath = Path.Combine(folder, "accounts.db"),
    AesKey = CodecSettings.CreateRandomKey(),
}, Server.Calls.CallRegistry.CreateDefault());
HeadlessHost host = null!;
try
{
    server.StartAsync().GetAwaiter().GetResult();
    host = new HeadlessHost(DateTime.UtcNow) { FrameTime = 1f / 30f };
    // The server keeps the game's own clock, so waiting for action points is the clock running on.
    server.Clock = () => DateTime.SpecifyKind(host.UtcNow.AddHours(9), DateTimeKind.Utc);
    Prefs.Use(new PrefsStore(Path.Combine(folder, "data", "prefs.json")));
    ConfigLoader.ServerOrigin = server.Url.TrimEnd('/');
    GameApp.RegisterScenes(host.World);
    host.World.Scenes.Load(TitleScene.SceneName);
    var watch = Stopwatch.StartNew();
    var memory = Environment.GetEnvironmentVariable("PLAYER_MEMORY") == "1";
    void Say(string line)
    {
        if (memory && line.StartsWith("battle ", StringComparison.Ordinal))
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            static int Count(Engine.Core.SceneObject o) => 1 + o.Children.Sum(Count);
            line += FormattableString.Invariant($", heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, {host.World.Roots.Sum(Count)} objects");
        }
        Console.WriteLine(line);
    }
    var player = new WorldPlayer(() => host, Say) { Patience = double.TryParse(Environment.GetEnvironmentVariable("PLAYER_PATIENCE"), out var p) ? p : 120 };
    player.SignInAsGuest();
    var cleared = player.PlayWorld(world, most);
    Console.WriteLine(player.Summary(world) + $", {watch.Elapsed.TotalSeconds:0.0} s");
    return cleared ? 0 : 1;
}
finally
{
    host?.Dispose();
    server.StopAsync().GetAwaiter().GetResult();
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    try { Directory.Delete(folder, true); } catch (IOException) { }
}
