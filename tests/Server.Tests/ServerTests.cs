/*
 * Starts the game server inside the test process and checks its wire format, account rules and
 * settings file. The abstract class holds the tests, and the two sealed classes choose the SQLite
 * or the PostgreSQL store. xUnit makes a new instance for every test and awaits InitializeAsync
 * first, so a test begins with its own folder, database and running server, which DisposeAsync
 * takes down. A typical test fills a request record and hands it to Post, which wraps it with
 * Frame, sends it through PostRaw and decodes the answer; tests of malformed input call PostRaw
 * themselves and look at the HTTP status. Connect comes first in a flow, because its _requestKey
 * authorises the calls after it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Server;
using Server.Calls;

namespace Server.Tests;

/// <summary>The server on its own, spoken to over raw HTTP, on the SQLite file.</summary>
public sealed class ServerTests() : ServerRules(postgres: false);

/// <summary>The same over a PostgreSQL store.</summary>
public sealed class ServerTestsOnPostgres() : ServerRules(postgres: true), IOnPostgres;

/// <summary>
/// The flag is read once, in InitializeAsync, to choose the store. A test added here runs under
/// both sealed classes, so its SQL must be valid for both databases.
/// </summary>
public abstract class ServerRules(bool postgres) : IAsyncLifetime
{
    /// <summary>
    /// The random part of the name keeps test instances that run at the same time out of each
    /// other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "palmora-srv-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync has run. xUnit awaits that before the test body, so tests may use
    /// the field without a check.
    /// </summary>
    private LocalServer _server = null!;
    private readonly HttpClient _http = new();
    private CallRegistry _calls = null!;

    /// <summary>
    /// The order matters: the folder must exist before a database is opened in it, and the two
    /// extra calls are registered before the server receives the registry and starts.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _calls = CallRegistry.CreateDefault();
        // A call that changes the account and then fails: none of its change may stay.
        _calls.Add("RenameThenFail", ctx =>
        {
            // The update runs before the throw, so there is a real change to undo. If it stayed,
            // the name "Half done" would show up in the Accounts() text.
            ctx.Exec("UPDATE account SET name = $n WHERE id = $id", ("$n", "Half done"), ("$id", ctx.RequireAccount.Id));
            throw new InvalidOperationException("broke half way");
        });
        // The same change followed by an ordinary answer with a refusing state instead of an
        // exception. It covers the second way a call can end without success, which must undo the
        // update too.
        _calls.Add("RenameThenRefuse", ctx =>
        {
            ctx.Exec("UPDATE account SET name = $n WHERE id = $id", ("$n", "Half done"), ("$id", ctx.RequireAccount.Id));
            return ctx.Answer<AckParam>(WWWData.STATE.STATE_NOT_ENOUGH);
        });
        // PostgreSQL gets a new database in the shared cluster, SQLite a file in this test's
        // folder with a random key. Port 0 lets the system choose a free port, so addresses are
        // built from _server.Url and not from the settings.
        var settings = postgres
            ? PostgresCluster.Shared.Settings(PostgresCluster.Shared.NewDatabase())
            : new ServerSettings { Port = 0, DatabasePath = Path.Combine(_folder, "a.db"), AesKey = CodecSettings.CreateRandomKey() };
        _server = new LocalServer(settings, _calls);
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.StopAsync();
        // Pooled SQLite connections keep the database file open after they are closed, which would
        // make deleting the folder fail on Windows. The pools are therefore emptied after the
        // server has stopped and before the delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file that is still held leaves the folder behind instead of failing a test that has
        // passed. Exceptions that are not an IOException still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The device Frame fills in when a record names none. A request key works only with the device
    /// that connected, so a test with a second player sets _clientUDID on that player's requests.
    /// </summary>
    private const string Device = "device-1";

    /// <summary>
    /// The game clock runs nine hours ahead of UTC but carries the Utc kind: 20:00 UTC reads as
    /// 05:00 of the next day. Converting such a value to local time would shift it again.
    /// </summary>
    private static DateTime GameNow() => DateTime.SpecifyKind(DateTime.UtcNow.AddHours(9), DateTimeKind.Utc);

    /// <summary>
    /// Fills the device and the time into the caller's own record, and only where they are unset. A
    /// record that is sent twice therefore keeps its first _time and gives the same text again,
    /// unless the caller resets _time to default.
    /// </summary>
    private static byte[] Frame(ReqParam record, string? key, bool compress = false)
    {
        if (string.IsNullOrEmpty(record._clientUDID)) record._clientUDID = Device;
        if (record._time == default) record._time = GameNow();
        // The record travels as a JSON string inside the JSON envelope, so it is parsed in a
        // second step. The request key stands beside it and is left out altogether when null,
        // which is how a call without a key is sent.
        var env = new JsonObject { ["inputParam"] = RecordJson.Serialize(record) };
        if (key != null) env["requestKey"] = key;
        return palmora.MessageHelper.MakeMessage(env.ToJsonString(), compress, true).ToArray();
    }

    /// <summary>
    /// Sends the bytes as they are and checks nothing, so a test can post a broken frame and judge
    /// the status itself. The caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> PostRaw(string call, byte[] body) =>
        await _http.PostAsync(_server.Url + "api/" + call + "/", new ByteArrayContent(body));

    /// <summary>
    /// Expects HTTP 200 even for a call the game refuses, because such a refusal is carried in
    /// _result of the decoded record. A frame the server cannot read gives another status and fails
    /// here, so those tests use PostRaw.
    /// </summary>
    private async Task<T> Post<T>(string call, ReqParam record, string? key = null) where T : AckParam
    {
        using var res = await PostRaw(call, Frame(record, key));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var msg = palmora.MessageHelper.GetMessage(await res.Content.ReadAsByteArrayAsync(), true);
        return RecordJson.Deserialize<T>(msg.data.ToJsonString());
    }

    /// <summary>
    /// Puts all accounts and the number of platform links into one string, so that two snapshots
    /// can be compared for equality. One account without a link reads like "1:guest-t::time#0". The
    /// connect time is part of it, so even a stray reconnect would show.
    /// </summary>
    private string Accounts()
    {
        using var db = _server.Store.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT id, user_key, name, last_connect_time FROM account ORDER BY id";
        var rows = new List<string>();
        // The reader is closed at the end of this block, before the next command runs: a
        // PostgreSQL connection does not allow a second command while a reader is open.
        using (var r = cmd.ExecuteReader())
            while (r.Read()) rows.Add($"{r.GetValue(0)}:{r.GetString(1)}:{r.GetString(2)}:{r.GetString(3)}");
        using var links = db.CreateCommand();
        links.CommandText = "SELECT count(*) FROM integration";
        return $"{string.Join("|", rows)}#{links.ExecuteScalar()}";
    }

    [StoreFact]
    public async Task A_guest_key_makes_one_account_and_connects_again_to_it()
    {
        var first = await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-1" });
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, first._result);
        Assert.True(first._bCreated);
        Assert.True(first._isFirstLogin);
        Assert.Equal("guest-1", first._userKey);
        Assert.True(first._User._id > 0);
        // The same guest key finds the account made above, so the id stays while the request key
        // is replaced. The refusals below rest on that replacement.
        var again = await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-1" });
        Assert.False(again._bCreated);
        Assert.False(again._isFirstLogin);
        Assert.Equal(first._User._id, again._User._id);
        Assert.NotEqual(first._requestKey, again._requestKey);

        // The older key died with the new connect.
        var stale = await Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = "Old" }, first._requestKey);
        Assert.Equal(WWWData.STATE.STATE_INVALID_REQUEST_KEY, stale._result);
        var noKey = await Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = "Old" });
        Assert.Equal(WWWData.STATE.STATE_INVALID_REQUEST_KEY, noKey._result);
        // The key is the current one, so the refusal can come only from the device, which differs
        // from the one that connected.
        var otherDevice = await Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = "Old", _clientUDID = "device-2" }, again._requestKey);
        Assert.Equal(WWWData.STATE.STATE_INVALID_REQUEST_KEY, otherDevice._result);
    }

    [Fact]
    public void The_calls_seen_are_remembered_within_bounds_whatever_names_a_client_posts()
    {
        // Three things happen in every round: a new name is counted, "Connect" is counted again,
        // and the new name is noted as received. The loop runs 50 rounds past the bound to
        // overflow both stores.
        var switches = new TestSwitches();
        for (var i = 0; i < TestSwitches.MaxReceived + 50; i++)
        {
            switches.Counted($"made-up-{i}");
            switches.Counted("Connect");
            switches.Saw($"made-up-{i}", false);
        }
        Assert.Equal(TestSwitches.MaxReceived, switches.Received.Count);
        Assert.Equal($"made-up-{TestSwitches.MaxReceived + 49}", switches.Received[^1].call); // the newest kept, the oldest gone
        // The counters are bounded differently from the list. A name that already has a counter
        // goes on counting, while a new name gets none once the table is full, so "made-up-0" has
        // 1 and the last name has 0. The list instead drops its oldest entries.
        Assert.Equal(TestSwitches.MaxReceived + 50, switches.Count("Connect"));
        Assert.Equal(1, switches.Count("made-up-0"));
        Assert.Equal(0, switches.Count($"made-up-{TestSwitches.MaxReceived + 49}"));
    }

    /// <summary>An identity token of the server's own sign-in for the cloud user id.</summary>
    private string IdToken(string subject) =>
        IdentityTokens.IdToken(_server.StoreKey, _server.Settings.OAuthClientId, subject, "tester", _server.Clock());

    [StoreFact]
    public async Task A_link_is_made_only_on_a_valid_unused_identity_token_whose_subject_is_the_key()
    {
        var a = await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-t" });
        var now = _server.Clock();
        var client = _server.Settings.OAuthClientId;
        // Random bytes in the same form as a store key give a well-formed token whose signature
        // does not match this server's.
        var otherKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // Kept in a variable because the very same token is presented again below, after this link
        // has used it up.
        var used = IdToken("g-used");
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await Post<IntegrationAck>("Integration",
            new IntegrationReq { _integrationType = IntegrationReq.LoginType.GoogleSign, _integrationKey = "g-used", _aosAuth = used }, a._requestKey))._result);
        // A second account without links makes the refused attempts. Whatever wrongly went through
        // would therefore appear in its own list of links at the end.
        var b = await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-u", _clientUDID = "device-u" });
        (string what, IntegrationReq.LoginType type, string key, string? token)[] refused =
        [
            ("no token", IntegrationReq.LoginType.GoogleSign, "g-1", null),
            ("signed by another key", IntegrationReq.LoginType.GoogleSign, "g-1", IdentityTokens.IdToken(otherKey, client, "g-1", "x", now)),
            ("for another client", IntegrationReq.LoginType.GoogleSign, "g-1", IdentityTokens.IdToken(_server.StoreKey, "another-client", "g-1", "x", now)),
            ("expired", IntegrationReq.LoginType.GoogleSign, "g-1", IdentityTokens.IdToken(_server.StoreKey, client, "g-1", "x", now - TimeSpan.FromMinutes(11))),
            ("another subject", IntegrationReq.LoginType.GoogleSign, "g-1", IdToken("g-2")),
            ("used before", IntegrationReq.LoginType.GoogleSign, "g-used", used),
            ("not an identity token", IntegrationReq.LoginType.GoogleSign, "g-1", "a.b.c"),
            ("a platform without a verifier", IntegrationReq.LoginType.AppleSign, "g-1", IdToken("g-1")),
        ];
        // Each row spoils one thing and leaves the rest valid. The expired token is issued 11
        // minutes before the server's clock, so the case holds only while tokens live for less
        // than that. The "used before" row names a key that belongs to the first account, yet must
        // get the plain error and not the answer that gives the owner away.
        foreach (var (what, type, key, token) in refused)
        {
            // The pause moves _time on, so the request differs from the one before it and is not
            // answered as a repeat.
            await Task.Delay(1);
            var ack = await Post<IntegrationAck>("Integration",
                new IntegrationReq { _integrationType = type, _integrationKey = key, _aosAuth = token!, _clientUDID = "device-u" }, b._requestKey);
            // Written as a condition with a message, so that a failure names the row it came from.
            Assert.True(ack._result == WWWData.STATE.STATE_ERROR, $"{what}: {ack._result}");
            // Nothing says whose the key is, and nothing is linked.
            Assert.Equal("", ack._baseKey ?? "");
        }
        Assert.Empty((await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-u", _clientUDID = "device-u" }))._alreadyIntegrationKeys);
    }

    [StoreFact]
    public async Task Platform_links_names_and_reset_change_the_account()
    {
        var a = await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-a" });
        var link = new IntegrationReq { _integrationType = IntegrationReq.LoginType.GoogleSign, _integrationKey = "g-100", _aosAuth = IdToken("g-100") };
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await Post<IntegrationAck>("Integration", link, a._requestKey))._result);
        // A new request (a retry of the same text would get the first answer back).
        link._time = default;
        // A token is good for one link, so the new request needs a fresh one. With the old token
        // the answer would be an error about the token and not about the existing link.
        link._aosAuth = IdToken("g-100");
        await Task.Delay(1);
        Assert.Equal(WWWData.STATE.STATE_ALREADY_PLATFORM_INTEGRATION_SELF, (await Post<IntegrationAck>("Integration", link, a._requestKey))._result);
        // One link per platform: a second key of the same platform is refused and adds no row.
        for (var i = 0; i < 3; i++)
        {
            var second = await Post<IntegrationAck>("Integration",
                new IntegrationReq { _integrationType = IntegrationReq.LoginType.GoogleSign, _integrationKey = $"g-20{i}", _aosAuth = IdToken($"g-20{i}") }, a._requestKey);
            // Both values are compared at once: the state says that this account already has a
            // link of the platform, and the base key is the account's own.
            Assert.Equal((WWWData.STATE.STATE_ALREADY_PLATFORM_INTEGRATION_SELF, "guest-a"), (second._result, second._baseKey));
        }

        // The three refused keys must be missing from the lists a connect returns. This connect
        // also ends a._requestKey, so the later calls use the key taken from here.
        var reconnect = await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-a" });
        Assert.Equal(new[] { IntegrationReq.LoginType.GoogleSign }, reconnect._alreadyIntegrations);
        Assert.Equal(new[] { "g-100" }, reconnect._alreadyIntegrationKeys);

        var b = await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-b", _clientUDID = "device-b" });
        var taken = await Post<IntegrationAck>("Integration", new IntegrationReq
        {
            _integrationType = IntegrationReq.LoginType.GoogleSign, _integrationKey = "g-100", _clientUDID = "device-b", _aosAuth = IdToken("g-100"),
        }, b._requestKey);
        Assert.Equal(WWWData.STATE.STATE_ALREADY_PLATFORM_INTEGRATION, taken._result);
        // The owner's key is told to the second player here because the token proves the platform
        // login, unlike in the refused cases of the test before.
        Assert.Equal("guest-a", taken._baseKey);

        var key = reconnect._requestKey;
        var named = await Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = "Aria" }, key);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, named._result);
        Assert.Equal("Aria", named._User._name);
        Assert.Equal("", named._prevUserName);
        // "ARIA" collides with "Aria": names are compared without regard to case.
        Assert.Equal(WWWData.STATE.STATE_USERNAME_EXIST, (await Post<ChangeNameAck>("ChangeName",
            new ChangeNameReq { _userName = "ARIA", _clientUDID = "device-b" }, b._requestKey))._result);
        // One character is too short, while the next name is long enough but holds characters that
        // are not allowed. The two reasons have separate states.
        Assert.Equal(WWWData.STATE.STATE_USERNAME_IMPOSSIBLE_LENGTH, (await Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = "A" }, key))._result);
        Assert.Equal(WWWData.STATE.STATE_USERNAME_IMPOSSIBLE, (await Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = "x'; DROP--" }, key))._result);

        Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await Post<ResetAccountAck>("ResetAccount", new ResetAccountReq(), key))._result);
        Assert.Equal(WWWData.STATE.STATE_INVALID_REQUEST_KEY, (await Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = "Back" }, key))._result);
        // The reset removed the account, so the same guest key makes a new one. The connect after
        // it reads the links of that new account.
        Assert.True((await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-a" }))._bCreated);
        // The link went with the old account, so the platform login is free again.
        Assert.DoesNotContain("g-100", (await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-a" }))._alreadyIntegrationKeys);
    }

    [StoreFact]
    public async Task A_call_changes_the_account_completely_or_not_at_all()
    {
        var a = await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-t" });
        // Taken after the connect, which itself adds a row and sets the connect time. The three
        // calls below must then leave this text as it is.
        var before = Accounts();
        Assert.Equal(WWWData.STATE.STATE_ERROR, (await Post<AckParam>("RenameThenFail", new ReqParam(), a._requestKey))._result);
        Assert.Equal(WWWData.STATE.STATE_NOT_ENOUGH, (await Post<AckParam>("RenameThenRefuse", new ReqParam(), a._requestKey))._result);
        // An unknown call name still gets HTTP 200 with an error state, as Post would fail on any
        // other status.
        Assert.Equal(WWWData.STATE.STATE_ERROR, (await Post<AckParam>("NoSuchCall", new ReqParam(), a._requestKey))._result);
        Assert.Equal(before, Accounts());
    }

    /// <summary>
    /// Each name selects a case of the switch below. A name without a case falls to the default,
    /// the empty body, so a new kind needs an entry here and a case there.
    /// </summary>
    public static TheoryData<string> Garbage => new() { "random", "wrong key", "huge zstd size", "no envelope", "not json inside", "empty" };

    [StoreTheory]
    [MemberData(nameof(Garbage))]
    public async Task Garbage_is_refused_cleanly_and_changes_nothing(string kind)
    {
        var a = await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-g" });
        var before = Accounts();
        byte[] body;
        switch (kind)
        {
            case "random":
                // A frame is one leading byte and the encrypted rest. Of 777 bytes, 776 remain,
                // which is not a multiple of the 16-byte AES block, so the body cannot be
                // decrypted whatever the random values are.
                body = RandomNumberGenerator.GetBytes(777);
                break;
            case "wrong key":
            {
                // The envelope is valid down to a working request key and a rename. The encryption
                // key is the one thing wrong, so a changed name would mean the server had accepted
                // it.
                var plain = Encoding.UTF8.GetBytes(new JsonObject
                {
                    ["inputParam"] = RecordJson.Serialize(new ChangeNameReq { _userName = "Evil", _clientUDID = Device }),
                    ["requestKey"] = a._requestKey,
                }.ToJsonString());
                using var aes = Aes.Create();
                aes.Key = Encoding.UTF8.GetBytes(CodecSettings.CreateRandomKey());
                // Builds the frame by hand in the form the server expects, a leading 0 for
                // uncompressed content and then the AES text, because MakeMessage would encrypt
                // with the right key.
                body = [0, .. aes.EncryptEcb(plain, PaddingMode.PKCS7)];
                break;
            }
            case "huge zstd size":
            {
                // A zstd frame that declares 1 TiB of content behind a one-byte block.
                byte[] zstd = [0x28, 0xB5, 0x2F, 0xFD, 0xE0, 0, 0, 0, 0, 0, 1, 0, 0, 0x09, 0, 0, (byte)'{'];
                // Encrypted with the codec's own key and marked as compressed with the leading 1,
                // so it gets past decryption and has to be stopped by the size it declares.
                body = [1, .. Crypto.AES.Encrypt(zstd)];
                break;
            }
            case "no envelope":
                body = palmora.MessageHelper.MakeMessage("{\"other\":1}", false, true).ToArray();
                break;
            case "not json inside":
                // The envelope and the key are good, and the failure waits in the second parse,
                // that of the string inside inputParam.
                body = palmora.MessageHelper.MakeMessage(new JsonObject { ["inputParam"] = "{not json", ["requestKey"] = a._requestKey }.ToJsonString(), false, true).ToArray();
                break;
            default:
                body = [];
                break;
        }
        using var res = await PostRaw("ChangeName", body);
        // An unreadable frame is a 400, unlike a readable call the game refuses, which is a 200
        // with a state.
        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        Assert.Equal(before, Accounts());

        // The server still answers well-formed calls afterwards.
        var ok = await Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = "Calm" }, a._requestKey);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, ok._result);
    }

    [StoreFact]
    public async Task An_oversized_body_is_refused_unread()
    {
        // The zero bytes are no valid frame either, which would give a 400. The 413 shows that the
        // size was judged before the content was decoded.
        using var res = await PostRaw("Connect", new byte[LocalServer.MaxRequestBytes + 1024]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
    }

    [StoreFact]
    public async Task A_small_request_declaring_more_than_1_MiB_is_refused_unread()
    {
        // Spaces after the record keep it valid JSON and add 2 << 20 characters, that is 2 MiB,
        // which compress to almost nothing.
        var env = new JsonObject { ["inputParam"] = RecordJson.Serialize(new ReqParam { _clientUDID = Device }) + new string(' ', 2 << 20) };
        var frame = palmora.MessageHelper.MakeMessage(env.ToJsonString(), true, true).ToArray();
        // Guards the test's own premise: the frame is far below the limit for a body, so the
        // refusal must come from the size after decompression.
        Assert.True(frame.Length < 4096);
        using var res = await PostRaw("Connect", frame);
        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
    }

    [StoreFact]
    public async Task The_configuration_files_give_the_servers_own_address_whatever_the_Host_header_says()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.Url + "config/1.0.0/Connect.xml");
        // A foreign host name and port in the header. Neither may turn up in the file the server
        // writes its address into.
        request.Headers.Host = "attacker.example:6666";
        using var res = await _http.SendAsync(request);
        var text = await res.Content.ReadAsStringAsync();
        Assert.True(res.IsSuccessStatusCode, text);
        Assert.DoesNotContain("attacker", text);
        Assert.DoesNotContain("6666", text);
        Assert.Contains($"\"127.0.0.1:{{0}}/\"", text);
        Assert.Contains($"\"{_server.Port}\"", text);
    }

    [StoreFact]
    public async Task The_session_get_answers_a_frame_and_the_ping_answers()
    {
        using var res = await _http.GetAsync(_server.Url + LocalServer.SessionPath);
        var msg = palmora.MessageHelper.GetMessage(await res.Content.ReadAsByteArrayAsync(), true);
        // Read from the raw JSON as a number, without turning the answer into a record type.
        Assert.Equal(1, (int)msg.data["_result"]!);
        Assert.Equal("pong", await _http.GetStringAsync(_server.Url + "ping"));
        Assert.StartsWith("http://127.0.0.1:", _server.Url);
    }

    [StoreFact]
    public void Settings_are_made_at_first_run_with_a_fresh_key_readable_only_by_the_owner()
    {
        var file = Path.Combine(_folder, "cfg", "settings.json");
        var made = ServerSettings.LoadOrCreate(file);
        Assert.Equal(CodecSettings.KeyLength, made.AesKey.Length);
        // The second load must read the file made by the first. A key made anew at each start
        // would differ here, while another folder has to get another key.
        var again = ServerSettings.LoadOrCreate(file);
        Assert.Equal(made.AesKey, again.AesKey);
        Assert.NotEqual(made.AesKey, ServerSettings.LoadOrCreate(Path.Combine(_folder, "cfg2", "settings.json")).AesKey);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // A file with a bad key is refused with a message that states the rule. It is not replaced
        // by a new file, which would change the key unnoticed.
        File.WriteAllText(file, "{ \"AesKey\": \"short\" }");
        var e = Assert.Throws<InvalidDataException>(() => ServerSettings.LoadOrCreate(file));
        Assert.Contains("32 ASCII characters", e.Message);
        File.WriteAllText(file, "{ broken");
        // Broken JSON must surface as the same exception type as a bad value. Assert.Throws
        // accepts that exact type and no other.
        Assert.Throws<InvalidDataException>(() => ServerSettings.LoadOrCreate(file));
    }

    [Fact]
    public void The_staff_login_ids_are_read_from_the_settings_and_an_empty_one_is_refused()
    {
        var file = Path.Combine(_folder, "cfg-staff", "settings.json");
        var made = ServerSettings.LoadOrCreate(file);
        // A file of an older server names no staff: nobody is.
        Assert.Empty(made.StaffLoginIds);
        // Edits the file the server wrote, so the other settings stay valid and a refusal can come
        // only from the staff list.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        json["StaffLoginIds"] = new System.Text.Json.Nodes.JsonArray("dev-1", "dev-2");
        File.WriteAllText(file, json.ToJsonString());
        Assert.Equal(["dev-1", "dev-2"], ServerSettings.LoadOrCreate(file).StaffLoginIds);
        // One blank entry among good ones is enough to refuse the file, and the message has to
        // name the setting.
        json["StaffLoginIds"] = new System.Text.Json.Nodes.JsonArray("dev-1", " ");
        File.WriteAllText(file, json.ToJsonString());
        Assert.Contains("StaffLoginIds", Assert.Throws<InvalidDataException>(() => ServerSettings.LoadOrCreate(file)).Message);
    }

    [TestSupport.UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_key_never_goes_into_a_temporary_file_left_from_before()
    {
        var file = Path.Combine(_folder, "cfg3", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var tmp = file + ".tmp";
        File.WriteAllText(tmp, "left over");
        // Read and write for owner, group and others, the widest case: if the key went into this
        // file, every user of the machine could read it.
        File.SetUnixFileMode(tmp, (UnixFileMode)0b110_110_110);
        // Someone who opened the leftover file before the first run must not read the key through it.
        using var held = new FileStream(tmp, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var made = ServerSettings.LoadOrCreate(file);
        // The handle was opened before the settings were made and stays on the leftover file even
        // if the path has since been replaced. Reading through it shows whether the key was
        // written into the old file.
        using var reader = new StreamReader(held);
        Assert.DoesNotContain(made.AesKey, reader.ReadToEnd());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(made.AesKey, ServerSettings.LoadOrCreate(file).AesKey);
    }

    /// <summary>
    /// The condition is pasted into the SQL, so pass constant text from the tests. No account is
    /// named in the query, which works because each test has its own database.
    /// </summary>
    private long ClientSaveRows(string where = "1 = 1")
    {
        using var db = _server.Store.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM client_save WHERE " + where;
        return (long)cmd.ExecuteScalar()!;
    }

    [StoreFact]
    public async Task Client_saves_are_kept_per_key_and_a_key_outside_the_range_stores_nothing()
    {
        var a = await Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-saves" });
        var req = new ClientSaveReq { _clientSaves = [new ClientSave(11001, "1"), new ClientSave(11007, "1")] };
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await Post<ClientSaveAck>("ClientSave", req, a._requestKey))._result);
        // One of the two keys is sent again with a new value. The count stays at 2 and the row
        // holds '2', so a save replaces its key's row and leaves the others alone.
        req = new ClientSaveReq { _clientSaves = [new ClientSave(11007, "2")] };
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await Post<ClientSaveAck>("ClientSave", req, a._requestKey))._result);
        Assert.Equal((2L, 1L), (ClientSaveRows(), ClientSaveRows("type = 11007 AND value = '2'")));

        foreach (var bad in new[] { new ClientSave(20101, "1"), new ClientSave(0, "1"), new ClientSave(11009, new string('9', 5000)) })
        {
            // The good entry stands before the bad one, so storing entry by entry would leave a
            // row for 11002. The count of 2 after the loop shows that a request with one bad entry
            // stores nothing.
            req = new ClientSaveReq { _clientSaves = [new ClientSave(11002, "1"), bad] };
            Assert.Equal(WWWData.STATE.STATE_ERROR, (await Post<ClientSaveAck>("ClientSave", req, a._requestKey))._result);
        }
        Assert.Equal(2L, ClientSaveRows());

        Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await Post<ResetAccountAck>("ResetAccount", new ResetAccountReq(), a._requestKey))._result);
        Assert.Equal(0L, ClientSaveRows());
    }
}
