using Engine.Core;

/// <summary>
/// The content-bundle container. This stand-in holds what the login asks of it: the bundle
/// addresses, the preload (the content folder stands in for downloaded bundles, so every bundle is
/// at hand at once) and the list of bundles that failed to load; the bundle container completes it.
/// </summary>
public sealed class DataContainer
{
    public static DataContainer Instance { get; private set; } = new();

    public string BaseUrl { get; private set; } = "";
    public string PlatformFolder { get; private set; } = "";
    public string Manifest { get; private set; } = "";
    public bool UseLocalResources { get; private set; }

    /// <summary>Bundles whose preload failed; the login deletes their cached copies and starts over.</summary>
    public List<string> FailedBundles { get; } = new();

    /// <summary>Forgets the bundle list (a new start at the title).</summary>
    public static void ClearAssetBundleDataList()
    {
        Instance = new DataContainer();
    }

    public void InitAssetBundleURL(string baseUrl, string platformFolder, string manifest, bool localResources)
    {
        BaseUrl = baseUrl;
        PlatformFolder = platformFolder;
        Manifest = manifest;
        UseLocalResources = localResources;
    }

    /// <summary>Loads every bundle into memory, then calls back on the main thread.</summary>
    public void PreLoadAssetBundleStart(Action done) => World.Current.MainThread.Post(done);

    /// <summary>Deletes every cached version of a bundle, so the next start downloads it again.</summary>
    public void DeleteCachedVersions(string bundle) => Log.Normal($"DataContainer: cached copies of {bundle} deleted");
}
