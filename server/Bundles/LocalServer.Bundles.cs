using Server.Bundles;

namespace Server;

public sealed partial class LocalServer
{
    private BundleFiles? _bundleFiles;

    /// <summary>The folder the content bundles are built from; set before the first use of <see cref="BundleFiles"/> (tests use a copy).</summary>
    public string BundleFolder { get; set; } = BundleFiles.DefaultFolder;

    /// <summary>The content bundles this server builds and hands out, with their test switches.</summary>
    public BundleFiles BundleFiles => _bundleFiles ??= new BundleFiles(BundleFolder);

    partial void MapBundleRoutes(WebApplication app)
    {
        var bundles = BundleFiles;
        // The checksum list is made from the bundles this server built, not read from a file.
        ConfigFiles.Generated[BundleFiles.CrcListName] = bundles.CrcListText;
        bundles.Map(app, ConfigFiles);
    }
}
