using System.Globalization;
using System.Runtime.InteropServices;

namespace Server;

/// <summary>
/// Runs the local server alone. Options: --settings FILE (default: the user's data folder),
/// --port N and --db FILE override the file. The message key is read only from the settings file.
/// --check-database reads the whole SQLite file for damage even after a clean stop (it always is
/// after a crash or a kill). --exit-with-stdin: the server stops when its standard input closes, so a game that started it
/// as a child takes it down with it, even when the game itself is killed.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        Engine.Platform.NativeHeap.LimitArenas();
        string? settingsFile = null, db = null;
        int? port = null;
        var exitWithStdin = false;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--settings": settingsFile = Next(); break;
                case "--db": db = Next(); break;
                case "--exit-with-stdin": exitWithStdin = true; break;
                case "--check-database": check = true; break;
                case "--port":
                    var text = Next();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p > 65535)
                    {
                        Console.Error.WriteLine($"--port {text} is not a port");
                        return 2;
                    }
                    port = p;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --settings FILE, --port N, --db FILE, --exit-with-stdin, --check-database");
                    return 2;
            }
        }
        // The web host builds while the settings are read and the store opens.
        var ahead = LocalServer.BuildHostAhead();
        try
        {
            var settings = ServerSettings.LoadOrCreate(settingsFile ?? ServerSettings.DefaultFile);
            if (port is { } pp) settings.Port = pp;
            if (db != null)
            {
                // A file named on the command line is the store, whatever the settings' database.
                settings.DatabasePath = db;
                settings.DatabaseConnection = "";
            }
            return await Serve(settings, exitWithStdin, check, ahead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or ServerStartException)
        {
            // One line that names the file or the port; the damaged file stays as it is.
            Console.Error.WriteLine(e.Message.ReplaceLineEndings(" "));
            return 1;
        }
    }

    private static async Task<int> Serve(ServerSettings settings, bool exitWithStdin, bool checkDatabase, Task<WebApplication> ahead)
    {
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // SIGTERM (kill, timeout, a service manager), SIGINT (Ctrl+C) and, on Windows, the
        // console's close and Ctrl+C: all of them end in the same clean stop.
        void Stop(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            stop.TrySetResult();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);

        // The table load's progress lines are the game's; a broken table stops the start with its own line.
        Log._isEnable = false;
        // The tables load while the store opens: after a crash its check takes a while on a large file.
        var (tables, data) = LocalServer.LoadAhead(LocalServer.DefaultTableFolder, LocalServer.DefaultDataFolder);
        // After a stop that was not clean the file's check runs beside the web host's start.
        await using var server = new LocalServer(settings, checkDatabase: checkDatabase, checkBesideStart: true)
        {
            WarmUpOnStart = true, Ahead = ahead,
            LoadedAhead = (LocalServer.DefaultTableFolder, LocalServer.DefaultDataFolder, tables, data),
        };
        try
        {
            await server.StartAsync().ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            // A missing or broken design table: one line naming it.
            Console.Error.WriteLine($"the server cannot start: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
        if (exitWithStdin) WatchStdin(stop);
        Console.WriteLine($"listening on {server.Url}");
        Console.Out.Flush();
        await stop.Task.ConfigureAwait(false);
        await server.StopAsync().ConfigureAwait(false);
        Console.WriteLine("stopped");
        return 0;
    }

    // The parent holds the other end of our standard input; when it goes (quit, crash or kill),
    // reads end and the server stops.
    private static void WatchStdin(TaskCompletionSource stop)
    {
        var thread = new Thread(() =>
        {
            try
            {
                var input = Console.OpenStandardInput();
                var buffer = new byte[256];
                while (input.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (IOException) { }
            stop.TrySetResult();
        })
        { IsBackground = true, Name = "stdin watch" };
        thread.Start();
    }
}
