namespace TestSupport;

/// <summary>A test of Unix file modes; skipped with the reason on Windows, which has none.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Windows has no Unix file modes";
    }
}

/// <summary>A test that reads a process's command line from /proc; skipped with the reason where there is none.</summary>
public sealed class ProcFactAttribute : FactAttribute
{
    public ProcFactAttribute()
    {
        if (!File.Exists("/proc/self/cmdline")) Skip = "this system has no /proc to read a command line from";
    }
}
