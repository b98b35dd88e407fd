using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Which cores each process of a load gets, so that on one machine every server instance has cores
/// of its own, as it would on a machine of its own: a second instance then brings its own
/// processor, and what two serve beside one shows what they share (the database, its log, its
/// locks), not which of them got the busy machine's cores. The database gets twice an instance's
/// share, the bench (the players' side) the rest. Linux only, and at least 8 cores; elsewhere
/// every process shares every core.
/// </summary>
public sealed class CoreLayout
{
    public string Bench { get; }
    public string Database { get; }
    private readonly string[] _instances;

    private CoreLayout(string bench, string database, string[] instances) => (Bench, Database, _instances) = (bench, database, instances);

    /// <summary>The cores of instance <paramref name="n"/> (0 or 1); the echo floor takes the first's.</summary>
    public string Instance(int n) => _instances[n % _instances.Length];

    /// <summary>The layout for this machine; null where processes cannot be pinned here.</summary>
    public static CoreLayout? ForThisMachine()
    {
        var cores = Environment.ProcessorCount;
        if (!OperatingSystem.IsLinux() || cores < 8 || !File.Exists("/usr/bin/taskset")) return null;
        var each = cores / 5;
        string Range(int from, int count) => count == 1 ? $"{from}" : $"{from}-{from + count - 1}";
        var bench = cores - 4 * each;
        return new CoreLayout(Range(0, bench), Range(bench, 2 * each), [Range(bench + 2 * each, each), Range(bench + 3 * each, each)]);
    }

    public override string ToString() =>
        $"pinned: the bench on cores {Bench}, the database on {Database}, the instances on {_instances[0]} and {_instances[1]}";

    /// <summary>Pins a running process and every thread it has now; what it starts later inherits the cores.</summary>
    public static void Pin(int pid, string cores)
    {
        var psi = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-a", "-p", "-c", cores, pid.ToString(CultureInfo.InvariantCulture)]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"taskset could not pin process {pid} to cores {cores}: {error.Result.Trim()}");
    }

    /// <summary>Pins a process and all its descendants (a database's postmaster and the processes it forked).</summary>
    public static void PinTree(int root, string cores)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var (pid, f) in Server.Tests.Stores.ProcessStats.All())
        {
            var parent = int.Parse(f[1], CultureInfo.InvariantCulture);
            if (!children.TryGetValue(parent, out var list)) children[parent] = list = [];
            list.Add(pid);
        }
        var todo = new Stack<int>([root]);
        while (todo.TryPop(out var pid))
        {
            try { Pin(pid, cores); }
            // A process that ended between the listing and the pin has nothing left to pin.
            catch (InvalidOperationException) when (!Directory.Exists($"/proc/{pid}")) { }
            foreach (var child in children.GetValueOrDefault(pid) ?? []) todo.Push(child);
        }
    }
}
