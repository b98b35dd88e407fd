using System.Diagnostics;
using System.Security.Cryptography;
using Npgsql;

namespace Server.Tests.Stores;

/// <summary>
/// A private PostgreSQL for the tests and benchmarks: a fresh cluster in a temporary folder,
/// reached only through a Unix socket in that folder (no TCP port), with a random password,
/// started on first use and stopped when the process ends. As root it runs as the "postgres"
/// user (PostgreSQL refuses to run as root). Each test gets a database of its own.
/// </summary>
public sealed class PostgresCluster
{
    public const string User = "palmora";

    private static readonly Lazy<string?> Missing = new(FindMissing);
    private static readonly Lazy<PostgresCluster> Started = new(() => new PostgresCluster(durable: false));
    private static readonly Lazy<PostgresCluster> StartedDurable = new(() => new PostgresCluster(durable: true));
    private static int _databases;

    /// <summary>Why no PostgreSQL can be started here; null when one can.</summary>
    public static string? Unavailable => Missing.Value;

    /// <summary>The cluster of this process, started at first use.</summary>
    public static PostgresCluster Shared => Started.Value;

    /// <summary>
    /// A cluster with PostgreSQL's default durability (every commit flushed to disk), as a
    /// deployment runs it: the load figures' own; the tests take <see cref="Shared"/>.
    /// </summary>
    public static PostgresCluster Durable => StartedDurable.Value;

    public string Folder { get; }
    public string SocketFolder => Path.Combine(Folder, "socket");
    public string Password { get; } = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private readonly string _bin;
    private readonly string _data;
    private readonly bool _asPostgres;

    private PostgresCluster(bool durable)
    {
        if (Unavailable is { } why) throw new InvalidOperationException(why);
        _bin = BinFolder()!;
        _asPostgres = IsRoot();
        Folder = Path.Combine(Path.GetTempPath(), "palmora-pg-" + Guid.NewGuid().ToString("N")[..12]);
        _data = Path.Combine(Folder, "data");
        Directory.CreateDirectory(SocketFolder);
        var pwFile = Path.Combine(Folder, "pw");
        File.WriteAllText(pwFile, Password);
        if (_asPostgres) Run("chown", ["-R", "postgres", Folder], asPostgres: false);
        Run(Path.Combine(_bin, "initdb"), ["-D", _data, "-U", User, "--auth=scram-sha-256", "--pwfile=" + pwFile, "-E", "UTF8", "--no-sync", "--no-instructions"]);
        File.Delete(pwFile);
        // Speed over durability for the tests: the cluster lives as long as they do.
        File.AppendAllText(Path.Combine(_data, "postgresql.conf"), $"""

            listen_addresses = ''
            unix_socket_directories = '{SocketFolder}'
            port = 5432
            max_connections = 400
            {(durable ? "" : "fsync = off\nsynchronous_commit = off\nfull_page_writes = off")}
            """);
        if (_asPostgres) Run("chown", ["-R", "postgres", Folder], asPostgres: false);
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", _data, "-l", Path.Combine(Folder, "log"), "-w", "-t", "60", "start"]);
        // By its process id: the run's temporary folder may be gone by the time the process ends.
        _postmaster = int.Parse(File.ReadLines(Path.Combine(_data, "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        Watch();
    }

    /// <summary>
    /// A test host does not always run its exit handlers (a runner may end it, or it may crash):
    /// a small watcher shuts the cluster down and removes its folder once this process is gone.
    /// </summary>
    private void Watch()
    {
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-c", "exec </dev/null >/dev/null 2>&1; while [ -d /proc/$0 ]; do sleep 1; done; kill -QUIT $1; sleep 2; rm -rf \"$2\"",
                     Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     _postmaster.ToString(System.Globalization.CultureInfo.InvariantCulture), Folder])
            psi.ArgumentList.Add(a);
        Process.Start(psi)?.Dispose();
    }

    /// <summary>A connection string (without its password) for a new, empty database.</summary>
    public string NewDatabase()
    {
        var name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        using (var c = new NpgsqlConnection(ConnectionString("postgres") + ";Password=" + Password))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Our own name: letters, digits and an underscore.
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) => $"Host={SocketFolder};Port=5432;Database={database};Username={User};Pooling=true;Maximum Pool Size=200";

    /// <summary>Server settings for a database of this cluster.</summary>
    public ServerSettings Settings(string connectionString) => new()
    {
        Port = 0,
        DatabasePath = "",
        DatabaseConnection = connectionString,
        DatabasePassword = Password,
        AesKey = CodecSettings.CreateRandomKey(),
        // The loads make hundreds of players from the one loopback address.
        NewAccountsPerMinute = 0,
    };

    private readonly int _postmaster;

    /// <summary>The cluster's postmaster (the parent of every database process).</summary>
    public int Postmaster => _postmaster;

    /// <summary>
    /// The processor time the cluster's processes (the postmaster and every process it started)
    /// used so far, on Linux; zero elsewhere. A process that ended takes its time with it, so a
    /// difference is meaningful while the connections stay open.
    /// </summary>
    public TimeSpan Cpu
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return TimeSpan.Zero;
            long ticks = 0;
            var postmaster = _postmaster.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var (pid, f) in ProcessStats.All())
            {
                if (pid != _postmaster && f[1] != postmaster) continue;
                ticks += long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture);
            }
            // The kernel's clock ticks are 100 a second on Linux.
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
    }

    /// <summary>An immediate shutdown (SIGQUIT to the postmaster), then the folder goes.</summary>
    private void Stop()
    {
        try { Run("kill", ["-QUIT", _postmaster.ToString(System.Globalization.CultureInfo.InvariantCulture)], asPostgres: false); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Run(string program, string[] args, bool? asPostgres = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgres ?? _asPostgres)
        {
            psi.FileName = "runuser";
            foreach (var a in (string[])["-u", "postgres", "--", program, .. args]) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = program;
            foreach (var a in args) psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {error.Result}{output.Result}");
    }

    private static bool IsRoot() => Environment.UserName == "root";

    /// <summary>The folder of initdb and pg_ctl: on the PATH, else the newest under /usr/lib/postgresql.</summary>
    private static string? BinFolder()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static string? FindMissing()
    {
        if (OperatingSystem.IsWindows()) return "the PostgreSQL store tests start a cluster through a Unix socket; not on Windows";
        if (BinFolder() == null) return "no PostgreSQL here (no initdb on the PATH or under /usr/lib/postgresql): install the postgresql package to run the PostgreSQL store tests";
        if (IsRoot() && !File.ReadAllText("/etc/passwd").Contains("\npostgres:", StringComparison.Ordinal))
            return "running as root without a \"postgres\" user to run PostgreSQL as: install the postgresql package";
        return null;
    }
}
