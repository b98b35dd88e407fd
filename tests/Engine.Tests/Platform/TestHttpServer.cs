/*
 * Accepts loopback connections and hands each parsed request to a handler from the test, so a
 * client can be tried without an outside network. The constructor starts the listener and
 * AcceptLoop, which launches one unawaited Serve per connection, so a stalled handler does not
 * hold up the others. Serve reads the request, runs the handler and closes the connection.
 * Handlers share one stop token, which Dispose cancels to end the loop and the handlers waiting on
 * it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Platform;

/// <summary>What the test server got: the request line, its headers and its body.</summary>
public sealed record ReceivedRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port. Each connection carries one request; the
/// handler writes the whole answer itself, so a test can send a status, stall, or cut a body short.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, NetworkStream, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public TestHttpServer(Func<ReceivedRequest, NetworkStream, CancellationToken, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// A contentLength replaces the true length in the header: "boom" sent with "1000000" leaves
    /// the client 999996 bytes short.
    /// </summary>
    public static async Task Respond(NetworkStream s, int code, byte[] body, string? contentLength = null)
    {
        var head = $"HTTP/1.1 {code} {(code < 400 ? "OK" : "Error")}\r\nContent-Length: {contentLength ?? body.Length.ToString()}\r\n" +
                   "Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that ends
            // the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        // The connection closes as soon as the handler's task ends, so a handler that wants to
        // stall must keep its task running.
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request != null) await _handler(request, stream, _stop.Token);
            }
            catch (Exception) { /* the client went away or the test ended */ }
        }
    }

    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream s)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // One byte at a time, so that nothing after the blank line is consumed and the body is
            // still in the stream for ReadExactlyAsync.
            if (await s.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var len) && int.Parse(len) > 0)
        {
            body = new byte[int.Parse(len)];
            await s.ReadExactlyAsync(body);
        }
        return new ReceivedRequest(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
