using BenchmarkDotNet.Running;

// Every benchmark of the project; pick with --filter, e.g. --filter '*Frame*'.
// "--ui-fps [frames]" instead runs the busy interface screen in a window (under xvfb-run) and prints its frame rate.
if (args.Length > 0 && args[0] == "--ui-fps")
    return Bench.UIWindowFps.Run(args.Length > 1 && int.TryParse(args[1], out var n) ? n : 600);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
