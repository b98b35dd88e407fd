using System.Collections.Concurrent;

namespace Server.Config;

/// <summary>
/// Serves the remote configuration files from content/Config: the environment and connect files
/// under "config/{version}/", and "ConnectConfig.xml" and "AssetBundleCRC.xml" under the patch
/// folder of any platform ("patch/{platform}/"). "{SERVER}", "{HOST}" and "{PORT}" in a file become
/// the server's own bound address, so the files always point back at this server whatever Host
/// header a request carries.
/// </summary>
public sealed class ConfigFiles
{
    public ConfigFiles(string folder) => Folder = folder;

    /// <summary>The folder the files are read from.</summary>
    public string Folder { get; }

    /// <summary>Files made by other parts of the server instead of read from the folder, by file name.</summary>
    public Dictionary<string, Func<string>> Generated { get; } = new(StringComparer.Ordinal);

    /// <summary>What answers the other files of the patch folder (the content bundles), or null for none.</summary>
    public Func<string, IResult?>? OtherPatchFile { get; set; }

    /// <summary>The server's own address ("http://127.0.0.1:port"), set once it listens.</summary>
    public Uri? Origin { get; set; }

    /// <summary>Switches for tests, per file name.</summary>
    public ConfigSwitches Switches { get; } = new();

    /// <summary>The default folder: content/Config next to the server's assembly.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "Config");

    public static readonly IReadOnlyList<string> VersionedFiles = ["Environment.xml", "Connect.xml"];
    public static readonly IReadOnlyList<string> PatchFiles = ["ConnectConfig.xml", "AssetBundleCRC.xml"];

    public void Map(WebApplication app)
    {
        app.MapGet("/config/{version}/{file}", (string version, string file, HttpContext http) =>
            VersionedFiles.Contains(file) ? Serve(file, http) : Task.FromResult(Results.NotFound()));
        app.MapGet("/patch/{platform}/{file}", (string platform, string file, HttpContext http) =>
            PatchFiles.Contains(file) ? Serve(file, http) : Task.FromResult(OtherPatchFile?.Invoke(file) ?? Results.NotFound()));
    }

    private async Task<IResult> Serve(string file, HttpContext http)
    {
        var plan = Switches.Next(file);
        if (plan.Delay > TimeSpan.Zero)
        {
            try { await Task.Delay(plan.Delay, http.RequestAborted); }
            catch (OperationCanceledException) { return Results.StatusCode(499); }
        }
        if (plan.Hold != null)
        {
            try { await plan.Hold.WaitAsync(TimeSpan.FromSeconds(30), http.RequestAborted); }
            catch (TimeoutException) { }
            catch (OperationCanceledException) { return Results.StatusCode(499); }
        }
        if (plan.Fail) return Results.StatusCode(StatusCodes.Status500InternalServerError);
        if (plan.Missing) return Results.NotFound();
        if (plan.Malformed) return Results.Text("<Root><Row Name=\"broken\"", "application/xml");
        if (plan.Body != null) return Results.Text(Fill(plan.Body, http), "application/xml");
        if (Generated.TryGetValue(file, out var make)) return Results.Text(make(), "application/xml");
        // Only the fixed file names above reach here, so the path cannot leave the folder.
        var path = Path.Combine(Folder, file);
        if (!File.Exists(path)) return Results.NotFound();
        var text = await File.ReadAllTextAsync(path, http.RequestAborted);
        return Results.Text(Fill(text, http), "application/xml");
    }

    private string Fill(string text, HttpContext http)
    {
        // The Host header is the client's to write; the address handed out is the one bound.
        var origin = Origin ?? new Uri($"http://{new System.Net.IPEndPoint(http.Connection.LocalIpAddress!, http.Connection.LocalPort)}");
        var port = origin.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return text.Replace("{SERVER}", $"{origin.Scheme}://{origin.Host}:{port}")
            .Replace("{HOST}", origin.Host)
            .Replace("{PORT}", port);
    }
}

/// <summary>What tests make the configuration files do: fail, vanish, arrive late or broken, or hold other text.</summary>
public sealed class ConfigSwitches
{
    private readonly object _gate = new();
    private readonly Dictionary<string, FileSwitch> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);

    private sealed class FileSwitch
    {
        public int FailTimes;
        public int MalformedTimes;
        public bool Missing;
        public TimeSpan Delay;
        public string? Body;
        public Task? Hold;
    }

    public readonly record struct Plan(bool Fail, bool Missing, bool Malformed, TimeSpan Delay, string? Body, Task? Hold = null);

    private FileSwitch Of(string file)
    {
        if (!_files.TryGetValue(file, out var s)) _files[file] = s = new FileSwitch();
        return s;
    }

    /// <summary>The next <paramref name="times"/> requests of the file answer HTTP 500.</summary>
    public ConfigSwitches Fail(string file, int times) { lock (_gate) Of(file).FailTimes = times; return this; }

    /// <summary>The next <paramref name="times"/> requests of the file get text that is not well-formed XML.</summary>
    public ConfigSwitches Malformed(string file, int times) { lock (_gate) Of(file).MalformedTimes = times; return this; }

    /// <summary>The file answers 404 while set.</summary>
    public ConfigSwitches Missing(string file, bool missing = true) { lock (_gate) Of(file).Missing = missing; return this; }

    /// <summary>Every answer of the file waits until the task ends (at most 30 s, so a test that never lets go still ends).</summary>
    public ConfigSwitches Hold(string file, Task release) { lock (_gate) Of(file).Hold = release; return this; }

    /// <summary>Every answer of the file waits this long first.</summary>
    public ConfigSwitches Delay(string file, TimeSpan delay) { lock (_gate) Of(file).Delay = delay; return this; }

    /// <summary>The file is served with this text (templated like the file) instead of the one on disk.</summary>
    public ConfigSwitches Body(string file, string? text) { lock (_gate) Of(file).Body = text; return this; }

    /// <summary>How many requests of the file arrived.</summary>
    public int Requests(string file) => _requests.TryGetValue(file, out var n) ? n : 0;

    public void Reset()
    {
        lock (_gate) _files.Clear();
        _requests.Clear();
    }

    internal Plan Next(string file)
    {
        _requests.AddOrUpdate(file, 1, (_, n) => n + 1);
        lock (_gate)
        {
            if (!_files.TryGetValue(file, out var s)) return default;
            var fail = s.FailTimes > 0;
            if (fail) s.FailTimes--;
            var malformed = !fail && s.MalformedTimes > 0;
            if (malformed) s.MalformedTimes--;
            return new Plan(fail, s.Missing, malformed, s.Delay, s.Body, s.Hold);
        }
    }
}
