using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;

namespace Bench;

/// <summary>
/// A server of the benchmarks in a process of its own, so that its processor time is its own: the
/// game server (Server.dll) or the bare echo (Echo.dll). Ready once it printed the address it
/// listens on; stopped when its input closes.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    public string Url { get; }

    private ServerProcess(Process process, string url)
    {
        _process = process;
        Url = url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>The processor time the process used so far, every thread of it.</summary>
    public TimeSpan Cpu
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>The process's resident set now, in bytes.</summary>
    public long Resident
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    /// <summary>The bare echo; with <paramref name="likeTheGamesChild"/> under the collector setting the game gives its local server.</summary>
    /// <param name="cores">The cores it runs on (taskset's list); null for every core.</param>
    public static ServerProcess Echo(bool likeTheGamesChild = false, string? cores = null) =>
        Start(Path.Combine(AppContext.BaseDirectory, "Echo.dll"), ["--port", "0"], cores, likeTheGamesChild);

    /// <summary>The game server on an SQLite file of its own (a fresh one unless it exists), with the message key given.</summary>
    public static ServerProcess GameServer(string folder, string key, string database = "accounts.db", bool check = false, string? cores = null)
    {
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, new JsonObject
        {
            ["Port"] = 0, ["DatabasePath"] = Path.Combine(folder, database), ["AesKey"] = key,
            ["CompressAnswers"] = Environment.GetEnvironmentVariable("BENCH_PLAIN") == null,
            // The bench makes its players from the one loopback address.
            ["NewAccountsPerMinute"] = 0,
        }.ToJsonString());
        var dll = ServerAssembly();
        return Start(dll, check ? ["--settings", settings, "--exit-with-stdin", "--check-database"] : ["--settings", settings, "--exit-with-stdin"], cores);
    }

    /// <summary>
    /// The game server over a PostgreSQL database: its settings file (with the password, private to
    /// the owner, in the bench's own folder) is <paramref name="name"/>.json there.
    /// </summary>
    public static ServerProcess OnPostgres(string folder, string key, string connection, string password, string name, string? cores = null)
    {
        var settings = Path.Combine(folder, name + ".json");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(new FileStream(settings, options)))
            w.Write(new JsonObject
            {
                ["Port"] = 0, ["DatabaseConnection"] = connection, ["DatabasePassword"] = password, ["AesKey"] = key,
                ["CompressAnswers"] = Environment.GetEnvironmentVariable("BENCH_PLAIN") == null, ["NewAccountsPerMinute"] = 0,
            }.ToJsonString());
        var dll = ServerAssembly();
        return Start(dll, ["--settings", settings, "--exit-with-stdin"], cores);
    }

    /// <summary>
    /// The server the bench runs: the one built beside it, or the build BENCH_SERVER names (another
    /// checkout's Server.dll, so that an older server is measured by the same bench in the same run).
    /// </summary>
    public static string ServerAssembly() =>
        Environment.GetEnvironmentVariable("BENCH_SERVER") is { Length: > 0 } other ? Path.GetFullPath(other)
        : EmbeddedServer.FindServerAssembly() ?? throw new FileNotFoundException("the server's Server.dll was not built beside the bench");

    private static ServerProcess Start(string dll, string[] args, string? cores, bool likeTheGamesChild = false)
    {
        if (!File.Exists(dll)) throw new FileNotFoundException($"'{dll}' was not built beside the bench");
        // taskset runs the program in its own place (exec), so the process and its times stay the server's.
        var info = new ProcessStartInfo(cores == null ? "dotnet" : "taskset")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (cores != null) foreach (var a in (string[])["-c", cores, "dotnet"]) info.ArgumentList.Add(a);
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (likeTheGamesChild) EmbeddedServer.KeepCollectorSmall(info);
        var p = Process.Start(info)!;
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        if (line == null || !line.StartsWith("listening on ", StringComparison.Ordinal))
        {
            var errors = p.StandardError.ReadToEnd();
            p.Kill();
            throw new InvalidOperationException($"{Path.GetFileName(dll)} did not start: {line} {errors}");
        }
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        return new ServerProcess(p, line["listening on ".Length..].Trim());
    }

    /// <summary>Ends the process at once (SIGKILL): nothing of a clean stop happens.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (_process.HasExited) return;
            // A closed input is a clean stop: the server folds its log in and notes it stopped cleanly.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(20_000)) _process.Kill();
        }
        finally { _process.Dispose(); }
    }
}

/// <summary>Framed calls over loopback, as the game sends them.</summary>
public sealed class FrameClient(string url)
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 });

    public const string Device = "device-bench";

    private static DateTime GameNow() => DateTime.SpecifyKind(DateTime.UtcNow.AddHours(9), DateTimeKind.Utc);

    public static byte[] Frame(ReqParam record, string? key)
    {
        record._clientUDID = Device;
        record._time = GameNow();
        var env = new JsonObject { ["inputParam"] = RecordJson.Serialize(record) };
        if (key != null) env["requestKey"] = key;
        return palmora.MessageHelper.MakeMessage(env.ToJsonString(), false, true).ToArray();
    }

    /// <summary>Posts bytes to a path and reads the whole answer.</summary>
    public async Task<byte[]> Send(string path, byte[] frame)
    {
        using var res = await Http.PostAsync(url + path, new ByteArrayContent(frame)).ConfigureAwait(false);
        if (res.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{path} answered HTTP {(int)res.StatusCode}");
        return await res.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }

    public async Task<T> Post<T>(string call, ReqParam record, string? key) where T : AckParam
    {
        var answer = await Send("api/" + call + "/", Frame(record, key)).ConfigureAwait(false);
        var ack = RecordJson.Deserialize<T>(palmora.MessageHelper.GetMessage(answer, true).data.ToJsonString());
        if (ack._result != WWWData.STATE.STATE_SUCCESS) throw new InvalidOperationException($"{call} answered {ack._result}");
        return ack;
    }
}
