/// <summary>
/// Looks up content by folder and name. Content lives in the content/ folder copied next to the
/// game's assembly by the build (see Game.csproj): content/Resources/ is built in, and each folder
/// of content/Bundles/ is what the content bundle of that first folder name delivers (the folder
/// stands in for the downloaded bundle). Only text assets so far.
/// </summary>
public static class ResManager
{
    private static string? _contentRoot;

    /// <summary>The content folder; by default "content" next to the running assembly. Tests may point it at fixtures.</summary>
    public static string ContentRoot
    {
        get => _contentRoot ??= Path.Combine(AppContext.BaseDirectory, "content");
        set => _contentRoot = value;
    }

    /// <summary>Resets <see cref="ContentRoot"/> to the copied content folder.</summary>
    public static void ResetContentRoot() => _contentRoot = null;

    private static readonly string[] TextExtensions = [".xml", ".txt", ".json"];

    /// <summary>The bundle a path belongs to: its first folder in lower case + ".zip"; null without a folder.</summary>
    public static string? BundleNameOf(string path)
    {
        var slash = path.IndexOf('/');
        return slash <= 0 ? null : path[..slash].ToLowerInvariant() + ".zip";
    }

    /// <summary>
    /// Every asset of type T of a folder: those of the path's bundle; when none, those of the built-in
    /// "ExcludeResource/" + path; when still none, those of the built-in path. In name order.
    /// </summary>
    public static List<T> Get<T>(string path) where T : class
    {
        var list = new List<T>();
        if (typeof(T) != typeof(TextAsset)) return list;
        var bundleDir = BundleFolder(path);
        if (bundleDir != null) AddTexts(list, bundleDir, SearchOption.AllDirectories);
        if (list.Count == 0) AddTexts(list, BuiltIn("ExcludeResource/" + path), SearchOption.TopDirectoryOnly);
        if (list.Count == 0) AddTexts(list, BuiltIn(path), SearchOption.TopDirectoryOnly);
        return list;
    }

    /// <summary>The text asset of a folder and name (bundle, then built-in), or null.</summary>
    public static TextAsset? GetText(string path, string name)
    {
        var bundleDir = BundleFolder(path);
        if (bundleDir != null)
        {
            var inBundle = FindText(bundleDir, name, SearchOption.AllDirectories);
            if (inBundle != null) return inBundle;
        }
        return FindText(BuiltIn("ExcludeResource/" + path), name, SearchOption.TopDirectoryOnly)
            ?? FindText(BuiltIn(path), name, SearchOption.TopDirectoryOnly);
    }

    private static string? BundleFolder(string path)
    {
        var slash = path.IndexOf('/');
        if (slash <= 0) return null;
        var bundles = Path.Combine(ContentRoot, "Bundles");
        if (!Directory.Exists(bundles)) return null;
        var first = path[..slash];
        foreach (var d in Directory.GetDirectories(bundles))
            if (string.Equals(Path.GetFileName(d), first, StringComparison.OrdinalIgnoreCase)) return d;
        return null;
    }

    private static string BuiltIn(string path) => Path.Combine(ContentRoot, "Resources", path.Replace('/', Path.DirectorySeparatorChar));

    private static void AddTexts<T>(List<T> list, string dir, SearchOption option) where T : class
    {
        if (!Directory.Exists(dir)) return;
        var files = Directory.GetFiles(dir, "*", option)
            .Where(f => TextExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal);
        foreach (var f in files)
            list.Add((T)(object)new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)));
    }

    private static TextAsset? FindText(string dir, string name, SearchOption option)
    {
        if (!Directory.Exists(dir)) return null;
        foreach (var ext in TextExtensions)
        {
            var hit = Directory.GetFiles(dir, name + ext, option).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (hit != null) return new TextAsset(name, File.ReadAllText(hit));
        }
        return null;
    }

    /// <summary>Shows a design row's texture on a texture widget; nothing for no widget. A missing file draws the placeholder.</summary>
    public static void SetTexture2D(Engine.UI.UITexture? tex, TextureData? data)
    {
        if (tex == null || data == null) return;
        var folder = (data._folder ?? "").TrimEnd('/');
        var name = data._texture ?? "";
        tex.Texture = folder.Length == 0 ? name : folder + "/" + name;
    }
}
