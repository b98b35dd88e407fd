using Server;
using Server.Tests.Stores;

namespace Bench;

/// <summary>
/// The load of many players at once (each a connect, then client saves and gold grants) against
/// one SQLite instance, one PostgreSQL instance and two PostgreSQL instances over one database,
/// each instance a process of its own and the PostgreSQL cluster at its default durability (every
/// commit flushed), as a deployment runs them; prints the calls per second and the median and
/// 99th-percentile latency of each, after checking every player's rows. Rounds of warm-up come
/// first in each setup (at least three, until the instances' processor time per call settles),
/// and on PostgreSQL a checkpoint just before the timed round.
/// </summary>
public static class StoreLoad
{
    /// <summary>Reads a read-heavy mix sends after each write (four of five calls are reads).</summary>
    public const int ReadHeavy = 4;

    /// <param name="rounds">How many times one and then two PostgreSQL instances run each mix, one after the other in turn.</param>
    /// <param name="shared">Every process on every core, instead of each instance on cores of its own (see <see cref="CoreLayout"/>).</param>
    public static int Run(int clients, int writes, int rounds = 1, bool shared = false)
    {
        Log._isEnable = false;
        var layout = shared ? null : CoreLayout.ForThisMachine();
        Console.WriteLine($"{clients} players, {writes} writes each (half client saves, half gold grants), loopback, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        Console.WriteLine(layout?.ToString() ?? "shared: every process on every core");
        if (layout != null) CoreLayout.Pin(Environment.ProcessId, layout.Bench);
        Console.WriteLine($"the read-heavy mix adds {ReadHeavy} reads of the login batch after each write; every instance a process of its own");
        Console.WriteLine($"{"store",-40} {"calls/s",10} {"p50 ms",8} {"p99 ms",8} {"server ms",10} {"db ms",8}  (processor time per call: the instances, the database)");
        var failed = false;
        var folder = Path.Combine(Path.GetTempPath(), "palmora-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var key = CodecSettings.CreateRandomKey();
        try
        {
            Echo(clients, writes, layout?.Instance(0));
            CodecSettings.SetKey(key);
            foreach (var reads in new[] { 0, ReadHeavy })
            {
                var mix = reads == 0 ? "writes" : "read-heavy";
                var file = $"load-{reads}.db";
                var path = Path.Combine(folder, file);
                failed |= Setup($"SQLite, one instance, {mix}", clients, writes, reads, [() => ServerProcess.GameServer(folder, key, file, cores: layout?.Instance(0))], () =>
                {
                    var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
                    c.Open();
                    return c;
                }, null, out _);
                if (PostgresCluster.Unavailable is { } why)
                {
                    if (reads == 0) Console.WriteLine($"PostgreSQL left out: {why}");
                    continue;
                }
                var cluster = PostgresCluster.Durable;
                if (layout != null && reads == 0) CoreLayout.PinTree(cluster.Postmaster, layout.Database);
                var ratios = new List<double>();
                for (var round = 0; round < rounds; round++)
                {
                    var rates = new Dictionary<int, double>();
                    foreach (var instances in new[] { 1, 2 })
                    {
                        var connection = cluster.NewDatabase();
                        var starts = Enumerable.Range(0, instances)
                            .Select(n => (Func<ServerProcess>)(() => ServerProcess.OnPostgres(folder, key, connection, cluster.Password, $"pg-{reads}-{round}-{instances}-{n}", layout?.Instance(n)))).ToList();
                        failed |= Setup($"PostgreSQL, {(instances == 1 ? "one instance" : "two instances")}, {mix}", clients, writes, reads, starts, () =>
                        {
                            var c = new Npgsql.NpgsqlConnection(connection + ";Password=" + cluster.Password);
                            c.Open();
                            return c;
                        }, cluster, out var rate);
                        rates[instances] = rate;
                    }
                    ratios.Add(rates[2] / rates[1]);
                    Console.WriteLine($"  two PostgreSQL instances serve {rates[2] / rates[1]:F2} times what one serves ({mix}), load average {LoadAverage()}");
                }
                if (rounds > 1)
                    Console.WriteLine($"  over {rounds} rounds ({mix}): median {ratios.OrderBy(x => x).ElementAt(rounds / 2):F2}, from {ratios.Min():F2} to {ratios.Max():F2}");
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
    private static void Echo(int clients, int writes, string? cores)
    {
        CodecSettings.SetKey(CodecSettings.CreateRandomKey());
        using var echo = ServerProcess.Echo(cores: cores);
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
        Console.WriteLine($"{"bare Kestrel echo (the floor)",-40} {calls,10:F0} {p50,8:F1} {p99,8:F1}");
    }

    private static bool Setup(string name, int clients, int writes, int reads, IReadOnlyList<Func<ServerProcess>> starts,
        Func<System.Data.Common.DbConnection> open, PostgresCluster? cluster, out double rate)
    {
        var servers = new List<ServerProcess>();
        try
        {
            // One after the other: the first brings the database to the server's version.
            foreach (var start in starts) servers.Add(start());
            TimeSpan Server() => servers.Aggregate(TimeSpan.Zero, (t, s) => t + s.Cpu);
            TimeSpan Db() => cluster?.Cpu ?? TimeSpan.Zero;
            var (server0, db0, server1, db1) = (TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero);
            // Each instance warms up on its own share of the calls, so two instances need longer: warm
            // rounds go on until an instance's processor time per call settles (within a tenth of the
            // round before), at most five, and the timed round then measures the steady state.
            var before = double.MaxValue;
            for (var warmRound = 0; warmRound < 8; warmRound++)
            {
                var cpu0 = Server();
                var warm = new LoadRun(servers.Select(s => s.Url).ToList(), open);
                var w = warm.RunAsync(clients, writes, $"warm{warmRound}", reads).GetAwaiter().GetResult();
                var perCall = (Server() - cpu0).TotalMilliseconds / w.Calls;
                if (warmRound >= 2 && perCall > 0.95 * before) break;
                before = Math.Min(before, perCall);
            }
            var load = new LoadRun(servers.Select(s => s.Url).ToList(), open)
            {
                TimedStart = () =>
                {
                    // Every timed round starts just after a checkpoint, so none meets one half way
                    // (and the first writes of each page after it) while another does not.
                    if (cluster != null)
                        using (var c = open())
                            global::Server.Store.AccountStore.Exec(c, null, "CHECKPOINT");
                    (server0, db0) = (Server(), Db());
                },
                TimedEnd = () => (server1, db1) = (Server(), Db()),
            };
            var r = load.RunAsync(clients, writes, "load", reads).GetAwaiter().GetResult();
            rate = r.CallsPerSecond;
            var db = cluster == null ? "" : $"{(db1 - db0).TotalMilliseconds / r.Calls,8:F3}";
            Console.WriteLine($"{name,-40} {r.CallsPerSecond,10:F0} {r.P50Ms,8:F1} {r.P99Ms,8:F1} {(server1 - server0).TotalMilliseconds / r.Calls,10:F3} {db}");
            foreach (var line in r.Damaged.Take(10)) Console.WriteLine("  damaged: " + line);
            if (r.Refused > 0) Console.WriteLine($"  {r.Refused} calls refused");
            return r.Damaged.Count > 0 || r.Refused > 0;
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }
}
