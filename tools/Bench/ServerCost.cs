using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Bench;

/// <summary>
/// What the server's own processor spends, measured on the server's process beside a bare Kestrel
/// echo in the same run: a trivial read; the login batch of one account at its start and after
/// 1,000 batches, and of a fresh account each time; the start of a server whose file holds
/// 100,000 accounts, after a clean stop and after one that was not; and what the number of
/// players costs (<see cref="ServerScale"/>).
/// </summary>
public static class ServerCost
{
    /// <summary>The 32 calls of the login batch: the first four one after the other, then 28 at once.</summary>
    private static readonly (string call, Func<ReqParam> req)[] Batch =
    [
        ("GetItemMoneys", () => new GetItemMoneysReq()), ("GetGachaList", () => new GetGachaListReq()),
        ("GetFreeGachaList", () => new GetFreeGachaListReq()), ("GetGachaRecord", () => new GetGachaRecordReq()),
        ("GetCharacters", () => new GetCharactersReq()), ("GetItems", () => new GetItemsReq()), ("GetStage", () => new GetStageReq()),
        ("GetParty", () => new GetPartyReq()), ("GetDBGameConfig", () => new GetDBGameConfigReq()), ("ClientSaveGet", () => new ClientSaveGetReq()),
        ("GetShopRecord", () => new GetShopRecordReq()), ("GetShopMonthly", () => new GetShopMonthlyReq()), ("GetEventBuff", () => new GetEventBuffReq()),
        ("GetUpgrade", () => new GetUpgradeReq()), ("GetTower", () => new GetTowerReq()), ("GetBookCharacter", () => new GetBookCharacterReq()),
        ("GetPlayAds", () => new GetPlayAdsReq()), ("GetEventList", () => new GetEventListReq()), ("GetSkinList", () => new GetSkinListReq()),
        ("GetLastStorage", () => new GetLastStorageReq()), ("GetMission", () => new GetMissionReq()), ("GetSpecialMission", () => new GetSpecialMissionReq()),
        ("StatGetStage", () => new StatGetStageReq()), ("GetCharacterMagic", () => new GetCharacterMagicReq()),
        ("GetStageAutoReward", () => new GetStageAutoRewardReq()), ("GetTowerSlot", () => new GetTowerSlotReq()),
        ("GetTowerStone", () => new GetTowerStoneReq()), ("GetTowerModule", () => new GetTowerModuleReq()), ("GetRelic", () => new GetRelicReq()),
        ("GetAltar", () => new GetAltarReq()), ("GetAccessReward", () => new GetAccessRewardReq()), ("GetCollection", () => new GetCollectionReq()),
    ];

    public static int Run(int reads, int batches, int accounts)
    {
        Log._isEnable = false;
        var folder = Path.Combine(Path.GetTempPath(), "palmora-cost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var key = CodecSettings.CreateRandomKey();
        CodecSettings.SetKey(key);
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {LoadAverage()}");
        try
        {
            using (var echo = ServerProcess.Echo())
            using (var server = ServerProcess.GameServer(folder, key))
            {
                TrivialRead(server, echo, reads).GetAwaiter().GetResult();
                LoginBatches(server, batches).GetAwaiter().GetResult();
            }
            if (accounts > 0)
            {
                const string file = "many.db";
                Start(folder, key, accounts, file);
                ServerScale.Run(folder, key, accounts, file, (server, game, k) => OneBatch(game, server, k));
            }
            Console.WriteLine($"load average at the end {LoadAverage()}");
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// <see cref="ServerScale.KillStarts"/> on a file of <paramref name="accounts"/> accounts, made
    /// first; in <paramref name="keep"/> the file and its key stay for the next run, which takes them.
    /// </summary>
    public static int KillStarts(int accounts, int rounds, string? keep)
    {
        Log._isEnable = false;
        var folder = keep ?? Path.Combine(Path.GetTempPath(), "palmora-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var keyFile = Path.Combine(folder, "bench-key");
        const string file = "many.db";
        var made = File.Exists(keyFile) && File.Exists(Path.Combine(folder, file));
        var key = made ? File.ReadAllText(keyFile) : CodecSettings.CreateRandomKey();
        CodecSettings.SetKey(key);
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {LoadAverage()}");
        try
        {
            if (!made)
            {
                ServerScale.MakeFile(folder, key, file, accounts);
                File.WriteAllText(keyFile, key);
            }
            ServerScale.KillStarts(folder, key, file, accounts, rounds);
            Console.WriteLine($"load average at the end {LoadAverage()}");
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (keep == null)
                try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>Runs the calls <paramref name="clients"/> at a time; the processor time the process spent on them, per call.</summary>
    private static async Task<double> CpuPerCall(ServerProcess process, int calls, int clients, Func<Task> call)
    {
        var next = 0;
        async Task Worker()
        {
            while (Interlocked.Increment(ref next) <= calls) await call();
        }
        // Warm first: the server's code compiled to its last tier, its pools filled.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Worker()));
        await Task.Delay(500);
        next = 0;
        var before = process.Cpu;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Worker()));
        var cpu = (process.Cpu - before).TotalMilliseconds / calls;
        return cpu;
    }

    private static async Task TrivialRead(ServerProcess server, ServerProcess echo, int calls)
    {
        var game = new FrameClient(server.Url);
        var floor = new FrameClient(echo.Url);
        var key = (await game.Post<ConnectAck>("Connect", new ConnectReq { _userKey = "bench-read" }, null))._requestKey;
        Console.WriteLine("A trivial read (GetTower), processor time of the server's process per call, beside the bare echo:");
        Console.WriteLine($"{"",-36} {"server",10} {"echo",10}");
        foreach (var clients in new[] { 1, 4 })
        {
            var served = await CpuPerCall(server, calls, clients, () => game.Post<GetTowerAck>("GetTower", new GetTowerReq(), key));
            var echoed = await CpuPerCall(echo, calls, clients, () => floor.Send("api/GetTower/", FrameClient.Frame(new GetTowerReq(), key)));
            Console.WriteLine($"{$"  {clients} client(s) at a time, ms per call",-36} {served,10:F3} {echoed,10:F3}");
        }
    }

    private static async Task<double> OneBatch(FrameClient game, ServerProcess server, string key)
    {
        var before = server.Cpu;
        foreach (var (call, req) in Batch.Take(4)) await game.Post<AckParam>(call, req(), key);
        await Task.WhenAll(Batch.Skip(4).Select(c => game.Post<AckParam>(c.call, c.req(), key)));
        return (server.Cpu - before).TotalMilliseconds;
    }

    private static async Task LoginBatches(ServerProcess server, int batches)
    {
        var game = new FrameClient(server.Url);
        const int window = 50;
        // Warm before the first figure: the batch's code, a new account's included, compiled to its
        // last tier and the server's pools filled, then a pause for the compiler's background work.
        var warm = (await game.Post<ConnectAck>("Connect", new ConnectReq { _userKey = "bench-warm" }, null))._requestKey;
        for (var i = 0; i < 200; i++) await OneBatch(game, server, warm);
        for (var i = 0; i < 50; i++)
        {
            var k = (await game.Post<ConnectAck>("Connect", new ConnectReq { _userKey = $"bench-warm-{i}" }, null))._requestKey;
            await OneBatch(game, server, k);
        }
        await Task.Delay(1000);
        // A fresh account for each batch: what a new player's batch costs, its connect not counted.
        var fresh = 0.0;
        for (var i = 0; i < window; i++)
        {
            var k = (await game.Post<ConnectAck>("Connect", new ConnectReq { _userKey = $"bench-fresh-{i}" }, null))._requestKey;
            fresh += await OneBatch(game, server, k);
        }
        var key = (await game.Post<ConnectAck>("Connect", new ConnectReq { _userKey = "bench-batches" }, null))._requestKey;
        double first = 0, last = 0, beside = 0;
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < batches - window; i++)
        {
            var cpu = await OneBatch(game, server, key);
            if (i < window) first += cpu;
        }
        // The last batches of the old account side by side with the first of a new one, turn about,
        // so that the machine's own load weighs on both alike.
        var fresh2 = (await game.Post<ConnectAck>("Connect", new ConnectReq { _userKey = "bench-beside" }, null))._requestKey;
        for (var i = 0; i < window; i++)
        {
            last += await OneBatch(game, server, key);
            beside += await OneBatch(game, server, fresh2);
        }
        Console.WriteLine($"The login batch (32 calls), processor time of the server's process per batch ({batches} batches of one account in {wall.Elapsed.TotalSeconds:F1} s):");
        Console.WriteLine($"  a fresh account each batch              {fresh / window,8:F1} ms");
        Console.WriteLine($"  one account, batches 1-{window}                {first / window,8:F1} ms");
        Console.WriteLine($"  one account, batches {batches - window + 1}-{batches}          {last / window,8:F1} ms");
        Console.WriteLine($"  beside them, a new account's 1-{window}        {beside / window,8:F1} ms  (the old account {(last / beside - 1) * 100:+0.0;-0.0} %)");
    }

    /// <summary>The start of a server on a file of <paramref name="accounts"/> accounts (<see cref="ServerScale.MakeFile"/>).</summary>
    private static void Start(string folder, string key, int accounts, string file)
    {
        var made = Stopwatch.StartNew();
        ServerScale.MakeFile(folder, key, file, accounts);
        var path = Path.Combine(folder, file);
        var size = new FileInfo(path).Length;
        Console.WriteLine($"A server's start on {accounts:N0} accounts ({size / 1e6:F0} MB, made in {made.Elapsed.TotalSeconds:F0} s), process start to listening:");
        // Changed behind the server's back: the first start reads the whole file; its clean stop lets the next skip that.
        var unclean = TimeToListen(folder, key, file);
        var clean = TimeToListen(folder, key, file);
        var again = TimeToListen(folder, key, file);
        Console.WriteLine($"  after a stop that was not clean     {unclean,8:F0} ms");
        Console.WriteLine($"  after a clean stop                  {clean,8:F0} ms, again {again:F0} ms");
        var echo = Stopwatch.StartNew();
        using (ServerProcess.Echo()) { }
        Console.WriteLine($"  the bare echo, for the floor        {echo.Elapsed.TotalMilliseconds,8:F0} ms (its stop included)");
        // In this process, the runtime already up: the store's opening and the rest of the start apart.
        var settings = new Server.ServerSettings { DatabasePath = path, AesKey = key };
        for (var i = 0; i < 2; i++)
        {
            var open = Stopwatch.StartNew();
            var local = new Server.LocalServer(settings);
            var opened = open.Elapsed.TotalMilliseconds;
            local.StartAsync().GetAwaiter().GetResult();
            var started = open.Elapsed.TotalMilliseconds;
            local.StopAsync().GetAwaiter().GetResult();
            Console.WriteLine($"  in one process, after a clean stop  {started,8:F0} ms (the store's opening {opened:F0} ms, the tables and listening the rest)");
        }
    }

    private static double TimeToListen(string folder, string key, string file)
    {
        var watch = Stopwatch.StartNew();
        using var server = ServerProcess.GameServer(folder, key, file);
        return watch.Elapsed.TotalMilliseconds;
    }

}
