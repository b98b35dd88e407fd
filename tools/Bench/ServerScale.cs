using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Bench;

/// <summary>
/// What the number of players costs: the calls whose answers span all players (the stage
/// statistics, the world ranking, a rename's name check) and the login batch, per call on a file of
/// 1,000 accounts and on one of many, each beside the bare echo; then the file's log under a steady
/// load of writes and the start after the process was killed in the middle of it.
/// </summary>
public static class ServerScale
{
    /// <param name="largeFile">A file of <paramref name="accounts"/> accounts made by <see cref="MakeFile"/>; one of 1,000 is made beside it.</param>
    public static void Run(string folder, string key, int accounts, string largeFile, Func<ServerProcess, FrameClient, string, Task<double>> batch)
    {
        var sizes = new[] { 1_000, accounts };
        var rows = new Dictionary<string, double[]>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var file = i == 0 ? "players-1000.db" : largeFile;
            if (i == 0) MakeFile(folder, key, file, sizes[i]);
            using var server = ServerProcess.GameServer(folder, key, file);
            foreach (var (name, cpu) in PerCall(server, batch).GetAwaiter().GetResult())
                (rows.TryGetValue(name, out var r) ? r : rows[name] = new double[sizes.Length])[i] = cpu;
        }
        using (var echo = ServerProcess.Echo())
        {
            var floor = new FrameClient(echo.Url);
            rows["the bare echo (the floor)"] = [.. sizes.Select(_ => CpuPerCall(echo, 2_000, () => floor.Send("api/GetTower/", FrameClient.Frame(new GetTowerReq(), "k"))).GetAwaiter().GetResult())];
        }
        Console.WriteLine($"Processor time of the server's process per call, ms, by the accounts in its file:");
        Console.WriteLine($"{"",-36} {sizes[0],10:N0} {sizes[1],10:N0} {"ratio",8}");
        foreach (var (name, r) in rows) Console.WriteLine($"  {name,-34} {r[0],10:F3} {r[1],10:F3} {r[1] / r[0],8:F2}");
        SteadyWrites(folder, key, largeFile, accounts);
    }

    private static async Task<double> CpuPerCall(ServerProcess process, int calls, Func<Task> call)
    {
        for (var i = 0; i < Math.Min(calls, 500); i++) await call();
        await Task.Delay(300);
        var before = process.Cpu;
        for (var i = 0; i < calls; i++) await call();
        return (process.Cpu - before).TotalMilliseconds / calls;
    }

    private static async Task<List<(string, double)>> PerCall(ServerProcess server, Func<ServerProcess, FrameClient, string, Task<double>> batch)
    {
        var game = new FrameClient(server.Url);
        var key = (await game.Post<ConnectAck>("Connect", new ConnectReq { _userKey = "bench-5" }, null))._requestKey;
        var renames = 0;
        var list = new List<(string, double)>
        {
            ("StatGetStage", await CpuPerCall(server, 2_000, () => game.Post<StatGetStageAck>("StatGetStage", new StatGetStageReq(), key))),
            ("GetWorldRanking", await CpuPerCall(server, 2_000,
                () => game.Post<GetWorldRankingAck>("GetWorldRanking", new GetWorldRankingReq { worldId = 1 }, key))),
            ("ChangeName", await CpuPerCall(server, 2_000,
                () => game.Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = $"zz{Interlocked.Increment(ref renames)}" }, key))),
        };
        // The login batch of accounts of the file, each once: a player's sign-in on a store of that many.
        var total = 0.0;
        const int batches = 60;
        for (var i = 0; i < batches; i++)
        {
            var k = (await game.Post<ConnectAck>("Connect", new ConnectReq { _userKey = $"bench-{10 + i}" }, null))._requestKey;
            var cpu = await batch(server, game, k);
            if (i >= 10) total += cpu;
        }
        list.Add(("the login batch (32 calls)", total / (batches - 10)));
        return list;
    }

    /// <summary>
    /// A file of <paramref name="accounts"/> accounts: one made by the server, with a few stages
    /// cleared, copied row for row; the copies reach stages 1 to 12 of world 1 in turn and have names
    /// of their own, and the counts that span the players are made again from the rows.
    /// </summary>
    public static void MakeFile(string folder, string key, string file, int accounts)
    {
        using (var server = ServerProcess.GameServer(folder, key, file))
        {
            var game = new FrameClient(server.Url);
            game.Post<ConnectAck>("Connect", new ConnectReq { _userKey = "bench-1" }, null).GetAwaiter().GetResult();
        }
        var path = Path.Combine(folder, file);
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var tx = db.BeginTransaction();
        Exec(db, tx, "INSERT INTO stage (account_id, world_id, stage, play_count) VALUES (1, 1, 1, 1), (1, 1, 2, 1), (1, 1, 3, 1)");
        Exec(db, tx, "INSERT INTO world_best (world_id, account_id, best) VALUES (1, 1, 3)");
        Exec(db, tx, $"""
            WITH RECURSIVE n(i) AS (SELECT 2 UNION ALL SELECT i + 1 FROM n WHERE i < {accounts})
            INSERT INTO account (user_key, name, name_key, exp, create_time, prev_connect_time, last_connect_time, party_slot, item_inven_max, char_inven_max)
            SELECT 'bench-' || i, 'p' || i, 'p' || i, a.exp, a.create_time, a.prev_connect_time, a.last_connect_time, a.party_slot, a.item_inven_max, a.char_inven_max
            FROM n, account a WHERE a.id = 1
            """);
        foreach (var table in Strings(db, tx, "SELECT name FROM sqlite_master WHERE type = 'table' AND sql LIKE '%account_id%' AND name NOT IN ('session', 'call_journal')"))
        {
            var columns = new List<string>();
            using (var info = db.CreateCommand())
            {
                info.Transaction = tx;
                info.CommandText = $"PRAGMA table_info(\"{table}\")";
                using var r = info.ExecuteReader();
                // An auto-numbered key is the table's own: the copies take new numbers.
                while (r.Read())
                    if (!(r.GetInt32(5) == 1 && r.GetString(2) == "INTEGER" && r.GetString(1) is "idx" or "seq")) columns.Add(r.GetString(1));
            }
            var select = string.Join(", ", columns.Select(c => c == "account_id" ? "a.id" : "t." + c));
            Exec(db, tx, $"INSERT INTO \"{table}\" ({string.Join(", ", columns)}) SELECT {select} FROM \"{table}\" t, account a WHERE t.account_id = 1 AND a.id > 1");
        }
        Exec(db, tx, "UPDATE world_best SET best = 1 + account_id % 12");
        Exec(db, tx, """
            DELETE FROM stat_count;
            INSERT INTO stat_count (kind, world_id, stage, stripe, count) SELECT 0, 0, 0, id % 16, count(*) FROM account GROUP BY id % 16;
            INSERT INTO stat_count (kind, world_id, stage, stripe, count)
                SELECT 1, world_id, stage, account_id % 16, count(*) FROM stage GROUP BY world_id, stage, account_id % 16;
            DELETE FROM world_best_count;
            INSERT INTO world_best_count (world_id, best, bucket, count) SELECT world_id, best, -1, count(*) FROM world_best GROUP BY world_id, best;
            INSERT INTO world_best_count (world_id, best, bucket, count)
                SELECT world_id, best, account_id / 1024, count(*) FROM world_best GROUP BY world_id, best, account_id / 1024;
            """);
        tx.Commit();
    }

    /// <summary>
    /// Writers sending client saves as fast as the server takes them on the file of many accounts,
    /// the log's size looked at every 20 ms; then the process is killed in the middle of the writes
    /// and started again.
    /// </summary>
    private static void SteadyWrites(string folder, string key, string file, int accounts)
    {
        const int writers = 16, writes = 100_000;
        var wal = Path.Combine(folder, file + "-wal");
        long largest = 0;
        var server = ServerProcess.GameServer(folder, key, file);
        var wall = Stopwatch.StartNew();
        double seconds;
        try
        {
            var game = new FrameClient(server.Url);
            var keys = Enumerable.Range(0, writers)
                .Select(i => game.Post<ConnectAck>("Connect", new ConnectReq { _userKey = $"bench-{accounts - i}" }, null).GetAwaiter().GetResult()._requestKey).ToArray();
            using var done = new CancellationTokenSource();
            var watch = Task.Run(async () =>
            {
                while (!done.IsCancellationRequested)
                {
                    if (new FileInfo(wal) is { Exists: true } f && f.Length > largest) largest = f.Length;
                    await Task.Delay(20);
                }
            });
            var next = 0;
            wall.Restart();
            Task.WhenAll(keys.Select(async k =>
            {
                while (Interlocked.Increment(ref next) <= writes)
                    await game.Post<ClientSaveAck>("ClientSave", new ClientSaveReq { _clientSaves = [new ClientSave(11001, next.ToString(System.Globalization.CultureInfo.InvariantCulture))] }, k);
            })).GetAwaiter().GetResult();
            seconds = wall.Elapsed.TotalSeconds;
            done.Cancel();
            watch.GetAwaiter().GetResult();
            // Killed while writers are still at it.
            next = 0;
            var more = Task.WhenAll(keys.Select(async k =>
            {
                try
                {
                    while (Interlocked.Increment(ref next) <= writes)
                        await game.Post<ClientSaveAck>("ClientSave", new ClientSaveReq { _clientSaves = [new ClientSave(11001, "x" + next)] }, k);
                }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException) { }
            }));
            Thread.Sleep(2000);
            server.Kill();
            more.GetAwaiter().GetResult();
        }
        finally { server.Dispose(); }
        var left = new FileInfo(wal) is { Exists: true } w ? w.Length : 0;
        var start = Stopwatch.StartNew();
        using (var next = ServerProcess.GameServer(folder, key, file)) Console.WriteLine(
            $"{writes:N0} client saves by {writers} writers on {accounts:N0} accounts in {seconds:F1} s ({writes / seconds:F0}/s): the log beside the file at most {largest / 1e6:F1} MB; "
            + $"killed (kill -9) 2 s into more writes with {left / 1e6:F1} MB of log, the next start listened after {start.Elapsed.TotalMilliseconds:F0} ms ({next.Cpu.TotalMilliseconds:F0} ms of processor)");
    }

    /// <summary>
    /// The start after a kill, again and again on a file of many accounts: each round the server
    /// takes 16 writers' client saves for two seconds and is killed (SIGKILL) in the middle of them,
    /// and its next start is timed to listening.
    /// </summary>
    public static void KillStarts(string folder, string key, string file, int accounts, int rounds)
    {
        var times = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            var server = ServerProcess.GameServer(folder, key, file);
            try
            {
                var game = new FrameClient(server.Url);
                var keys = Enumerable.Range(0, 16)
                    .Select(i => game.Post<ConnectAck>("Connect", new ConnectReq { _userKey = $"bench-{accounts - i}" }, null).GetAwaiter().GetResult()._requestKey).ToArray();
                var next = 0;
                var more = Task.WhenAll(keys.Select(async k =>
                {
                    try
                    {
                        while (true)
                            await game.Post<ClientSaveAck>("ClientSave", new ClientSaveReq { _clientSaves = [new ClientSave(11001, "k" + Interlocked.Increment(ref next))] }, k);
                    }
                    catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException) { }
                }));
                Thread.Sleep(2000);
                server.Kill();
                more.GetAwaiter().GetResult();
            }
            finally { server.Dispose(); }
            var start = Stopwatch.StartNew();
            double cpu;
            using (var next = ServerProcess.GameServer(folder, key, file))
            {
                times.Add(start.Elapsed.TotalMilliseconds);
                cpu = next.Cpu.TotalMilliseconds;
            }
            // The processor time moves less with the machine's load than the wall time does.
            Console.WriteLine($"  round {round + 1}: killed 2 s into client saves, the next start listened after {times[^1]:F0} ms ({cpu:F0} ms of processor by then)");
        }
        times.Sort();
        Console.WriteLine($"the start after a kill on {accounts:N0} accounts, {rounds} rounds: median {times[times.Count / 2]:F0} ms, from {times[0]:F0} to {times[^1]:F0}");
    }

    private static void Exec(SqliteConnection db, SqliteTransaction tx, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql; // our own constant texts and the schema's own names
        cmd.ExecuteNonQuery();
    }

    private static List<string> Strings(SqliteConnection db, SqliteTransaction tx, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }
}
