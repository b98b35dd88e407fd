using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// The C library's allocator kept to a few arenas. On glibc every thread that allocates while
/// another does gets an arena of its own (up to eight per core), and each arena keeps what was
/// freed in it: the window's renderer threads, the font and image decoding and the runtime's own
/// threads left about 5 MB more of the game's memory spread over those arenas than two arenas hold.
/// Called first thing, before those threads start; an arena limit the user set (MALLOC_ARENA_MAX) stands.
/// </summary>
public static class NativeHeap
{
    public const int Arenas = 2;

    private const int MArenaMax = -8;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    /// <summary>True when the limit was set (Linux with glibc, no limit of the user's own).</summary>
    public static bool LimitArenas()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return false;
        try { return MallOpt(MArenaMax, Arenas) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no arenas of this kind.
            return false;
        }
    }
}
