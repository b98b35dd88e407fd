/*
 * Tests the player's server from outside: RawClient starts a LocalServer on a store of its own,
 * frames records as a client would, posts them over HTTP and reads the answers back. Its Now field
 * feeds both the server's clock and the time stamp on each record, so a test moves time by
 * assigning it. PlayerServerRules holds the tests for both kinds of store, with a fresh client and
 * server for each, and most begin with Connect, whose request key the later calls carry.
 * MigrationTests covers SQLite files made by an older or a newer server.
 */
using System.Data.Common;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server;
using Server.Calls;
using Server.Store;

namespace Server.Tests;

/// <summary>
/// An outside client posting framed records to a running server, with the server's clock in the
/// test's hand. The server keeps its players in an SQLite file of the test's own, or, with
/// <paramref name="postgres"/>, in a fresh database of the tests' PostgreSQL.
/// </summary>
public sealed class RawClient(bool postgres = false) : IAsyncDisposable
{
    /// <summary>
    /// The random part gives each client its own folder, so tests running side by side do not share
    /// a database file.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "palmora-player-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until StartAsync has run; the calls that post or query need it to be set.
    /// </summary>
    public LocalServer Server = null!;
    public HttpClient Http = new();
    /// <summary>
    /// Read by the server through its Clock and by Frame for its stamp, so assigning it moves both
    /// together. To put a client's clock off the server's, set _time on the record.
    /// </summary>
    public DateTime Now = new(2026, 12, 5, 12, 0, 0, DateTimeKind.Utc); // a Saturday on the game clock
    public const string Device = "device-p";

    public string DatabasePath => Path.Combine(Folder, "a.db");

    /// <summary>The PostgreSQL database's connection string (no password); empty on SQLite.</summary>
    public string Connection { get; private set; } = "";

    /// <param name="prepareDatabase">Writes the SQLite file before the server opens it.</param>
    /// <param name="prepareStore">Works on the empty store (either kind) before the server opens it.</param>
    public async Task StartAsync(Action<string>? prepareDatabase = null, Action<DbConnection>? prepareStore = null)
    {
        Directory.CreateDirectory(Folder);
        ServerSettings settings;
        if (postgres)
        {
            // The database is made before the settings, because both the preparing step and the
            // server need its connection string.
            Connection = PostgresCluster.Shared.NewDatabase();
            settings = PostgresCluster.Shared.Settings(Connection);
            if (prepareStore != null)
            {
                // Connection leaves the password out, so it is added only for this direct
                // connection.
                using var db = new Npgsql.NpgsqlConnection(Connection + ";Password=" + PostgresCluster.Shared.Password);
                db.Open();
                prepareStore(db);
            }
        }
        else
        {
            // Runs before prepareStore, and only on SQLite, since it is handed a file path.
            prepareDatabase?.Invoke(DatabasePath);
            if (prepareStore != null)
            {
                // Without pooling the file is let go when the connection is disposed, before the
                // server opens it.
                using var db = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
                db.Open();
                prepareStore(db);
            }
            // Port 0 lets the system pick a free port, so servers can run at the same time; the
            // address is read from Server.Url.
            settings = new ServerSettings { Port = 0, DatabasePath = DatabasePath, AesKey = CodecSettings.CreateRandomKey() };
        }
        Server = new LocalServer(settings);
        // The lambda reads the field at each call, so a later change of Now reaches the running
        // server.
        Server.Clock = () => Now;
        await Server.StartAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        // Pooled connections keep the SQLite file open, which can stop the folder from being
        // deleted, so they are cleared after the server stops and before the delete.
        SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted is left behind; that is no reason to fail a test that
        // has passed.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>The frame of a request: stamped with the test's clock unless it carries a time of its own.</summary>
    public byte[] Frame(ReqParam record, string? key)
    {
        if (string.IsNullOrEmpty(record._clientUDID)) record._clientUDID = Device;
        // The stamp is written into the record passed in, so a record framed a second time keeps
        // its first time. Make a new record for a new request.
        if (record._time == default) record._time = Now;
        // The record goes in as a JSON string inside the envelope, not as a nested object. The key
        // is left out when null, as for Connect, which has none yet.
        var env = new JsonObject { ["inputParam"] = RecordJson.Serialize(record) };
        if (key != null) env["requestKey"] = key;
        return palmora.MessageHelper.MakeMessage(env.ToJsonString(), false, true).ToArray();
    }

    /// <summary>
    /// Takes finished bytes, so a test can post the very same frame twice. A refusal also arrives
    /// with HTTP status 200; the outcome is in the record's _result, which is left to the caller to
    /// check.
    /// </summary>
    public async Task<T> PostFrame<T>(string call, byte[] frame) where T : AckParam
    {
        using var res = await Http.PostAsync(Server.Url + "api/" + call + "/", new ByteArrayContent(frame));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        return RecordJson.Deserialize<T>(palmora.MessageHelper.GetMessage(await res.Content.ReadAsByteArrayAsync(), true).data.ToJsonString());
    }

    public Task<T> Post<T>(string call, ReqParam record, string? key) where T : AckParam => PostFrame<T>(call, Frame(record, key));

    /// <summary>
    /// Fails the test at once unless the server accepts the guest. The answer's _requestKey is what
    /// the guest's later calls must be framed with.
    /// </summary>
    public async Task<ConnectAck> Connect(string userKey)
    {
        var ack = await Post<ConnectAck>("Connect", new ConnectReq { _userKey = userKey }, null);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, ack._result);
        return ack;
    }

    /// <summary>
    /// Unlike the player fixture's method of this name, this one binds no account, so a query
    /// without a filter reads the rows of every guest in the store.
    /// </summary>
    public long Scalar(string sql, params (string, object?)[] args)
    {
        using var db = Server.Store.Open();
        using var cmd = AccountStore.Command(db, null, sql, args);
        // A statement that returns no rows gives null, which converts to 0; that is why the tests
        // can run an UPDATE through here as well.
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The player's server over real HTTP, on the SQLite file.</summary>
public sealed class PlayerServerTests() : PlayerServerRules(postgres: false);

/// <summary>The same rules over a PostgreSQL store.</summary>
public sealed class PlayerServerTestsOnPostgres() : PlayerServerRules(postgres: true), IOnPostgres;

public abstract class PlayerServerRules(bool postgres) : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own server and
    /// an empty store.
    /// </summary>
    private readonly RawClient _c = new(postgres);

    public Task InitializeAsync() => _c.StartAsync();

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>Every call of the login batch: the sequential four, then the parallel 28.</summary>
    public static readonly IReadOnlyList<(string call, Func<ReqParam> req)> Batch =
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

    [StoreFact]
    public async Task A_new_guest_gets_the_starter_state_once_and_every_batch_call_reads_it()
    {
        // Four sequential calls and 28 parallel ones; this catches an entry dropped from or added
        // to the list.
        Assert.Equal(32, Batch.Count);
        var a = await _c.Connect("guest-new");
        var key = a._requestKey;
        foreach (var (call, req) in Batch)
            Assert.True((await _c.Post<AckParam>(call, req(), key))._result == WWWData.STATE.STATE_SUCCESS, call);

        // The expected values come from the data the server itself loaded, so the test follows a
        // change to the starter set.
        var starter = _c.Server.Data.Starter;
        var heroes = (await _c.Post<GetCharactersAck>("GetCharacters", new GetCharactersReq(), key))._chars;
        Assert.Equal(starter._heroes.Select(h => h._designId), heroes.Select(h => h._designId));
        Assert.All(heroes, h => Assert.True(h._idx > 0));
        var money = (await _c.Post<GetItemMoneysAck>("GetItemMoneys", new GetItemMoneysReq(), key))._list;
        Assert.Equal(starter._currencies.Select(c => (c._itemId, c._count)), money.Select(m => (m._designId, m._count)));
        // As the player reads them at the grant and one charge period later: a regenerating ticket
        // starts from its starter count, not full.
        var owned = new Inventory();
        owned.Init();
        foreach (var m in money) owned._itemMoney.Add(m._designId, m);
        var items = _c.Server.Tables.Get<DesignItem>()!;
        // Single demands exactly one regenerating currency in the starter set; none or two would
        // fail here.
        var ticket = starter._currencies.Single(c => Inventory.IsApType(items.FindData(c._itemId)));
        // A ticket at its cap would not grow, and the check of one more after a charge period
        // would mean nothing.
        Assert.True(ticket._count < Inventory.ApMax(items.FindData(ticket._itemId)!, []), "the starter's ticket count is below its cap");
        Assert.Equal(ticket._count, owned.GetCount(ticket._itemId, _c.Now, items, []));
        Assert.Equal(ticket._count + 1, owned.GetCount(ticket._itemId, _c.Now.AddSeconds(items.FindData(ticket._itemId)!._apChargePeriod), items, []));
        var party = Assert.Single((await _c.Post<GetPartyAck>("GetParty", new GetPartyReq(), key))._partyList);
        Assert.Equal(0, party._slot);
        // The party refers to heroes by the _idx the server gave them, not by design id. Its list
        // may be longer than the starter heroes, so only that many places are compared.
        Assert.Equal(heroes.Select(h => h._idx), party._charIdxList.Take(heroes.Count));
        var tower = await _c.Post<GetTowerAck>("GetTower", new GetTowerReq(), key);
        Assert.Equal(starter._towerLevel, tower._tower._level);
        Assert.Equal(starter._towerSkills.Select(s => s._type), tower._towerSkillList.Select(s => s._type));
        var missions = await _c.Post<GetMissionAck>("GetMission", new GetMissionReq(), key);
        Assert.Equal(starter._missions, missions._listData.Select(m => m._missionId));
        Assert.NotEmpty(missions._listProgressData);
        Assert.All(missions._listProgressData, p => Assert.True(p._maxValue > 0 && p._curValue == 0));
        var events = await _c.Post<GetEventListAck>("GetEventList", new GetEventListReq(), key);
        // The answer carries the event list as a JSON string, so it takes a second
        // deserialization.
        var list = RecordJson.Deserialize<GetEventListAck.ConvertJsonData>(events._strList!);
        Assert.NotEmpty(list._listEventLogin);
        // One event can have several login rows, so their event ids are made distinct before being
        // compared with the events.
        Assert.Equal(list._listEventLogin.Select(e => e._eventIdx), list._listEventLoginData.Select(d => d._eventIdx).Distinct());
        var buffs = RecordJson.Deserialize<List<EventBuffGroup>>((await _c.Post<GetEventBuffAck>("GetEventBuff", new GetEventBuffReq(), key))._strBuffGroupList!);
        Assert.Equal(new long[] { 1, 2 }, buffs.Select(g => g._groupId)); // Saturday: the weekend group runs too
        Assert.NotEmpty(buffs[0]._clientBuffList);
        var gacha = await _c.Post<GetGachaListAck>("GetGachaList", new GetGachaListReq(), key);
        Assert.Equal(_c.Server.Data.Gacha._list.Select(g => g._idx), gacha._list.Select(g => g._idx));
        var stats = await _c.Post<StatGetStageAck>("StatGetStage", new StatGetStageReq(), key);
        // The store is new, so this guest is the only user counted.
        Assert.Equal(1, stats._totalUser);

        // Connecting again finds the account as it is: nothing is given twice.
        var again = await _c.Connect("guest-new");
        Assert.False(again._bCreated);
        // Counts the heroes of the whole store, which holds only this account; a second grant
        // would double the number.
        Assert.Equal(heroes.Count, _c.Scalar("SELECT count(*) FROM hero"));
    }

    [StoreFact]
    public async Task A_request_claiming_values_in_its_account_record_changes_nothing()
    {
        var a = await _c.Connect("guest-claims");
        // The id and the times are the account's own, so the record names the right account and is
        // false only in what it claims, such as 99999 experience and another name.
        var claim = new CUser(a._User._id, a._User._createTime, 99999, "Cheater", 999, 999, 7, a._User._prevConnectTime, a._User._lastConnectTime, false);
        var ack = await _c.Post<GetCharactersAck>("GetCharacters", new GetCharactersReq { _User = claim }, a._requestKey);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, ack._result);
        Assert.Equal((0L, "", 0), (ack._User._exp, ack._User._name, ack._User._partySlot));
        // The same claim again with a call that writes, since a save is where claimed values could
        // reach the account's row.
        var saved = await _c.Post<ClientSaveAck>("ClientSave", new ClientSaveReq { _User = claim, _clientSaves = [new ClientSave(11001, "1")] }, a._requestKey);
        Assert.Equal(0L, saved._User._exp);
        Assert.Equal((0L, 0L), (_c.Scalar("SELECT exp FROM account"), _c.Scalar("SELECT party_slot FROM account")));
    }

    /// <summary>
    /// The cases lie on both sides of the limit, early and late: 11 and -20 minutes are refused, 9
    /// and -9 pass.
    /// </summary>
    [StoreTheory]
    [InlineData(-20, WWWData.STATE.STATE_REQUIRED_TIME_SYNC)]
    [InlineData(11, WWWData.STATE.STATE_REQUIRED_TIME_SYNC)]
    [InlineData(-9, WWWData.STATE.STATE_SUCCESS)]
    [InlineData(9, WWWData.STATE.STATE_SUCCESS)]
    public async Task A_request_whose_clock_is_more_than_ten_minutes_off_is_answered_26_and_changes_nothing(int minutes, WWWData.STATE expected)
    {
        var a = await _c.Connect("guest-clock");
        // A time set here is kept by Frame, so the record's clock is off while the server's stays
        // at Now.
        var req = new ClientSaveReq { _time = _c.Now.AddMinutes(minutes), _clientSaves = [new ClientSave(11001, "1")] };
        Assert.Equal(expected, (await _c.Post<ClientSaveAck>("ClientSave", req, a._requestKey))._result);
        Assert.Equal(expected == WWWData.STATE.STATE_SUCCESS ? 1 : 0, _c.Scalar("SELECT count(*) FROM client_save"));
        // Connect is tried separately because it comes without a request key, and the time rule
        // must hold for it too.
        var connect = await _c.Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-clock-2", _time = _c.Now.AddMinutes(minutes) }, null);
        Assert.Equal(expected, connect._result);
    }

    [StoreTheory]
    [InlineData(2026, 12, 5, new long[] { 1, 2 }, WWWData.STATE.STATE_SUCCESS)] // Saturday: both groups run
    [InlineData(2026, 12, 7, new long[] { 2 }, WWWData.STATE.STATE_SUCCESS)] // Monday: the daily group
    [InlineData(2026, 12, 7, new long[] { 1 }, WWWData.STATE.STATE_EVENT_BUFF_NOT_SYNC)] // the weekend group is over
    [InlineData(2026, 12, 5, new long[] { 2, 999 }, WWWData.STATE.STATE_EVENT_BUFF_NOT_SYNC)] // a group the server never ran
    public async Task Applied_event_buffs_are_compared_by_group_id_with_the_running_groups(int y, int m, int d, long[] applied, WWWData.STATE expected)
    {
        // Set before connecting, so that the weekday decides which groups run for every call of
        // the test.
        _c.Now = new DateTime(y, m, d, 12, 0, 0, DateTimeKind.Utc);
        var a = await _c.Connect("guest-buff");
        // The client's copy of a group may differ in everything but its id.
        var req = new GetCharactersReq { _activeBuffGroup = applied.Select(id => new EventBuffGroup { _groupId = id, _orderNumber = 77 }).ToList() };
        // One id that is not running spoils the whole list: with 2 and 999 on the Saturday, group
        // 2 runs and the call is still refused.
        Assert.Equal(expected, (await _c.Post<GetCharactersAck>("GetCharacters", req, a._requestKey))._result);
    }

    [StoreFact]
    public async Task A_developer_call_needs_a_permission_above_0()
    {
        var a = await _c.Connect("guest-dev");
        // A function and not a record, because framing writes into the record; each send gets a
        // new one.
        var grant = () => new TestAddItemReq { _itemId = 1, _itemCount = 100 };
        Assert.Equal(WWWData.STATE.STATE_NOT_HAVE_PERMISSION, (await _c.Post<TestAddItemAck>("TestAddItem", grant(), a._requestKey))._result);
        var gold = _c.Scalar("SELECT count FROM currency WHERE design_id = 1");
        // Written straight to the row between two calls, so the next call must read the permission
        // anew under the same request key.
        _c.Scalar("UPDATE account SET permission = 1");
        // The clock has not moved, so this record repeats the refused one, and it must still be
        // carried out: the earlier refusal is not given again.
        var ack = await _c.Post<TestAddItemAck>("TestAddItem", grant(), a._requestKey);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, ack._result);
        // The answer carries the new balance, not the amount added.
        Assert.Equal(gold + 100, Assert.Single(ack._itemMoneys)._count);
        Assert.Equal(gold + 100, _c.Scalar("SELECT count FROM currency WHERE design_id = 1"));
    }

    [StoreFact]
    public async Task A_retried_request_gets_its_first_answer_and_is_applied_once_for_ten_minutes()
    {
        var a = await _c.Connect("guest-retry");
        _c.Scalar("UPDATE account SET permission = 1");
        var gold = _c.Scalar("SELECT count FROM currency WHERE design_id = 1");
        // Framed once, so that both posts below carry the same bytes, as a client's retry does.
        var frame = _c.Frame(new TestAddItemReq { _itemId = 1, _itemCount = 10 }, a._requestKey);
        var first = await _c.PostFrame<TestAddItemAck>("TestAddItem", frame);
        var retry = await _c.PostFrame<TestAddItemAck>("TestAddItem", frame);
        // Compares the whole answers as text, so the retry must repeat every field and not just
        // the result code.
        Assert.Equal(RecordJson.Serialize(first), RecordJson.Serialize(retry));
        Assert.Equal(gold + 10, _c.Scalar("SELECT count FROM currency WHERE design_id = 1"));

        // Another request (another time stamp) is another grant.
        _c.Now = _c.Now.AddSeconds(1);
        await _c.Post<TestAddItemAck>("TestAddItem", new TestAddItemReq { _itemId = 1, _itemCount = 10 }, a._requestKey);
        Assert.Equal(gold + 20, _c.Scalar("SELECT count FROM currency WHERE design_id = 1"));

        // Past its ten minutes the old text is a new request again (and by now its clock is off).
        _c.Now = _c.Now.AddMinutes(11);
        // The frame's stamp is now 11 minutes and 1 second old. The kept answer was a success, so
        // getting the time code shows that it is no longer given.
        Assert.Equal(WWWData.STATE.STATE_REQUIRED_TIME_SYNC, (await _c.PostFrame<TestAddItemAck>("TestAddItem", frame))._result);
        Assert.Equal(gold + 20, _c.Scalar("SELECT count FROM currency WHERE design_id = 1"));
    }

    [StoreFact]
    public async Task A_client_save_whose_answer_is_held_past_the_time_out_is_answered_from_the_journal_on_retry()
    {
        var a = await _c.Connect("guest-hold");
        // The fault holds one answer for three seconds and is then spent, so the retry is answered
        // without the wait.
        _c.Server.Switches.Set("ClientSave", new TestSwitches.Fault { HoldAnswerMs = 3000, Times = 1 });
        var frame = _c.Frame(new ClientSaveReq { _clientSaves = [new ClientSave(11001, "1")] }, a._requestKey);
        // Half a second is well short of the three-second hold, so this client gives up first;
        // HttpClient reports its time-out as a TaskCanceledException.
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(500) })
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.PostAsync(_c.Server.Url + "api/ClientSave/", new ByteArrayContent(frame)));
        // The call was committed before its answer was held.
        Assert.Equal(1, _c.Scalar("SELECT count(*) FROM client_save"));
        Assert.Equal(1, _c.Scalar("SELECT count(*) FROM call_journal WHERE call = 'ClientSave'"));
        var retry = await _c.PostFrame<ClientSaveAck>("ClientSave", frame);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, retry._result);
        Assert.Equal(1, _c.Scalar("SELECT count(*) FROM client_save"));
        // Both posts reached the server, so the single saved row comes from the journal and not
        // from a lost request.
        Assert.Equal(2, _c.Server.Switches.Count("ClientSave"));
    }

    [StoreFact]
    public async Task The_connect_reward_is_mailed_once_per_game_day_and_notices_follow_their_window()
    {
        var a = await _c.Connect("guest-daily");
        // Asks for the reward, then reads the newest index of the normal storage, which shows
        // whether a mail was really added.
        async Task<(bool reward, long last)> Check()
        {
            var ack = await _c.Post<GetConnectRewardAck>("GetConnectReward", new GetConnectRewardReq(), a._requestKey);
            var last = await _c.Post<GetLastStorageAck>("GetLastStorage", new GetLastStorageReq(), a._requestKey);
            // Without this step the next check would send the same records with the same time, and
            // the server would answer them as retries.
            _c.Now = _c.Now.AddSeconds(1);
            return (ack._isReward, last._normalStorageLastIdx);
        }
        var first = await Check();
        Assert.True(first.reward);
        Assert.True(first.last > 0);
        // Later on the same day there is no reward, and the newest mail is still the first one.
        Assert.Equal((false, first.last), await Check());
        // One minute past the next midnight, so the day has changed though less than 24 hours have
        // gone by.
        _c.Now = _c.Now.Date.AddDays(1).AddMinutes(1);
        var next = await Check();
        Assert.True(next.reward && next.last > first.last);

        Assert.Equal("Welcome to Palmora! Check in every day for gifts.",
            Assert.Single((await _c.Post<GetNoticeAck>("GetNotice", new GetNoticeReq { _nLangType = (int)SupportLanguage.Language.English }, a._requestKey))._list)._msg);
        // A player who reads Korean gets the notice's Korean message.
        Assert.Equal("팔모라에 오신 것을 환영합니다! 매일 접속하고 선물을 받으세요.",
            Assert.Single((await _c.Post<GetNoticeAck>("GetNotice", new GetNoticeReq { _nLangType = (int)SupportLanguage.Language.Korean }, a._requestKey))._list)._msg);
        // Back to a day on which no notice runs. The guest connects again under the moved clock
        // and goes on with the new key.
        _c.Now = new DateTime(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc);
        a = await _c.Connect("guest-daily");
        Assert.Empty((await _c.Post<GetNoticeAck>("GetNotice", new GetNoticeReq(), a._requestKey))._list);
    }

    /// <summary>
    /// Currencies 2 and 12 are one purse whichever of them the cost names. Spending 120 from 100
    /// and 50 takes all 100 of currency 2 and 20 of currency 12, leaving 0 and 30.
    /// </summary>
    [StoreTheory]
    [InlineData(12, 120, 100, 50, true, 0, 30)] // the event member goes first, the rest from the paid one
    [InlineData(2, 60, 100, 50, true, 40, 50)]
    [InlineData(12, 150, 100, 50, true, 0, 0)]
    [InlineData(2, 151, 100, 50, false, 100, 50)] // not enough: nothing taken
    public async Task Paired_currencies_spend_the_event_member_first(int cost, long amount, long eventHas, long paidHas, bool ok, long eventLeft, long paidLeft)
    {
        var a = await _c.Connect("guest-wallet");
        // Works on the store directly and not over HTTP. The transaction is not committed, so the
        // balances set here are dropped when it is disposed.
        using var db = _c.Server.Store.Open();
        using var tx = db.BeginTransaction();
        var player = new PlayerStore(db, tx, a._User._id);
        player.SetCurrency(2, eventHas);
        player.SetCurrency(12, paidHas);
        Assert.Equal(ok, Wallet.Spend(player, cost, amount, out var changed));
        Assert.Equal((eventLeft, paidLeft), (player.Currency(2)!._count, player.Currency(12)!._count));
        // Each entry carries the balance after the spend, not the amount taken.
        Assert.All(changed, m => Assert.Equal(player.Currency(m._designId)!._count, m._count));
        // Asked for with the paid id, the pair still comes with its event member first; currency 1
        // has no partner and stands alone.
        Assert.Equal([3, 13], Wallet.SpendOrder(13));
        Assert.Equal([1], Wallet.SpendOrder(1));
    }
}

/// <summary>
/// Both tests prepare an SQLite file by hand before a server opens it, so they have no PostgreSQL
/// twin.
/// </summary>
public sealed class MigrationTests
{
    [Fact]
    public async Task A_database_of_the_first_version_opens_with_its_rows_and_gains_the_player_tables()
    {
        await using var c = new RawClient();
        await c.StartAsync(path =>
        {
            // The first server made its tables without a version number.
            using var db = new SqliteConnection($"Data Source={path};Pooling=False");
            db.Open();
            // Only the first step is run, so the file has the old tables and neither the later
            // ones nor a version number.
            AccountStore.Exec(db, null, Schema.Steps[0]);
            AccountStore.Exec(db, null, """
                INSERT INTO account (user_key, name, exp, create_time, prev_connect_time, last_connect_time)
                VALUES ('guest-old', 'Elder', 4200, '2026-01-01T00:00:00.0000000Z', '2026-01-01T00:00:00.0000000Z', '2026-01-01T00:00:00.0000000Z');
                INSERT INTO client_save (account_id, type, value, update_time) VALUES (1, 11002, '1', '2026-01-01T00:00:00.0000000Z');
                """);
        });
        // The store has reached the latest version once the server has started, before any player
        // connects.
        using (var db = c.Server.Store.Open()) Assert.Equal(Schema.Latest, Schema.VersionOf(db));
        var old = await c.Connect("guest-old");
        // The guest key finds the old row, so no new account is made and its experience and name
        // come through.
        Assert.False(old._bCreated);
        Assert.Equal((4200L, "Elder"), (old._User._exp, old._User._name));
        var saves = await c.Post<ClientSaveGetAck>("ClientSaveGet", new ClientSaveGetReq(), old._requestKey);
        Assert.Equal("1", Assert.Single(saves._clientSaves)._value);
        // This call reads from the tables gained on opening, so it shows that an old account can
        // be played on and not only looked up.
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await c.Post<GetCharactersAck>("GetCharacters", new GetCharactersReq(), old._requestKey))._result);
    }

    [Fact]
    public void A_database_of_a_newer_server_is_refused_untouched()
    {
        var folder = Path.Combine(Path.GetTempPath(), "palmora-newer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "a.db");
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            // SQLite keeps user_version in the file for the application's use; one above the
            // latest step stands for a server newer than this one.
            AccountStore.Exec(db, null, $"PRAGMA user_version = {Schema.Latest + 1}");
        }
        // Read after the connection is closed, so the bytes are the finished file the server will
        // find.
        var before = File.ReadAllBytes(path);
        // The constructor itself refuses, before StartAsync, so there is no running server to stop
        // afterwards.
        var e = Assert.Throws<ServerStartException>(() => new LocalServer(new ServerSettings { Port = 0, DatabasePath = path, AesKey = CodecSettings.CreateRandomKey() }));
        Assert.Contains("newer", e.Message);
        // Lets go of connections the refused server may have left in the pool, so the file can be
        // read and the folder deleted.
        SqliteConnection.ClearAllPools();
        // Compared byte for byte, so even a changed version number or a rewritten header would
        // fail.
        Assert.Equal(before, File.ReadAllBytes(path));
        Directory.Delete(folder, true);
    }
}
