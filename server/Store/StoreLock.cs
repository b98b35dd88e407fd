using Engine.Platform;

namespace Server.Store;

/// <summary>
/// The lock file beside the account database, held for the server's life: a second server on
/// the same database would keep sessions of its own, so it refuses to start instead. The
/// operating system lets go of it when the process ends, however it ends.
/// </summary>
public sealed class StoreLock : IDisposable
{
    private readonly FileStream _file;

    private StoreLock(FileStream file, string path)
    {
        _file = file;
        FilePath = path;
    }

    public string FilePath { get; }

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
            throw new ServerStartException($"account database '{db}' is in use by another server (it holds '{path}'); stop that server first", e);
        }
        catch (IOException e)
        {
            throw new ServerStartException($"lock file '{path}' cannot be made: {e.Message}", e);
        }
        try
        {
            SafeFile.TakeOthersRights(path);
            // Who holds it, for a player who wonders.
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            throw new ServerStartException($"lock file '{path}' cannot be written: {e.Message}", e);
        }
        return new StoreLock(file, path);
    }

    public void Dispose() => _file.Dispose();
}
