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
