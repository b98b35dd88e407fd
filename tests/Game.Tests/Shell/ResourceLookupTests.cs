/*
 * Checks where the resource lookup finds an asset and in which order it tries its sources: object
 * cache, bundle, ExcludeResource folder, built-in folder. The constructor lays out a content root
 * of its own in the temp folder, with the same names in several sources and a different text in
 * each, so the text returned tells which source answered. It also registers a small popup.zip
 * bundle. Later tests cover typed getters, patching mode and the timed unloading of assets.
 * Content root, data folder and container are static state, so Dispose has to put them back.
 */
using Engine.Content;
using Engine.Core;
using Engine.Hosts;
using Engine.Platform;

namespace Game.Tests.Shell;

public sealed class ResourceLookupTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"palmora-lookup-{Guid.NewGuid():N}");
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up before the content
    /// root is moved and the bundle added.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly DataFolderScope _dataScope;

    public ResourceLookupTests()
    {
        // A exists in the bundle, the excluded and the built-in folder, B in the last two and C
        // only in the last, so each name ends at a different source.
        Put("Resources/Popup/A.txt", "built-in A");
        Put("Resources/ExcludeResource/Popup/A.txt", "excluded A");
        Put("Resources/Popup/B.txt", "built-in B");
        Put("Resources/ExcludeResource/Popup/B.txt", "excluded B");
        Put("Resources/Popup/C.txt", "built-in C");
        Put("Resources/Config.txt", "no folder");
        Put("Resources/config/Config.txt", "in a bundle-named folder");
        ResManager.ContentRoot = _root;
        _dataScope = new DataFolderScope(Path.Combine(_root, "data"));
        // Entry names are relative to the bundle's folder: "A.txt" answers for "Popup/" and "A". D
        // and the picture exist nowhere else, so finding them proves the bundle was read.
        var popup = ContentBundle.Build([new("A.txt", "bundle A"u8.ToArray()), new("D.txt", "bundle D"u8.ToArray()),
            new("Banner/Pic.png", [0x89, 0x50, 0x4E, 0x47])]);
        DataContainer.Instance.AddAssetBundleLocal("popup.zip", ContentBundle.Open("popup.zip", popup));
    }

    /// <summary>
    /// The folder is deleted last, after the host, the data scope and the content root have let go
    /// of it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _dataScope.Dispose();
        ResManager.ResetContentRoot();
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>
    /// Creates the folders on the way and overwrites an existing file, so a test can add assets
    /// after the constructor has run.
    /// </summary>
    private void Put(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Turns a miss into null, so a test can compare texts without checking for the asset first.
    /// </summary>
    private static string? Text(string path, string name) => ResManager.GetText(path, name)?.text;

    [Fact]
    public void The_bundle_comes_before_the_excluded_and_the_built_in_resources()
    {
        Assert.Equal("bundle A", Text("Popup/", "A"));
        Assert.Equal("excluded B", Text("Popup/", "B"));
        Assert.Equal("built-in C", Text("Popup/", "C"));
        Assert.Equal("bundle D", Text("Popup/", "D"));
        Assert.Null(Text("Popup/", "E"));
        // A path without a folder has no bundle and reads the built-in resource straight away.
        Assert.Equal("no folder", Text("", "Config"));
    }

    /// <summary>
    /// Shows when a template is prepared: the volume is written into it at the lookup, not at each
    /// instantiation.
    /// </summary>
    [Fact]
    public void A_template_from_the_lookup_gives_its_instances_the_effect_volume_and_the_dynamic_font()
    {
        Put("Resources/Popup/Prefab_Sounding.layout", """
            object Prefab_Sounding
              AudioSource
              object Hidden active=false
                AudioSource
                UILabel font="OldFont 12"
              object Number
                UILabel font="ImageNumber 20"
            """);
        SoundManager.Instance.SetSEVolume(0.3f);
        var template = ResManager.GetObject("Popup/", "Prefab_Sounding")!;
        // Changed after the lookup on purpose. The copies made below still carry 0.3, which they
        // can only have from the template.
        SoundManager.Instance.SetSEVolume(0.9f);
        foreach (var inst in new[] { template.Instantiate(null), template.Instantiate(null) })
        {
            Assert.All(inst.GetAllInChildren<AudioSource>(true), a => Assert.Equal(0.3f, a.Volume));
            // A named font such as "OldFont 12" is cleared, which leaves the label to the dynamic
            // font, while the "ImageNumber" font is kept. The label is checked on an inactive
            // object, so hidden parts are prepared too.
            Assert.Null(inst.Find("Hidden")!.Get<Engine.UI.UILabel>()!.Font);
            Assert.Equal("ImageNumber 20", inst.Find("Number")!.Get<Engine.UI.UILabel>()!.Font);
        }
        // An instance made through the lookup takes the volume of now.
        Assert.Equal(0.9f, ResManager.GetObject_Inst("Popup/", "Prefab_Sounding")!.Get<AudioSource>()!.Volume);
        Assert.Null(ResManager.GetObject("Popup/", "Prefab_Missing"));
    }

    [Fact]
    public void A_design_rows_sprite_sets_the_atlas_and_the_image()
    {
        var sprite = new SceneObject("Icon").Add<Engine.UI.UISprite>();
        // The atlas path is folder and atlas name joined as they are, so the folder has to end
        // with its slash.
        ResManager.SetAtlas(sprite, new SpriteData { _folder = "Atlas/Item/", _atlas = "Item_Atlas", _image = "icon_gold" });
        Assert.Equal("Atlas/Item/Item_Atlas", sprite.Atlas);
        Assert.Equal("icon_gold", sprite.SpriteName);
        // This overload sets only the atlas; the image chosen before stays.
        ResManager.SetAtlas(sprite, "Common/", "Prefab_Common");
        Assert.Equal("Common/Prefab_Common", sprite.Atlas);
        Assert.Equal("icon_gold", sprite.SpriteName);
        ResManager.SetAtlas(null, new SpriteData());   // no widget: nothing happens
    }

    [Fact]
    public void The_object_cache_comes_first_and_keeps_a_hit_after_its_bundle_is_gone()
    {
        var mine = new TextAsset("A", "cached");
        // The cache key is path and name without an extension. The cached object wins over the
        // built-in C.
        DataContainer.Instance.AddData("Popup/C", mine);
        Assert.Same(mine, ResManager.GetText("Popup/", "C"));

        var first = ResManager.GetText("Popup/", "D");
        Assert.Equal("bundle D", first!.text);
        // D exists only in the bundle, so once that is cleared the same object can come only from
        // the cache.
        ResManager.Instance.ClearAssetBundle("Popup/");
        Assert.Same(first, ResManager.GetText("Popup/", "D"));
        // Emptying the whole container forgets it: the next lookup reads the bundle again.
        DataContainer.Instance.ClearData();
        var again = ResManager.GetText("Popup/", "D");
        Assert.NotSame(first, again);
        Assert.Equal("bundle D", again!.text);
    }

    /// <summary>
    /// The bundle's picture has no file of its own, so the lookup writes its bytes below the cache
    /// folder and returns that path. A name the bundle lacks gives null.
    /// </summary>
    [Fact]
    public void The_interface_draws_a_bundle_picture_from_a_file_written_for_it()
    {
        var path = Engine.UI.UIContent.Find("Popup/Banner", "Pic.png");
        Assert.NotNull(path);
        Assert.StartsWith(DataFolders.CachePath, path);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], File.ReadAllBytes(path!));
        Assert.Null(Engine.UI.UIContent.Find("Popup/Banner", "Missing.png"));
    }

    [Fact]
    public void The_typed_getters_give_their_kind_and_nothing_for_another()
    {
        Put("Resources/Fx/Glow.clip", "clip Glow length=1\ntrack . alpha\n  0 1\n  1 0\n");
        Put("Resources/Fx/Soft.material", "# additive glow\nshader Additive\ntexture Glow.png\nqueue 3100\n");
        Put("Resources/Fx/Broken.material", "colour red\n");

        Assert.Equal(("Glow", 1f), (ResManager.GetAnimationClip("Fx/", "Glow")!.Name, ResManager.GetAnimationClip("Fx/", "Glow")!.Length));
        var soft = ResManager.GetMaterial("Fx/", "Soft")!;
        Assert.Equal(("Additive", "Glow.png", 3100), (soft.Shader, soft.MainTexture, soft.RenderQueue));
        // "Glow" exists only as a clip and "Soft" only as a material: a getter looks for its own
        // kind and does not return the other.
        Assert.Null(ResManager.GetMaterial("Fx/", "Glow"));
        Assert.Null(ResManager.GetAnimationClip("Fx/", "Soft"));
        Assert.Null(ResManager.GetMaterial("Fx/", "Broken")); // reported with its line, not a default material
        Assert.Null(ResManager.GetAnimationClip("Popup/", "A"));

        // Atlases come from the interface's content, where their textures lie.
        var atlas = ResManager.GetAtlas("Sample/", "Sample_Atlas");
        Assert.NotNull(atlas);
        Assert.Same(atlas, ResManager.GetWidgetAtlas("Sample/", "Sample_Atlas"));
        Assert.Null(ResManager.GetAtlas("Sample/", "No_Atlas"));
    }

    /// <summary>
    /// A miss is not remembered, so an asset that arrives later is found without clearing anything.
    /// </summary>
    [Fact]
    public void A_miss_is_looked_up_again_next_time()
    {
        Assert.Null(Text("Popup/", "Late"));
        Put("Resources/Popup/Late.txt", "arrived");
        Assert.Equal("arrived", Text("Popup/", "Late"));
    }

    [Fact]
    public void After_patching_only_listed_bundles_are_found_and_before_it_only_local_ones()
    {
        var c = DataContainer.Instance;
        Assert.True(c.IsLocalResource());
        Assert.NotNull(c.GetAssetBundle("popup.zip"));
        // Giving the patch addresses ends the local mode. The bundle added by hand is then no
        // longer found, and A falls through to the excluded folder.
        c.InitAssetBundleURL("http://127.0.0.1:1/patch/", "aos/", "manifest.xml", false);
        c.Cache = new BundleCache(Path.Combine(_root, "cache"));
        Assert.Null(c.GetAssetBundle("popup.zip"));
        Assert.Equal("excluded A", Text("Popup/", "A"));
        // Address, platform folder and file name are joined without adding slashes, so the first
        // two must bring their own.
        Assert.Equal("http://127.0.0.1:1/patch/aos/popup.zip", c.MakeAssetBundleURL("popup.zip"));
        Assert.Equal("http://127.0.0.1:1/patch/aos/manifest.xml", c.MakeAssetBundleManifestURL());
    }

    [Fact]
    public void A_folder_lists_what_its_bundle_holds_else_the_built_in_assets()
    {
        // With a bundle present only its content is listed: B and C from the folders are missing,
        // and so is the picture, which is not a text asset.
        Assert.Equal(["A", "D"], ResManager.Get<TextAsset>("Popup/").Select(a => a.name));
        Assert.Equal(["Config"], ResManager.Get<TextAsset>("config/").Select(a => a.name));
        // The bundle name is the first folder in lower case with ".zip", so subfolders share one
        // bundle. An empty path has none.
        Assert.Equal("popup.zip", ResManager.BundleNameOf("Popup/Sub/"));
        Assert.Equal("font.zip", ResManager.BundleNameOf("Font/"));
        Assert.Null(ResManager.BundleNameOf(""));
    }

    [Fact]
    public void Unused_assets_unload_ten_seconds_after_a_request_unless_cancelled()
    {
        var m = ResManager.Instance;
        ResManager.UnloadUnusedAssets();
        Assert.Equal(10f, m.UnloadTimer);
        // 300 frames of 1/60 s use up half of the ten seconds, so the cancel meets a timer still
        // running.
        _host.Step(300, 1f / 60f); // 5 s
        m.CancelUnloadUnusedAssets();
        Assert.Equal(0f, m.UnloadTimer);
        ResManager.UnloadUnusedAssets();
        // 601 frames are one more than ten seconds need, which allows for what rounding leaves
        // after 600 subtractions.
        _host.Step(601, 1f / 60f);
        Assert.Equal(0f, m.UnloadTimer);
        var cleared = false;
        ResManager.ClearResource(() => cleared = true);
        _host.Step(2);
        Assert.True(cleared);
        Assert.False(m.IsUnloading);
    }

    /// <summary>
    /// Frame lengths that floating point does not hold exactly, since the case turns on the
    /// remaining time and the frame cancelling to exactly 0.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.04f)]
    [InlineData(0.1f)]
    public void A_timed_unloading_that_reaches_zero_exactly_on_a_frame_still_runs(float frame)
    {
        var m = ResManager.Instance;
        ResManager.UnloadUnusedAssets();
        // The last frame of the wait: what is left equals one frame.
        typeof(ResManager).GetField("_unloadTimer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(m, frame);
        _host.Step(1, frame);
        Assert.Equal(0f, m.UnloadTimer);
        // A timer at 0 also means that no request is waiting, so the 0 alone would not show that
        // the unloading began.
        Assert.True(m.IsUnloading);
    }
}

public sealed class UnloadOnPhonesTests
{
    /// <summary>
    /// With 2048 MB the request is ignored and the timer stays at 0; with 1024 MB it starts at 10
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(2048, 0f)]
    [InlineData(1024, 10f)]
    public void On_an_Android_phone_only_one_with_little_memory_unloads_after_popups(long memoryMb, float timer)
    {
        // Both values are static and set before the host is made. The finally block puts them
        // back, or later tests would run as if on a phone.
        ResManager.IsAndroid = true;
        ResManager.SystemMemoryMbOverride = memoryMb;
        try
        {
            using var host = new Engine.Hosts.HeadlessHost();
            ResManager.UnloadUnusedAssets();
            Assert.Equal(timer, ResManager.Instance.UnloadTimer);
            Assert.Equal(memoryMb < ResManager.LowMemoryLimitMb, ResManager.Instance.IsLowMemoryDevice());
        }
        finally
        {
            ResManager.IsAndroid = false;
            ResManager.SystemMemoryMbOverride = null;
        }
    }
}
