using System.Runtime.CompilerServices;

// Tests share the running world and the game's single instances, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

internal static class TestDataHome
{
    /// <summary>
    /// Every test run keeps its saves, caches and settings in a folder of its own, so that tests never
    /// touch a player's real data and test projects running side by side never share a file.
    /// </summary>
    [ModuleInitializer]
    internal static void Isolate()
    {
        var root = Path.Combine(Path.GetTempPath(), "palmora-tests", $"{Environment.ProcessId}-{Guid.NewGuid():N}");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(root, "cache"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
