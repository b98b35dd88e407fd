/*
 * Sends web requests and reports their outcome through an object that a routine polls. Get and
 * Post go through Factory, whose default starts an HttpRequest and returns it while the transfer
 * is still running. The caller waits for IsDone and only then reads Result, Error and Body.
 * Failures during the transfer are reported as a Result, not thrown to the caller.
 */
using Engine.Core;

/// <summary>How a finished web request ended.</summary>
public enum NetResult { InProgress, Success, NetworkError, TimeOut, HttpError }

/// <summary>One web request of the request engine, waited for by a routine.</summary>
public interface INetRequest : IAsyncOperation
{
    NetResult Result { get; }

    /// <summary>What went wrong, empty on success.</summary>
    string Error { get; }

    /// <summary>The answer body on success; an error status's body is never read.</summary>
    byte[] Body { get; }
}

/// <summary>
/// The one place where the request engine reaches the platform's web requests. Tests and tools
/// may swap <see cref="Factory"/>; the game uses the platform's.
/// </summary>
public static class NetTransport
{
    public interface IFactory
    {
        /// <param name="timeoutSeconds">0 or less: the platform's default.</param>
        INetRequest Send(string url, byte[]? postBody, string? contentType, float timeoutSeconds);
    }

    public static IFactory Factory { get; set; } = new HttpFactory();

    /// <summary>
    /// The null body is what makes this a GET; with the default factory, a timeout of 0 sets no
    /// time limit.
    /// </summary>
    public static INetRequest Get(string url, float timeoutSeconds = 0f) => Factory.Send(url, null, null, timeoutSeconds);

    public static INetRequest Post(string url, byte[] body, string contentType, float timeoutSeconds) =>
        Factory.Send(url, body, contentType, timeoutSeconds);

    private sealed class HttpFactory : IFactory
    {
        /// <summary>
        /// One client serves all requests so that connections are reused; their limited lifetime
        /// lets changed DNS entries be noticed. Its own timeout is off because each request carries
        /// its own.
        /// </summary>
        private static readonly HttpClient Client = new(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 64,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        { Timeout = Timeout.InfiniteTimeSpan };

        public INetRequest Send(string url, byte[]? postBody, string? contentType, float timeoutSeconds)
        {
            var r = new HttpRequest();
            r.Start(Client, url, postBody, contentType, timeoutSeconds);
            return r;
        }
    }

    private sealed class HttpRequest : INetRequest
    {
        /// <summary>
        /// Set on a pool thread and read by the waiting routine. Finish writes it last, and
        /// volatile ensures that whoever sees true also sees the final Result, Error and Body.
        /// </summary>
        private volatile bool _done;
        public bool IsDone => _done;
        public float Progress => _done ? 1f : 0f;
        public NetResult Result { get; private set; } = NetResult.InProgress;
        public string Error { get; private set; } = "";
        public byte[] Body { get; private set; } = [];

        /// <summary>
        /// Being async void, it gives the caller no task to observe, so the catch blocks must turn
        /// exceptions into results or the waiting routine would never see IsDone.
        /// </summary>
        public async void Start(HttpClient client, string url, byte[]? body, string? contentType, float timeoutSeconds)
        {
            using var cts = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
            try
            {
                // Built inside the try so that a malformed url ends as NetworkError. An empty,
                // non-null body is still a POST.
                using var msg = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, url);
                if (body is not null)
                {
                    msg.Content = new ByteArrayContent(body);
                    msg.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType ?? "application/octet-stream");
                }
                // Returns once the headers are in, so an error status is settled without reading
                // its body. The same token covers the body read below, making the timeout a limit
                // on the whole transfer.
                using var res = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!res.IsSuccessStatusCode)
                {
                    // The protocol text is fixed, whatever version was used: status 404 gives
                    // "HTTP/1.1 404 Not Found".
                    Finish(NetResult.HttpError, $"HTTP/1.1 {(int)res.StatusCode} {res.ReasonPhrase}");
                    return;
                }
                Body = await res.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                Finish(NetResult.Success, "");
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                // Only the timer cancels this token, so the filter singles out timeouts; other
                // cancellations fall through to NetworkError.
                Finish(NetResult.TimeOut, "Request timeout");
            }
            catch (Exception e)
            {
                Finish(NetResult.NetworkError, e.Message);
            }
        }

        private void Finish(NetResult result, string error)
        {
            Result = result;
            Error = error;
            _done = true;
        }
    }
}
