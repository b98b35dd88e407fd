using System.Globalization;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Writes that never leave a half-written save behind, and the setting-aside of a damaged one so
/// the player's data stays on disk for a look instead of being overwritten.
/// </summary>
public static class SafeFile
{
    /// <summary>The temporary file a save is written to before it replaces the real one.</summary>
    public static string TempPathOf(string path) => path + ".tmp";

    /// <summary>
    /// Writes the bytes to a temporary file beside the target, flushes them to the disk and then
    /// renames it over the target, so a crash or a full disk leaves the old file whole.
    /// </summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempPathOf(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Saves hold the player's keys: private before the first byte, even when a
                // temporary file of an earlier crash is reused.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, OwnerFile);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Read and write for the owner only.</summary>
    public const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Read, write and enter for the owner only.</summary>
    public const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    /// <summary>
    /// Creates a folder (and its missing parents) open to its owner only, and takes the rights of
    /// others away from one that exists. Windows keeps its own rights: the folders there sit in
    /// the user's own profile.
    /// </summary>
    public static void CreateOwnerOnlyFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path)) Directory.CreateDirectory(path, OwnerFolder);
        TakeOthersRights(path);
    }

    /// <summary>Takes the group's and others' rights away from an existing file or folder; nothing on Windows.</summary>
    public static void TakeOthersRights(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & others) != 0) File.SetUnixFileMode(path, mode & ~others);
    }

    /// <summary>
    /// Renames a damaged file to "{name}.damaged-{UTC stamp}" and logs why; returns the new path,
    /// or null when it could not be moved (that is logged too).
    /// </summary>
    public static string? MoveAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var i = 1; File.Exists(target) || Directory.Exists(target); i++)
            target = $"{path}.damaged-{stamp}-{i}";
        try
        {
            File.Move(path, target);
            EngineLog.Error($"damaged file '{path}' moved aside to '{target}': {reason}");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"damaged file '{path}' could not be moved aside ({e.Message}): {reason}");
            return null;
        }
    }
}
