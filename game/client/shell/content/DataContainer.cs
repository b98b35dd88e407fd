using System.Collections;
using Engine.Content;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Game.Client.Shell.Content;

/// <summary>
/// Where loaded content lives between scenes: the object cache of the resource lookup, the
/// downloaded images, the list of content bundles the patcher established and the loaded bundles.
/// Until <see cref="InitAssetBundleURL"/> it is in local mode and serves only bundles registered
/// with <see cref="AddAssetBundleLocal"/> (developer runs and tests without a patch server).
/// </summary>
public sealed class DataContainer : Component
{
    public delegate void PreLoadDelegate();

    private static DataContainer? _instance;
    private World? _world;

    private readonly Dictionary<string, object> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentBundle?> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentBundle> _local = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleData> _bundleList = new(StringComparer.Ordinal);
    private readonly List<string> _bundleOrder = new();
    private bool _localMode = true;
    private string _baseURL = "";
    private string _platform = "";
    private string _manifest = "";
    private PreLoadDelegate? _preloadCallback;

    /// <summary>Bundles whose preload failed; the login scene reads and clears them.</summary>
    public static readonly List<string> _failedBundles = new();

    /// <summary>The failed bundles of the last preload (the same list as <see cref="_failedBundles"/>).</summary>
    public List<string> FailedBundles => _failedBundles;

    /// <summary>Forgets every cached version of a bundle, so the next patch downloads it again.</summary>
    public void DeleteCachedVersions(string name)
    {
        ClearData(name);
        Cache.ClearCachedVersions(name);
        Log.Normal($"DataContainer: cached copies of {name} deleted");
    }

    /// <summary>The versioned bundle cache the container and the patcher use.</summary>
    public BundleCache Cache { get; set; } = BundleCache.Default;

    public static DataContainer Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && ReferenceEquals(_instance._world, World.Current)) return _instance;
            var obj = new SceneObject(nameof(DataContainer));
            SceneObject.KeepAcrossScenes(obj);
            _instance = obj.Add<DataContainer>();
            _instance._world = World.Current;
            AddInterfaceSource();
            return _instance;
        }
    }

    // ---- addresses ------------------------------------------------------------------------------

    /// <summary>Stores the patch addresses and ends the local mode (the local-resource flag is not used).</summary>
    public void InitAssetBundleURL(string baseURL, string targetPlatform, string manifest, bool isLocalResource)
    {
        _baseURL = baseURL ?? "";
        _platform = targetPlatform ?? "";
        _manifest = manifest ?? "";
        _localMode = false;
    }

    public string MakeAssetBundleURL(string name) => _baseURL + _platform + name;
    public string MakeAssetBundleManifestURL() => _baseURL + _platform + _manifest;
    public string GetAssetBundleManifest() => _manifest;
    public bool IsLocalResource() => _localMode;

    // ---- the bundle list ------------------------------------------------------------------------

    public void AddAssetBundleData(string name, string hash, uint crc)
    {
        if (!_bundleList.ContainsKey(name)) _bundleOrder.Add(name);
        _bundleList[name] = new AssetBundleData { _assetbundleName = name, _hash = hash, _crc = crc };
    }

    /// <summary>The bundles of the current content version, in manifest order.</summary>
    public List<AssetBundleData> GetAssetBundleDataList() => _bundleOrder.Select(n => _bundleList[n]).ToList();

    public void ClearAssetBundleDataList()
    {
        ClearData();
        _bundleList.Clear();
        _bundleOrder.Clear();
    }

    // ---- object cache and loaded bundles --------------------------------------------------------

    public object? GetData(string key) => _objects.TryGetValue(key, out var o) ? o : null;

    /// <summary>Stores an object under a key; the first object stored under a key stays.</summary>
    public void AddData(string key, object obj) => _objects.TryAdd(key, obj);

    /// <summary>Empties the object cache and unloads every loaded bundle.</summary>
    public void ClearData()
    {
        _objects.Clear();
        foreach (var b in _loaded.Values) b?.Unload();
        _loaded.Clear();
    }

    /// <summary>Unloads one bundle and forgets it; the object cache keeps its entries.</summary>
    public void ClearData(string name)
    {
        if (_loaded.Remove(name, out var b)) b?.Unload();
    }

    /// <summary>Registers a bundle for the local mode unless the name is taken.</summary>
    public void AddAssetBundleLocal(string name, ContentBundle bundle) => _local.TryAdd(name, bundle);

    /// <summary>Registers every sub-folder of a folder as the local bundle of its name ("XmlConvert" → xmlconvert.zip).</summary>
    public void AddAssetBundleLocalFolders(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var dir in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir).ToLowerInvariant() + ".zip";
            AddAssetBundleLocal(name, ContentBundle.FromFolder(name, dir));
        }
    }

    /// <summary>
    /// The bundle of that name: in local mode a local bundle; otherwise none for a name not in the
    /// list, the loaded entry (even a remembered none), or what the cache holds of the listed
    /// version, fetched at once without a transfer and remembered.
    /// </summary>
    public ContentBundle? GetAssetBundle(string name)
    {
        if (_localMode) return _local.TryGetValue(name, out var local) ? local : null;
        if (!_bundleList.TryGetValue(name, out var data)) return null;
        if (_loaded.TryGetValue(name, out var loaded)) return loaded;
        ContentBundle? bundle = null;
        try { bundle = Cache.Load(name, data._hash); }
        catch (ArgumentException e) { Log.Error($"DataContainer: {e.Message}"); }
        _loaded[name] = bundle;
        return bundle;
    }

    // ---- files for the interface ----------------------------------------------------------------

    private static bool _sourceAdded;

    /// <summary>
    /// The interface toolkit reads atlases and textures as files: an asset of a loaded bundle is
    /// written once under the cache folder ("bundle-files/name/version/path") and handed over by
    /// that path, so bundle content draws like built-in content.
    /// </summary>
    private static void AddInterfaceSource()
    {
        if (_sourceAdded) return;
        _sourceAdded = true;
        UIContent.Sources.Add((folder, fileName) =>
        {
            var c = _instance;
            if (c == null || !c.IsAlive || !World.HasCurrent || !ReferenceEquals(c._world, World.Current)) return null;
            var f = folder.Replace('\\', '/').Trim('/');
            var slash = f.IndexOf('/');
            var first = slash < 0 ? f : f[..slash];
            if (first.Length == 0) return null;
            var name = first.ToLowerInvariant() + ".zip";
            var bundle = c.GetAssetBundle(name);
            if (bundle == null) return null;
            var entry = (slash < 0 ? "" : f[(slash + 1)..] + "/") + fileName;
            if (ContentBundle.CheckEntryPath(entry) != null) return null;
            var bytes = bundle.Read(entry);
            if (bytes == null) return null;
            var version = c._localMode ? "local" : c._bundleList.TryGetValue(name, out var d) ? d._hash : "unlisted";
            var path = Path.Combine(DataFolders.CachePath, "bundle-files", name, version, entry.Replace('/', Path.DirectorySeparatorChar));
            try
            {
                if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    var tmp = path + ".part";
                    File.WriteAllBytes(tmp, bytes);
                    File.Move(tmp, path, true);
                }
                return path;
            }
            catch (IOException e)
            {
                Log.Error($"DataContainer: {name}:{entry} could not be written for the interface: {e.Message}");
                return null;
            }
        });
    }

    // ---- preload --------------------------------------------------------------------------------

    public void PreLoadAssetBundleStart(PreLoadDelegate? callback)
    {
        _preloadCallback = callback;
        _failedBundles.Clear();
        StartRoutine(PreLoad());
    }

    private IEnumerator PreLoad()
    {
        foreach (var data in GetAssetBundleDataList())
        {
            var name = data._assetbundleName;
            var request = BundleRequest.Create(MakeAssetBundleURL(name), name, data._hash, Cache);
            if (request == null)
            {
                Log.Error($"DataContainer: bundle '{name}' with hash '{data._hash}' cannot be requested");
                if (!_failedBundles.Contains(name)) _failedBundles.Add(name);
                continue;
            }
            yield return request;
            if (request.Error == null && request.Bundle != null)
            {
                if (_loaded.TryGetValue(name, out var old) && old != null && !ReferenceEquals(old, request.Bundle)) old.Unload();
                _loaded[name] = request.Bundle;
            }
            else
            {
                Log.Error($"DataContainer: preload of {name} failed: {request.Error}");
                if (!_failedBundles.Contains(name)) _failedBundles.Add(name);
            }
            request.Dispose();
        }
        var cb = _preloadCallback;
        _preloadCallback = null;
        cb?.Invoke();
        yield return WaitForEndOfFrame.Instance;
    }
}
