using BenchmarkDotNet.Running;

// Every benchmark of the project; pick with --filter, e.g. --filter '*Frame*'.
// "--ui-fps [frames] [target fps]" instead runs the busy interface screen in a window (under xvfb-run) and prints
// its frame rate; without a target it runs as fast as it can.
// "--frame-bytes [frames]" instead runs the sample player's main scene in a window (under xvfb-run), then a popup
// over it, and prints the bytes each allocates per frame in steady state.
// "--load [players] [writes] [rounds] [shared]" instead runs the many-players load on SQLite, PostgreSQL and two PostgreSQL
// instances, one and two instances in turn for each round; each instance on cores of its own unless "shared".
if (args.Length > 0 && args[0] == "--load")
    return Bench.StoreLoad.Run(args.Length > 1 && int.TryParse(args[1], out var players) ? players : 200,
        args.Length > 2 && int.TryParse(args[2], out var writes) ? writes : 20,
        args.Length > 3 && int.TryParse(args[3], out var loadRounds) ? Math.Max(1, loadRounds) : 1,
        args.Contains("shared"));
// "--server-cost [reads] [batches] [accounts]" instead measures the server's own processor time per call and per login
// batch, and its start on many accounts, beside a bare Kestrel echo (tools/Echo) in the same run.
if (args.Length > 0 && args[0] == "--server-cost")
    return Bench.ServerCost.Run(args.Length > 1 && int.TryParse(args[1], out var reads) ? reads : 20_000,
        args.Length > 2 && int.TryParse(args[2], out var batches) ? batches : 1_000,
        args.Length > 3 && int.TryParse(args[3], out var accounts) ? accounts : 100_000);
// "--kill-start [accounts] [rounds] [folder]" instead times the start after a kill on a file of that many accounts,
// round after round (the file is made in the folder, or kept there from an earlier run).
if (args.Length > 0 && args[0] == "--kill-start")
    return Bench.ServerCost.KillStarts(args.Length > 1 && int.TryParse(args[1], out var killAccounts) ? killAccounts : 100_000,
        args.Length > 2 && int.TryParse(args[2], out var killRounds) ? killRounds : 5, args.Length > 3 ? args[3] : null);
if (args.Length > 0 && args[0] == "--frame-bytes")
    return Bench.FrameBytes.Run(args.Length > 1 && int.TryParse(args[1], out var frames) ? frames : 600);
// "--battle-bytes [frames] [apart]" instead runs the full battle field headless and prints its bytes per frame in steady play.
if (args.Length > 0 && args[0] == "--battle-bytes")
    return Bench.BattleFrameBench.PrintBytes(args.Length > 1 && int.TryParse(args[1], out var battleFrames) ? battleFrames : 600,
        args.Length > 2 && args[2] == "apart");
// "--battle-time [frames] [rounds] [fighting]" instead times the same field's frames with a stopwatch, round by round.
if (args.Length > 0 && args[0] == "--battle-time")
    return Bench.BattleFrameBench.PrintTimes(args.Length > 1 && int.TryParse(args[1], out var timedFrames) ? timedFrames : 600,
        args.Length > 2 && int.TryParse(args[2], out var rounds) ? rounds : 5, args.Length > 3 && args[3] == "fighting");
// "--battle-replay [seed] [frames] [file] [crowded]" instead writes a seeded battle frame by frame, to compare two builds.
if (args.Length > 0 && args[0] == "--battle-replay")
    return Bench.BattleReplayDump.Run(args.Length > 1 && int.TryParse(args[1], out var replaySeed) ? replaySeed : 1234,
        args.Length > 2 && int.TryParse(args[2], out var replayFrames) ? replayFrames : 30 * 90, args.Length > 3 ? args[3] : "battle-replay.txt", args.Length > 4 && args[4] == "crowded");
// "--table-first [runs]" instead times the first table load in fresh processes beside the first bare walk of the same files.
if (args.Length > 0 && args[0] == "--table-first")
    return Bench.TableFirstLoad.Run(args.Length > 1 && int.TryParse(args[1], out var firstRuns) ? firstRuns : 5);
if (args.Length > 1 && args[0] == "--table-first-child")
    return Bench.TableFirstLoad.RunChild(args[1]);
// "--memory-floors" instead measures the floors of the game's memory: a bare window (under xvfb-run) and the bare echo.
if (args.Length > 0 && args[0] == "--memory-floors")
    return Bench.MemoryFloors.Run();
if (args.Length > 0 && args[0] == "--bare-window")
    return Bench.MemoryFloors.RunWindow();
if (args.Length > 0 && args[0] == "--ui-fps")
    return Bench.UIWindowFps.Run(args.Length > 1 && int.TryParse(args[1], out var n) ? n : 600,
        args.Length > 2 && int.TryParse(args[2], out var t) ? t : 0);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
