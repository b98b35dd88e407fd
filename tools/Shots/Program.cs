using Engine.Hosts;
using Game;

// Runs the game in its window and writes screenshots:
// Shots [--scene NAME] [--size WxH] <file.png> [frame] [<file.png> <frame> ...]. Meant for xvfb-run on machines without a display.
string? scene = null;
int width = 1280, height = 720;
while (args.Length >= 2 && args[0] is "--scene" or "--size")
{
    if (args[0] == "--scene") scene = args[1];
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
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: Shots [--scene NAME] [--size WxH] <file.png> [frame] [<file.png> <frame> ...]");
    return 2;
}
var shots = new List<(int, string)>();
for (var i = 0; i < args.Length; i += 2)
{
    var frame = i + 1 < args.Length && int.TryParse(args[i + 1], out var f) ? f : 120;
    shots.Add((frame, args[i]));
}
// Pictures are looked at, not timed: smooth edges even on a virtual display.
GameApp.Run(new WindowHostOptions
{
    Title = "Palmora", Width = width, Height = height, Screenshots = shots, Antialiasing = true,
    // Developer screens that live here, not in the game.
    OnStart = Shots.FigureSampleScene.Register,
}, scene);
foreach (var (_, path) in shots)
    if (!File.Exists(path)) { Console.Error.WriteLine($"no screenshot at {path}"); return 1; }
return 0;
