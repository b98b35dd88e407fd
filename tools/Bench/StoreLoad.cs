using Server;
using Server.Tests.Stores;

namespace Bench;

/// <summary>
/// The load of many players at once (each a connect, then client saves and gold grants) against
/// one SQLite instance, one PostgreSQL instance and two PostgreSQL instances over one database;
/// prints the calls per second and the median and 99th-percentile latency of each, after checking
/// every player's rows. A round of warm-up comes first in each setup.
/// </summary>
public static class StoreLoad
{
    /// <summary>Reads a read-heavy mix sends after each write (four of five calls are reads).</summary>
    public const int ReadHeavy = 4;

    public static int Run(int clients, int writes)
    {
        Log._isEnable = false;
        Console.WriteLine($"{clients} players, {writes} writes each (half client saves, half gold grants), loopback, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        Console.WriteLine($"the read-heavy mix adds {ReadHeavy} reads of the login batch after each write");
        Console.WriteLine($"{"store",-40} {"calls/s",10} {"p50 ms",8} {"p99 ms",8} {"retries",8}");
        var failed = false;
        var folder = Path.Combine(Path.GetTempPath(), "palmora-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Echo(clients, writes);
            foreach (var reads in new[] { 0, ReadHeavy })
            {
                var mix = reads == 0 ? "writes" : "read-heavy";
                failed |= Setup($"SQLite, one instance, {mix}", clients, writes, 1, reads,
                    new ServerSettings { DatabasePath = Path.Combine(folder, $"load-{reads}.db"), AesKey = CodecSettings.CreateRandomKey(), NewAccountsPerMinute = 0 });
                if (PostgresCluster.Unavailable is { } why)
                {
                    if (reads == 0) Console.WriteLine($"PostgreSQL left out: {why}");
                    continue;
                }
                var cluster = PostgresCluster.Shared;
                failed |= Setup($"PostgreSQL, one instance, {mix}", clients, writes, 1, reads, cluster.Settings(cluster.NewDatabase()));
                failed |= Setup($"PostgreSQL, two instances, {mix}", clients, writes, 2, reads, cluster.Settings(cluster.NewDatabase()));
            }
            Console.WriteLine($"load average at the end {LoadAverage()}");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return failed ? 1 : 0;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>The floor: the same players sending as many frames to the bare echo, in a process of its own.</summary>
    private static void Echo(int clients, int writes)
    {
        CodecSettings.SetKey(CodecSettings.CreateRandomKey());
        using var echo = ServerProcess.Echo();
        var client = new FrameClient(echo.Url);
        var frame = FrameClient.Frame(new ClientSaveReq { _clientSaves = [new ClientSave(11001, "0.0")] }, new string('k', 64));
        async Task<(double calls, double p50, double p99)> Round()
        {
            var latencies = new double[clients][];
            var wall = System.Diagnostics.Stopwatch.StartNew();
            await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
            {
                var mine = latencies[i] = new double[writes];
                for (var j = 0; j < writes; j++)
                {
                    var t = System.Diagnostics.Stopwatch.GetTimestamp();
                    await client.Send("api/ClientSave/", frame);
                    mine[j] = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                }
            });
            var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
            return (all.Length / wall.Elapsed.TotalSeconds, all[all.Length / 2], all[Math.Min(all.Length - 1, (int)Math.Ceiling(0.99 * all.Length) - 1)]);
        }
        Round().GetAwaiter().GetResult();
        var (calls, p50, p99) = Round().GetAwaiter().GetResult();
        Console.WriteLine($"{"bare Kestrel echo (the floor)",-40} {calls,10:F0} {p50,8:F1} {p99,8:F1} {"",8}");
    }

    private static bool Setup(string name, int clients, int writes, int instances, int reads, ServerSettings settings)
    {
        var servers = Enumerable.Range(0, instances).Select(_ => new LocalServer(settings)).ToList();
        try
        {
            foreach (var s in servers) s.StartAsync().GetAwaiter().GetResult();
            var load = new LoadRun(servers);
            load.RunAsync(clients, writes, "warm", reads).GetAwaiter().GetResult();
            var retries = servers.Sum(s => s.TransactionRetries);
            var r = load.RunAsync(clients, writes, "load", reads).GetAwaiter().GetResult();
            retries = servers.Sum(s => s.TransactionRetries) - retries;
            Console.WriteLine($"{name,-40} {r.CallsPerSecond,10:F0} {r.P50Ms,8:F1} {r.P99Ms,8:F1} {retries,8}");
            foreach (var line in r.Damaged.Take(10)) Console.WriteLine("  damaged: " + line);
            if (r.Refused > 0) Console.WriteLine($"  {r.Refused} calls refused");
            return r.Damaged.Count > 0 || r.Refused > 0;
        }
        finally
        {
            foreach (var s in servers) s.StopAsync().GetAwaiter().GetResult();
        }
    }
}
