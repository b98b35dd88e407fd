using System.Globalization;
using Engine.Platform;

namespace Server.Store;

/// <summary>
/// The lock of an account database, held for the server's life: a second server on the same
/// database would keep sessions of its own, so it refuses to start instead. Two locks make it:
/// the lock file beside the database (by its name: it also tells who holds it and how the last
/// server stopped), and, where the system allows it, a lock on the database file itself, so that
/// another name of the same file (a hard link) meets it too. The operating system lets go of both
/// when the process ends, however it ends.
/// </summary>
public sealed class StoreLock : IDisposable
{
    private const string CleanMark = "stopped cleanly";

    private readonly FileStream _file;
    // The database file itself, held open and locked: its identity, whatever name it is reached by.
    // Closed only after the store has let go of it, so the store's own locks on it stay whole.
    private readonly FileStream? _database;
    private readonly string _databasePath;

    private StoreLock(FileStream file, FileStream? database, string path, string databasePath, bool lastStopClean)
    {
        _file = file;
        _database = database;
        FilePath = path;
        _databasePath = databasePath;
        LastStopClean = lastStopClean;
    }

    public string FilePath { get; }

    /// <summary>
    /// True when the server before this one stopped cleanly and the database is exactly as it left
    /// it (same length and time, no log beside it); false after a crash, a kill or any change since.
    /// </summary>
    public bool LastStopClean { get; }

    public static string PathFor(string databasePath) => Path.GetFullPath(databasePath) + ".lock";

    /// <summary>Takes the lock of a database; a clear refusal when another server holds it.</summary>
    public static StoreLock Take(string databasePath)
    {
        var db = Path.GetFullPath(databasePath);
        var path = PathFor(db);
        var dir = Path.GetDirectoryName(db)!;
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = SafeFile.OwnerFile;
        FileStream file;
        try
        {
            if (!Directory.Exists(dir)) SafeFile.CreateOwnerOnlyFolder(dir);
            file = new FileStream(path, options);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ServerStartException($"lock file '{path}' cannot be opened: {e.Message}", e);
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw InUse(db, $"it holds '{path}'", e);
        }
        catch (IOException e)
        {
            throw new ServerStartException($"lock file '{path}' cannot be made: {e.Message}", e);
        }
        FileStream? identity = null;
        try
        {
            identity = LockDatabaseFile(db);
            SafeFile.TakeOthersRights(path);
            string before;
            using (var reader = new StreamReader(file, System.Text.Encoding.ASCII, false, 256, leaveOpen: true)) before = reader.ReadToEnd();
            var clean = WasCleanStop(before, db);
            // Who holds it, for a player who wonders; a crash leaves this line, not the clean mark.
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            file.Flush(flushToDisk: true);
            return new StoreLock(file, identity, path, db, clean);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            identity?.Dispose();
            file.Dispose();
            throw new ServerStartException($"lock file '{path}' cannot be written: {e.Message}", e);
        }
        catch
        {
            identity?.Dispose();
            file.Dispose();
            throw;
        }
    }

    private static ServerStartException InUse(string db, string how, Exception e) =>
        new($"account database '{db}' is in use by another server ({how}); stop that server first", e);

    // A folder or a system without such locks is left to the store and the lock file.
    private static FileStream? LockDatabaseFile(string db)
    {
        if (OperatingSystem.IsWindows() || Directory.Exists(db)) return null;
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Read, Share = FileShare.None };
        options.UnixCreateMode = SafeFile.OwnerFile;
        try { return new FileStream(db, options); }
        catch (UnauthorizedAccessException) { return null; }
        catch (IOException e) when (File.Exists(db))
        {
            throw InUse(db, "another name of the same file is open", e);
        }
    }

    private static string Fingerprint(string db)
    {
        var info = new FileInfo(db);
        return string.Create(CultureInfo.InvariantCulture, $"{info.Length} {info.LastWriteTimeUtc.Ticks}");
    }

    private static bool WasCleanStop(string text, string db)
    {
        if (!text.StartsWith(CleanMark + " ", StringComparison.Ordinal) || !File.Exists(db) || File.Exists(db + "-wal")) return false;
        return text[(CleanMark.Length + 1)..].Trim() == Fingerprint(db);
    }

    /// <summary>
    /// Notes that the server stopped cleanly, its store closed: the database's length and time as it
    /// was left, so that the next start knows it need not read the whole file again.
    /// </summary>
    public void MarkCleanStop()
    {
        if (!File.Exists(_databasePath)) return;
        _file.SetLength(0);
        _file.Write(System.Text.Encoding.ASCII.GetBytes($"{CleanMark} {Fingerprint(_databasePath)}\n"));
        _file.Flush(flushToDisk: true);
    }

    public void Dispose()
    {
        _database?.Dispose();
        _file.Dispose();
    }
}
