using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Npgsql;
using Server.Calls;
using Server.Store;

namespace Server.Tests.Stores;

/// <summary>A call of the tests: any server call by name, keeping the text of its answer.</summary>
public sealed class WWWFetch : WWWData
{
    public static readonly ConcurrentDictionary<string, string> Answers = new(StringComparer.Ordinal);
    public static int Applied;
    public string Call = "";

    /// <summary>Sends one call on the normal connector, in parallel with the others.</summary>
    public static WWWFetch Send(string call, ReqParam req)
    {
        CheckRequestSpanTime.CheckDicClear();
        var c = WebConnector.Instance.Add<WWWFetch>();
        c.Call = call;
        c._path = $"api/{call}/";
        c._reqParam = req;
        c._async = true;
        c.Req();
        return c;
    }

    public override object? Ack()
    {
        Answers[Call] = _res;
        Interlocked.Increment(ref Applied);
        return GetAck<AckParam>();
    }
}

/// <summary>Hands each request to the next server instance in turn, as a load balancer would.</summary>
public sealed class SpreadingTransport(NetTransport.IFactory inner, params int[] ports) : NetTransport.IFactory
{
    public int Next;

    public INetRequest Send(string url, byte[]? postBody, string? contentType, float timeoutSeconds)
    {
        // Pings stay where they are addressed: a ping before each call, on a machine slow enough for
        // the network monitor to ask for them, would otherwise send every call to the same instance.
        if (url.EndsWith("/ping", StringComparison.Ordinal)) return inner.Send(url, postBody, contentType, timeoutSeconds);
        var port = ports[(Interlocked.Increment(ref Next) - 1) % ports.Length];
        foreach (var p in ports) url = url.Replace($"127.0.0.1:{p}/", $"127.0.0.1:{port}/", StringComparison.Ordinal);
        return inner.Send(url, postBody, contentType, timeoutSeconds);
    }
}

/// <summary>Two server instances over one PostgreSQL serve one player interchangeably.</summary>
public sealed class TwoInstancesTests
{
    /// <summary>A limited product of the sample shop for the race: one per account, 100 cash, ten of item 111.</summary>
    private const int LimitedShop = 1006;
    private const int LimitedPrice = 100;
    private const int LimitedItem = 111;
    private const int LimitedItemCount = 10;

    // The two purchases are sent at once and each waits for its rival at its start, so that they
    // truly meet; one that the other holds up on the player's lock meets it at the database
    // instead, and the wait here ends after a second.
    private static int _arrivals;
    private static Barrier _meet = new(2);

    /// <summary>Every server call, the real purchase waiting for its rival at its start.</summary>
    private static CallRegistry Calls()
    {
        var all = CallRegistry.CreateDefault();
        var calls = new CallRegistry();
        foreach (var name in all.Names)
        {
            var e = all.Find(name)!;
            var handler = e.Handler;
            if (name == "BuyItem")
                handler = ctx =>
                {
                    if (Interlocked.Increment(ref _arrivals) <= 2) _meet.SignalAndWait(TimeSpan.FromSeconds(1));
                    return e.Handler(ctx);
                };
            calls.Add(name, handler, e.NeedsSession, e.Developer);
        }
        return calls;
    }

    /// <summary>Two instances over a fresh database of the tests' PostgreSQL, stopped after the test.</summary>
    private static async Task WithTwo(Func<LocalServer, LocalServer, Task> test)
    {
        var settings = PostgresCluster.Shared.Settings(PostgresCluster.Shared.NewDatabase());
        await using var a = new LocalServer(settings, Calls());
        await a.StartAsync();
        await using var b = new LocalServer(settings, Calls());
        await b.StartAsync();
        await test(a, b);
    }

    private static long Scalar(LocalServer s, string sql, params (string, object?)[] args)
    {
        using var db = s.Store.Open();
        using var cmd = AccountStore.Command(db, null, sql, args);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The answers of the batch as the client received them, less the moment each was sent.</summary>
    private static Dictionary<string, string> Batch(NetFixture f)
    {
        WWWFetch.Answers.Clear();
        WWWFetch.Applied = 0;
        foreach (var (call, req) in PlayerServerRules.Batch) WWWFetch.Send(call, req());
        f.Until(() => WWWFetch.Applied == PlayerServerRules.Batch.Count && WebConnector.GetClearState(), seconds: 20);
        Assert.Empty(f.Boxes);
        return WWWFetch.Answers.ToDictionary(p => p.Key, p =>
        {
            var node = JsonNode.Parse(p.Value)!.AsObject();
            Assert.Equal((int)WWWData.STATE.STATE_SUCCESS, node["_result"]!.GetValue<int>());
            node.Remove("_time");
            return node.ToJsonString();
        });
    }

    [PostgresFact]
    public async Task A_headless_client_spread_over_two_instances_sees_one_player_and_a_retry_on_the_other_is_replayed()
    {
        var cluster = PostgresCluster.Shared;
        var old = NetTransport.Factory;
        LocalServer? b = null;
        try
        {
            using var f = new NetFixture(s =>
            {
                var pg = cluster.Settings(cluster.NewDatabase());
                (s.DatabaseConnection, s.DatabasePassword, s.AesKey) = (pg.DatabaseConnection, pg.DatabasePassword, pg.AesKey);
            });
            b = new LocalServer(f.Server.Settings);
            b.Clock = f.Server.Clock;
            await b.StartAsync();
            var spread = new SpreadingTransport(NetTransport.Factory, f.Server.Port, b.Port);
            NetTransport.Factory = spread;

            f.SignIn();
            f.Until(() => !SceneDirector.Instance.IsChangeScene() && WebConnector.GetClearState());
            // One moment for both instances: the two batches are compared field by field.
            var frozen = f.Server.Clock();
            f.Server.Clock = b.Clock = () => frozen;

            NetTransport.Factory = new SpreadingTransport(old, f.Server.Port);
            var alone = Batch(f);
            NetTransport.Factory = spread;
            int OnB() => PlayerServerRules.Batch.Sum(c => b.Switches.Count(c.call));
            var onBBefore = OnB();
            var both = Batch(f);
            Assert.Equal(alone.OrderBy(p => p.Key), both.OrderBy(p => p.Key));
            // Each instance served about half of the batch (a progress upload may slip in between).
            Assert.InRange(OnB() - onBBefore, PlayerServerRules.Batch.Count / 2 - 1, PlayerServerRules.Batch.Count / 2 + 1);

            // The answer of the first try is lost on instance A after its commit; the client's retry
            // reaches B, which answers from the journal: the grant is made once.
            var id = Global.Instance._User._id;
            using (var db = f.Server.Store.Open()) AccountStore.Exec(db, null, "UPDATE account SET permission = 1 WHERE id = $id", ("$id", id));
            var gold = Scalar(b, "SELECT count FROM currency WHERE account_id = $a AND design_id = 1", ("$a", id));
            WWWRequest.TimeOutSeconds = 0.5f;
            f.Server.Switches.Set("TestAddItem", new TestSwitches.Fault { HoldAnswerMs = 3000, Times = 1 });
            spread.Next = 0;
            WWWFetch.Answers.Clear();
            WWWFetch.Applied = 0;
            WWWFetch.Send("TestAddItem", new TestAddItemReq { _itemId = 1, _itemCount = 10 });
            f.Until(() => WWWFetch.Applied == 1 && WebConnector.GetClearState(), seconds: 20);
            Assert.Empty(f.Boxes);
            Assert.Equal((1, 1), (f.Server.Switches.Count("TestAddItem"), b.Switches.Count("TestAddItem")));
            Assert.Equal(gold + 10, Scalar(f.Server, "SELECT count FROM currency WHERE account_id = $a AND design_id = 1", ("$a", id)));
            var answer = RecordJson.Deserialize<TestAddItemAck>(WWWFetch.Answers["TestAddItem"]);
            Assert.Equal(gold + 10, Assert.Single(answer._itemMoneys)._count);
            Assert.Equal(1, Scalar(b, "SELECT count(*) FROM call_journal WHERE account_id = $a AND call = 'TestAddItem'", ("$a", id)));
        }
        finally
        {
            NetTransport.Factory = old;
            if (b != null) await b.StopAsync();
        }
    }

    [PostgresFact]
    public async Task Two_purchases_of_the_last_limited_item_through_each_instance_deliver_one_and_charge_once()
    {
        await WithTwo(async (a, b) =>
        {
            var load = new LoadRun([a, b]);
            var player = await load.Post<ConnectAck>(a, "Connect", new ConnectReq { _userKey = "guest-race" }, null);
            var id = player._User._id;
            // A cash price is paid from the event cash first, then the cash: the purse is both.
            long Cash() => Scalar(a, "SELECT coalesce(sum(count), 0) FROM currency WHERE account_id = $a AND design_id IN ($e, $c)",
                ("$a", id), ("$e", DesignItem._eventCashId), ("$c", DesignItem._cashId));
            var cash = Cash();
            Assert.True(cash >= 2 * LimitedPrice, "the starter cash pays for two");
            var items = Scalar(a, "SELECT coalesce(max(count), 0) FROM item WHERE account_id = $a AND design_id = $i", ("$a", id), ("$i", LimitedItem));
            _arrivals = 0;
            _meet = new Barrier(2);
            var retriesBefore = a.TransactionRetries + b.TransactionRetries;

            BuyItemReq Buy() => new() { _buyType = DesignShop.Data.BuyType.Item, _shopId = LimitedShop, _buyCount = 1 };
            var both = await Task.WhenAll(
                load.Post<BuyItemAck>(a, "BuyItem", Buy(), player._requestKey),
                load.Post<BuyItemAck>(b, "BuyItem", Buy(), player._requestKey));

            var bought = Assert.Single(both, r => r._result == WWWData.STATE.STATE_SUCCESS);
            Assert.Equal(LimitedShop, bought._shopId);
            // The other found the limit reached, a refusal the client could not have known of.
            Assert.Equal(1, both.Count(r => r._result == WWWData.STATE.STATE_NOT_SYNC));
            Assert.Equal(cash - LimitedPrice, Cash());
            Assert.Equal(items + LimitedItemCount, Scalar(b, "SELECT count FROM item WHERE account_id = $a AND design_id = $i", ("$a", id), ("$i", LimitedItem)));
            Assert.Equal(1, Scalar(a, "SELECT count FROM shop_record WHERE account_id = $a AND shop_id = $s", ("$a", id), ("$s", LimitedShop)));
            // They took turns on the player's own lock: nothing was given up and run again.
            Assert.Equal(retriesBefore, a.TransactionRetries + b.TransactionRetries);
        });
    }

    [PostgresFact]
    public async Task A_connect_on_one_instance_ends_the_old_session_on_both()
    {
        await WithTwo(async (a, b) =>
        {
            var load = new LoadRun([a, b]);
            var first = await load.Post<ConnectAck>(a, "Connect", new ConnectReq { _userKey = "guest-twice" }, null);
            foreach (var s in new[] { a, b })
                Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await load.Post<AckParam>(s, "GetItems", new GetItemsReq(), first._requestKey))._result);
            var second = await load.Post<ConnectAck>(b, "Connect", new ConnectReq { _userKey = "guest-twice" }, null);
            foreach (var s in new[] { a, b })
            {
                Assert.Equal(WWWData.STATE.STATE_INVALID_REQUEST_KEY, (await load.Post<AckParam>(s, "GetItems", new GetItemsReq(), first._requestKey))._result);
                Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await load.Post<AckParam>(s, "GetTower", new GetTowerReq(), second._requestKey))._result);
            }
            Assert.Equal(1, a.Sessions.Count);
        });
    }

    [PostgresFact]
    public async Task Two_hundred_players_spread_over_two_instances_keep_every_row()
    {
        await WithTwo(async (a, b) =>
        {
            var result = await new LoadRun([a, b]).RunAsync(clients: 200, writes: 6, prefix: "load");
            Assert.Empty(result.Damaged);
            Assert.Equal((1200, 0), (result.Calls, result.Refused));
        });
    }

    [PostgresFact]
    public async Task Players_on_two_instances_take_turns_on_their_own_rows_only_and_almost_nothing_is_run_again()
    {
        await WithTwo(async (a, b) =>
        {
            var before = a.TransactionRetries + b.TransactionRetries;
            var result = await new LoadRun([a, b]).RunAsync(clients: 200, writes: 10, prefix: "turns");
            Assert.Empty(result.Damaged);
            var retries = a.TransactionRetries + b.TransactionRetries - before;
            // Each player had an account of its own: nothing but a shared page could make them meet.
            Assert.True(retries * 50 < result.Calls, $"{retries} transactions run again for {result.Calls} calls");
        });
    }
}

/// <summary>The PostgreSQL store's own start: its steps, its settings and its secret.</summary>
public sealed class PostgresStoreTests
{
    [PostgresFact]
    public async Task A_database_of_the_first_version_opens_with_its_rows_and_a_newer_one_is_refused()
    {
        await using (var c = new RawClient(postgres: true))
        {
            await c.StartAsync(prepareStore: db =>
            {
                Schema.Migrate(db, "test", upTo: 1);
                AccountStore.Exec(db, null, """
                    INSERT INTO account (user_key, name, exp, create_time, prev_connect_time, last_connect_time)
                    VALUES ('guest-old', 'Elder', 4200, '2026-01-01T00:00:00.0000000Z', '2026-01-01T00:00:00.0000000Z', '2026-01-01T00:00:00.0000000Z')
                    """);
            });
            using (var db = c.Server.Store.Open()) Assert.Equal(Schema.Latest, Schema.VersionOf(db));
            var old = await c.Connect("guest-old");
            Assert.Equal((false, 4200L, "Elder"), (old._bCreated, old._User._exp, old._User._name));
        }

        var cluster = PostgresCluster.Shared;
        var connection = cluster.NewDatabase();
        using (var db = new NpgsqlConnection(connection + ";Password=" + cluster.Password))
        {
            db.Open();
            AccountStore.Exec(db, null, $"CREATE TABLE schema_version (version BIGINT NOT NULL); INSERT INTO schema_version VALUES ({Schema.Latest + 1})");
        }
        var e = Assert.Throws<ServerStartException>(() => new LocalServer(cluster.Settings(connection)));
        Assert.Contains("newer", e.Message);
    }

    [PostgresFact]
    public void Two_instances_starting_together_bring_one_database_to_the_latest_version_once()
    {
        var settings = PostgresCluster.Shared.Settings(PostgresCluster.Shared.NewDatabase());
        var stores = Enumerable.Range(0, 4).AsParallel().Select(_ => new PostgresStore(settings.DatabaseConnection, settings.DatabasePassword)).ToList();
        using var db = stores[0].Open();
        Assert.Equal(Schema.Latest, Schema.VersionOf(db));
        using var cmd = AccountStore.Command(db, null, "SELECT count(*) FROM schema_version");
        Assert.Equal(1L, cmd.ExecuteScalar());
    }

    [Theory]
    [InlineData("Host=/tmp;Database=game;Username=u;Password=hunter2", "holds a password")]
    [InlineData("Host=/tmp;Database=game;Nonsense=hunter2", "not a PostgreSQL connection string")]
    [InlineData("Database=game;Username=u", "names no Host")]
    [InlineData("Host=/tmp;Username=u", "names no Database")]
    public void A_connection_setting_that_is_no_connection_string_or_holds_a_password_is_refused_without_repeating_it(string connection, string says)
    {
        var settings = new ServerSettings { AesKey = CodecSettings.CreateRandomKey(), DatabaseConnection = connection };
        var e = Assert.Throws<InvalidDataException>(() => settings.Validate("settings.json"));
        Assert.Contains(says, e.Message);
        Assert.Contains("DatabaseConnection", e.Message);
        Assert.DoesNotContain("hunter2", e.Message);
    }

    [PostgresFact]
    public void A_wrong_password_stops_the_start_with_a_line_that_names_the_database_but_not_the_password()
    {
        var settings = PostgresCluster.Shared.Settings(PostgresCluster.Shared.NewDatabase());
        settings.DatabasePassword = "not-the-password-7";
        var e = Assert.Throws<ServerStartException>(() => new LocalServer(settings));
        Assert.Contains("postgresql://palmora@", e.Message);
        Assert.DoesNotContain("not-the-password-7", e.Message);
        Assert.DoesNotContain(PostgresCluster.Shared.Password, e.Message);
    }
}
