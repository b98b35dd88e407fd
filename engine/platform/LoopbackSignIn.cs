using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// A sign-in as native applications make it: the authorization code flow with PKCE and a loopback
/// redirect. The provider's sign-in page opens (in the game's web view or the system's browser);
/// the browser comes back to a listener of this machine with a one-use code, which is exchanged
/// with the code verifier for an identity token. Nothing here is logged but the steps.
/// </summary>
public sealed class LoopbackSignIn
{
    public enum Outcome { Signed, Cancelled, Failed }

    public sealed record Result(Outcome Outcome, string IdToken = "", string UserId = "", string Error = "");

    /// <summary>How long the player may take on the sign-in page.</summary>
    public static TimeSpan PageTimeout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The web client the token request goes through (tests give their own).</summary>
    public static HttpClient Http { get; set; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static string NewVerifier() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Runs one sign-in against the provider at <paramref name="provider"/> (its "oauth/authorize" and
    /// "oauth/token"). <paramref name="openPage"/> shows the sign-in page's address; the result comes
    /// once the browser is back, the player cancelled, or <paramref name="cancel"/> fired.
    /// </summary>
    public static async Task<Result> RunAsync(string provider, string clientId, string locale, Action<string> openPage, CancellationToken cancel)
    {
        var verifier = NewVerifier();
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var redirect = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/callback";
            var page = provider.TrimEnd('/') + "/oauth/authorize?response_type=code"
                + "&client_id=" + Uri.EscapeDataString(clientId)
                + "&redirect_uri=" + Uri.EscapeDataString(redirect)
                + "&code_challenge=" + Challenge(verifier) + "&code_challenge_method=S256"
                + "&state=" + state + "&ui_locales=" + Uri.EscapeDataString(locale);
            EngineLog.Info("sign-in: the provider's page is open");
            openPage(page);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(PageTimeout);
            Dictionary<string, string> back;
            try { back = await WaitForRedirect(listener, state, timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return new Result(Outcome.Cancelled); }
            if (back.TryGetValue("error", out var error))
                return error == "access_denied" ? new Result(Outcome.Cancelled) : new Result(Outcome.Failed, Error: error);
            if (!back.TryGetValue("code", out var code) || code.Length == 0) return new Result(Outcome.Failed, Error: "no code came back");
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "authorization_code",
                ["code"] = code,
                ["redirect_uri"] = redirect,
                ["client_id"] = clientId,
                ["code_verifier"] = verifier,
            });
            using var answer = await Http.PostAsync(provider.TrimEnd('/') + "/oauth/token", form, cancel).ConfigureAwait(false);
            var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(text);
            if (!answer.IsSuccessStatusCode)
                return new Result(Outcome.Failed, Error: doc.RootElement.TryGetProperty("error", out var e) ? e.GetString() ?? "" : answer.StatusCode.ToString());
            var idToken = doc.RootElement.GetProperty("id_token").GetString() ?? "";
            var userId = doc.RootElement.GetProperty("user_id").GetString() ?? "";
            return idToken.Length == 0 || userId.Length == 0 ? new Result(Outcome.Failed, Error: "the token answer is empty") : new Result(Outcome.Signed, idToken, userId);
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException or InvalidOperationException or IOException or SocketException)
        {
            return new Result(Outcome.Failed, Error: e.GetType().Name);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Answers requests on the loopback listener until one carries this sign-in's state; requests of
    /// anyone else (a wrong state, another path) are answered and ignored.
    /// </summary>
    private static async Task<Dictionary<string, string>> WaitForRedirect(TcpListener listener, string state, CancellationToken cancel)
    {
        while (true)
        {
            using var client = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            using var stream = client.GetStream();
            stream.ReadTimeout = 5000;
            var line = ReadRequestLine(stream);
            var parts = line.Split(' ');
            Dictionary<string, string>? query = null;
            if (parts.Length >= 2 && parts[0] == "GET" && parts[1].StartsWith("/callback?", StringComparison.Ordinal))
                query = ParseQuery(parts[1]["/callback?".Length..]);
            var ours = query != null && query.TryGetValue("state", out var s) && s == state;
            var page = ours
                ? "<!DOCTYPE html><html><head><meta charset=\"utf-8\"></head><body style=\"background:#F4F1E8;font:22px sans-serif;padding:32px\">&#10003;</body></html>"
                : "<!DOCTYPE html><html><body></body></html>";
            var bytes = Encoding.UTF8.GetBytes(page);
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {(ours ? "200 OK" : "400 Bad Request")}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\nCache-Control: no-store\r\n\r\n");
            await stream.WriteAsync(head, cancel).ConfigureAwait(false);
            await stream.WriteAsync(bytes, cancel).ConfigureAwait(false);
            if (ours) return query!;
        }
    }

    private static string ReadRequestLine(Stream stream)
    {
        var line = new StringBuilder();
        var buffer = new byte[1];
        // The request line only, at most 8 KiB: the rest of the request is not needed.
        while (line.Length < 8192 && stream.Read(buffer, 0, 1) == 1)
        {
            if (buffer[0] == '\n') break;
            if (buffer[0] != '\r') line.Append((char)buffer[0]);
        }
        return line.ToString();
    }

    private static Dictionary<string, string> ParseQuery(string query)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            d.TryAdd(key, value);
        }
        return d;
    }
}
