using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Core;

namespace Engine.Platform;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    /// <summary>Not finished yet (or not sent).</summary>
    InProgress,
    /// <summary>An answer with a status below 400 arrived and its body was read.</summary>
    Success,
    /// <summary>No answer: the address could not be reached, the connection broke, or the address is unusable.</summary>
    NetworkError,
    /// <summary>No complete answer within the request's time-out.</summary>
    TimeOut,
    /// <summary>The server answered with a status of 400 or more; its body is not read.</summary>
    HttpError,
    /// <summary>The game aborted the request.</summary>
    Aborted,
}

/// <summary>
/// One GET or POST of bytes. Build it, set headers and a time-out, <see cref="Send"/> it and either
/// pass a callback or <c>yield return</c> it from a routine. The transfer runs off the main
/// thread; its result is handed to the main thread of the world that was running when it was
/// sent and becomes visible there inside a frame, all at once (status, code, body and the
/// callback). Sent with no world running, it completes on a worker thread instead.
/// Off the main thread, <see cref="Completion"/> can be awaited.
/// </summary>
public sealed class WebFetch : IAsyncOperation
{
    /// <summary>Connections per server: far above the most requests the game keeps in flight at once.</summary>
    public const int MaxConnectionsPerServer = 64;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        // An address that never accepts still ends, even for a request sent without a time-out.
        ConnectTimeout = TimeSpan.FromSeconds(30),
        UseCookies = false,
        AllowAutoRedirect = true,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource<WebFetch> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<WebFetch>? _onDone;
    private int _sent;
    private volatile bool _done;
    private byte[]? _bytes;
    private string? _text;

    private WebFetch(HttpMethod method, string url, byte[]? body, string? contentType)
    {
        Method = method;
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Body = body;
        ContentType = contentType;
    }

    /// <summary>A GET of the address.</summary>
    public static WebFetch Get(string url) => new(HttpMethod.Get, url, null, null);

    /// <summary>A POST of bytes to the address.</summary>
    public static WebFetch Post(string url, byte[] body, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new(HttpMethod.Post, url, body, contentType);
    }

    public HttpMethod Method { get; }
    public string Url { get; }
    public byte[]? Body { get; }
    public string? ContentType { get; }

    /// <summary>The whole exchange (connect, send, answer) must end within this; zero or less means none.
    /// Read when the request is sent.</summary>
    public TimeSpan TimeOut { get; set; } = TimeSpan.Zero;

    /// <summary>Adds a request header. Names must be plain tokens and values one line, so no header can be smuggled in.</summary>
    public WebFetch SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!name.All(IsTokenChar)) throw new ArgumentException($"'{name}' is not a valid header name", nameof(name));
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"the value of header '{name}' spans lines", nameof(value));
        if (Volatile.Read(ref _sent) != 0) throw new InvalidOperationException("headers are set before the request is sent");
        _headers.Add(new(name, value));
        return this;
    }

    // ---- result (visible once IsDone) ------------------------------------------------------

    public bool IsDone => _done;
    public float Progress => _done ? 1f : 0f;
    public WebResult Status { get; private set; } = WebResult.InProgress;
    public bool Succeeded => Status == WebResult.Success;

    /// <summary>The answer's status code; 0 when no answer came.</summary>
    public int HttpCode { get; private set; }

    /// <summary>The answer body; empty unless the request succeeded.</summary>
    public byte[] Bytes => _bytes ?? [];

    /// <summary>The answer body as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= DecodeText(Bytes);

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Time from sending to the end of the transfer (not counting the wait for the main thread).</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>Completes with the request once its result is visible.</summary>
    public Task<WebFetch> Completion => _completion.Task;

    // ---- control ---------------------------------------------------------------------------

    /// <summary>
    /// One request to a throwaway listener on this machine, off the main thread, so that the
    /// game's first real request does not pay for making the transfer code ready. The listener
    /// answers that one request and closes; nothing else is reached. Completes when it is done;
    /// a failure only means no head start.
    /// </summary>
    public static Task WarmUp() => Task.Run(async () =>
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start(1);
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var answer = AnswerOnce(listener);
            var fetch = Get($"http://127.0.0.1:{port}/");
            fetch.TimeOut = TimeSpan.FromSeconds(5);
            fetch.Send();
            await fetch.Completion.ConfigureAwait(false);
            // A fetch that never reached it leaves the listener waiting: stopping it ends the wait.
            listener.Stop();
            await answer.ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException) { }
        finally { listener.Stop(); }
    });

    private static async Task AnswerOnce(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
        var stream = client.GetStream();
        var buffer = new byte[1024];
        var seen = 0;
        // The request ends with its empty line; a GET carries no body.
        while (seen < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(seen)).ConfigureAwait(false);
            if (n <= 0) break;
            seen += n;
            if (buffer.AsSpan(0, seen).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray()).ConfigureAwait(false);
    }

    /// <summary>Starts the transfer; the callback runs on the main thread when it ends, whatever the result.</summary>
    public WebFetch Send(Action<WebFetch>? onDone = null)
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException($"request to '{Url}' was already sent");
        _onDone = onDone;
        var main = World.HasCurrent ? World.Current.MainThread : null;
        var timeOut = TimeOut;
        _ = Task.Run(() => RunAsync(main, timeOut));
        return this;
    }

    /// <summary>Stops the transfer; it ends as <see cref="WebResult.Aborted"/> unless it had already finished.</summary>
    public void Abort()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync(MainThreadQueue? main, TimeSpan timeOut)
    {
        var sw = Stopwatch.StartNew();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        var status = WebResult.NetworkError;
        var code = 0;
        byte[]? body = null;
        string? error = null;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            {
                error = $"invalid address '{Url}': only http and https can be requested";
            }
            else
            {
                if (timeOut > TimeSpan.Zero) limit.CancelAfter(timeOut);
                using var message = BuildMessage(uri);
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token)
                    .ConfigureAwait(false);
                code = (int)response.StatusCode;
                if (code >= 400)
                {
                    // The body of a refusal is never read: it is not the answer the game asked for.
                    status = WebResult.HttpError;
                    error = $"HTTP {code} {response.ReasonPhrase}".TrimEnd();
                }
                else
                {
                    body = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
                    status = WebResult.Success;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException or SocketException)
        {
            body = null;
            if (_abort.IsCancellationRequested) { status = WebResult.Aborted; error = "request aborted"; }
            else if (limit.IsCancellationRequested) { status = WebResult.TimeOut; error = $"request timed out after {timeOut.TotalSeconds:0.###} s"; }
            else { status = WebResult.NetworkError; error = Describe(e); }
        }
        catch (Exception e)
        {
            // Anything unforeseen still ends the request instead of leaving a routine waiting forever.
            status = WebResult.NetworkError;
            error = e.Message;
            body = null;
        }
        sw.Stop();
        Finish(main, status, code, body, error, sw.Elapsed);
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(Method, uri);
        if (Body != null)
        {
            message.Content = new ByteArrayContent(Body);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and the like) belong to the body.
            if (message.Content != null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else EngineLog.Warn($"header '{name}' needs a body and was left off the GET of '{Url}'");
        }
        return message;
    }

    private void Finish(MainThreadQueue? main, WebResult status, int code, byte[]? body, string? error, TimeSpan elapsed)
    {
        void Publish()
        {
            Status = status;
            HttpCode = code;
            _bytes = body;
            Error = error;
            Elapsed = elapsed;
            _done = true;
            _completion.TrySetResult(this);
            var cb = _onDone;
            _onDone = null;
            cb?.Invoke(this);
        }

        if (main != null) { main.Post(Publish); return; }
        try { Publish(); }
        catch (Exception e) { EngineLog.Error($"completion of the request to '{Url}' failed: {e}"); }
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e || inner.Message == e.Message ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static bool IsTokenChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
        || "!#$%&'*+-.^_`|~".Contains(c);
}
