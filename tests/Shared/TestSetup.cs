using System.Runtime.CompilerServices;
using Engine.Platform;

// Tests share the running world and the game's single instances, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

internal static class TestDataHome
{
    /// <summary>
    /// Every test run keeps its saves, caches, settings and temporary files in a folder of its own,
    /// on every platform, so that tests never touch a player's real data, test projects running side
    /// by side never share a file, and nothing is left behind: the folder goes when the run ends.
    /// </summary>
    private static bool _done;

    [ModuleInitializer]
    internal static void Isolate()
    {
        if (_done) return;
        _done = true;
        var root = Path.Combine(Path.GetTempPath(), "palmora-tests", $"{Environment.ProcessId}-{Guid.NewGuid():N}");
        var temp = Path.Combine(root, "tmp");
        Directory.CreateDirectory(temp);
        // The game's own folders, whatever the platform's defaults are.
        DataFolders.Override(Path.Combine(root, "data"), Path.Combine(root, "cache"));
        // The same for child processes (the local server) on Linux, and every test's temporary folder.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(root, "cache"));
        foreach (var v in new[] { "TMPDIR", "TMP", "TEMP" }) Environment.SetEnvironmentVariable(v, temp);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
                // The shared parent goes too once no other run is using it.
                var parent = Path.GetDirectoryName(root)!;
                if (!Directory.EnumerateFileSystemEntries(parent).Any()) Directory.Delete(parent);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}

/// <summary>Points the game's data folders elsewhere for one test and back to the run's own after it.</summary>
internal sealed class DataFolderScope : IDisposable
{
    private readonly (string? Data, string? Cache) _saved = DataFolders.Overrides;

    public DataFolderScope(string dataPath, string? cachePath = null) => DataFolders.Override(dataPath, cachePath);

    public void Dispose() => DataFolders.Override(_saved.Data, _saved.Cache);
}
