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
    public static int Run(int clients, int writes)
    {
        Log._isEnable = false;
        Console.WriteLine($"{clients} players, {writes} writes each (half client saves, half gold grants), loopback, {Environment.ProcessorCount} cores");
        Console.WriteLine($"{"store",-30} {"calls/s",10} {"p50 ms",8} {"p99 ms",8} {"retries",8}");
        var failed = false;
        var folder = Path.Combine(Path.GetTempPath(), "palmora-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            failed |= Setup("SQLite, one instance", clients, writes, 1,
                new ServerSettings { DatabasePath = Path.Combine(folder, "load.db"), AesKey = CodecSettings.CreateRandomKey() });
            if (PostgresCluster.Unavailable is { } why)
            {
                Console.WriteLine($"PostgreSQL left out: {why}");
            }
            else
            {
                var cluster = PostgresCluster.Shared;
                failed |= Setup("PostgreSQL, one instance", clients, writes, 1, cluster.Settings(cluster.NewDatabase()));
                failed |= Setup("PostgreSQL, two instances", clients, writes, 2, cluster.Settings(cluster.NewDatabase()));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return failed ? 1 : 0;
    }

    private static bool Setup(string name, int clients, int writes, int instances, ServerSettings settings)
    {
        var servers = Enumerable.Range(0, instances).Select(_ => new LocalServer(settings)).ToList();
        try
        {
            foreach (var s in servers) s.StartAsync().GetAwaiter().GetResult();
            var load = new LoadRun(servers);
            load.RunAsync(clients, writes, "warm").GetAwaiter().GetResult();
            var retries = servers.Sum(s => s.TransactionRetries);
            var r = load.RunAsync(clients, writes, "load").GetAwaiter().GetResult();
            retries = servers.Sum(s => s.TransactionRetries) - retries;
            Console.WriteLine($"{name,-30} {r.CallsPerSecond,10:F0} {r.P50Ms,8:F1} {r.P99Ms,8:F1} {retries,8}");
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
