using Engine.Hosts;
using Game;

// Runs the game in its window and writes screenshots:
// Shots [--scene NAME] <file.png> [frame] [<file.png> <frame> ...]. Meant for xvfb-run on machines without a display.
string? scene = null;
if (args.Length >= 2 && args[0] == "--scene")
{
    scene = args[1];
    args = args[2..];
}
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: Shots [--scene NAME] <file.png> [frame] [<file.png> <frame> ...]");
    return 2;
}
var shots = new List<(int, string)>();
for (var i = 0; i < args.Length; i += 2)
{
    var frame = i + 1 < args.Length && int.TryParse(args[i + 1], out var f) ? f : 120;
    shots.Add((frame, args[i]));
}
// Pictures are looked at, not timed: smooth edges even on a virtual display.
GameApp.Run(new WindowHostOptions { Title = "Palmora", Screenshots = shots, Antialiasing = true }, scene);
foreach (var (_, path) in shots)
    if (!File.Exists(path)) { Console.Error.WriteLine($"no screenshot at {path}"); return 1; }
return 0;
