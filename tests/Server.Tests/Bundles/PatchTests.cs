/*
 * Runs the client's patcher against bundles the local server builds from a private copy of the
 * samples, and checks states, request counts and cache contents. The constructor prepares folder,
 * server and configuration; Patch then plays one login to its end or error and records each state
 * in _states. Calling Patch again on the same cache folder stands for a later login, with EndScene
 * in between to remove the old patcher. The server's switches count requests and inject failures,
 * and a changed source file counts only after Rebuild.
 */
using Engine.Content;
using Server.Bundles;
using static Game.Client.Shell.Content.PatchManager.PATCH_STATE;

namespace Server.Tests.Bundles;

/// <summary>The content patcher against the local server's bundles, over real HTTP on a free loopback port.</summary>
public sealed class PatchTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so its folder and server exist before the constructor body
    /// uses them.
    /// </summary>
    private readonly NetFixture _net = new();
    private readonly string _content;
    private readonly string _cacheRoot;
    private readonly BundleFiles _files;
    private readonly List<PatchManager.PATCH_STATE> _states = new();
    /// <summary>
    /// One entry per UPDATE_PATCH, telling whether the progress bar existed at that moment. Unlike
    /// _states it is not cleared by Patch.
    /// </summary>
    private readonly List<bool> _bars = new();

    public PatchTests()
    {
        // A changeable copy of the sample bundles, plus two more so that order and resumption show.
        _content = Path.Combine(_net.Folder, "Bundles");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content", "Bundles"), _content);
        Write("Popup/Prefab_Popup_Test.txt", "popup");
        Write("Sound/SE/Beep.txt", "beep");
        _files = _net.Server.BundleFiles;
        // Called after the extra files are written, so they belong to the first build; tests that
        // write later call Rebuild themselves.
        _files.UseFolder(_content);
        _files.Switches.Reset();
        _cacheRoot = Path.Combine(_net.Folder, "cache");
        PatchManager.TransferTimeOut = TimeSpan.FromSeconds(10);
        // The configuration is static and outlives a test, so it is reset here and again in
        // Dispose.
        Game.Client.Net.Config.Reset();
        Game.Client.Net.Config.InitEnvironmentConfig(
            $"<Root><Row Environment=\"PATCH_BASE_URL\" Value=\"{_net.Server.Url}patch/\" /><Row Environment=\"PATH_ANDROID\" Value=\"aos/\" /></Root>");
    }

    public void Dispose()
    {
        // Tables are static too and must not reach the next test. The fixture goes last because
        // the step in between still needs its host.
        TableManager.ClearData();
        _net.Host.Step();
        Game.Client.Net.Config.Reset();
        _net.Dispose();
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// File.Copy does not overwrite here and throws if a target exists, so the destination has to
    /// be a fresh folder.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dst = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(f, dst);
        }
    }

    /// <summary>
    /// One zip per top folder of the content, named in lower case: Sound/SE/Beep.txt ends up in
    /// sound.zip. The order is also the download order, which the resume tests rely on.
    /// </summary>
    private static readonly string[] Names = ["popup.zip", "sound.zip", "xmlconvert.zip"];

    /// <summary>
    /// One login's patch as the login scene runs it: the checksums, the check, the player's yes and
    /// the download, until the end or an error state reaches the callback.
    /// </summary>
    private PatchManager Patch()
    {
        _states.Clear();
        var container = DataContainer.Instance;
        // A new cache object over the same folder, so a later login knows only what is on disk.
        container.Cache = new BundleCache(_cacheRoot);
        container.InitAssetBundleURL(LoginScene.GetPatchBaseDownLoadURL(), LoginScene.GetTargetPlatformDownLoadURL(), BundleFiles.ManifestName, false);
        // Read from the server's files on each login, so that after a Rebuild the checksums match
        // the new bundles.
        Game.Client.Net.Config.InitAssetCRCConfig(_files.CrcListText());
        var pm = PatchManager.Instance;
        pm.SetCRC(Game.Client.Net.Config._dicAssetCRCConfig);
        var over = false;
        pm.CheckPatchInfo(s =>
        {
            _states.Add(s);
            // Looked up inside the callback because the bar is gone again once the patch has
            // ended.
            if (s == UPDATE_PATCH) _bars.Add(pm.Owner.Find("PatchState/Slider")?.Get<Engine.UI.UISlider>() != null);
            // Stands in for the player's yes. With nothing to download no update is started, and
            // the patcher reaches END without UPDATE_PATCH.
            if (s == GET_PATCH_CHECK && pm.CheckExistPatch()) pm.UpdatePatch();
            // Relies on the order of the enum: ERROR_PATCHINFO and the values after it end the
            // wait.
            if (s == END || s >= ERROR_PATCHINFO) over = true;
        });
        _net.Until(() => over, 60);
        return pm;
    }

    private void EndScene()
    {
        // The patcher belongs to the login scene; a new login makes a new one.
        Engine.Core.SceneObject.Destroy(PatchManager.Instance.Owner);
        _net.Host.Step();
    }

    /// <summary>
    /// The counts add up over all logins of a test, so a bundle fetched once and then kept in the
    /// cache stays at 1.
    /// </summary>
    private int Gets(string name) => _files.Switches.Gets(name);

    [Fact]
    public void A_fresh_cache_downloads_every_bundle_once_and_the_next_login_downloads_none()
    {
        var pm = Patch();
        Assert.Equal([NONE, GET_PATCH_CHECK, UPDATE_PATCH, END], _states);
        Assert.Equal(_files.Bundles.Values.Sum(b => (long)b.Bytes.Length), pm.GetDownLoadSize());
        Assert.Equal(3, pm.GetPatchCount());
        // The progress bar of the login was shown while downloading and is gone at the end.
        Assert.Equal([true], _bars);
        _net.Host.Step();
        Assert.Null(pm.Owner.Find("PatchState"));
        Assert.Equal(1f, pm.ProgressFraction, 2);
        foreach (var n in Names)
        {
            Assert.Equal(1, Gets(n));
            Assert.Equal(1, _files.Switches.Heads(n));
        }
        Assert.Equal(_files.Bundles.Keys.Order(), DataContainer.Instance.GetAssetBundleDataList().Select(d => d._assetbundleName));
        Assert.Equal(ReferenceCrc32(_files.Bundles["xmlconvert.zip"].Bytes), pm.GetAssetBundleCRC("xmlconvert"));
        EndScene();

        Patch();
        Assert.Equal([NONE, GET_PATCH_CHECK, END], _states);
        foreach (var n in Names)
        {
            Assert.Equal(1, Gets(n));
            Assert.Equal(1, _files.Switches.Heads(n));
        }
        // The manifest is fetched at each login, even when no bundle is needed, hence 2 after two
        // logins.
        Assert.Equal(2, Gets(BundleFiles.ManifestName));
    }

    [Fact]
    public void The_sample_tables_load_from_their_bundle_as_the_server_serves_it()
    {
        // Adds a setting that only this copy holds, so reading it back proves that the tables came
        // from the downloaded bundle.
        Write("XmlConvert/GameConfig.xml", File.ReadAllText(Path.Combine(_content, "XmlConvert", "GameConfig.xml"))
            .Replace("</Root>", "  <Row configName=\"patched_setting\" configValue=\"from the bundle\" />\n</Root>"));
        _files.Rebuild();
        Patch();
        var done = false;
        DataContainer.Instance.PreLoadAssetBundleStart(() => done = true);
        _net.Until(() => done);
        Assert.Empty(DataContainer._failedBundles);
        // Drops tables already in memory, so that the load below has to read them again.
        TableManager.ClearData();
        _net.Host.Step();
        TableManager.Instance.LoadData();
        Assert.True(TableManager.Instance.isLoaded);
        Assert.Equal("from the bundle", TableManager.GameConfig("patched_setting"));
    }

    [Fact]
    public void A_changed_bundle_is_downloaded_again_and_its_old_version_dropped()
    {
        Patch();
        // Kept before the rebuild, which replaces the hash; it is needed later to ask the cache
        // for the old version.
        var oldHash = _files.Bundles["popup.zip"].Hash;
        EndScene();
        Write("Popup/Prefab_Popup_Test.txt", "popup, second edition");
        _files.Rebuild();
        var pm = Patch();
        Assert.Equal([NONE, GET_PATCH_CHECK, UPDATE_PATCH, END], _states);
        Assert.Equal(1, pm.GetPatchCount());
        Assert.Equal(2, Gets("popup.zip"));
        Assert.Equal(1, Gets("sound.zip"));
        Assert.Equal(1, Gets("xmlconvert.zip"));
        var cache = new BundleCache(_cacheRoot);
        Assert.False(cache.IsCached("popup.zip", oldHash));
        Assert.Equal("popup, second edition",
            System.Text.Encoding.UTF8.GetString(cache.Load("popup.zip", _files.Bundles["popup.zip"].Hash)!.Read("Prefab_Popup_Test.txt")!));
    }

    [Fact]
    public void A_bundle_with_a_wrong_hash_is_refused_reported_and_fetched_again()
    {
        _files.Switches.Corrupt("sound.zip", 1);
        Patch();
        // The first download of sound.zip (the second bundle) failed its check; the retry resumed there.
        Assert.Equal([NONE, GET_PATCH_CHECK, UPDATE_PATCH, UPDATE_PATCH, END], _states);
        Assert.Equal(2, Gets("sound.zip"));
        Assert.Equal(1, Gets("popup.zip"));
        Assert.True(_net.LinesWith("bundle 'sound.zip' has hash") > 0);
        Assert.True(new BundleCache(_cacheRoot).IsCached("sound.zip", _files.Bundles["sound.zip"].Hash));
    }

    [Fact]
    public void A_bundle_that_never_matches_its_hash_ends_the_patch_after_30_retries()
    {
        // 100 bad answers are more than the 31 attempts made, so the patcher gives up before the
        // switch runs out.
        _files.Switches.Corrupt("popup.zip", 100);
        var pm = Patch();
        Assert.Equal(ERROR_PATCHDATA_DOWNLOAD_ASSET_LIST, _states[^1]);
        // One first attempt plus 30 retries. All of them went to popup.zip, the first bundle, so
        // sound.zip was never asked for.
        Assert.Equal(31, _states.Count(s => s == UPDATE_PATCH));
        Assert.Equal(31, Gets("popup.zip"));
        Assert.Equal(0, Gets("sound.zip"));
        Assert.Equal(0, pm.CurrentCount);
        // Passes when the bundle's folder is missing or holds no zip: refused data must not stay
        // in the cache under its final name.
        Assert.False(Directory.Exists(Path.Combine(_cacheRoot, "popup.zip")) &&
                     Directory.GetFiles(Path.Combine(_cacheRoot, "popup.zip"), "*.zip", SearchOption.AllDirectories).Length > 0);
    }

    [Fact]
    public void A_manifest_that_fails_31_times_gives_30_retries_then_its_error()
    {
        _files.Switches.Fail(BundleFiles.ManifestName, 31);
        Patch();
        // Each attempt at the manifest reports NONE, so 31 failures give 31 of them before the
        // error.
        Assert.Equal(Enumerable.Repeat(NONE, 31).Append(ERROR_PATCHINFO), _states);
        Assert.Equal(31, Gets(BundleFiles.ManifestName));
        Assert.Equal(0, Gets("popup.zip"));
    }

    [Fact]
    public void A_manifest_that_fails_30_times_still_patches()
    {
        // The other side of the limit: 30 failures use up the retries, and the 31st attempt
        // succeeds.
        _files.Switches.Fail(BundleFiles.ManifestName, 30);
        Patch();
        Assert.Equal(Enumerable.Repeat(NONE, 31).Concat([GET_PATCH_CHECK, UPDATE_PATCH, END]), _states);
    }

    [Fact]
    public void A_failed_size_request_sums_the_sizes_again()
    {
        _files.Switches.FailHead("sound.zip", 2);
        var pm = Patch();
        Assert.Equal([NONE, GET_PATCH_CHECK, UPDATE_PATCH, END], _states);
        // Two failed size requests and one good one. The manifest is not fetched again, and the
        // total below matches the plain sum, so sizes from the broken rounds are not counted
        // twice.
        Assert.Equal(3, _files.Switches.Heads("sound.zip"));
        Assert.Equal(1, Gets(BundleFiles.ManifestName));
        Assert.Equal(_files.Bundles.Values.Sum(b => (long)b.Bytes.Length), pm.GetDownLoadSize());
    }

    [Fact]
    public void A_cut_download_resumes_at_the_bundle_that_was_cut()
    {
        _files.Switches.Cut("xmlconvert.zip", 1);
        var pm = Patch();
        Assert.Equal([NONE, GET_PATCH_CHECK, UPDATE_PATCH, UPDATE_PATCH, END], _states);
        Assert.Equal(1, Gets("popup.zip"));
        Assert.Equal(1, Gets("sound.zip"));
        Assert.Equal(2, Gets("xmlconvert.zip"));
        // The count carries on over the resumption: two bundles before the cut and the third after
        // it.
        Assert.Equal(3, pm.CurrentCount);
        var partials = Directory.GetFiles(_cacheRoot, "*.part", SearchOption.AllDirectories);
        Assert.Empty(partials);
    }

    [Fact]
    public void A_manifest_naming_a_path_outside_the_cache_is_refused()
    {
        // ReadManifest gives null for the whole manifest when a name or a hash holds a path, or
        // when the XML is broken. A valid hash comes back in lower case, as the last check shows.
        Assert.Null(PatchManager.ReadManifest("<Root><Row Name=\"../evil.zip\" Hash=\"00112233445566778899aabbccddeeff\" /></Root>"));
        Assert.Null(PatchManager.ReadManifest("<Root><Row Name=\"popup.zip\" Hash=\"../../x\" /></Root>"));
        Assert.Null(PatchManager.ReadManifest("<Root><Row"));
        Assert.Equal([("popup.zip", "00112233445566778899aabbccddeeff")],
            PatchManager.ReadManifest("<Root><Row Name=\"popup.zip\" Hash=\"00112233445566778899AABBCCDDEEFF\" /></Root>"));
    }

    [Fact]
    public void The_checksum_list_is_made_from_the_built_bundles()
    {
        Game.Client.Net.Config.InitAssetCRCConfig(_files.CrcListText());
        var section = Game.Client.Net.Config._dicAssetCRCConfig[1];
        Assert.Equal(Names, section.Keys.Order());
        // The list stores each checksum as decimal text, so the computed number is turned into a
        // string before comparing.
        foreach (var b in _files.Bundles.Values) Assert.Equal(ReferenceCrc32(b.Bytes).ToString(), section[b.Name]);
    }

    /// <summary>CRC-32 (IEEE, reflected, as zip files use it), bit by bit: a reckoning of its own, not the game's table.</summary>
    private static uint ReferenceCrc32(byte[] bytes)
    {
        // Starting from all ones and inverting at the end both belong to this CRC; an empty array
        // therefore gives 0.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // Handles the lowest bit first: if it is 1, the value is shifted right and combined
            // with the reflected polynomial, otherwise only shifted.
            for (var i = 0; i < 8; i++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
