/*
 * Checks how calls travel between client and server: compression, timeouts and retries, error
 * statuses, broken frames, sign-in and the envelope around a request. A test starts a NetFixture
 * with its own server, sets a fault for a named call where it needs one, sends through WWWRequest
 * or WebConnector and steps frames until the answer or a box appears. Lower tests read the
 * callback's ok flag, while higher ones look at boxes, buttons and scenes. Settings such as the
 * request key and the transport factory are static, so they have to be set before the call is
 * sent.
 */
using Server;

namespace Server.Tests;

public class TransferTests
{
    /// <summary>
    /// Builds a connect call to hand straight to WWWRequest, so the test's own callback gets the
    /// result without the login steps around it.
    /// </summary>
    private static WebFormat ConnectFormat(string key = "guest-a") =>
        WebConnector.CreateWebFormat("api/Connect/", new ConnectReq { _userKey = key }, 3, true);

    [Fact]
    public void Requests_follow_the_compression_of_the_last_answer()
    {
        using var f = new NetFixture();
        var done = 0;
        void Send(bool answerCompressed)
        {
            // The switch decides how this answer is packed, so it has to be set before the request
            // goes out.
            f.Server.Switches.Set("Connect", new TestSwitches.Fault { Compress = answerCompressed });
            WWWRequest.Request(ConnectFormat(), (_, ok, _) => { Assert.True(ok); done++; });
            // Read after the request is queued, so this relies on the callback running later,
            // while Until steps the frames.
            var want = done + 1;
            f.Until(() => done == want);
        }
        Send(answerCompressed: true);
        Send(answerCompressed: false);
        Send(answerCompressed: true);
        Send(answerCompressed: true);
        // Answers packed yes, no, yes, yes give requests packed no, yes, no, yes. The fourth
        // answer has no request after it to show its effect.
        var seen = f.Server.Switches.Received.Select(r => r.compressed).ToArray();
        // The first goes plain; each later one does what the answer before it did.
        Assert.Equal(new[] { false, true, false, true }, seen);
    }

    [Fact]
    public void A_call_that_times_out_three_times_is_sent_three_times_and_fails_once()
    {
        using var f = new NetFixture();
        CloudServiceManager.Instance.Init();
        // Started on a worker; a call before it is dropped.
        Assert.True(SpinWait.SpinUntil(() => CloudServiceManager.Instance.Initialized, TimeSpan.FromSeconds(30)), "the cloud services never started");
        AnalyticsIntegration.Instance.Initialize();
        // The server waits 1.5 seconds and the client gives up after 0.3, so every try times out.
        WWWRequest.TimeOutSeconds = 0.3f;
        f.Server.Switches.Set("Connect", new TestSwitches.Fault { DelayMs = 1500 });
        // A list, not a flag, so that a second callback would show up as a second entry.
        var calls = new List<bool>();
        WWWRequest.Request(ConnectFormat(), (_, ok, _) => calls.Add(ok));
        f.Until(() => calls.Count > 0);
        // Ten more frames give a late or repeated callback the chance to arrive before the count
        // is checked.
        f.Host.Step(10);
        Assert.Equal(new[] { false }, calls);
        Assert.Equal(3, f.Server.Switches.Count("Connect"));
        // Each retry is reported, with the tries made so far, to the engine and the cloud alike.
        var retries = Collected.Rows(f.Server).Where(r => r.Name == "timeout_retry").Select(r => $"{r.Service} {r.Params}").ToList();
        var head = $"user_code={Global.Instance._User.GetUserCode()}, locale={SupportLanguageList.GetLocale()}, request_type=ConnectReq";
        // Three sends make two retries, so the counts stop at #2. The rows are split by service
        // because the order between engine and cloud is not part of the rule.
        Assert.Equal([$"engine {head}, request_count=#1", $"engine {head}, request_count=#2"], retries.Where(r => r.StartsWith("engine", StringComparison.Ordinal)));
        Assert.Equal([$"cloud {head}, request_count=#1", $"cloud {head}, request_count=#2"], retries.Where(r => r.StartsWith("cloud", StringComparison.Ordinal)));
        // Tries that were given up must not stay counted as running.
        Assert.Equal(0, WWWRequest.InFlight);
    }

    [Fact]
    public void An_http_error_status_is_a_transport_error_and_takes_the_failure_box()
    {
        using var f = new NetFixture();
        f.SignIn();
        f.Server.Switches.Set("Probe", new TestSwitches.Fault { HttpStatus = 500 });
        f.PassGuard();
        var button = TestButton.Make();
        var call = WebConnector.Instance.Add<WWWProbe>();
        // The button handed to the call is disabled while it runs and enabled again once the
        // failure box is up.
        call.Req(button);
        Assert.False(button.IsEnabled);
        f.Until(() => f.Boxes.Any());
        // Sent three times, never read as an answer, then the box with the transport code.
        Assert.Equal(3, f.Server.Switches.Count("Probe"));
        Assert.Equal(0, call.Applied);
        Assert.Equal(NetFixture.FailedText + "\n ErrorCode : N", f.Boxes.Single().Text);
        Assert.True(button.IsEnabled);
        Assert.False(WebConnector.Instance._isActive);

        // Closing the box is what starts the return to the title scene.
        f.Boxes.Single().Press();
        // The forced change passes the loading scene on its way.
        Assert.True(f.Host.StepUntil(() => f.Host.World.Scenes.ActiveName == "Title" && !SceneDirector.Instance.IsChangeScene(), 120));
        Assert.Equal("Title", SceneDirector.Instance.LastRequested);
    }

    [Fact]
    public void A_broken_answer_frame_raises_the_failure_box_at_once()
    {
        using var f = new NetFixture();
        f.SignIn();
        f.Server.Switches.Set("Probe", new TestSwitches.Fault { BrokenFrame = true });
        f.PassGuard();
        WebConnector.Instance.Add<WWWProbe>().Req();
        f.Until(() => f.Boxes.Any() && WebConnector.GetClearState());
        // Unlike the error status, which is tried three times, a frame that cannot be read is not
        // sent again, and the box carries no error code.
        Assert.Equal(1, f.Server.Switches.Count("Probe"));
        Assert.Equal(NetFixture.FailedText, f.Boxes.Single().Text);
    }

    [Fact]
    public void A_guest_signs_in_and_a_call_with_a_wrong_key_is_refused()
    {
        using var f = new NetFixture();
        // The login id has to be set before Login, which signs the guest in under it.
        Global.LoginID = "guest-new";
        WebConnector.Instance.Login();
        f.Until(() => WebConnector._requestKey.Length > 0 && WebConnector.GetClearState());

        // The session call went out as a GET without a body (the server refuses one with a body)
        // and its framed answer led to the connect call.
        Assert.Equal(1, f.Server.Switches.Count("getSession"));
        // The list of received calls holds only Connect; the session call appears in the count
        // above but not here.
        Assert.Equal(new[] { "Connect" }, f.Server.Switches.Received.Select(r => r.call).ToArray());
        Assert.True(Global.Instance._User._id > 0);
        Assert.True(Global.Instance._User._isCreated);
        Assert.Equal("guest-new", Option.GetOption(Option.OptionType.LoginID, "") );
        Assert.NotNull(PopupManager.Instance.GetPopupScript<PopupPlatformLogin>());
        Assert.Equal(64, WebConnector._requestKey.Length);

        // With the right key the name changes.
        var rename = WebConnector.Instance.Add<WWWChangeName>();
        rename.GetReq<ChangeNameReq>()._userName = "Tower Keeper";
        rename.Req();
        // Waiting for the name as well as the clear state proves that the answer reached the
        // client's model.
        f.Until(() => WebConnector.GetClearState() && Global.Instance._User._name == "Tower Keeper");

        // With a wrong key the server refuses the call and nothing changes.
        f.PassGuard();
        // Only the client's copy of the key changes, so the server still expects the one from the
        // sign-in.
        WebConnector._requestKey = "0123456789abcdef";
        var bad = WebConnector.Instance.Add<WWWChangeName>();
        bad.GetReq<ChangeNameReq>()._userName = "Intruder";
        bad.Req();
        f.Until(() => f.Boxes.Any());
        Assert.Equal(NetFixture.FailedText + "\n ErrorCode : C", f.Boxes.Single().Text);
        using var db = f.Server.Store.Open();
        using var cmd = db.CreateCommand();
        // No filter is needed, since this test's server holds the one account.
        cmd.CommandText = "SELECT name FROM account";
        Assert.Equal("Tower Keeper", cmd.ExecuteScalar());
    }

    [Fact]
    public void The_envelope_carries_the_request_key_only_once_there_is_one_and_the_header_is_stamped()
    {
        using var f = new NetFixture();
        // Registered without a session, so the call is answered both with no key and with a
        // made-up one.
        f.Server.Calls.Add("Echo", ctx => ctx.Answer<AckParam>(), needsSession: false);
        // Wraps the current factory, so calls still reach the server while their bodies are kept
        // for reading.
        var recording = new RecordingTransport(NetTransport.Factory);
        var old = NetTransport.Factory;
        NetTransport.Factory = recording;
        try
        {
            System.Text.Json.Nodes.JsonObject Send(string key)
            {
                WebConnector._requestKey = key;
                // Whatever the caller put in the header, the record goes out stamped.
                var req = new ConnectReq { _userKey = "k", _ePlatForm = ePlatform.ios, _version = new palmora.Version { CLIENT_FORCED_VERSION = 9 } };
                var format = WebConnector.CreateWebFormat("api/Echo/", req, 3, true);
                var done = false;
                // A failed call leaves done false, so the wait below does not end on it.
                WWWRequest.Request(format, (_, ok, _) => done = ok);
                f.Until(() => done);
                // Returns the envelope of the last body sent, decoded, so the checks see what went
                // over the wire.
                return palmora.MessageHelper.GetMessage(recording.Bodies.Last(), true).data;
            }

            var before = Send("");
            // Without a key the field is left out altogether, not sent empty.
            Assert.False(before.ContainsKey("requestKey"));
            // The request is a JSON text inside the JSON envelope, so it needs parsing a second
            // time.
            var input = System.Text.Json.Nodes.JsonNode.Parse(before["inputParam"]!.GetValue<string>())!;
            Assert.Equal(1, input["_ePlatForm"]!.GetValue<int>());
            // The caller wrote 9 and 1 goes out, which shows that the stamp overwrites the
            // caller's value.
            Assert.Equal(1, input["_version"]!["CLIENT_FORCED_VERSION"]!.GetValue<int>());
            Assert.Equal(6, input["_version"]!["CLIENT_MINOR_VERSION"]!.GetValue<int>());

            var after = Send("session-key-1");
            Assert.Equal("session-key-1", after["requestKey"]!.GetValue<string>());
            // The key travels, but never into the log.
            Assert.DoesNotContain(f.Lines, l => l.Contains("session-key-1", StringComparison.Ordinal));
            Assert.DoesNotContain(f.Lines, l => l.Contains("\"_userKey\":\"k\"", StringComparison.Ordinal));
        }
        finally
        {
            // The factory is static, so leaving the recorder in place would carry it into later
            // tests. The finally block restores it even when a check fails.
            NetTransport.Factory = old;
        }
    }
}
