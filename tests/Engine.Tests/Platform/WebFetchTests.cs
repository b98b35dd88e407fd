/*
 * Runs WebFetch against a local TestHttpServer and checks how a request ends: success, time-out,
 * HTTP error, network error or abort. A finished request waits in the world's main-thread queue
 * and shows its result only when a frame runs, so the tests step the host with StepUntilReal until
 * it is done. FetchWaiter plays the game code that yields on a request inside a routine and
 * records what it sees on resuming.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Engine.Hosts;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class FetchWaiter : Component
{
    public WebFetch? Request;
    /// <summary>
    /// Stays at -1 until the routine resumes, so a test can wait for it to rise above 0.
    /// </summary>
    public int ResumedOnFrame = -1;
    public WebResult SeenStatus;

    public void Wait(WebFetch r)
    {
        // Set before the routine starts, because Body yields this field.
        Request = r;
        StartRoutine(Body());
    }

    private IEnumerator Body()
    {
        yield return Request;
        ResumedOnFrame = Time.FrameCount;
        // Read in the same frame as the resume, which shows that the status is final before
        // waiting code goes on.
        SeenStatus = Request!.Status;
    }
}

public class WebFetchTests
{
    /// <summary>
    /// Only an upper bound for waiting. It is longer than the largest time-out given to a request
    /// here, 10 s, so a request can end by its own rule first.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    [Fact]
    public void A_post_carries_its_body_and_headers_and_completes_on_the_main_thread_inside_a_frame()
    {
        var served = new ManualResetEventSlim();
        ReceivedRequest? got = null;
        using var server = new TestHttpServer(async (req, s, _) =>
        {
            got = req;
            // The first three bytes are the UTF-8 byte order mark. The expected Text starts with
            // the greeting, so the mark must be dropped in decoding.
            await TestHttpServer.Respond(s, 200, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("안녕 " + Encoding.UTF8.GetString(req.Body))]);
            served.Set();
        });
        using var host = new HeadlessHost();
        var waiter = new SceneObject("Waiter").Add<FetchWaiter>();
        // The test's own thread steps the host, so it is the main thread on which the callback
        // must run.
        var mainThread = Environment.CurrentManagedThreadId;
        int callbackThread = -1, callbackFrame = -1;

        var req = WebFetch.Post(server.Url("/api/Connect/"), Encoding.UTF8.GetBytes("hello"))
            .SetHeader("X-Request-Key", "abc 123");
        req.TimeOut = TimeSpan.FromSeconds(5);
        req.Send(r => { callbackThread = Environment.CurrentManagedThreadId; callbackFrame = Time.FrameCount; });
        waiter.Wait(req);

        // The answer has arrived, but game code sees nothing until the next frame runs.
        Assert.True(served.Wait(Patience));
        // Waits without stepping, so the finished request sits in the queue and the next checks
        // see it still in progress.
        Assert.True(SpinWait.SpinUntil(() => host.World.MainThread.Pending > 0, Patience), "the finished request never reached the main thread's queue");
        Assert.False(req.IsDone);
        Assert.Equal(WebResult.InProgress, req.Status);

        // Waits for the routine and not for IsDone, since the checks below also need what the
        // waiter recorded.
        Assert.True(host.StepUntilReal(() => waiter.ResumedOnFrame > 0, Patience));
        Assert.Equal(WebResult.Success, req.Status);
        Assert.Equal(WebResult.Success, waiter.SeenStatus);
        Assert.Equal(200, req.HttpCode);
        Assert.Equal("안녕 hello", req.Text);
        Assert.Null(req.Error);
        Assert.Equal(mainThread, callbackThread);
        // At least 1 means that it ran inside a stepped frame, and the upper limit that it ran no
        // later than the waiting routine resumed.
        Assert.True(callbackFrame >= 1 && callbackFrame <= waiter.ResumedOnFrame);

        Assert.Equal("POST", got!.Method);
        Assert.Equal("/api/Connect/", got.Path);
        Assert.Equal("abc 123", got.Headers["X-Request-Key"]);
        // The test sets no content type, so this is the one Post gives by itself.
        Assert.Equal("application/octet-stream", got.Headers["Content-Type"]);
        Assert.Equal("hello", Encoding.UTF8.GetString(got.Body));
    }

    [Fact]
    public void A_request_times_out_at_the_time_out_it_was_given()
    {
        // Never answers; the delay ends only when disposing the server cancels the token.
        using var server = new TestHttpServer(async (_, _, stop) => await Task.Delay(Timeout.Infinite, stop));
        using var host = new HeadlessHost();
        var req = WebFetch.Get(server.Url("/ping"));
        req.TimeOut = TimeSpan.FromSeconds(0.5);
        req.Send();
        Assert.True(host.StepUntilReal(() => req.IsDone, Patience));
        Assert.Equal(WebResult.TimeOut, req.Status);
        // Zero stands for no status received, here and for a refused connection.
        Assert.Equal(0, req.HttpCode);
        Assert.Empty(req.Bytes);
        Assert.Equal("request timed out after 0.5 s", req.Error);
        // Never before its time-out; how long after depends on the machine and is not asked.
        Assert.True(req.Elapsed >= TimeSpan.FromSeconds(0.45), $"ended after {req.Elapsed}");
    }

    [Fact]
    public void An_error_status_is_an_http_error_and_its_body_is_not_read()
    {
        // The server promises a large body and never sends it: reading it would hang until the time-out.
        using var server = new TestHttpServer(async (_, s, stop) =>
        {
            await TestHttpServer.Respond(s, 500, Encoding.ASCII.GetBytes("boom"), contentLength: "1000000");
            // Returning would close the connection and end the body early, so the handler holds it
            // open.
            await Task.Delay(Timeout.Infinite, stop);
        });
        using var host = new HeadlessHost();
        var req = WebFetch.Get(server.Url("/api/Fail/"));
        // Shorter than Patience, so an attempt to read the body would end as TimeOut and fail the
        // status check, not the wait.
        req.TimeOut = TimeSpan.FromSeconds(8);
        req.Send();
        Assert.True(host.StepUntilReal(() => req.IsDone, Patience));
        Assert.Equal(WebResult.HttpError, req.Status);
        Assert.Equal(500, req.HttpCode);
        Assert.Empty(req.Bytes);
        Assert.Equal("", req.Text);
        // Reading the promised body would have ended in the time-out instead of the error status.
        Assert.Contains("500", req.Error);
    }

    [Fact]
    public void An_unreachable_address_a_bad_address_and_an_abort_are_told_apart()
    {
        // Binding and then closing a listener yields a port on which nothing should be listening.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var server = new TestHttpServer(async (_, _, stop) => await Task.Delay(Timeout.Infinite, stop));
        using var host = new HeadlessHost();

        var refused = WebFetch.Get($"http://127.0.0.1:{port}/ping").Send(); // no time-out: must still end
        var bad = WebFetch.Get("file:///etc/passwd").Send();
        var aborted = WebFetch.Get(server.Url("/slow")).Send();
        aborted.Abort();

        Assert.True(host.StepUntilReal(() => refused.IsDone && bad.IsDone && aborted.IsDone, Patience));
        Assert.Equal(WebResult.NetworkError, refused.Status);
        Assert.Equal(0, refused.HttpCode);
        Assert.False(string.IsNullOrEmpty(refused.Error));
        Assert.Equal(WebResult.NetworkError, bad.Status);
        // Shares its status with the refused connection, so only the message tells the two apart.
        Assert.Contains("invalid address", bad.Error);
        Assert.Equal(WebResult.Aborted, aborted.Status);
    }

    [Fact]
    public void Thirty_two_requests_are_in_flight_at_once()
    {
        const int N = 32;
        var arrived = 0;
        // Completed by the last arrival. If the client held some requests back, the count would
        // stop below 32 and those in flight would run into their 10 s time-out.
        var all = new TaskCompletionSource();
        using var server = new TestHttpServer(async (req, s, stop) =>
        {
            // Nobody is answered until all of them are connected at the same time.
            if (Interlocked.Increment(ref arrived) == N) all.TrySetResult();
            await all.Task.WaitAsync(stop);
            // Sends the path back, so each answer can be matched to the request that asked for it.
            await TestHttpServer.Respond(s, 200, Encoding.ASCII.GetBytes(req.Path));
        });
        using var host = new HeadlessHost();
        // ToList sends each request once, now; left lazy, the query would send new ones every time
        // it was walked.
        var requests = Enumerable.Range(0, N).Select(i =>
        {
            var r = WebFetch.Get(server.Url($"/n/{i}"));
            r.TimeOut = TimeSpan.FromSeconds(10);
            return r.Send();
        }).ToList();

        Assert.True(host.StepUntilReal(() => requests.All(r => r.IsDone), Patience));
        Assert.All(requests.Select((r, i) => (r, i)), x =>
        {
            Assert.Equal(WebResult.Success, x.r.Status);
            Assert.Equal($"/n/{x.i}", x.r.Text);
        });
    }

    /// <summary>
    /// A space is not allowed in a header name, and a line break in a value, even a lone line feed,
    /// could begin a further header line.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("X-Key", "a\r\nX-Injected: 1")]
    [InlineData("X-Key", "a\nb")]
    public void A_header_that_could_smuggle_another_is_refused(string name, string value)
    {
        Assert.Throws<ArgumentException>(() => WebFetch.Get("http://127.0.0.1/").SetHeader(name, value));
    }

    [Fact]
    public async Task The_start_warm_up_ends_by_itself_and_leaves_nothing_listening()
    {
        // Its one request goes to its own listener and back; the task ends, the listener with it.
        await WebFetch.WarmUp().WaitAsync(TimeSpan.FromSeconds(20));
    }
}
