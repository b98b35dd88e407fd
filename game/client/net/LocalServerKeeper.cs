using Engine.Core;

namespace Game.Client.Net;

/// <summary>
/// The game's own local server for the game's whole life: started beside the window as it opens
/// (the title's network check waits for it), watched while it runs (its end is logged with its exit code by <see cref="EmbeddedServer"/>),
/// and started again when the player comes back to the title and it is gone: the player's data
/// is in its database, so nothing is lost. The reason of a start that failed is kept whole for
/// the title's box.
/// </summary>
public static class LocalServerKeeper
{
    private static readonly object Gate = new();
    private static EmbeddedServer? _server;
    private static string? _settingsFile;
    private static TimeSpan _timeOut;

    /// <summary>The running server, or null.</summary>
    public static EmbeddedServer? Current
    {
        get { lock (Gate) return _server; }
    }

    /// <summary>Why the last start failed (the server's whole error), or null after a good start.</summary>
    public static string? StartError { get; private set; }

    /// <summary>
    /// Starts the server with a settings file and points the game at it (message key, server
    /// address); null when it could not start, with the reason logged and kept in <see cref="StartError"/>.
    /// </summary>
    public static EmbeddedServer? Start(string settingsFile, TimeSpan timeOut, string? serverAssembly = null)
    {
        lock (Gate)
        {
            _settingsFile = settingsFile;
            _timeOut = timeOut;
            _assembly = serverAssembly;
            // The title that follows this start needs no second try of its own.
            _justTried = true;
            return StartLocked();
        }
    }

    /// <summary>
    /// Starts the server on another thread and returns at once, so the window opens while it
    /// starts; <see cref="Starting"/> says when it is done, with the outcome as <see cref="Start"/> gives it.
    /// </summary>
    public static void BeginStart(string settingsFile, TimeSpan timeOut, string? serverAssembly = null)
    {
        lock (Gate)
        {
            _settingsFile = settingsFile;
            _timeOut = timeOut;
            _assembly = serverAssembly;
            _justTried = true;
            // The thread waits for the gate until this method has let go of it.
            _starting = Task.Run(() => { lock (Gate) StartLocked(); });
        }
    }

    /// <summary>True while a start begun by <see cref="BeginStart"/> is under way.</summary>
    public static bool Starting => Volatile.Read(ref _starting) is { IsCompleted: false };

    private static Task? _starting;
    private static string? _assembly;
    private static bool _justTried;

    private static EmbeddedServer? StartLocked()
    {
        _server?.Dispose();
        _server = null;
        try
        {
            var server = EmbeddedServer.Start(_settingsFile!, _timeOut, _assembly);
            LocalServerSettings.UseKeyOf(_settingsFile!);
            ConfigLoader.ServerOrigin = server.Origin;
            StartError = null;
            _server = server;
            EngineLog.Info($"local server started on port {server.Port}");
            return server;
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidDataException or UnauthorizedAccessException
                                      or System.ComponentModel.Win32Exception)
        {
            StartError = e.Message;
            EngineLog.Error("the local server could not be started: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// At the title: starts the server again when it ended (or never started) since; nothing
    /// when the game talks to a configured server. True when a server is running afterwards.
    /// </summary>
    public static bool EnsureRunning()
    {
        lock (Gate)
        {
            if (_settingsFile == null) return false;
            var justTried = _justTried;
            _justTried = false;
            if (_server is { HasExited: false }) return true;
            if (justTried && _server == null) return false;
            EngineLog.Info(_server == null ? "starting the local server again" : $"the local server (process {_server.ProcessId}) is gone: starting it again");
            return StartLocked() != null;
        }
    }

    /// <summary>Stops the server and forgets it (the game quits, or a test ends).</summary>
    public static void Stop()
    {
        // A start still under way ends first, so the server it brings up is stopped too.
        Volatile.Read(ref _starting)?.Wait();
        lock (Gate)
        {
            _starting = null;
            // The addresses of a stopped server lead nowhere: the configured ones apply again.
            if (_server != null && ConfigLoader.ServerOrigin == _server.Origin) ConfigLoader.ServerOrigin = null;
            _server?.Dispose();
            _server = null;
            _settingsFile = null;
            _assembly = null;
            _justTried = false;
            StartError = null;
        }
    }
}
