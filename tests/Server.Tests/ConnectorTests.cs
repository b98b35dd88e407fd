/*
 * Checks how WebConnector queues, guards, sends and ends calls, mostly against the server of a
 * NetFixture. A call is added as a component and handed over with Req, then moves on as the test
 * steps frames or waits with Until. The server's switches set the result, the delay and how many
 * times a fault applies, and their counts show what really arrived. The later tests cover the
 * network check made before a send and the pingChecker monitor, which can make that check
 * unnecessary. Timeouts, the transport and the log sink are static, so tests that swap them for
 * their own have to mind what the next test finds.
 */
using Engine.Core;
using Server;

namespace Server.Tests;

public class ConnectorTests
{
    /// <summary>
    /// Sets only the call and leaves the rest at its defaults, under which the repeat guard
    /// applies.
    /// </summary>
    private static WebFormat FormatOf(WWWData call) => new() { _www = call };

    [Fact]
    public void The_repeat_guard_counts_400_ms_on_the_monotonic_clock()
    {
        using var f = new NetFixture();
        var a = WebConnector.Instance.Add<WWWProbe>();
        var b = WebConnector.Instance.Add<WWWProbeTwo>();
        Assert.True(CheckRequestSpanTime.Check(FormatOf(a)));
        Assert.True(CheckRequestSpanTime.Check(FormatOf(b)));   // another type in the same frame goes
        f.Host.Step(0.399f);
        Assert.False(CheckRequestSpanTime.Check(FormatOf(a)));  // 399 ms later: refused
        // The refusal a moment ago did not restart the count. If it had, only 1 ms would have
        // passed here and this send would be refused as well.
        f.Host.Step(0.001f);
        Assert.True(CheckRequestSpanTime.Check(FormatOf(a)));   // 400 ms after the last accepted send

        // Setting the wall clock back does not lock the call out.
        f.Host.SetWallClock(f.Host.UtcNow.AddHours(-5));
        f.Host.Step(0.4f);
        Assert.True(CheckRequestSpanTime.Check(FormatOf(a)));
        // No time has passed since the accepted send just above, so only the switched-off flag
        // lets this one through.
        Assert.True(CheckRequestSpanTime.Check(new WebFormat { _www = a, _isCheckRequestSpanTime = false }));
    }

    [Fact]
    public void A_call_refused_by_the_repeat_guard_is_disposed_and_gives_its_button_back()
    {
        using var f = new NetFixture();
        f.SignIn();
        f.Server.Switches.Set("Probe", new TestSwitches.Fault { Result = WWWData.STATE.STATE_SUCCESS });
        f.PassGuard();
        var first = WebConnector.Instance.Add<WWWProbe>();
        first.Req();
        var button = TestButton.Make();
        var second = WebConnector.Instance.Add<WWWProbe>();
        second.Req(button);
        // No frame has been stepped since Req, so the refusal, the disposal and the release of the
        // button all happen inside that call.
        Assert.True(second.IsDisposed);
        Assert.True(button.IsEnabled);
        f.Until(() => first.IsDisposed && WebConnector.GetClearState());
        f.Host.Step(2);
        // The variable still holds its object. The engine's == reports a destroyed one as null,
        // which a plain reference check such as Assert.Null would not see.
        Assert.True(second == null);   // destroyed
        Assert.Equal(1, f.Server.Switches.Count("Probe"));
        Assert.Empty(f.Boxes);
    }

    [Fact]
    public void Inside_a_batch_a_call_refused_by_the_repeat_guard_counts_as_failed()
    {
        using var f = new NetFixture();
        f.SignIn();
        f.PassGuard();
        // This send starts the guard's 400 ms for WWWProbe, so the batch's call of the same type
        // is refused right after it.
        WebConnector.Instance.Add<WWWProbe>().Req();
        var loader = new SceneObject("WWWGameDataLoader").Add<WWWLoader>();
        var batchCall = loader.Owner.Add<WWWProbe>();
        // The link to the loader makes the call part of the batch, and through it the refusal
        // reaches _bFailed.
        batchCall._loader = loader;
        batchCall.Req();
        Assert.True(loader._bFailed);
        Assert.True(batchCall.IsDisposed);
        // Inside a batch the refusal is shown to the player. The same refusal of a single call
        // opens no box.
        Assert.Equal(NetFixture.FailedText + "\n ErrorCode : N", Assert.Single(f.Boxes).Text);
    }

    [Fact]
    public void A_call_handed_to_a_stopped_connector_is_disposed_not_left_behind()
    {
        using var f = new NetFixture();
        WebConnector.Stop();
        var button = TestButton.Make();
        var call = WebConnector.Instance.Add<WWWProbe>();
        call.Req(button);
        Assert.True(call.IsDisposed);
        Assert.True(button.IsEnabled);
        // The call must not wait in the queue either, where a later Start could find it.
        Assert.Empty(WebConnector.Instance._requestQueue);
        f.Host.Step(2);
        Assert.Empty(WebConnector.Instance.Owner.GetAll<WWWProbe>());
    }

    [Fact]
    public void Stopping_disposes_every_queued_call()
    {
        using var f = new NetFixture();
        WebConnector.Start();
        var buttons = Enumerable.Range(0, 3).Select(_ => TestButton.Make()).ToList();
        var calls = new List<WWWData>();
        foreach (var b in buttons)
        {
            var c = WebConnector.GetInstance(WebConnector.eType.mission).Add<WWWProbeTwo>();
            c._webFormat = null;
            calls.Add(c);
            c.BtnLock(b);
            c.Req();
            // Half a second is more than the guard's 400 ms, so the next call of the same type is
            // not refused.
            f.Host.Step(0.5f);
        }
        // One locked button is gone before the stop, so releasing the buttons has to get past a
        // destroyed one and still reach the third.
        SceneObject.Destroy(buttons[1].Owner);
        f.Host.Step();
        WebConnector.Stop();
        Assert.True(buttons[1] == null);
        Assert.True(buttons[0].IsEnabled && buttons[2].IsEnabled);
        Assert.All(calls, c => Assert.True(c.IsDisposed));
    }

    [Fact]
    public void All_clear_needs_one_idle_connector_and_nothing_in_flight()
    {
        using var f = new NetFixture();
        f.SignIn();
        Assert.True(WebConnector.GetClearState());
        // A mission upload queued on its own connector does not hold the engine while the normal one is idle.
        var mission = WebConnector.GetInstance(WebConnector.eType.mission);
        // Put straight into the queue with no frame stepped afterwards, so it stays there and the
        // mission connector counts as busy.
        mission._requestQueue.Enqueue(WebConnector.CreateWebFormat("api/Probe/", new ReqParam(), 3, true));
        Assert.True(WebConnector.GetClearState());
        // Only when no connector at all is idle is the engine busy.
        var kinds = new[] { WebConnector.eType.normal, WebConnector.eType.achievement, WebConnector.eType.monitor };
        // A connector with a current format is not idle. With mission held by its queue and these
        // three by their formats, none of the four is left idle.
        foreach (var k in kinds) WebConnector.GetInstance(k)._currentFormat = new WebFormat();
        Assert.False(WebConnector.GetClearState());
        WebConnector.GetInstance(WebConnector.eType.monitor)._currentFormat = null;
        Assert.True(WebConnector.GetClearState());
        foreach (var k in kinds) WebConnector.GetInstance(k)._currentFormat = null;
        mission._requestQueue.Clear();

        // A parallel call in flight keeps it busy whatever the queues say.
        f.Server.Switches.Set("Probe", new TestSwitches.Fault { DelayMs = 300, Result = WWWData.STATE.STATE_SUCCESS });
        var call = WebConnector.Instance.Add<WWWProbe>();
        // An _async call goes out beside the queues. All connectors are idle now, so the false
        // below can come only from the call in flight.
        call._async = true;
        call.Req();
        Assert.False(WebConnector.GetClearState());
        f.Until(() => call.Applied == 1);
        f.Until(() => WebConnector.GetClearState());
    }

    [Fact]
    public void Queued_calls_go_one_at_a_time()
    {
        using var f = new NetFixture();
        f.SignIn();
        f.Server.Switches.Set("Probe", new TestSwitches.Fault { DelayMs = 300, Result = WWWData.STATE.STATE_SUCCESS });
        f.Server.Switches.Set("ProbeTwo", new TestSwitches.Fault { Result = WWWData.STATE.STATE_SUCCESS });
        f.PassGuard();
        // Signing in has already put calls in Received, so the comparison at the end skips that
        // many.
        var before = f.Server.Switches.Received.Count;
        var first = WebConnector.Instance.Add<WWWProbe>();
        var secondSentWhileFirstAlive = false;
        first.Req();
        var second = WebConnector.Instance.Add<WWWProbeTwo>();
        second.Req();
        f.Until(() =>
        {
            // Looked at on each pass of the wait, because an overlap would leave no trace once
            // both calls are done. The 300 ms delay of the first call gives a wrongly early second
            // one time to show up.
            if (f.Server.Switches.Count("ProbeTwo") > 0 && first.IsAlive && !first.IsDisposed) secondSentWhileFirstAlive = true;
            return WebConnector.GetClearState() && f.Server.Switches.Count("ProbeTwo") == 1;
        });
        Assert.False(secondSentWhileFirstAlive);
        Assert.Equal(new[] { "Probe", "ProbeTwo" }, f.Server.Switches.Received.Select(r => r.call).Skip(before).ToArray());
    }

    [Fact]
    public void Without_a_ping_address_nothing_is_sent_and_the_session_ends_on_the_failure_box()
    {
        using var f = new NetFixture();
        f.SignIn();
        WebConnector._pingURL = "";
        // The checker holds an address of its own besides the connector's static one, so both are
        // emptied.
        WebConnector._checkNet!._pingAddress = "";
        f.PassGuard();
        WebConnector.Instance.Add<WWWProbe>().Req();
        f.Host.Step(3);
        Assert.Equal(0, f.Server.Switches.Count("Probe"));
        Assert.Equal(NetFixture.FailedText + "\n ErrorCode : N", Assert.Single(f.Boxes).Text);
    }

    [Fact]
    public void An_answer_handler_that_breaks_fails_its_call_and_leaves_no_call_behind()
    {
        using var f = new NetFixture();
        f.SignIn();
        f.Server.Switches.Set("Probe", new TestSwitches.Fault { Result = WWWData.STATE.STATE_SUCCESS });
        f.PassGuard();
        var button = TestButton.Make();
        var call = WebConnector.Instance.Add<WWWProbe>();
        call.Throw = true;
        call.Req(button);
        f.Until(() => f.Boxes.Any() && WebConnector.GetClearState());
        Assert.True(call.IsDisposed);
        Assert.True(button.IsEnabled);
        // Code C marks a failure while handling the answer; a call that was never sent, as in the
        // tests above, ends with code N.
        Assert.Equal(NetFixture.FailedText + "\n ErrorCode : C", f.Boxes.Single().Text);
    }

    [Fact]
    public void A_ping_the_server_never_answers_ends_in_the_retry_box_and_the_retry_sends_the_call()
    {
        var old = CheckNet.PingTimeOutSeconds;
        try
        {
            using var f = new NetFixture();
            f.SignIn();
            // Shortened only after signing in, so that the sign-in's own pings keep the usual
            // limit.
            CheckNet.PingTimeOutSeconds = 0.5f;
            f.Server.Switches.Set("Probe", new TestSwitches.Fault { Result = WWWData.STATE.STATE_SUCCESS });
            // The delay is far beyond both the half-second limit and the five seconds the test
            // waits. Times = 1 holds up only the first ping, so the one made by the retry is
            // answered.
            f.Server.Switches.Set(LocalServer.PingPath, new TestSwitches.Fault { DelayMs = 60_000, Times = 1 });
            f.PassGuard();
            var call = WebConnector.Instance.Add<WWWProbe>();
            call.Req();
            f.Until(() => f.Boxes.Any(), seconds: 5);
            // The box is up and the call has still not gone out: a call is sent only after its
            // check has passed.
            Assert.Equal(0, f.Server.Switches.Count("Probe"));
            f.Boxes.Single().Press();
            f.Until(() => call.Applied == 1 && WebConnector.GetClearState(), seconds: 5);
            Assert.Empty(f.Boxes);
        }
        finally { CheckNet.PingTimeOutSeconds = old; }
    }

    [Fact]
    public void A_network_check_the_server_never_answers_ends_as_a_failure()
    {
        using var f = new NetFixture();
        WWWRequest.TimeOutSeconds = 0.5f;
        f.Server.Switches.Set(LocalServer.PingPath, new TestSwitches.Fault { DelayMs = 60_000, Times = 1 });
        // Null stands for no answer yet, so the wait can tell that from a check that ended with
        // false.
        bool? result = null;
        WWWRequest.Check(f.Server.Url + LocalServer.PingPath, (_, ok, _) => result = ok);
        f.Until(() => result != null, seconds: 5);
        Assert.False(result);
        // A request that ran out of time must leave the count too, not only report its failure.
        Assert.Equal(0, WWWRequest.InFlight);
    }

    [Fact]
    public void The_ping_monitor_lets_calls_skip_the_check_while_recent_pings_were_good()
    {
        using var f = new NetFixture();
        f.SignIn();
        var monitor = new SceneObject("m").Add<pingChecker>();
        // By the asserts below, 10 and 3 are the elapse seconds at level 1 and at level 0. The
        // next 3 is the number of results the queue holds.
        Assert.True(monitor.Configure("1,http://127.0.0.1:1/ping,2,10,3,3,2"));
        monitor._lastTime = DateTime.MaxValue;   // no pings of its own here
        WebConnector._pingChecker = monitor;
        f.Server.Switches.Set("Probe", new TestSwitches.Fault { Result = WWWData.STATE.STATE_SUCCESS });

        // Sends one call to its end and returns how many pings it caused. The server's count only
        // grows, so the result is a difference: 1 when the check pinged, 0 when the monitor made
        // it unnecessary.
        int SendAndCountPings()
        {
            var pings = f.Server.Switches.Count(LocalServer.PingPath);
            f.PassGuard();
            var call = WebConnector.Instance.Add<WWWProbe>();
            call.Req();
            f.Until(() => call.Applied == 1 && WebConnector.GetClearState());
            return f.Server.Switches.Count(LocalServer.PingPath) - pings;
        }

        Assert.Equal(1, SendAndCountPings());     // fewer results than the queue holds: the check pings
        for (var i = 0; i < 3; i++) monitor.ResultPing(true);
        Assert.Equal(1, monitor.GetLevel());
        Assert.Equal(10, monitor.GetElapseSeconds());
        Assert.Equal(0, SendAndCountPings());     // three good pings: the call goes without one
        // The queue keeps the latest three results, so each new one pushes out the oldest: good,
        // good, bad after this one, and good, bad, bad after the next.
        monitor.ResultPing(false);
        Assert.Equal(1, monitor.GetLevel());      // one failure among the last three
        Assert.Equal(0, SendAndCountPings());
        monitor.ResultPing(false);
        Assert.Equal(0, monitor.GetLevel());      // two: the network counts as bad again
        Assert.Equal(3, monitor.GetElapseSeconds());
        Assert.Equal(1, SendAndCountPings());
    }

    [Theory]
    [InlineData("1,addr,2")]                 // fewer than seven entries
    [InlineData("1,addr,2,10,3,x,2")]        // an entry that is no number
    [InlineData("1,addr,2,10,3,0,2")]        // a queue that can hold no result
    [InlineData("1,addr,2,10,3,-1,2")]
    public void A_monitor_setting_that_cannot_work_leaves_the_monitor_off_and_says_why(string setting)
    {
        using var host = new Engine.Hosts.HeadlessHost();
        var lines = new List<string>();
        // SetSink returns the sink it replaces, which is put back at the end so that later log
        // lines do not land in this list.
        var old = EngineLog.SetSink((_, l) => lines.Add(l));
        try
        {
            var monitor = new SceneObject("m").Add<pingChecker>();
            Assert.False(monitor.Configure(setting));
            Assert.False(monitor._isActive);
            Assert.Contains(lines, l => l.Contains("PING_CHECKER", StringComparison.Ordinal));
        }
        finally { EngineLog.SetSink(old); }
    }

    /// <summary>Requests that end when the test says, with the result it gives.</summary>
    private sealed class HeldTransport : NetTransport.IFactory
    {
        public sealed class Held : INetRequest
        {
            public bool IsDone { get; set; }
            public float Progress => IsDone ? 1 : 0;
            public NetResult Result { get; set; } = NetResult.InProgress;
            public string Error => Result == NetResult.Success ? "" : "held";
            public byte[] Body => [];

            public void End(NetResult result)
            {
                // The result is set before IsDone, so whoever sees the request done never reads
                // InProgress from it.
                Result = result;
                IsDone = true;
            }
        }

        public readonly List<Held> Sent = new();

        /// <summary>
        /// The timeout is ignored and a request ends only through End. A ping judged too slow was
        /// therefore judged by the monitor, not cut off by the transport.
        /// </summary>
        public INetRequest Send(string url, byte[]? postBody, string? contentType, float timeoutSeconds)
        {
            var r = new Held();
            Sent.Add(r);
            return r;
        }
    }

    [Fact]
    public void The_monitor_pings_on_its_first_frame_and_counts_a_slow_good_ping_as_failed()
    {
        using var host = new Engine.Hosts.HeadlessHost();
        // This clock moves only through Advance, so stepping any number of frames adds nothing to
        // the time a ping took.
        var machine = new ManualMachineClock();
        host.World.MachineClock = machine;
        var transport = new HeldTransport();
        var old = NetTransport.Factory;
        NetTransport.Factory = transport;
        try
        {
            var monitor = new SceneObject("m").Add<pingChecker>();
            Assert.True(monitor.Configure("1,http://127.0.0.1:1/ping,2,10,3,2,2"));
            // The earliest possible time makes a ping overdue from the start, which is why the
            // first frame sends one.
            Assert.Equal(DateTime.MinValue, monitor._lastTime);
            host.Step();
            Assert.Single(transport.Sent);            // the first frame pings at once

            // Answered in time: a good ping, however many frames it took.
            host.Step(60);
            machine.Advance(1.9);
            transport.Sent[0].End(NetResult.Success);
            host.Step();
            Assert.Equal(new[] { true }, monitor._resultQueue);

            // Answered well, but after the two seconds the setting allows: a failed one.
            host.SetWallClock(host.UtcNow.AddSeconds(5));
            // Two clocks are at work: the wall clock, just moved on by five seconds, decides when
            // the next ping is due, while the machine clock measures how long an answer took.
            host.Step();
            Assert.Equal(2, transport.Sent.Count);
            // Exactly 2.0 seconds is already too late, while 1.9 was in time, so the limit itself
            // does not count as good.
            machine.Advance(2.0);
            transport.Sent[1].End(NetResult.Success);
            host.Step();
            Assert.Equal(new[] { true, false }, monitor._resultQueue);
        }
        finally { NetTransport.Factory = old; }
    }

    [Fact]
    public void A_check_that_ends_after_the_session_stopped_does_not_disturb_the_next_session()
    {
        using var f = new NetFixture();
        f.SignIn();
        f.Server.Switches.Set(LocalServer.PingPath, new TestSwitches.Fault { DelayMs = 800, Times = 1 });
        f.Server.Switches.Set("Probe", new TestSwitches.Fault { DelayMs = 1000, Result = WWWData.STATE.STATE_SUCCESS });
        f.Server.Switches.Set("ProbeTwo", new TestSwitches.Fault { Result = WWWData.STATE.STATE_SUCCESS });
        f.PassGuard();
        var old = WebConnector.Instance.Add<WWWProbeTwo>();
        old.Req();
        // Goes on once the old call is in its check, shown by a ping at the server or a current
        // format, so that the stop falls in the middle of it.
        f.Until(() => f.Server.Switches.Count(LocalServer.PingPath) > 0 || WebConnector.Instance._currentFormat != null);
        f.Host.Step();
        // The session ends while the call waits for its check, and a new one starts at once.
        WebConnector.Stop();
        WebConnector.Start();
        var b = WebConnector.Instance.Add<WWWProbe>();
        b.Req();
        // The new call c has the same type as the stopped one, so the guard would refuse it if its
        // record were kept.
        CheckRequestSpanTime.CheckDicClear();
        var c = WebConnector.Instance.Add<WWWProbeTwo>();
        c.Req();
        var cSentBeforeBAnswered = false;
        f.Until(() =>
        {
            // The late check ends after about 800 ms, while b needs 1000 ms for its answer. If
            // that check let c go early, ProbeTwo would arrive with b still unanswered.
            if (f.Server.Switches.Count("ProbeTwo") > 0 && b.Applied == 0) cSentBeforeBAnswered = true;
            // A count of exactly one ProbeTwo also shows that the stopped call was never sent,
            // since it is of the same type as c.
            return f.Server.Switches.Count("ProbeTwo") == 1 && b.Applied == 1 && WebConnector.GetClearState();
        });
        // The late check of the stopped call neither sent it nor let the next call jump the queue.
        Assert.False(cSentBeforeBAnswered);
        Assert.True(old.IsDisposed);
        Assert.Empty(f.Boxes);
    }
}
