namespace Server.Tests.Stores;

/// <summary>The kernel's line of every process now (Linux /proc/PID/stat); a process gone while read is left out.</summary>
public static class ProcessStats
{
    /// <summary>Each process id with the fields after its name: [0] state, [1] parent, ... [11] utime, [12] stime.</summary>
    public static IEnumerable<(int pid, string[] fields)> All()
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // The name in parentheses may hold spaces: the fields start after its last parenthesis.
            yield return (pid, stat[(stat.LastIndexOf(')') + 2)..].Split(' '));
        }
    }
}
