namespace Engine.Platform;

/// <summary>
/// Where the game keeps what must outlive a run (preferences, the device id, settings) and what
/// may be thrown away (downloaded bundles, images). Per user: the XDG data and cache homes on
/// Linux, AppData on Windows, Library on macOS. Tests point both at a folder of their own.
/// </summary>
public static class DataFolders
{
    /// <summary>The folder name under the user's data and cache homes.</summary>
    public const string AppFolderName = "Palmora";

    private static readonly object Gate = new();
    private static string? _dataOverride;
    private static string? _cacheOverride;

    /// <summary>The persistent data folder; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            string? o;
            lock (Gate) o = _dataOverride;
            return EnsurePrivate(o ?? DefaultDataPath());
        }
    }

    /// <summary>Where the persistent data folder is, without making it.</summary>
    public static string PersistentDataLocation
    {
        get
        {
            lock (Gate) return _dataOverride ?? DefaultDataPath();
        }
    }

    /// <summary>The cache folder; created on first use.</summary>
    public static string CachePath
    {
        get
        {
            string? o;
            lock (Gate) o = _cacheOverride;
            return Ensure(o ?? DefaultCachePath());
        }
    }

    /// <summary>The folders set by <see cref="Override"/> (null: the defaults), so a change can be undone.</summary>
    public static (string? Data, string? Cache) Overrides
    {
        get { lock (Gate) return (_dataOverride, _cacheOverride); }
    }

    /// <summary>Points the folders elsewhere (tests, a portable install); null restores the default.</summary>
    public static void Override(string? dataPath, string? cachePath = null)
    {
        lock (Gate)
        {
            _dataOverride = dataPath == null ? null : Path.GetFullPath(dataPath);
            _cacheOverride = cachePath == null
                ? (dataPath == null ? null : Path.Combine(_dataOverride!, "Cache"))
                : Path.GetFullPath(cachePath);
        }
    }

    public static string DefaultDataPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        return Path.Combine(XdgHome("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), AppFolderName);
    }

    public static string DefaultCachePath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName, "Cache");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Caches", AppFolderName);
        return Path.Combine(XdgHome("XDG_CACHE_HOME", Path.Combine(home, ".cache")), AppFolderName);
    }

    // The XDG rules ignore a relative value, so a stray setting cannot move saves into the working folder.
    private static string XdgHome(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : fallback;
    }

    private static readonly HashSet<string> Tightened = new(StringComparer.Ordinal);

    // The data folder holds the player's login key: it is the owner's alone, and one made open
    // by an older build is closed once per run.
    private static string EnsurePrivate(string path)
    {
        lock (Gate)
            if (Tightened.Contains(path) && Directory.Exists(path)) return path;
        SafeFile.CreateOwnerOnlyFolder(path);
        lock (Gate) Tightened.Add(path);
        return path;
    }

    private static string Ensure(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }
}
