using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Server.Store;

namespace Server.Tests.Stores;

/// <summary>
/// Many players at once against one or several server instances over one store, each call of
/// each player sent to the next instance in turn: a connect, then writes that each leave a known
/// trace (client saves with the player's own values, gold grants of known amounts). Afterwards
/// every player's rows are read back and compared with what was sent; the latencies of the calls
/// give the throughput and the 99th percentile.
/// </summary>
public sealed class LoadRun
{
    // Client saves a client may write (the bought options are the shop's to write).
    private static readonly int[] ClientWritable = [11001, 11002, 11005, 11007, 11008];

    public const string Device = "device-load";

    public sealed record Result(int Calls, int Refused, TimeSpan Wall, double P50Ms, double P99Ms, IReadOnlyList<string> Damaged)
    {
        public double CallsPerSecond => Calls / Wall.TotalSeconds;
    }

    private readonly IReadOnlyList<string> _servers;
    private readonly Func<System.Data.Common.DbConnection> _open;
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.FromMinutes(5) });

    /// <summary>Called as the timed calls begin and as they end (after the connects, before the rows are checked).</summary>
    public Action? TimedStart { get; init; }

    public Action? TimedEnd { get; init; }

    public LoadRun(IReadOnlyList<LocalServer> servers) : this(servers.Select(s => s.Url).ToList(), () => servers[0].Store.Open()) { }

    /// <param name="urls">The instances' addresses ("http://127.0.0.1:port/"), in this process or processes of their own.</param>
    /// <param name="open">A connection to the instances' store, to read the rows back.</param>
    public LoadRun(IReadOnlyList<string> urls, Func<System.Data.Common.DbConnection> open) => (_servers, _open) = (urls, open);

    // Reads of the login batch a read-heavy mix sends between the writes.
    private static readonly (string call, Func<ReqParam> req)[] Reads =
    [
        ("GetItems", () => new GetItemsReq()), ("GetTower", () => new GetTowerReq()), ("GetItemMoneys", () => new GetItemMoneysReq()),
        ("GetCharacters", () => new GetCharactersReq()), ("GetStage", () => new GetStageReq()),
    ];

    /// <summary>
    /// Runs <paramref name="clients"/> players with <paramref name="writes"/> writes each (and
    /// <paramref name="readsPerWrite"/> reads after each write), then checks every row.
    /// </summary>
    public async Task<Result> RunAsync(int clients, int writes, string prefix, int readsPerWrite = 0)
    {
        var latencies = new List<double>[clients];
        var refused = 0;
        var keys = new string[clients];
        var ids = new int[clients];
        // Connect first: grants are developer calls, and the accounts get their right in one statement.
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
        {
            var ack = await Post<ConnectAck>(_servers[i % _servers.Count], "Connect", new ConnectReq { _userKey = $"{prefix}-{i}" }, null);
            if (ack._result != WWWData.STATE.STATE_SUCCESS) throw new InvalidOperationException($"player {i} could not connect: {ack._result}");
            keys[i] = ack._requestKey;
            ids[i] = ack._User._id;
        });
        using (var db = _open())
            AccountStore.Exec(db, null, "UPDATE account SET permission = 1 WHERE user_key LIKE $p", ("$p", prefix + "-%"));
        var goldBefore = Gold(ids);

        TimedStart?.Invoke();
        var wall = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
        {
            var mine = latencies[i] = new List<double>(writes * (1 + readsPerWrite));
            for (var j = 0; j < writes; j++)
            {
                for (var k = 0; k < readsPerWrite; k++)
                {
                    var (name, make) = Reads[(i + j + k) % Reads.Length];
                    var t0 = Stopwatch.GetTimestamp();
                    var read = await Post<AckParam>(_servers[(i + j + k) % _servers.Count], name, make(), keys[i]);
                    mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (read._result != WWWData.STATE.STATE_SUCCESS) Interlocked.Increment(ref refused);
                }
                var server = _servers[(i + j) % _servers.Count];
                ReqParam req = j % 2 == 0
                    ? new ClientSaveReq { _clientSaves = [new ClientSave(ClientWritable[j / 2 % ClientWritable.Length], $"{i}.{j}")] }
                    : new TestAddItemReq { _itemId = 1, _itemCount = Grant(i, j) };
                var t = Stopwatch.GetTimestamp();
                var ack = await Post<AckParam>(server, j % 2 == 0 ? "ClientSave" : "TestAddItem", req, keys[i]);
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (ack._result != WWWData.STATE.STATE_SUCCESS) Interlocked.Increment(ref refused);
            }
        });
        wall.Stop();
        TimedEnd?.Invoke();

        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        return new Result(all.Length, refused, wall.Elapsed, Percentile(all, 0.50), Percentile(all, 0.99), Check(ids, goldBefore, writes));
    }

    private static long Grant(int player, int write) => 1 + (player + write) % 7;

    /// <summary>What differs from what the players sent, one line per damaged row; empty when all are intact.</summary>
    private List<string> Check(int[] ids, Dictionary<int, long> goldBefore, int writes)
    {
        var damaged = new List<string>();
        using var db = _open();
        var gold = Gold(ids);
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            var expectGold = goldBefore[id] + Enumerable.Range(0, writes).Where(j => j % 2 == 1).Sum(j => Grant(i, j));
            if (gold[id] != expectGold) damaged.Add($"player {i}: gold {gold[id]}, sent for {expectGold}");
            var expectSaves = new Dictionary<int, string>();
            for (var j = 0; j < writes; j += 2) expectSaves[ClientWritable[j / 2 % ClientWritable.Length]] = $"{i}.{j}";
            var saves = new Dictionary<int, string>();
            using (var cmd = AccountStore.Command(db, null, "SELECT type, value FROM client_save WHERE account_id = $a", ("$a", id)))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) saves[Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture)] = r.GetString(1);
            if (!saves.OrderBy(p => p.Key).SequenceEqual(expectSaves.OrderBy(p => p.Key)))
                damaged.Add($"player {i}: client saves {string.Join(",", saves.OrderBy(p => p.Key))}, sent {string.Join(",", expectSaves.OrderBy(p => p.Key))}");
            var journal = Count(db, "SELECT count(*) FROM call_journal WHERE account_id = $a", id);
            if (journal != writes) damaged.Add($"player {i}: {journal} journal entries for {writes} calls");
            var sessions = Count(db, "SELECT count(*) FROM session WHERE account_id = $a", id);
            if (sessions != 1) damaged.Add($"player {i}: {sessions} sessions");
        }
        return damaged;
    }

    private Dictionary<int, long> Gold(int[] ids)
    {
        using var db = _open();
        return ids.ToDictionary(id => id, id => Count(db, "SELECT coalesce(max(count), 0) FROM currency WHERE account_id = $a AND design_id = 1", id));
    }

    private static long Count(System.Data.Common.DbConnection db, string sql, int id)
    {
        using var cmd = AccountStore.Command(db, null, sql, ("$a", id));
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static double Percentile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    private static DateTime GameNow() => DateTime.SpecifyKind(DateTime.UtcNow.AddHours(9), DateTimeKind.Utc);

    /// <summary>Posts one framed request to an instance and reads its answer.</summary>
    public Task<T> Post<T>(LocalServer server, string call, ReqParam record, string? key) where T : AckParam => Post<T>(server.Url, call, record, key);

    private async Task<T> Post<T>(string url, string call, ReqParam record, string? key) where T : AckParam
    {
        record._clientUDID = Device;
        record._time = GameNow();
        var env = new JsonObject { ["inputParam"] = RecordJson.Serialize(record) };
        if (key != null) env["requestKey"] = key;
        var frame = palmora.MessageHelper.MakeMessage(env.ToJsonString(), false, true).ToArray();
        using var res = await _http.PostAsync(url + "api/" + call + "/", new ByteArrayContent(frame));
        if (res.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{call} answered HTTP {(int)res.StatusCode}");
        return RecordJson.Deserialize<T>(palmora.MessageHelper.GetMessage(await res.Content.ReadAsByteArrayAsync(), true).data.ToJsonString());
    }
}
