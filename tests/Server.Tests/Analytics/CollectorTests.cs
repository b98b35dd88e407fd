using System.Net;
using System.Text;
using Engine.Platform.Analytics;
using Server.Tests.Stores;

namespace Server.Tests;

public sealed class CollectorTests() : CollectorTestsRules(postgres: false);

/// <summary>The same collector over a PostgreSQL store.</summary>
public sealed class CollectorTestsOnPostgres() : CollectorTestsRules(postgres: true), IOnPostgres;

/// <summary>
/// The local server's analytics collector and the game's uploader in front of it: the refusals,
/// the outbox kept while the collector is away, and every event kept exactly once.
/// </summary>
public abstract class CollectorTestsRules(bool postgres) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "palmora-collector-" + Guid.NewGuid().ToString("N"));
    private LocalServer? _server;
    private static readonly HttpClient Http = new();

    private LocalServer Server()
    {
        if (_server != null) return _server;
        Directory.CreateDirectory(_folder);
        var settings = postgres
            ? PostgresCluster.Shared.Settings(PostgresCluster.Shared.NewDatabase())
            : new ServerSettings { Port = 0, DatabasePath = Path.Combine(_folder, "accounts.db"), AesKey = CodecSettings.CreateRandomKey() };
        _server = new LocalServer(settings, global::Server.Calls.CallRegistry.CreateDefault());
        _server.StartAsync().GetAwaiter().GetResult();
        return _server;
    }

    private string Collector => Server().Url.TrimEnd('/') + "/" + LocalServer.AnalyticsPath;

    private static string Key(string service) => AnalyticsKeys.Built[service];

    private static AnalyticsRecord Record(string name, params AnalyticsParam[] ps) =>
        new(Guid.NewGuid().ToString("N"), "cloud", "event", name, ps, "7", DateTime.UtcNow);

    private (HttpStatusCode code, string text) Post(byte[] body)
    {
        using var content = new ByteArrayContent(body);
        using var answer = Http.PostAsync(Collector, content).GetAwaiter().GetResult();
        return (answer.StatusCode, answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    private (HttpStatusCode code, string text) Post(string service, string key, IReadOnlyList<AnalyticsRecord> batch, string install = "install-1") =>
        Post(AnalyticsUploader.Encode(service, key, install, batch));

    private List<CollectedEvent> Rows() => Collected.Rows(Server(), flush: false);

    public void Dispose()
    {
        _server?.StopAsync().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [StoreFact]
    public void An_upload_is_kept_once_with_its_service_install_account_and_typed_parameters_in_order()
    {
        var batch = new[]
        {
            Record("battle", AnalyticsParam.Of("Count", 1L), AnalyticsParam.Of("Val2", "초원 \"1\""), AnalyticsParam.Of("price", 1000.5)),
            Record("login"),
        };
        var (code, text) = Post("cloud", Key("cloud"), batch);
        Assert.Equal((HttpStatusCode.OK, "{\"stored\":2,\"duplicates\":0}"), (code, text));
        // A retry of an upload whose answer was lost adds nothing.
        Assert.Equal((HttpStatusCode.OK, "{\"stored\":0,\"duplicates\":2}"), Post("cloud", Key("cloud"), batch));
        Assert.Equal([
            new CollectedEvent("cloud", "event", "battle", "Count=#1, Val2=초원 \"1\", price=~1000.5", "install-1", "7"),
            new CollectedEvent("cloud", "event", "login", "", "install-1", "7"),
        ], Rows());
        // The same event id from another install is another event.
        Assert.Equal(HttpStatusCode.OK, Post("cloud", Key("cloud"), batch[..1], install: "install-2").code);
        Assert.Equal(3, Rows().Count);
    }

    [StoreFact]
    public void A_wrong_key_an_oversized_batch_and_malformed_events_are_refused_with_their_codes_and_nothing_kept()
    {
        var one = new[] { Record("login") };
        var cases = new (string what, byte[] body, HttpStatusCode code, string text)[]
        {
            ("the engine's key for the cloud", AnalyticsUploader.Encode("cloud", Key("engine"), "i", one), HttpStatusCode.Forbidden, "wrong key"),
            ("no key", AnalyticsUploader.Encode("cloud", "", "i", one), HttpStatusCode.Forbidden, "wrong key"),
            ("a service of no one", AnalyticsUploader.Encode("mail", Key("cloud"), "i", one), HttpStatusCode.BadRequest, "no known service"),
            ("201 events", AnalyticsUploader.Encode("cloud", Key("cloud"), "i", Enumerable.Range(0, 201).Select(_ => Record("x")).ToList()),
                HttpStatusCode.RequestEntityTooLarge, "batch too large"),
            ("not JSON", Encoding.UTF8.GetBytes("{\"service\":"), HttpStatusCode.BadRequest, "not JSON"),
            ("no install", AnalyticsUploader.Encode("cloud", Key("cloud"), "", one), HttpStatusCode.BadRequest, "no install"),
            ("an event of the engine in the cloud's upload",
                AnalyticsUploader.Encode("cloud", Key("cloud"), "i", [one[0] with { Service = "engine" }]), HttpStatusCode.BadRequest, "another service"),
            ("an empty name", AnalyticsUploader.Encode("cloud", Key("cloud"), "i", [one[0] with { Name = "" }]), HttpStatusCode.BadRequest, "empty name"),
            ("a value too long", AnalyticsUploader.Encode("cloud", Key("cloud"), "i", [Record("x", AnalyticsParam.Of("v", new string('a', 1001)))]),
                HttpStatusCode.BadRequest, "longer than 1000"),
            ("a parameter without a value", Encoding.UTF8.GetBytes(
                $"{{\"service\":\"cloud\",\"key\":\"{Key("cloud")}\",\"install\":\"i\",\"events\":[{{\"id\":\"a\",\"service\":\"cloud\",\"kind\":\"event\",\"name\":\"x\",\"account\":\"\",\"time\":\"2026-01-01T00:00:00Z\",\"params\":[{{\"k\":\"v\"}}]}}]}}"),
                HttpStatusCode.BadRequest, "no text, integer or number"),
        };
        foreach (var (what, body, code, text) in cases)
        {
            var answer = Post(body);
            Assert.True(answer.code == code && answer.text.Contains(text, StringComparison.Ordinal), $"{what}: {(int)answer.code} {answer.text}");
        }
        Assert.Empty(Rows());
    }

    [StoreFact]
    public void The_operators_key_setting_is_also_taken_for_the_second_service()
    {
        var server = Server();
        const string operatorKey = "OPERATORKEY000000001";
        Assert.Equal(HttpStatusCode.Forbidden, Post("second", operatorKey, [Record("x") with { Service = "second" }]).code);
        server.Data.GameConfig.Add(new DBGameConfig.Data
        {
            _isActive = true, _key = LocalServer.SecondKeySetting, _rawValue = operatorKey,
            _startTime = DateTime.UnixEpoch, _endTime = DateTime.MaxValue,
        });
        Assert.Equal(HttpStatusCode.OK, Post("second", operatorKey, [Record("x") with { Service = "second" }]).code);
        Assert.Equal(HttpStatusCode.OK, Post("second", Key("second"), [Record("y") with { Service = "second" }]).code);
        // Only for the second service.
        Assert.Equal(HttpStatusCode.Forbidden, Post("cloud", operatorKey, [Record("z")]).code);
    }

    [StoreFact(SqliteOnly = "the bound is kept by the instance, whatever its store")]
    public void A_flood_from_one_install_is_answered_429_while_the_players_calls_and_other_installs_go_on()
    {
        var server = Server();
        server.AnalyticsEventsPerMinute = 10;
        Assert.Equal(HttpStatusCode.OK, Post("cloud", Key("cloud"), Enumerable.Range(0, 10).Select(_ => Record("x")).ToList()).code);
        Assert.Equal(HttpStatusCode.TooManyRequests, Post("cloud", Key("cloud"), [Record("x")]).code);
        Assert.Equal(HttpStatusCode.OK, Post("cloud", Key("cloud"), [Record("x")], install: "install-2").code);
        Assert.Equal("pong", Http.GetStringAsync(server.Url.TrimEnd('/') + "/" + LocalServer.PingPath).GetAwaiter().GetResult());
        Assert.Equal(11, Rows().Count);
    }

    [StoreFact]
    public void Events_made_while_the_collector_is_away_wait_bounded_in_the_outbox_and_arrive_once_when_it_is_back()
    {
        Directory.CreateDirectory(_folder);
        var outbox = Path.Combine(_folder, "data", AnalyticsUploader.FileName);
        var lines = new List<string>();
        var old = EngineLog.SetSink((_, l) => { lock (lines) lines.Add(l); });
        try
        {
            var made = Enumerable.Range(1, 6).Select(i => Record("e" + i)).ToList();
            using (var away = new AnalyticsUploader(outbox) { MaxKept = 4, Install = "install-1" })
            {
                away.SetKey("cloud", Key("cloud"));
                // A port nothing listens on: the collector cannot be reached.
                var dead = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
                dead.Start();
                var port = ((IPEndPoint)dead.LocalEndpoint).Port;
                dead.Stop();
                away.Endpoint = $"http://127.0.0.1:{port}/{LocalServer.AnalyticsPath}";
                foreach (var r in made) away.Enqueue(r);
                Assert.False(away.Flush(TimeSpan.FromSeconds(20)));
                away.Enqueue(Record("e7"));
                Assert.False(away.Flush(TimeSpan.FromSeconds(20)));
                Assert.Equal(["e4", "e5", "e6", "e7"], away.Pending().Select(r => r.Name));
            }
            // One line for the spell of drops, naming no event.
            lock (lines) Assert.Single(lines, l => l.Contains("waiting events were dropped", StringComparison.Ordinal));

            // The next start finds them on file and sends them once the collector is known.
            using (var back = new AnalyticsUploader(outbox) { Install = "install-1" })
            {
                back.SetKey("cloud", Key("cloud"));
                Assert.Equal(4, back.PendingCount);
                back.Endpoint = Collector;
                Assert.True(back.Flush(TimeSpan.FromSeconds(20)));
                Assert.True(back.Flush(TimeSpan.FromSeconds(20)));
            }
            using (var again = new AnalyticsUploader(outbox) { Install = "install-1" })
                Assert.Equal(0, again.PendingCount);
            Assert.Equal(["e4", "e5", "e6", "e7"], Rows().Select(r => r.Name));
        }
        finally { EngineLog.SetSink(old); }
    }

    [StoreFact(SqliteOnly = "the outbox is the game's file, whatever the server's store")]
    public void A_damaged_outbox_is_moved_aside_with_a_line_and_the_uploader_starts_empty()
    {
        Directory.CreateDirectory(_folder);
        var outbox = Path.Combine(_folder, AnalyticsUploader.FileName);
        File.WriteAllText(outbox, "[{\"id\":");
        using var up = new AnalyticsUploader(outbox);
        Assert.Equal(0, up.PendingCount);
        Assert.False(File.Exists(outbox));
        Assert.Single(Directory.GetFiles(_folder, AnalyticsUploader.FileName + ".damaged-*"));
    }
}
