using Engine.Hosts;
using Game;
using Game.Window;
using System.Globalization;
using Game.Rules.Core;
using Samples;

// Runs the game in its window and writes screenshots:
// Shots [--scene NAME] [--size WxH] <file.png> [frame] [<file.png> <frame> ...], or
// Shots [--size WxH] [--locale NAME] --road SCRIPT [--out FOLDER]: drives the game by a script of steps (see Road);
// --locale plays it on a device of that locale ("ko-KR"), whose language a first start takes.
// Shots --launch [--data FOLDER]: times a start to the main scene (see Launch); a new FOLDER is a
// first start (a new player), the same one again a later start.
// Meant for xvfb-run on machines without a display.
string? scene = null, road = null, outFolder = "shots";
int width = 1280, height = 720;
if (args.Length >= 1 && args[0] == "--launch")
{
    if (args.Length == 3 && args[1] == "--data") return RunLaunch(args[2]);
    if (args.Length == 1) return RunLaunch(null);
    Console.Error.WriteLine("usage: Shots --launch [--data FOLDER]");
    return 2;
}
while (args.Length >= 2 && args[0] is "--scene" or "--size" or "--road" or "--out" or "--locale")
{
    if (args[0] == "--scene") scene = args[1];
    else if (args[0] == "--locale")
    {
        CultureInfo culture;
        try { culture = CultureInfo.GetCultureInfo(args[1], predefinedOnly: true); }
        catch (CultureNotFoundException)
        {
            Console.Error.WriteLine($"no locale '{args[1]}': use a culture name, e.g. ko-KR");
            return 2;
        }
        // The device's locale: the language option is settled from it at the first start and after an account change.
        DeviceLocale.Culture = () => culture;
    }
    else if (args[0] == "--road") road = args[1];
    else if (args[0] == "--out") outFolder = args[1];
    else
    {
        var parts = args[1].Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width <= 0 || height <= 0)
        {
            Console.Error.WriteLine($"bad window size '{args[1]}': use WIDTHxHEIGHT, e.g. 1024x768");
            return 2;
        }
    }
    args = args[2..];
}
if (road != null) return RunRoad(road, outFolder, width, height, scene);
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: Shots [--scene NAME] [--size WxH] <file.png> [frame] [<file.png> <frame> ...]\n"
                            + "       Shots [--size WxH] --road SCRIPT [--out FOLDER]");
    return 2;
}
var shots = new List<(int, string)>();
for (var i = 0; i < args.Length; i += 2)
{
    var frame = i + 1 < args.Length && int.TryParse(args[i + 1], out var f) ? f : 120;
    shots.Add((frame, args[i]));
}
// Pictures are looked at, not timed: smooth edges even on a virtual display.
GameApp.Run(new WindowHostOptions { Title = "Palmora", Width = width, Height = height, Screenshots = shots, Antialiasing = true }, scene, moreScenes: SampleScenes.Register);
foreach (var (_, path) in shots)
    if (!File.Exists(path)) { Console.Error.WriteLine($"no screenshot at {path}"); return 1; }
return 0;

static int RunLaunch(string? data)
{
    if (data != null)
    {
        // The game and its server both keep their data there: a new folder is a first start.
        var full = Path.GetFullPath(data);
        Directory.CreateDirectory(full);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", full);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(full, "cache"));
    }
    Launch? launch = null;
    // Timed as the game runs: its own window settings, no smoothing forced.
    GameApp.Run(new WindowHostOptions
    {
        Title = "Palmora",
        OnStart = _ =>
        {
            var o = new Engine.Core.SceneObject("Launch");
            Engine.Core.SceneObject.KeepAcrossScenes(o);
            launch = o.Add<Launch>();
        },
    });
    if (launch?.Failure != null) { Console.Error.WriteLine(launch.Failure); return 1; }
    if (launch is not { Finished: true }) { Console.Error.WriteLine("the window closed before the main scene came"); return 1; }
    Console.WriteLine("launch: " + launch.Report());
    return 0;
}

static int RunRoad(string script, string outFolder, int width, int height, string? scene)
{
    Road parsed;
    try { parsed = Road.Parse(File.ReadAllText(script), script); }
    catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
    Directory.CreateDirectory(outFolder);
    Road.Driver? driver = null;
    GameApp.Run(new WindowHostOptions
    {
        Title = "Palmora", Width = width, Height = height, Antialiasing = true,
        OnStart = _ =>
        {
            var o = new Engine.Core.SceneObject("Road");
            Engine.Core.SceneObject.KeepAcrossScenes(o);
            driver = o.Add<Road.Driver>();
            driver.Road = parsed;
            driver.File = script;
            driver.OutputFolder = outFolder;
        },
    }, scene, moreScenes: SampleScenes.Register);
    if (driver?.Failure != null) { Console.Error.WriteLine(driver.Failure); return 1; }
    if (driver is not { Finished: true }) { Console.Error.WriteLine("the window closed before the road was done"); return 1; }
    foreach (var path in driver.Shots)
        if (!File.Exists(path)) { Console.Error.WriteLine($"no screenshot at {path}"); return 1; }
    Console.WriteLine($"{driver.Shots.Count} pictures in {Path.GetFullPath(outFolder)}");
    return 0;
}
