using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Content;
using Engine.Core;
using Engine.Platform;
using Engine.Skeleton;
using Engine.UI;

namespace Game.Client.Shell.Content;

/// <summary>
/// Looks up content by folder and name. First hit wins: the content container's object cache,
/// the loaded content bundle named after the path's first folder ("Popup/" → popup.zip), the
/// built-in "ExcludeResource/" + path, the built-in path. Built-in resources are the files of
/// content/Resources/ next to the game's assembly (see Game.csproj); a hit is decoded by its file
/// extension (texts, layout templates, WAV sounds, images, anything else as bytes) and kept in the
/// object cache under path + name. A miss is not remembered.
/// Also counts down the timed unloading of unused assets after popups close.
/// </summary>
public sealed class ResManager : Component
{
    public delegate void CallBackClearResrouce();

    /// <summary>Bitmap fonts that the dynamic interface font never replaces.</summary>
    public static readonly List<string> IgnoreFontNames = ["Piximisa_Number", "ImageNumber"];

    public const float UnloadDelay = 10f;
    public const long LowMemoryLimitMb = 1030;

    private static ResManager? _instance;
    private World? _world;

    private float _unloadTimer;
    private bool _unloading;
    private bool _lowMemoryDevice;

    /// <summary>The device's memory in MB as the memory check sees it; tests set it.</summary>
    public static long? SystemMemoryMbOverride { get; set; }

    /// <summary>The game runs on Android (the memory rule's phone case); desktop builds never do, tests may pretend.</summary>
    public static bool IsAndroid { get; set; }

    public static ResManager Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && ReferenceEquals(_instance._world, World.Current)) return _instance;
            var obj = new SceneObject(nameof(ResManager));
            SceneObject.KeepAcrossScenes(obj);
            _instance = obj.Add<ResManager>();
            _instance._world = World.Current;
            _instance.ReadMemoryClass();
            return _instance;
        }
    }

    // ---- content folder -------------------------------------------------------------------------

    private static string? _contentRoot;

    /// <summary>The content folder; by default "content" next to the running assembly. Tests may point it at fixtures.</summary>
    public static string ContentRoot
    {
        get => _contentRoot ??= Path.Combine(AppContext.BaseDirectory, "content");
        set => _contentRoot = value;
    }

    /// <summary>Resets <see cref="ContentRoot"/> to the copied content folder.</summary>
    public static void ResetContentRoot() => _contentRoot = null;

    /// <summary>The folder whose sub-folders a developer run without a patch server registers as local bundles.</summary>
    public static string LocalBundleFolder => Path.Combine(ContentRoot, "Bundles");

    /// <summary>The bundle a path belongs to: its first folder in lower case + ".zip"; null without a folder.</summary>
    public static string? BundleNameOf(string path)
    {
        var slash = path.IndexOf('/');
        return slash <= 0 ? null : path[..slash].ToLowerInvariant() + ".zip";
    }

    // The asset path inside its bundle: the path without its first folder.
    private static string InBundle(string path)
    {
        var slash = path.IndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    // ---- lookups --------------------------------------------------------------------------------

    // One per thread, as battles may run side by side (tests, the headless player). Only names are
    // kept here, never assets: an asset stays as long as its bundle does.
    [ThreadStatic] private static Dictionary<(string, string), string>? _keys;
    [ThreadStatic] private static Dictionary<string, string>? _folders;
    private const int MostNames = 4096;

    // path + name, made once per pair: sounds and effects are looked up hit after hit.
    private static string KeyOf(string path, string name)
    {
        var keys = _keys ??= new Dictionary<(string, string), string>();
        if (keys.TryGetValue((path, name), out var key)) return key;
        if (keys.Count >= MostNames) keys.Clear();
        return keys[(path, name)] = path + name;
    }

    /// <summary>A folder as the lookups take it: "" for none, else ending in '/' (the form made once per folder).</summary>
    public static string Folder(string? folder)
    {
        if (string.IsNullOrEmpty(folder)) return "";
        if (folder.EndsWith('/')) return folder;
        var folders = _folders ??= new Dictionary<string, string>();
        if (folders.TryGetValue(folder, out var known)) return known;
        if (folders.Count >= MostNames) folders.Clear();
        return folders[folder] = folder + "/";
    }

    /// <summary>The asset of a folder and name, or null.</summary>
    public static object? Get(string path, string name)
    {
        path ??= "";
        var key = KeyOf(path, name);
        // Before the game's world runs (the start-up reads "Config") there are no bundles yet, only built-in files.
        if (!World.HasCurrent) return FromBuiltIn("ExcludeResource/" + path, name) ?? FromBuiltIn(path, name);
        var container = DataContainer.Instance;
        var cached = container.GetData(key);
        if (cached != null) return cached;
        var found = FromBundle(path, name) ?? FromBuiltIn("ExcludeResource/" + path, name) ?? FromBuiltIn(path, name);
        if (found != null) container.AddData(key, found);
        return found;
    }

    private static object? FromBundle(string path, string name)
    {
        var bundleName = BundleNameOf(path);
        if (bundleName == null) return null;
        var bundle = DataContainer.Instance.GetAssetBundle(bundleName);
        var entry = bundle?.FindAsset(InBundle(path) + name);
        if (entry == null) return null;
        return Decode(name, entry, bundle!.Read(entry)!, null, $"{bundleName}:{entry}");
    }

    private static string BuiltInFolder(string path) =>
        Path.Combine(ContentRoot, "Resources", path.Replace('/', Path.DirectorySeparatorChar));

    private static object? FromBuiltIn(string path, string name)
    {
        if (path.Contains("..") || name.Contains('/') || name.Contains('\\') || name.Contains("..")) return null;
        var dir = BuiltInFolder(path);
        if (!Directory.Exists(dir)) return null;
        var hit = Directory.GetFiles(dir, name + ".*").Where(f => Path.GetFileNameWithoutExtension(f) == name)
            .Order(StringComparer.Ordinal).FirstOrDefault();
        if (hit == null)
        {
            var bare = Path.Combine(dir, name);
            if (!File.Exists(bare)) return null;
            hit = bare;
        }
        return Decode(name, Path.GetFileName(hit), File.ReadAllBytes(hit), hit, hit);
    }

    /// <summary>What a file of that extension becomes; a file that does not read as its kind is reported and yields null.</summary>
    private static object? Decode(string name, string file, byte[] bytes, string? diskPath, string where)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        try
        {
            switch (ext)
            {
                case ".xml" or ".txt" or ".json" or ".csv":
                    return new TextAsset(name, DecodeText(bytes));
                case ".layout":
                    return Templates.Parse(DecodeText(bytes), where, name);
                case UIClip.Extension:
                    return UIClip.Parse(DecodeText(bytes), where, name);
                case MaterialExtension:
                    return ParseMaterial(DecodeText(bytes), where, name);
                case SkeletonReader.Extension:
                    return SkeletonReader.Parse(DecodeText(bytes), where, name);
                case ".wav":
                    return AudioClip.FromWav(name, bytes);
                case ".png" or ".jpg" or ".jpeg":
                    return new Texture2D(name, bytes, diskPath);
                default:
                    return new BinaryAsset(name, bytes);
            }
        }
        catch (Exception e) when (e is InvalidDataException or TemplateException or SkeletonDataException or ClipException)
        {
            Log.Error($"ResManager: {where} cannot be read: {e.Message}");
            return null;
        }
    }

    public const string MaterialExtension = ".material";

    /// <summary>
    /// A material file: lines "shader NAME", "texture FILE" and "queue NUMBER" ('#' starts a comment
    /// line); what a line leaves out keeps the material's default.
    /// </summary>
    public static Material ParseMaterial(string text, string where, string name)
    {
        var material = new Material(name);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            var value = parts.Length > 1 ? parts[1].Trim() : "";
            switch (parts[0])
            {
                case "shader" when value.Length > 0: material.Shader = value; break;
                case "texture" when value.Length > 0: material.MainTexture = value; break;
                case "queue" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var q): material.RenderQueue = q; break;
                default: throw new InvalidDataException($"{where}:{i + 1}: \"{line}\" is no material line (shader, texture or queue)");
            }
        }
        return material;
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Every asset of type T of a folder: those of the path's bundle under that folder; when none,
    /// those of the built-in "ExcludeResource/" + path; when still none, those of the built-in path.
    /// In name order; nothing is cached.
    /// </summary>
    public static List<T> Get<T>(string path) where T : class
    {
        path ??= "";
        var list = new List<T>();
        var bundleName = BundleNameOf(path);
        var bundle = bundleName == null ? null : DataContainer.Instance.GetAssetBundle(bundleName);
        if (bundle != null)
        {
            var prefix = InBundle(path);
            foreach (var entry in bundle.Paths.Where(p => p.StartsWith(prefix, StringComparison.Ordinal))
                         .OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal))
            {
                if (Decode(Path.GetFileNameWithoutExtension(entry), entry, bundle.Read(entry)!, null, $"{bundleName}:{entry}") is T t)
                    list.Add(t);
            }
        }
        if (list.Count == 0) AddBuiltIn(list, "ExcludeResource/" + path);
        if (list.Count == 0) AddBuiltIn(list, path);
        return list;
    }

    private static void AddBuiltIn<T>(List<T> list, string path) where T : class
    {
        if (path.Contains("..")) return;
        var dir = BuiltInFolder(path);
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.GetFiles(dir).OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal))
            if (Decode(Path.GetFileNameWithoutExtension(f), Path.GetFileName(f), File.ReadAllBytes(f), f, f) is T t) list.Add(t);
    }

    public static TextAsset? GetText(string path, string name) => Get(path, name) as TextAsset;

    /// <summary>
    /// The atlas of a folder and name (its ".atlas" file with its texture beside it), or null
    /// (logged once). It is read by the interface's atlas loader, which knows where the texture lies.
    /// </summary>
    public static UIAtlas? GetAtlas(string path, string name) => UIAtlas.Load(path ?? "", name ?? "");

    /// <summary>The desktop has one kind of atlas: the new-style atlas asset is the same as <see cref="GetAtlas"/>.</summary>
    public static UIAtlas? GetWidgetAtlas(string path, string name) => GetAtlas(path, name);

    /// <summary>A clip (a ".clip" file) of a folder and name, or null.</summary>
    public static UIClip? GetAnimationClip(string path, string name) => Get(path, name) as UIClip;

    /// <summary>A material (a ".material" file) of a folder and name, or null.</summary>
    public static Material? GetMaterial(string path, string name) => Get(path, name) as Material;
    public static AudioClip? GetAudioClip(string path, string name) => Get(path, name) as AudioClip;
    public static Texture2D? GetTexture2D(string path, string name) => Get(path, name) as Texture2D;

    /// <summary>
    /// The figure data of a folder and name as a private copy for one figure (the data is shared,
    /// its material is the figure's own), or null when there is none or its file is broken (logged).
    /// </summary>
    public static SkeletonDataAsset? GetSkeletonDataAsset(string? path, string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        path ??= "";
        if (path.Length > 0 && !path.EndsWith('/')) path += "/";
        return Get(path, name) is SkeletonData data ? new SkeletonDataAsset(path, name, data) : null;
    }

    /// <summary>The layout template of a folder and name: the lookup above, then the interface's own template sources.</summary>
    public static Template? GetObjectDirect(string path, string name) =>
        Get(path, name) as Template ?? Templates.Find(path, name);

    /// <summary>
    /// The template adjusted to the effect volume of now and the interface font: every instance
    /// made from it inherits both. None when no source has it.
    /// </summary>
    public static Template? GetObject(string path, string name)
    {
        var t = GetObjectDirect(path, name);
        if (t == null) return null;
        var volume = SoundManager.Instance.GetSEVolume();
        return t.Adjusted(inst =>
        {
            SetSoundVolume(inst, volume);
            UpdateUIFont(inst);
        });
    }

    /// <summary>A fresh instance of the template with the effect volume and the interface font applied, or null.</summary>
    public static SceneObject? GetObject_Inst(string path, string name, SceneObject? parent = null) =>
        GetObject(path, name)?.Instantiate(parent);

    /// <summary>The dynamic interface font of the current language.</summary>
    public static string GetUIFont() =>
        Option.GetLanguage() == SupportLanguage.Language.Korean ? "Default_Dynamic" : "Global_Dynamic";

    /// <summary>Every audio source under the object, inactive ones too, gets the effect volume.</summary>
    public static void UpdateSoundVolume(SceneObject? obj)
    {
        if (obj == null) return;
        SetSoundVolume(obj, SoundManager.Instance.GetSEVolume());
    }

    // Walked in place: battle effects are given the volume hit after hit.
    private static void SetSoundVolume(SceneObject obj, float volume)
    {
        if (!obj.IsAlive) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is AudioSource s && s.IsAlive) s.Volume = volume;
        for (var i = 0; i < obj.ChildCount; i++) SetSoundVolume(obj.GetChild(i), volume);
    }

    /// <summary>
    /// Labels under the object take the dynamic font, except those drawn with an ignored bitmap
    /// font. The window draws every label with the system font, so only the bitmap-font choice
    /// is kept here: a label on a bitmap font outside the ignored list goes back to the dynamic one.
    /// </summary>
    public static void UpdateUIFont(SceneObject? obj)
    {
        if (obj == null) return;
        foreach (var label in obj.GetAllInChildren<UILabel>(true))
        {
            var font = label.Font;
            if (font == null) continue;
            var space = font.IndexOf(' ');
            if (IgnoreFontNames.Contains(space < 0 ? font : font[..space])) continue;
            label.Font = null;
        }
    }

    /// <summary>Sets the render layer of the object and all of its descendants.</summary>
    public static void ChangeLayersRecursive(SceneObject? obj, int layer)
    {
        if (obj == null) return;
        obj.Layer = layer;
        foreach (var c in obj.Children) ChangeLayersRecursive(c, layer);
    }

    /// <summary>Shows a design row's sprite: its atlas and its image; nothing for no widget.</summary>
    public static void SetAtlas(UISprite? widget, SpriteData? data)
    {
        if (widget == null || data == null) return;
        SetAtlas(widget, data._folder, data._atlas);
        widget.SpriteName = data._image ?? "";
    }

    /// <summary>Puts the atlas of that folder and name on a sprite widget; nothing for no widget.</summary>
    public static void SetAtlas(UISprite? widget, string? folder, string? atlas)
    {
        if (widget == null) return;
        widget.SetAtlas(folder ?? "", atlas ?? "");
    }

    /// <summary>Shows a design row's texture on a texture widget; nothing for no widget. A missing file draws the placeholder.</summary>
    public static void SetTexture2D(UITexture? widget, TextureData? data)
    {
        if (widget == null || data == null) return;
        var folder = (data._folder ?? "").TrimEnd('/');
        var name = data._texture ?? "";
        widget.Texture = folder.Length == 0 ? name : folder + "/" + name;
    }

    /// <summary>The downloaded image kept under the URL, or null.</summary>
    public static Texture2D? GetDownloadTexture(string url) => DataContainer.Instance.GetData(url) as Texture2D;

    /// <summary>Drops a loaded bundle (a path is turned into its bundle name).</summary>
    public void ClearAssetBundle(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (name.Contains('/')) name = BundleNameOf(name) ?? name;
        DataContainer.Instance.ClearData(name);
    }

    // ---- unloading unused assets ----------------------------------------------------------------

    private void ReadMemoryClass()
    {
        var mobile = IsAndroid;
        var mb = SystemMemoryMbOverride ?? GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        _lowMemoryDevice = mobile && mb < LowMemoryLimitMb;
    }

    public bool IsLowMemoryDevice() => _lowMemoryDevice;

    /// <summary>Seconds left to a timed unloading; 0 when idle.</summary>
    public float UnloadTimer => _unloadTimer;

    public bool IsUnloading => _unloading;

    /// <summary>Asks for an unloading 10 s from now (not on Android devices with plenty of memory, not while one runs).</summary>
    public static void UnloadUnusedAssets() => Instance.SetUnloadUnusedAssets();

    public void SetUnloadUnusedAssets()
    {
        if (IsAndroid && !_lowMemoryDevice) return;
        if (_unloading) return;
        _unloadTimer = UnloadDelay;
    }

    public void CancelUnloadUnusedAssets()
    {
        if (!_unloading) _unloadTimer = 0f;
    }

    /// <summary>Runs an unloading now, waits for it and calls back; a timed one still pending is dropped.</summary>
    public static void ClearResource(CallBackClearResrouce? callback)
    {
        var m = Instance;
        m._unloadTimer = 0f;
        m.StartRoutine(m.Unload(callback));
    }

    protected override void Update()
    {
        if (_unloading || _unloadTimer <= 0f) return;
        _unloadTimer -= Time.DeltaTime;
        // Zero is due: a frame landing on it must not leave the unloading pending for good.
        if (_unloadTimer > 0f) return;
        _unloadTimer = 0f;
        if (World.Scenes.ActiveName == "Loading") return;
        StartRoutine(Unload(null));
    }

    private IEnumerator Unload(CallBackClearResrouce? callback)
    {
        _unloading = true;
        // What nothing references any more goes with a full collection; it stalls the frame, as intended.
        GC.Collect();
        yield return null;
        _unloading = false;
        callback?.Invoke();
    }
}
