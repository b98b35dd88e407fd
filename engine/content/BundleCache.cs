using Engine.Core;
using Engine.Platform;

namespace Engine.Content;

/// <summary>
/// The versioned bundle cache on disk: one folder per bundle name and, in it, one folder per
/// version hash holding the bundle file ("bundles/xmlconvert.zip/&lt;hash&gt;/xmlconvert.zip").
/// Only bytes that match their hash are stored, written through a temporary file so a cut write
/// never leaves a half bundle under a good name. Storing a new version drops the older ones.
/// </summary>
public sealed class BundleCache
{
    public BundleCache(string root) => Root = Path.GetFullPath(root);

    /// <summary>The cache under the game's cache folder.</summary>
    public static BundleCache Default => new(Path.Combine(DataFolders.CachePath, "bundles"));

    public string Root { get; }

    /// <summary>The cache is on disk and always ready; kept so callers can wait on it as on any cache.</summary>
    public bool IsReady => true;

    private string FileOf(string name, string hash)
    {
        Check(name, hash);
        return Path.Combine(Root, name, hash.ToLowerInvariant(), name);
    }

    private static void Check(string name, string hash)
    {
        // Both become folder names: anything else could point outside the cache.
        if (!ContentBundle.IsBundleName(name)) throw new ArgumentException($"'{name}' is not a bundle name", nameof(name));
        if (!ContentBundle.IsHash(hash)) throw new ArgumentException($"'{hash}' is not a bundle hash", nameof(hash));
    }

    public bool IsCached(string name, string hash) => File.Exists(FileOf(name, hash));

    /// <summary>Checks bytes against the hash (and CRC when not 0), stores them and opens them; throws <see cref="BundleFormatException"/> when they do not match.</summary>
    public ContentBundle Store(string name, string hash, byte[] bytes, uint crc = 0)
    {
        var bundle = ContentBundle.OpenChecked(name, bytes, hash, crc);
        var file = FileOf(name, hash);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var tmp = file + ".part";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, file, true);
        DropOtherVersions(name, hash);
        return bundle;
    }

    /// <summary>The cached bundle of that version, or null when it is not cached or no longer reads (then it is thrown away).</summary>
    public ContentBundle? Load(string name, string hash)
    {
        var file = FileOf(name, hash);
        if (!File.Exists(file)) return null;
        try
        {
            return ContentBundle.OpenChecked(name, File.ReadAllBytes(file), hash);
        }
        catch (Exception e) when (e is BundleFormatException or IOException)
        {
            EngineLog.Warn($"cached bundle {name} ({hash}) is damaged and was removed: {e.Message}");
            TryDelete(Path.GetDirectoryName(file)!);
            return null;
        }
    }

    /// <summary>Forgets every cached version of the bundle.</summary>
    public void ClearCachedVersions(string name)
    {
        if (!ContentBundle.IsBundleName(name)) return;
        TryDelete(Path.Combine(Root, name));
    }

    private void DropOtherVersions(string name, string hash)
    {
        var dir = Path.Combine(Root, name);
        foreach (var v in Directory.GetDirectories(dir))
            if (!string.Equals(Path.GetFileName(v), hash, StringComparison.OrdinalIgnoreCase)) TryDelete(v);
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException e) { EngineLog.Warn($"could not remove '{dir}': {e.Message}"); }
        catch (UnauthorizedAccessException e) { EngineLog.Warn($"could not remove '{dir}': {e.Message}"); }
    }
}

/// <summary>
/// Fetches one bundle version through the cache: a cached copy is opened at once, anything else
/// is downloaded, checked against its hash and stored. Wait on it from a routine.
/// </summary>
public sealed class BundleRequest : IAsyncOperation
{
    private WebFetch? _fetch;

    private BundleRequest(string url, string name, string hash, uint crc, BundleCache cache)
    {
        Url = url;
        Name = name;
        Hash = hash;
        Crc = crc;
        Cache = cache;
    }

    public string Url { get; }
    public string Name { get; }
    public string Hash { get; }
    public uint Crc { get; }
    public BundleCache Cache { get; }

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : _fetch?.Progress ?? 0f;

    /// <summary>The bundle once done without error.</summary>
    public ContentBundle? Bundle { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the bundle came from the network (not from the cache).</summary>
    public bool Downloaded { get; private set; }

    /// <summary>Starts a request; null when the name or hash cannot be cached (the caller records the failure).</summary>
    public static BundleRequest? Create(string url, string name, string hash, BundleCache cache, uint crc = 0, TimeSpan? timeOut = null)
    {
        if (!ContentBundle.IsBundleName(name) || !ContentBundle.IsHash(hash)) return null;
        var r = new BundleRequest(url, name, hash, crc, cache);
        r.Start(timeOut ?? TimeSpan.FromSeconds(120));
        return r;
    }

    private void Start(TimeSpan timeOut)
    {
        var cached = Cache.Load(Name, Hash);
        if (cached != null)
        {
            Bundle = cached;
            IsDone = true;
            return;
        }
        WebFetch fetch;
        try { fetch = WebFetch.Get(Url); }
        catch (ArgumentException e) { Fail(e.Message); return; }
        fetch.TimeOut = timeOut;
        _fetch = fetch;
        fetch.Send(OnFetched);
    }

    private void OnFetched(WebFetch f)
    {
        if (!f.Succeeded) { Fail($"download of {Name} from {Url} failed: {f.Error}"); return; }
        try
        {
            Bundle = Cache.Store(Name, Hash, f.Bytes, Crc);
            Downloaded = true;
            IsDone = true;
        }
        catch (BundleFormatException e) { Fail(e.Message); }
        catch (IOException e) { Fail($"bundle {Name} could not be stored: {e.Message}"); }
    }

    private void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }

    /// <summary>Stops a download in flight.</summary>
    public void Dispose() => _fetch?.Abort();
}
