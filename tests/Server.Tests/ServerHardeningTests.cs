/*
 * Sends a running server the input an ordinary client would not: broken chunk sizes, a body that
 * stops halfway, odd names, null lists, a burst of new accounts. The tests check both the answer
 * and what the server or its database holds afterwards. xUnit builds a new instance per test case,
 * so InitializeAsync starts a RawClient with its own server and DisposeAsync ends it. Raw writes
 * to a bare socket where the bytes themselves must be malformed, and the other tests go through
 * the client's Connect, Post or Frame. Minutes pass by moving the client's Now, not by waiting.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Tests;

/// <summary>What a careless or hostile client sends, and what a stop meets: answered plainly, never hung on.</summary>
public sealed class ServerHardeningTests : IAsyncLifetime
{
    private readonly RawClient _c = new();

    public Task InitializeAsync() => _c.StartAsync();

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>Sends raw bytes on a fresh connection and reads the answer until the server has said it all.</summary>
    private async Task<string> Raw(string head, string body)
    {
        // HttpClient frames chunked bodies itself and could not be made to send a malformed size,
        // hence the bare socket.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", _c.Server.Port);
        var stream = tcp.GetStream();
        // The blank line that ends the headers is added here, so head must not bring its own line
        // break at the end.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n\r\n" + body));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // The read ends when the server closes the connection. A head without "Connection: close"
        // could leave it open until the 20 seconds run out and a TimeoutException fails the test.
        return await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Forty digits of 1 are valid hex but need about 160 bits, far more than a 64-bit size holds;
    /// "zz" fails at its first character. The rest of both bodies is well formed, so the size alone
    /// is at fault. The first string is a label for the failure message.
    /// </summary>
    public static TheoryData<string, string> BadChunks => new()
    {
        { "overlong size", new string('1', 40) + "\r\nabc\r\n0\r\n\r\n" },
        { "not hex", "zz\r\nabc\r\n0\r\n\r\n" },
    };

    [Theory]
    [MemberData(nameof(BadChunks))]
    public async Task A_chunked_body_with_a_broken_chunk_size_is_a_plain_400(string what, string body)
    {
        // Every route, whether it reads a body or not.
        foreach (var (method, path) in new[]
                 {
                     ("POST", "api/Connect/"), ("POST", LocalServer.StorePath), ("GET", LocalServer.SessionPath), ("GET", LocalServer.PingPath),
                     ("GET", "config/1/none.json"), ("GET", "no/route"),
                 })
        {
            var answer = await Raw($"{method} /{path} HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nConnection: close", body);
            Assert.True(answer.StartsWith("HTTP/1.1 400 ", StringComparison.Ordinal), $"{what} on {path}: {answer.Split('\n')[0]}");
            Assert.Contains("unreadable request body", answer);
            // " at " opens the lines of a .NET stack trace, so its absence shows that no exception
            // dump went out with the answer.
            Assert.DoesNotContain(" at ", answer);
        }
        // The server goes on answering.
        Assert.Equal(STATE.STATE_SUCCESS, (await _c.Post<ConnectAck>("Connect", new ConnectReq { _userKey = "after-chunks" }, null))._result);
    }

    [Fact]
    public async Task A_stop_with_a_half_sent_request_ends_within_five_seconds()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", _c.Server.Port);
        // The header promises 1000 bytes and ten follow, so the server's read of the body stays
        // pending while the connection is open.
        await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes("POST /api/Connect/ HTTP/1.1\r\nHost: x\r\nContent-Length: 1000\r\n\r\n0123456789"));
        // The call has begun: its body is being read.
        var seen = Task.Run(async () =>
        {
            while (_c.Server.Switches.Count("Connect") == 0) await Task.Delay(10);
        });
        // WhenAny returns whichever task ends first, so a call that does not arrive within 20
        // seconds fails the test instead of hanging it. Stopping before the call is counted would
        // test an idle server.
        Assert.Same(seen, await Task.WhenAny(seen, Task.Delay(TimeSpan.FromSeconds(20))));

        var stop = _c.Server.StopAsync();
        Assert.Same(stop, await Task.WhenAny(stop, Task.Delay(TimeSpan.FromSeconds(5))));
    }

    /// <summary>
    /// A C# string holds UTF-16 units, so a character beyond the first plane is two surrogate
    /// chars. Judged char by char, the letter U+20000 and the emoji U+1F600 would look alike; only
    /// the joined code point tells them apart.
    /// </summary>
    public static TheoryData<string, STATE> Names => new()
    {
        { "Ab\U000E0020cd", STATE.STATE_USERNAME_IMPOSSIBLE }, // a tag character: looks like "Abcd"
        { "Ab\U0001F600", STATE.STATE_USERNAME_IMPOSSIBLE },   // an emoji
        { "Ab\U000F0000", STATE.STATE_USERNAME_IMPOSSIBLE },   // private use, beyond the first plane
        { "Ab\uD800cd", STATE.STATE_USERNAME_IMPOSSIBLE },     // half of a pair
        { "\U00020000\U00020001", STATE.STATE_SUCCESS },      // letters beyond the first plane
        { "Ab_1 x", STATE.STATE_SUCCESS },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_new_name_is_judged_by_whole_code_points(string name, STATE expected)
    {
        var key = (await _c.Connect("guest-name"))._requestKey;
        var ack = await _c.Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = name }, key);
        Assert.Equal(expected, ack._result);
        // A guest starts without a name, so a refused name must leave zero named accounts and an
        // accepted one exactly one.
        Assert.Equal(expected == STATE.STATE_SUCCESS ? 1 : 0, _c.Scalar("SELECT count(*) FROM account WHERE name <> ''"));
    }

    [Fact]
    public async Task New_guest_accounts_of_one_address_are_limited_per_minute_and_a_refusal_makes_nothing()
    {
        var limit = _c.Server.Settings.NewAccountsPerMinute;
        // Pins the test to the default limit, so a client set up with a looser one would be
        // noticed here.
        Assert.Equal(ServerSettings.DefaultNewAccountsPerMinute, limit);
        // Every key is different, so each sign-in makes an account, and the test leaves Now alone
        // so that they count towards the same minute.
        for (var i = 0; i < limit; i++) await _c.Connect($"flood-{i}");
        var refused = await _c.Post<ConnectAck>("Connect", new ConnectReq { _userKey = "flood-over" }, null);
        Assert.Equal(STATE.STATE_ERROR, refused._result);
        Assert.True(string.IsNullOrEmpty(refused._requestKey));
        Assert.Equal(limit, _c.Scalar("SELECT count(*) FROM account"));
        // An account that exists still signs in; the next minute makes new ones again, and the sweep forgets the last.
        Assert.False((await _c.Connect("flood-0"))._bCreated);
        _c.Now = _c.Now.AddMinutes(1);
        Assert.True((await _c.Connect("flood-over"))._bCreated);
        _c.Server.SweepJournal();
        // The row that remains belongs to the minute in which "flood-over" was made.
        Assert.Equal(1, _c.Scalar("SELECT count(*) FROM new_account_count"));
    }

    [Fact]
    public async Task No_call_meets_its_lists_and_records_sent_as_null_as_a_fault()
    {
        var key = (await _c.Connect("guest-all-nulls"))._requestKey;
        var faulted = new List<string>();
        foreach (var call in _c.Server.Calls.Names.Where(n => n != "ResetAccount").Order(StringComparer.Ordinal))
        {
            // The request type is found by name, as BattleStart gives BattleStartReq. A call
            // without such a type is skipped silently and is not covered here.
            if (typeof(ReqParam).Assembly.GetType("Game.Rules.Net." + call + "Req") is not { } type) continue;
            var request = (ReqParam)Activator.CreateInstance(type)!;
            // GetFields also returns inherited fields. Those of ReqParam and WWWParam keep their
            // values, so the nulls lie in the call's own data, and value types are passed over
            // because they cannot be null.
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                if (field.DeclaringType != typeof(ReqParam) && field.DeclaringType != typeof(WWWParam) && !field.FieldType.IsValueType)
                    field.SetValue(request, null);
            // Comparing the fault count around each call ties a fault to its name and lets the run
            // go on, so one failure lists all the calls concerned. The answer's result is not
            // checked: a refusal is acceptable, a fault is not.
            var before = _c.Server.FaultedCalls;
            await _c.Post<AckParam>(call, request, call == "Connect" ? null : key);
            if (_c.Server.FaultedCalls != before) faulted.Add(call);
        }
        Assert.Empty(faulted);
    }

    /// <summary>
    /// Makes a hard link, a second directory entry for the same file, and returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int link(string existing, string created);

    [TestSupport.UnixFact]
    public async Task A_second_server_on_another_name_of_the_same_file_refuses_to_start()
    {
        await _c.Post<ConnectAck>("Connect", new ConnectReq { _userKey = "guest-linked" }, null);
        var other = Path.Combine(_c.Folder, "another-name.db");
        Assert.Equal(0, link(_c.DatabasePath, other));

        // The refusal comes from the constructor, before any start. The two paths differ, so
        // comparing path strings would not reveal that they lead to one file.
        var e = Assert.Throws<ServerStartException>(() =>
            new LocalServer(new ServerSettings { DatabasePath = other, AesKey = CodecSettings.CreateRandomKey() }));
        Assert.Contains("in use by another server", e.Message);
        Assert.Contains(other, e.Message);
    }

    [Fact]
    public async Task The_timed_settings_travel_as_their_fields_and_name_the_ad_order_the_game_reads()
    {
        var key = (await _c.Connect("guest-config"))._requestKey;
        // The frame is posted by hand because the test needs the answer's JSON text; once read
        // into a record, extra properties in it would no longer show.
        var frame = _c.Frame(new GetDBGameConfigReq(), key);
        using var res = await _c.Http.PostAsync(_c.Server.Url + "api/GetDBGameConfig/", new ByteArrayContent(frame));
        var text = palmora.MessageHelper.GetMessage(await res.Content.ReadAsByteArrayAsync(), true).data.ToJsonString();
        // What is computed from the fields on the reader's clock is not read out on the server's
        // (reading it logged every batch that an order of names is no integer).
        Assert.DoesNotContain("\"value\"", text);
        Assert.DoesNotContain("\"strValue\"", text);
        var ack = RecordJson.Deserialize<GetDBGameConfigAck>(text);
        Assert.Equal("ironsrc, unityads, admob", Assert.Single(ack._list, d => d._key == "ADS_ORDER")._rawValue);
    }
}
