/*
 * Tests the server's start and stop in two ways: as a child process, where exit code, error lines
 * and signals can be seen, and as a LocalServer inside the test, where its state can be read.
 * Launch starts the child and RunToEnd waits for it and gathers its output. WriteSettings and
 * MakeDatabaseFailingItsCheck prepare the files in a folder private to the test case. Two
 * companions of the database carry much of the evidence: "-wal" exists while the database is open,
 * and ".lock" records how the last run ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Engine.Platform;
using Microsoft.Data.Sqlite;
using Server;

namespace Server.Tests;

/// <summary>
/// The server as a program: it stops cleanly when asked, refuses a broken file, a taken port or a
/// database another server holds with one line and exit code 1, and keeps every key private.
/// </summary>
public sealed class ServerStartStopTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance per test case, so the random name keeps even the rows of one theory
    /// apart. Nothing is created on disk yet.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "palmora-startstop-" + Guid.NewGuid().ToString("N"));

    private string SettingsFile => Path.Combine(_folder, "server", "settings.json");

    private string Db => Path.Combine(_folder, "server", "accounts.db");

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, and Windows will
        // not delete an open file.
        SqliteConnection.ClearAllPools();
        // A test that returned early may have made no folder; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed too.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Settings pointing at the test's database, as the server would have made them.</summary>
    private void WriteSettings()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        // With two dollar signs, double braces mark the inserted values and single ones stay
        // literal JSON. Backslashes of a Windows path are doubled because JSON reads them as
        // escapes. Port 0 lets the system pick a free port, so runs do not collide.
        File.WriteAllText(SettingsFile, $$"""{"Port": 0, "DatabasePath": "{{Db.Replace("\\", "\\\\")}}", "AesKey": "{{CodecSettings.CreateRandomKey()}}"}""");
    }

    private static Process Launch(params string[] args)
    {
        var dll = EmbeddedServer.FindServerAssembly();
        Assert.NotNull(dll);
        // When the tests themselves run under dotnet, that same executable is used for the child;
        // otherwise "dotnet" is looked up on the PATH.
        var info = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) || Environment.ProcessPath.EndsWith("dotnet.exe", StringComparison.Ordinal)
            ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // The assembly must come first: dotnet takes it as the program and hands what follows to
        // it. ArgumentList quotes each entry, so paths with spaces stay whole.
        info.ArgumentList.Add(dll!);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>Runs the server to its end: exit code and the lines of its error output.</summary>
    private static (int code, string[] errors, string output) RunToEnd(params string[] args)
    {
        using var p = Launch(args);
        // Both pipes are drained while the child runs. If one were left unread, the child could
        // fill its buffer, block on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the server did not end");
        p.WaitForExit();
        // Empty entries are dropped and ends trimmed, so a message ending in "\r\n" counts as one
        // line and Assert.Single can hold the server to a single message.
        return (p.ExitCode, errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), output.Result);
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so libc's kill is used to
    /// send a chosen signal. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Whether this process ignores the signal, as its children then do (the "SigIgn" mask of /proc).</summary>
    private static bool Ignored(int signal)
    {
        const string status = "/proc/self/status";
        // Systems without /proc, such as macOS, count as not ignoring the signal, so the test runs
        // there.
        if (!File.Exists(status)) return false;
        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line == null) return false;
        var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        // Signal n is bit n - 1 of the hexadecimal mask. For SIGINT (2) the bit is 1 << 1 = 0x2,
        // so a mask ending in 1002 gives true; for SIGTERM (15) it is 0x4000, and the same mask
        // gives false.
        return (mask & (1UL << (signal - 1))) != 0;
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public async Task A_signal_stops_the_server_cleanly_with_its_database_closed(int signal)
    {
        if (OperatingSystem.IsWindows()) return;
        // A run started in the background of a script ignores Ctrl+C, and so does every child it
        // starts (the shell's rule, which the runtime keeps): there is no interrupt to test then.
        if (signal == 2 && Ignored(signal)) return;
        WriteSettings();
        using var p = Launch("--settings", SettingsFile);
        // This read is also the wait for the start: a signal sent sooner could reach a process
        // that is not yet ready to handle it.
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.StartsWith("listening on http://127.0.0.1:", line);
        // Open, in write-ahead mode: the log file is there while it runs.
        Assert.True(File.Exists(Db + "-wal"));

        Assert.Equal(0, kill(p.Id, signal));
        Assert.True(p.WaitForExit(30_000), "the server kept running after the signal");
        // A process ended by the signal itself would report 128 plus its number, 143 for SIGTERM,
        // so 0 shows that the server handled it and left by its normal way out.
        Assert.Equal(0, p.ExitCode);
        // Closed: the log was folded into the database and removed, and the database reads whole.
        Assert.False(File.Exists(Db + "-wal"), "the database was not closed");
        using var c = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", cmd.ExecuteScalar());
    }

    [Fact]
    public async Task A_call_in_flight_is_answered_before_the_server_stops()
    {
        WriteSettings();
        var server = new LocalServer(ServerSettings.LoadOrCreate(SettingsFile));
        await server.StartAsync();
        // The delay keeps the ping unanswered long enough for StopAsync to be called in the middle
        // of it.
        server.Switches.Set(LocalServer.PingPath, new TestSwitches.Fault { DelayMs = 300 });
        using var http = new HttpClient();
        var ping = http.GetStringAsync(server.Url + LocalServer.PingPath);
        while (server.Switches.Count(LocalServer.PingPath) == 0) await Task.Yield();
        // The loop above has seen the call counted, so it has reached the server. Had the stop cut
        // the connection, awaiting the ping below would throw.
        await server.StopAsync();
        Assert.Equal("pong", await ping);
    }

    /// <summary>A database whose index disagrees with its table: it opens, but its integrity check fails.</summary>
    private void MakeDatabaseFailingItsCheck()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Db)!);
        using (var c = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The page size must be set before the first table, since a database that already has
            // content keeps the size it was made with. The offsets below rely on 4096, so a file
            // that exists already must have that size too.
            cmd.CommandText = """
                PRAGMA page_size=4096;
                CREATE TABLE t (a TEXT);
                CREATE INDEX t_a ON t(a);
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 500) INSERT INTO t SELECT printf('row %d', i) FROM n;
                """;
            cmd.ExecuteNonQuery();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 't_a'";
            var page = Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            // The file is read as raw bytes next, so the connection must have let go of it; with
            // pooling off, Close really closes it.
            c.Close();
            // The index's copies of the values change, the table's stay: a well-formed file whose
            // index no longer matches its table.
            var bytes = File.ReadAllBytes(Db);
            // SQLite numbers pages from 1, so a root page of 3 covers bytes 8192 to 12287.
            var span = bytes.AsSpan((int)(page - 1) * 4096, 4096);
            // "row 7" becomes "rox 7". The length stays the same, so the sizes and offsets stored
            // in the page remain valid and the file still opens. The bound i + 4 keeps the
            // look-ahead inside the page.
            for (var i = 0; i + 4 <= span.Length; i++)
                if (span[i] == 'r' && span[i + 1] == 'o' && span[i + 2] == 'w' && span[i + 3] == ' ') span[i + 2] = (byte)'x';
            File.WriteAllBytes(Db, bytes);
        }
    }

    /// <summary>
    /// The first string picks the case in the test's switch, the second is text the error line must
    /// hold. "database folder" has no label of its own and lands in the default branch, as would
    /// any new row added without a case.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "not a database", "file is not a database" },
        { "fails its check", "fails its integrity check" },
        { "settings folder", "is a folder, not a file" },
        { "database folder", "is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_one_line_naming_it_and_exit_code_1_and_stays_as_it_was(string broken, string expected)
    {
        WriteSettings();
        string named;
        switch (broken)
        {
            case "not a database":
                File.WriteAllText(Db, "these are not the accounts you are looking for, but they are the player's");
                named = Db;
                break;
            case "fails its check":
                MakeDatabaseFailingItsCheck();
                named = Db;
                break;
            case "settings folder":
                // A folder cannot be created where a file of that name exists, so the settings
                // file goes first.
                File.Delete(SettingsFile);
                Directory.CreateDirectory(SettingsFile);
                named = SettingsFile;
                break;
            default:
                Directory.CreateDirectory(Db);
                named = Db;
                break;
        }
        // Null for the two folder cases, which have no bytes to compare.
        var before = File.Exists(named) ? File.ReadAllBytes(named) : null;

        var (code, errors, output) = RunToEnd("--settings", SettingsFile);

        Assert.Equal(1, code);
        var line = Assert.Single(errors);
        Assert.Contains(named, line);
        Assert.Contains(expected, line);
        Assert.DoesNotContain("listening", output);
        // Equal bytes show that the refused start neither repaired nor replaced the player's file.
        if (before != null) Assert.Equal(before, File.ReadAllBytes(named));
    }

    [Fact]
    public async Task The_whole_file_is_read_after_a_stop_that_was_not_clean_or_when_asked()
    {
        WriteSettings();
        // Read from the store after the stop, so it tells what that one start did.
        bool CheckedWhole(LocalServer s) => ((Server.Store.SqliteStore)s.Store).CheckedWhole;
        async Task<bool> StartStop(bool ask = false)
        {
            var s = new LocalServer(ServerSettings.LoadOrCreate(SettingsFile), checkDatabase: ask);
            await s.StartAsync();
            await s.StopAsync();
            return CheckedWhole(s);
        }
        // The order matters, as each stop leaves its mark for the next start: new file true, clean
        // stop false, asked for true, overwritten lock true, and false again because the fourth
        // run stopped cleanly.
        Assert.True(await StartStop()); // a new file: nothing says how it was left
        Assert.False(await StartStop()); // after a clean stop
        Assert.True(await StartStop(ask: true));
        // What a killed server leaves: its process number, not the clean mark.
        File.WriteAllText(Db + ".lock", "4242\n");
        Assert.True(await StartStop());
        Assert.False(await StartStop());
    }

    [Fact]
    public async Task A_file_damaged_after_a_clean_stop_is_still_refused_with_its_one_line()
    {
        WriteSettings();
        var s = new LocalServer(ServerSettings.LoadOrCreate(SettingsFile));
        await s.StartAsync();
        await s.StopAsync();
        SqliteConnection.ClearAllPools();
        // The damage is done without a server, so the lock file still tells of a clean stop when
        // the child starts.
        MakeDatabaseFailingItsCheck();

        var (code, errors, _) = RunToEnd("--settings", SettingsFile);
        Assert.Equal(1, code);
        Assert.Contains("fails its integrity check", Assert.Single(errors));
    }

    [Fact]
    public async Task A_file_checked_beside_the_start_that_fails_is_refused_by_the_start_and_never_marked_clean()
    {
        WriteSettings();
        MakeDatabaseFailingItsCheck();
        var before = File.ReadAllBytes(Db);
        var s = new LocalServer(ServerSettings.LoadOrCreate(SettingsFile), checkBesideStart: true);
        // The constructor lets the file through; with the check running beside the start, it is
        // StartAsync that must report the failure.
        var e = await Assert.ThrowsAsync<ServerStartException>(s.StartAsync);
        Assert.Contains("fails its integrity check", e.Message);
        Assert.Equal("", s.Url);
        // Stopping after a failed start must work as well, and must not write the clean mark
        // looked for below.
        await s.StopAsync();
        // The next start reads it whole again, and the file is as it was.
        Assert.DoesNotContain("stopped cleanly", File.ReadAllText(Db + ".lock"));
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, File.ReadAllBytes(Db));
    }

    [Fact]
    public void A_taken_port_is_one_line_naming_the_port()
    {
        WriteSettings();
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // The listener stays open until the test ends, so the port is still taken while the child
        // tries it.
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        // The argument takes precedence over the Port 0 in the settings file.
        var (code, errors, _) = RunToEnd("--settings", SettingsFile, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, code);
        Assert.Contains($"port {port}", Assert.Single(errors));
    }

    [Fact]
    public async Task A_second_server_on_the_same_database_refuses_to_start()
    {
        WriteSettings();
        var first = new LocalServer(ServerSettings.LoadOrCreate(SettingsFile));
        await first.StartAsync();
        try
        {
            // In this process and from another one alike.
            var e = Assert.Throws<ServerStartException>(() => new LocalServer(ServerSettings.LoadOrCreate(SettingsFile)));
            Assert.Contains("in use by another server", e.Message);
            var (code, errors, _) = RunToEnd("--settings", SettingsFile);
            Assert.Equal(1, code);
            Assert.Contains(Db, Assert.Single(errors));
        }
        finally { await first.StopAsync(); }

        // Once the first has stopped, the database is free again.
        var again = new LocalServer(ServerSettings.LoadOrCreate(SettingsFile));
        // This server is not started: constructing it already claims the database, which is the
        // point tested, and StopAsync gives it back.
        await again.StopAsync();
    }

    /// <summary>
    /// WriteSettings is not called, because the folder and the settings file must be made by the
    /// server for their modes to mean anything.
    /// </summary>
    [Fact]
    public async Task Every_file_holding_a_key_or_an_account_is_the_owners_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode folder = file | UnixFileMode.UserExecute;
        // The "-wal" and "-shm" files exist while the database is open in write-ahead mode, so the
        // full list is checked on a running server.
        var all = new[] { SettingsFile, Db, Db + "-wal", Db + "-shm", Db + ".lock" };

        // Made by the server: private from the start.
        var server = new LocalServer(ServerSettings.LoadOrCreate(SettingsFile));
        await server.StartAsync();
        Assert.Equal(folder, File.GetUnixFileMode(Path.GetDirectoryName(SettingsFile)!));
        foreach (var f in all) Assert.True(File.GetUnixFileMode(f) == file, $"{f} is {File.GetUnixFileMode(f)}");

        // Left open to all by an older build: closed at the next start.
        foreach (var f in all) File.SetUnixFileMode(f, file | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        await server.StopAsync();
        // SQLite removes its two log files at a clean close, and setting the mode of a missing
        // file throws, hence the filter.
        foreach (var f in all.Where(File.Exists)) File.SetUnixFileMode(f, file | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        server = new LocalServer(ServerSettings.LoadOrCreate(SettingsFile));
        await server.StartAsync();
        foreach (var f in all) Assert.True(File.GetUnixFileMode(f) == file, $"{f} is {File.GetUnixFileMode(f)}");
        await server.StopAsync();
    }

    [Fact]
    public void The_servers_folder_in_the_data_folder_is_closed_when_an_older_build_left_it_open()
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(_folder, "data");
        // The override is static and reaches beyond this test, so the finally block must reset it
        // or later code would use this folder.
        DataFolders.Override(data);
        try
        {
            var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            Directory.CreateDirectory(Path.Combine(data, LocalServerSettings.FolderName), open);
            // A mode given at creation is narrowed by the process's umask, so the parent folder's
            // is set outright.
            File.SetUnixFileMode(data, open);
            // Loading the settings is enough to close both folders; no server is started here.
            ServerSettings.LoadOrCreate(LocalServerSettings.DefaultFile);
            Assert.Equal(SafeFile.OwnerFolder, File.GetUnixFileMode(data));
            Assert.Equal(SafeFile.OwnerFolder, File.GetUnixFileMode(LocalServerSettings.DefaultFolder));
            Assert.Equal(SafeFile.OwnerFile, File.GetUnixFileMode(LocalServerSettings.DefaultFile));
        }
        finally { DataFolders.Override(null); }
    }
}
