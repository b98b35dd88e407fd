/*
 * Checks how resource folders and configuration text are found, using small files written under a
 * temporary root that the static ResManager.ContentRoot is pointed at. xUnit builds a new instance
 * for each test, so each one gets its own GUID-named folder, and Dispose puts the root back
 * afterwards. ConfigLoader.ServerOrigin and Config hold static values too, so the tests that
 * change them restore them in finally blocks; otherwise a failed assertion would leak its values
 * into later tests.
 */
namespace Game.Tests.Tables;

public sealed class ContentLookupTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"palmora-content-{Guid.NewGuid():N}");

    private void Put(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        ResManager.ResetContentRoot();
        // A test that never calls Put has no folder, and Directory.Delete would throw on a missing
        // one.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Fact]
    public void A_folder_comes_from_its_bundle_then_the_excluded_then_the_built_in_resources()
    {
        Put("Resources/Popup/b.xml", "built-in");
        Put("Resources/Popup/a.txt", "built-in a");
        Put("Resources/ExcludeResource/Xml/x.xml", "excluded");
        Put("Resources/Xml/x.xml", "plain");
        Put("Bundles/XmlConvert/Item.xml", "bundle");
        Put("Bundles/XmlConvert/sub/Stage.xml", "bundle sub");
        Put("Resources/XmlConvert/Item.xml", "shadowed");
        ResManager.ContentRoot = _root;
        using var host = new Engine.Hosts.HeadlessHost();
        DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);

        Assert.Equal(["a", "b"], ResManager.Get<TextAsset>("Popup/").Select(a => a.name));
        // Both Xml folders hold x.xml, yet one text comes back: the first source that has the
        // folder supplies the whole answer, and sources are not merged.
        Assert.Equal(["excluded"], ResManager.Get<TextAsset>("Xml/").Select(a => a.text));
        // Stage lies in a subfolder, so a bundle lookup goes below the named folder. Sorting keeps
        // the check independent of the listing order.
        Assert.Equal(["Item", "Stage"], ResManager.Get<TextAsset>("XmlConvert/").Select(a => a.name).Order());
        Assert.Equal("bundle", ResManager.GetText("XmlConvert/", "Item")!.text);
        Assert.Null(ResManager.GetText("Popup/", "missing"));
        Assert.Empty(ResManager.Get<TextAsset>("Nothing/"));
        // The bundle name is the first path segment in lower case plus .zip; a path with no slash
        // gives null.
        Assert.Equal("battle.zip", ResManager.BundleNameOf("Battle/Unit/"));
        Assert.Null(ResManager.BundleNameOf("Config"));
    }

    [Fact]
    public void Configuration_addresses_come_from_the_Config_resource_of_this_build()
    {
        using var w = new TableWorld();
        var loader = ConfigLoader.Instance;
        Assert.Equal("KOREA_AOS_LIVE", ConfigLoader.GetConfigString());
        Assert.Equal("http://127.0.0.1:47800/config/1.3.6/Environment.xml", loader.GetConfigURL(ConfigLoader.eType.Environment, 1, 3, 6));
        Assert.Equal("", loader.GetConfigURL(ConfigLoader.eType.AssetBundleCRC, 1, 3, 6));
        ConfigLoader.ServerOrigin = "http://127.0.0.1:5999";
        try
        {
            // The override replaces scheme, host and port only; the path and the version digits
            // are still filled in from the configuration.
            Assert.Equal("http://127.0.0.1:5999/config/2.0.1/Connect.xml", loader.GetConfigURL(ConfigLoader.eType.Connect, 2, 0, 1));
        }
        finally
        {
            ConfigLoader.ServerOrigin = null;
        }
    }

    [Fact]
    public void A_build_without_a_configuration_entry_fails_at_once_and_clears_the_selection()
    {
        Put("Resources/Config.xml", "<Root><Config ConfigName=\"OTHER\" ConfigURL=\"http://x/{0}\" /></Root>");
        ResManager.ContentRoot = _root;
        using var w = new TableWorld();
        // Assigned again once the TableWorld exists, so that the Config.xml written above is the
        // one in force when the download starts.
        ResManager.ContentRoot = _root;
        Option.SetOption(Option.OptionType.SelectedConfig, "OTHER");
        var calls = new List<(bool, string)>();
        ConfigLoader.Instance.GetDownLoadConfig(ConfigLoader.eType.Environment, (ok, text) => calls.Add((ok, text)));
        // Checked without waiting, so the callback must run before GetDownLoadConfig returns, and
        // exactly once.
        Assert.Equal([(false, "")], calls);
        // Getting "" and not the fallback "unset" shows that the option is stored as empty, not
        // removed.
        Assert.Equal("", Option.GetOption(Option.OptionType.SelectedConfig, "unset"));
    }

    [Fact]
    public void Configuration_files_with_a_repeated_key_are_refused_and_the_old_values_stay()
    {
        Game.Client.Net.Config.InitEnvironmentConfig("<Root><Row Environment=\"A\" Value=\"1\" /></Root>");
        try
        {
            Assert.False(Game.Client.Net.Config.IsValid(ConfigLoader.eType.Environment, "<Root><Row Environment=\"A\" Value=\"1\" /><Row Environment=\"A\" Value=\"2\" /></Root>", out var problem));
            Assert.Contains("repeats the key A", problem);
            Assert.Throws<TableDataException>(() => Game.Client.Net.Config.InitEnvironmentConfig("<Root><Row"));
            Assert.Equal("1", Game.Client.Net.Config.GetEnvironmentConfig("A"));
            Assert.Equal("", Game.Client.Net.Config.GetEnvironmentConfig("B"));
            Game.Client.Net.Config.InitAssetCRCConfig("<Root><Row platform=\"1\" Key=\"a.zip\" Value=\"11\" /><Row platform=\"1\" Key=\"a.zip\" Value=\"22\" /><Row platform=\"2\" Key=\"a.zip\" Value=\"33\" /></Root>");
            // Unlike the environment rows, a repeated CRC key is accepted and its first value
            // stays. Keys are kept apart by platform, so a.zip can hold 11 and 33.
            Assert.Equal("11", Game.Client.Net.Config._dicAssetCRCConfig[1]["a.zip"]);
            Assert.Equal("33", Game.Client.Net.Config._dicAssetCRCConfig[2]["a.zip"]);
        }
        finally
        {
            Game.Client.Net.Config.Reset();
        }
    }
}
