using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Game.Client.Net;

/// <summary>
/// The local server as a child of the game: started on a free loopback port (the server picks it
/// and says which), it shares the message key through its settings file in the user's data
/// folder, and it goes when the game goes: on quit, on a crash (the exit handlers kill it), and
/// even when the game is killed outright, because it stops as soon as its standard input closes.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private const string ListeningLine = "listening on ";

    private static readonly List<EmbeddedServer> Running = new();
    private static bool _exitHooked;

    private readonly Process _process;
    private int _disposed;

    private EmbeddedServer(Process process, string url)
    {
        _process = process;
        ProcessId = process.Id;
        Url = url;
        Port = new Uri(url).Port;
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string Url { get; }

    public int Port { get; }

    /// <summary>Scheme, host and port without the closing slash, for <see cref="ConfigLoader.ServerOrigin"/>.</summary>
    public string Origin => Url.TrimEnd('/');

    public int ProcessId { get; }

    public bool HasExited => Volatile.Read(ref _disposed) != 0 ? _exited : _process.HasExited;

    private bool _exited;

    /// <summary>True when the server did not stop by itself after its input closed and had to be killed.</summary>
    public bool WasKilled { get; private set; }

    /// <summary>Servers this process started and has not stopped.</summary>
    public static int RunningCount
    {
        get { lock (Running) return Running.Count; }
    }

    /// <summary>
    /// Starts the server with the given settings file (made by the server at its first run) and
    /// waits until it listens. Throws with what went wrong when it cannot be found or started.
    /// </summary>
    public static EmbeddedServer Start(string settingsFile, TimeSpan timeOut, string? serverAssembly = null)
    {
        var dll = serverAssembly ?? FindServerAssembly()
            ?? throw new FileNotFoundException("the local server (Server.dll) was not found next to the game or in the repository's server/bin; build server/Server.csproj");
        var info = StartInfoFor(dll);
        info.ArgumentList.Add("--settings");
        info.ArgumentList.Add(Path.GetFullPath(settingsFile));
        info.ArgumentList.Add("--port");
        info.ArgumentList.Add("0");
        info.ArgumentList.Add("--exit-with-stdin");
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        info.WorkingDirectory = Path.GetDirectoryName(dll)!;
        KeepCollectorSmall(info);

        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Everything it wrote to its error output: its reason for not starting is the whole of it.
        var errors = new List<string>();
        EmbeddedServer? started = null;
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { listening.TrySetException(new IOException("it closed its output before listening")); return; }
            if (e.Data.StartsWith(ListeningLine, StringComparison.Ordinal)) listening.TrySetResult(e.Data[ListeningLine.Length..].Trim());
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrEmpty(e.Data)) return;
            lock (errors) errors.Add(e.Data);
            EngineLog.Warn("local server: " + e.Data);
        };
        process.Exited += (_, _) =>
        {
            listening.TrySetException(new IOException($"it ended with exit code {SafeExitCode(process)}"));
            Volatile.Read(ref started)?.OnExited();
        };
        if (!process.Start()) throw new IOException("the local server could not be started");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        string url;
        try
        {
            if (!listening.Task.Wait(timeOut)) throw new TimeoutException($"the local server did not listen within {timeOut.TotalSeconds:0} s");
            url = listening.Task.Result;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !u.IsLoopback)
                throw new IOException($"the local server reported an address that is not on this machine: '{url}'");
        }
        catch (AggregateException e) when (e.InnerException is IOException inner)
        {
            KillQuietly(process);
            // Once it has ended, the parameterless wait also drains what it wrote last.
            if (process.WaitForExit(2000)) process.WaitForExit();
            string why;
            lock (errors) why = errors.Count > 0 ? string.Join("\n", errors) : inner.Message;
            process.Dispose();
            throw new IOException("the local server did not start: " + why, inner);
        }
        catch (Exception)
        {
            KillQuietly(process);
            process.Dispose();
            throw;
        }
        var server = new EmbeddedServer(process, url);
        lock (Running)
        {
            Running.Add(server);
            HookExit();
        }
        Volatile.Write(ref started, server);
        // It may have gone between listening and now.
        if (process.HasExited) server.OnExited();
        return server;
    }

    private int _exitSeen;

    /// <summary>Raised once when the server ends by itself (killed, crashed), with its exit code; not when the game stops it.</summary>
    public event Action<EmbeddedServer, int>? EndedByItself;

    /// <summary>The exit code once it ended by itself.</summary>
    public int? ExitCode { get; private set; }

    private void OnExited()
    {
        if (Volatile.Read(ref _disposed) != 0 || Interlocked.Exchange(ref _exitSeen, 1) != 0) return;
        int code;
        try { code = _process.ExitCode; }
        catch (InvalidOperationException) { code = -1; }
        ExitCode = code;
        EngineLog.Error($"the local server (process {ProcessId}) ended with exit code {code}");
        EndedByItself?.Invoke(this, code);
    }

    /// <summary>
    /// The server's assembly: the copy the game's build puts in "server/" beside the game, one beside
    /// the running assembly (tests that reference the server), or a build in the repository's
    /// server/bin: one of the running game's configuration if there is one, the newest of them.
    /// </summary>
    public static string? FindServerAssembly()
    {
        var baseDir = AppContext.BaseDirectory;
        foreach (var c in new[] { Path.Combine(baseDir, "server", "Server.dll"), Path.Combine(baseDir, "Server.dll") })
            if (File.Exists(c)) return c;
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "server", "bin");
            if (!File.Exists(Path.Combine(dir.FullName, "server", "Server.csproj")) || !Directory.Exists(bin)) continue;
            // A build of the game's own configuration first (a Release game times a Release server), then the newest.
            var configuration = new DirectoryInfo(baseDir.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar)).Parent?.Name;
            return Directory.GetFiles(bin, "Server.dll", SearchOption.AllDirectories)
                .Where(f => File.Exists(Path.ChangeExtension(f, ".runtimeconfig.json")))
                .OrderByDescending(f => configuration != null && new FileInfo(f).Directory?.Parent?.Name == configuration)
                .ThenByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
        }
        return null;
    }

    /// <summary>The collector's setting of its first generation's size, read from the environment only.</summary>
    public const string Gen0SizeVariable = "DOTNET_GCgen0size";

    /// <summary>4 MB, in the hexadecimal the runtime reads.</summary>
    public const string Gen0Size = "0x400000";

    /// <summary>
    /// The server answers one player: its collector's first generation is kept at 4 MB instead of
    /// the size the runtime takes from the processor's cache (16 MB on a large one), all of it
    /// committed memory the server never needed. Only the environment sets it (the runtime's
    /// configuration file does not); a setting of the user's own stands.
    /// </summary>
    internal static void KeepCollectorSmall(ProcessStartInfo info)
    {
        if (Environment.GetEnvironmentVariable(Gen0SizeVariable) != null || Environment.GetEnvironmentVariable("COMPlus_GCgen0size") != null) return;
        info.Environment[Gen0SizeVariable] = Gen0Size;
    }

    // The same dotnet that runs the game runs the server; its apphost or the PATH are the fall-backs.
    private static ProcessStartInfo StartInfoFor(string dll)
    {
        var runtimeDir = RuntimeEnvironment.GetRuntimeDirectory();
        var root = Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", ".."));
        var muxer = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        if (File.Exists(muxer))
        {
            var info = new ProcessStartInfo(muxer);
            info.ArgumentList.Add(dll);
            return info;
        }
        var apphost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(apphost)) return new ProcessStartInfo(apphost);
        var viaPath = new ProcessStartInfo("dotnet");
        viaPath.ArgumentList.Add(dll);
        return viaPath;
    }

    private static void HookExit()
    {
        if (_exitHooked) return;
        _exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => StopAll();
    }

    /// <summary>Stops every server this process started.</summary>
    public static void StopAll()
    {
        EmbeddedServer[] all;
        lock (Running) all = Running.ToArray();
        foreach (var s in all) s.Dispose();
    }

    /// <summary>Asks the server to stop (its input closes), and kills it when it does not within a few seconds.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        lock (Running) Running.Remove(this);
        try
        {
            if (!_process.HasExited)
            {
                try { _process.StandardInput.Close(); } catch (IOException) { }
                if (!_process.WaitForExit(3000))
                {
                    WasKilled = true;
                    KillQuietly(_process);
                }
            }
            _exited = _process.WaitForExit(3000);
        }
        catch (InvalidOperationException) { _exited = true; }
        _process.Dispose();
    }

    private static void KillQuietly(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    private static string SafeExitCode(Process p)
    {
        try { return p.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        catch (InvalidOperationException) { return "?"; }
    }
}
