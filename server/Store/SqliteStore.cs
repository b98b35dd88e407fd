using System.Data.Common;
using Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Server.Store;

/// <summary>
/// The embedded store: the accounts in one SQLite file beside the settings, the default. SQLite
/// takes one writer at a time, so the server hands it one call at a time and each call's
/// transaction takes the write lock at its start.
/// </summary>
public sealed class SqliteStore : IStore
{
    private readonly string _connectionString;

    /// <summary>The database and the files SQLite keeps beside it; each holds the accounts.</summary>
    public static readonly IReadOnlyList<string> FileSuffixes = ["", "-wal", "-shm", "-journal"];

    public string FilePath { get; }

    /// <summary>True when this start read the whole file for damage.</summary>
    public bool CheckedWhole { get; }

    /// <summary>
    /// Opens the database, making it (private from its first byte) when it does not exist. A file
    /// that is no database, cannot be read or fails its integrity check is refused with a
    /// <see cref="ServerStartException"/> and left exactly as it is, for the player to recover.
    /// </summary>
    /// <param name="checkWhole">
    /// Reads every page for damage before anything is served (after a stop that was not clean);
    /// otherwise the file's header and schema are still read, so a file that is no database is refused all the same.
    /// </param>
    /// <param name="checkBeside">
    /// The whole read runs on a worker instead, with the schema steps after it: the server starts
    /// its web host meanwhile and announces nothing before <see cref="Ready"/> ends well. Every
    /// connection waits for it, so nothing is read by a call nor written before the file passed.
    /// </param>
    public SqliteStore(string databasePath, bool checkWhole = true, bool checkBeside = false)
    {
        CheckedWhole = checkWhole;
        FilePath = Path.GetFullPath(databasePath);
        if (Directory.Exists(FilePath)) throw new ServerStartException($"account database '{FilePath}' is a folder, not a file");
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            if (!Directory.Exists(dir)) SafeFile.CreateOwnerOnlyFolder(dir);
            // SQLite gives its -wal and -shm files the database's own mode, so an empty private
            // file made first keeps all three private.
            if (!File.Exists(FilePath)) MakePrivateFile(FilePath);
            foreach (var suffix in FileSuffixes) SafeFile.TakeOthersRights(FilePath + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"account database '{FilePath}' cannot be used: {e.Message}", e);
        }
        if (checkWhole && checkBeside) _ready = Task.Run(() => OpenChecked(checkWhole: true));
        else OpenChecked(checkWhole);
    }

    private readonly Task? _ready;

    /// <summary>
    /// Ends when the file passed its check and is at the server's version; faults with the
    /// <see cref="ServerStartException"/> that refuses it. Done at once unless the check runs beside the start.
    /// </summary>
    public Task Ready => _ready ?? Task.CompletedTask;

    // Rethrows the refusal of the file each time: a refused file serves no one.
    private void WaitReady() => _ready?.GetAwaiter().GetResult();

    private void OpenChecked(bool checkWhole)
    {
        try
        {
            using var c = OpenNow();
            if (checkWhole) CheckIntegrity(c);
            CreateSchema(c);
        }
        catch (SqliteException e)
        {
            CloseConnections();
            throw new ServerStartException($"account database '{FilePath}' cannot be used: {e.Message}", e);
        }
        catch (ServerStartException)
        {
            CloseConnections();
            throw;
        }
    }

    private static void MakePrivateFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = SafeFile.OwnerFile;
        try { using var _ = new FileStream(path, options); }
        catch (IOException) when (File.Exists(path)) { }
    }

    // Read-only, before anything is written: a damaged file is never served, nor made worse.
    // Each table is checked with its indexes on a connection of its own, the tables side by side:
    // one check of the whole file ran on one core and took most of a start on a large file. What
    // only the whole check sees (a page no table uses) loses no row and is left to it.
    private void CheckIntegrity(SqliteConnection c)
    {
        var tables = new List<string>();
        using (var list = AccountStore.Command(c, null, "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name"))
        using (var r = list.ExecuteReader())
            while (r.Read()) tables.Add(r.GetString(0));
        var problems = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Opened as the store opens the file (a read-only one may not read a log left by a crash); the check writes nothing.
        var read = new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString();
        // One table a worker at a time, the journal (the largest under load) first.
        tables = [.. tables.OrderBy(t => t == "call_journal" ? 0 : 1)];
        var each = System.Collections.Concurrent.Partitioner.Create(tables.Count == 0 ? [""] : tables, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(each, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) }, table =>
        {
            using var one = new SqliteConnection(read);
            one.Open();
            // The table's name as the schema itself gives it, quoted as SQLite quotes a name.
            using var cmd = AccountStore.Command(one, null, table.Length == 0
                ? "PRAGMA integrity_check(5)"
                : $"PRAGMA integrity_check(\"{table.Replace("\"", "\"\"", StringComparison.Ordinal)}\")");
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (r.GetString(0) != "ok") problems.Enqueue(r.GetString(0));
        });
        if (problems.IsEmpty) return;
        throw new ServerStartException(
            $"account database '{FilePath}' fails its integrity check ({string.Join("; ", problems.Take(5)).ReplaceLineEndings(" ")}); it is left as it is for recovery");
    }

    private void CreateSchema(SqliteConnection c)
    {
        // Before anything is written: the file of a newer server stays exactly as it is.
        Schema.RefuseNewer(c, FilePath);
        AccountStore.Exec(c, null, "PRAGMA journal_mode=WAL;");
        Schema.Migrate(c, FilePath);
    }

    /// <summary>How often the log's size is looked at, and how large it grows before it is folded into the file.</summary>
    private static readonly TimeSpan FoldEvery = TimeSpan.FromMilliseconds(200);
    private const long FoldAtBytes = 4 << 20;

    /// <summary>
    /// Past this size the log is folded whole and cut back to nothing: a passive fold never rewinds
    /// a log that the calls keep writing to, so under a steady load it would grow without end.
    /// </summary>
    public const long TruncateAtBytes = 16 << 20;

    /// <summary>What a rewound log is cut back to (SQLite's journal_size_limit).</summary>
    private const long LogLimitBytes = 4 << 20;

    /// <summary>How long a fold waits for the call writing at that moment; it tries again at the next look otherwise.</summary>
    private const int TruncateWaitSeconds = 1;

    /// <summary>
    /// Runs work as one of the calls' turns and waits for it (the server sets it): the cut of the
    /// log runs there, between two calls.
    /// </summary>
    public Action<Action>? InTurn { get; set; }

    /// <summary>The log's largest size this store saw (for the load figures).</summary>
    public long LargestLog => Interlocked.Read(ref _largestLog);

    private long _largestLog;

    private Timer? _folder;
    private int _folding;

    /// <summary>Folds the log now as the timer beside the calls does, after a fold already running (tests and tools).</summary>
    public void FoldLogNow()
    {
        var t = System.Diagnostics.Stopwatch.StartNew();
        while (!FoldLog() && t.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
    }

    /// <summary>
    /// Folds the write-ahead log into the database beside the calls, on a connection of its own: a
    /// passive fold never holds up a writer, and the calls' commits never wait for the disk's
    /// flush it ends with; past <see cref="TruncateAtBytes"/> the log is folded whole and cut.
    /// Nothing is lost either way: what is committed is in the log. False when another fold was running.
    /// </summary>
    private bool FoldLog()
    {
        if (Interlocked.Exchange(ref _folding, 1) != 0) return false;
        try
        {
            var wal = new FileInfo(FilePath + "-wal");
            if (!wal.Exists) return true;
            var size = wal.Length;
            if (size > Interlocked.Read(ref _largestLog)) Interlocked.Exchange(ref _largestLog, size);
            if (size < FoldAtBytes) return true;
            using var c = Open();
            AccountStore.Exec(c, null, $"PRAGMA journal_size_limit = {LogLimitBytes}");
            // Most of the log is folded beside the calls first; the cut then only waits for the
            // call writing at that moment and folds what came since. A reader holding an old
            // state keeps it from completing (it reports busy): the next look tries again.
            Checkpoint(c, "PASSIVE");
            if (size < TruncateAtBytes) return true;
            // Cut between two calls, as a turn of their own: the calls never wait on it in the
            // file's busy handler, nor it on them. Most of the log was folded just now, so the
            // turn is short.
            if (InTurn is { } turn)
                turn(() =>
                {
                    var kept = Rent();
                    try { Checkpoint((SqliteConnection)kept, "TRUNCATE"); }
                    finally { Return(kept); }
                });
            else Checkpoint(c, "TRUNCATE");
        }
        catch (Exception e) when (e is SqliteException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // A busy or closing file: the next look folds it.
        }
        finally { Volatile.Write(ref _folding, 0); }
        return true;
    }

    // The driver waits out a busy file for the command's time: a fold kept from completing gives
    // up soon and is tried at the next look, never holding the calls up for long.
    private static void Checkpoint(SqliteConnection c, string mode)
    {
        using var cmd = AccountStore.Command(c, null, $"PRAGMA wal_checkpoint({mode})");
        cmd.CommandTimeout = TruncateWaitSeconds;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Closes the pooled connections: the last one to go folds the write-ahead log into the
    /// database, so a stopped server leaves one whole file.
    /// </summary>
    public void Close()
    {
        // A check still running finishes first: its connections close with it.
        try { _ready?.Wait(); }
        catch (AggregateException) { }
        CloseConnections();
    }

    private void CloseConnections()
    {
        var folder = _folder;
        _folder = null;
        if (folder != null)
        {
            using var stopped = new ManualResetEvent(false);
            if (folder.Dispose(stopped)) stopped.WaitOne();
        }
        lock (_keptGate)
        {
            _kept?.CloseForGood();
            _kept = null;
        }
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }

    public string Kind => "SQLite";

    public string Where => FilePath;

    public bool OneWriterAtATime => true;

    // One call at a time never meets another writer; a busy file is a fault, not a retry.
    public bool MustRetry(Exception e) => false;

    // total_changes() counts the rows the connection inserted, updated or deleted since it opened.
    public long WriteMark(DbConnection c, DbTransaction tx)
    {
        using var cmd = AccountStore.Command(c, tx, "SELECT total_changes()");
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool WroteSince(DbConnection c, DbTransaction tx, long mark) => WriteMark(c, tx) != mark;

    // The server hands the file one call at a time.
    public void LockPlayer(DbConnection c, DbTransaction tx, int accountId) { }

    public bool LockSessionPlayer(DbConnection c, DbTransaction tx, string keyHash) => true;

    public (bool wrote, Account? after) WroteSinceReading(DbConnection c, DbTransaction tx, long mark, int accountId) =>
        WroteSince(c, tx, mark) ? (true, AccountStore.FindById(c, tx, accountId)) : (false, null);

    public DbTransaction Begin(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: false);

    DbConnection IStore.Open() => Open();

    private readonly object _keptGate = new();
    private KeptSqliteConnection? _kept;

    // The server hands the file one call at a time: they all share one connection.
    public DbConnection Rent()
    {
        WaitReady();
        lock (_keptGate)
        {
            if (_kept == null)
            {
                var c = new KeptSqliteConnection(_connectionString);
                c.Open();
                AccountStore.Exec(c, null, "PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;");
                // The calls never fold the log into the file themselves: that waits on the disk.
                // The folder beside them does it (FoldLog).
                AccountStore.Exec(c, null, $"PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit = {LogLimitBytes};");
                _kept = c;
                _folder ??= new Timer(_ => FoldLog(), null, FoldEvery, FoldEvery);
            }
            return _kept;
        }
    }

    // A connection left inside a transaction by a fault is not handed to the next call.
    public void Return(DbConnection c)
    {
        if (c is not KeptSqliteConnection kept || kept.State == System.Data.ConnectionState.Open) return;
        lock (_keptGate)
        {
            if (ReferenceEquals(_kept, kept)) _kept = null;
        }
        kept.CloseForGood();
    }

    public SqliteConnection Open()
    {
        WaitReady();
        return OpenNow();
    }

    private SqliteConnection OpenNow()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // With the write-ahead log, NORMAL never corrupts the file; at worst the very last call
        // before a power cut is lost.
        AccountStore.Exec(c, null, "PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;");
        return c;
    }
}
