using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Where the interface finds its files by folder and name: the built-in content/Resources folder,
/// and any further sources (content bundles) that the game adds in front of it.
/// </summary>
public static class UIContent
{
    private static string? _root;

    /// <summary>A source that may hold a file: (folder, name with extension) → (full text path or null).</summary>
    public delegate string? Source(string folder, string fileName);

    /// <summary>Sources asked before the built-in folder, newest first.</summary>
    public static List<Source> Sources { get; } = new();

    /// <summary>The built-in resource folder; found beside the program or above the working folder.</summary>
    public static string Root
    {
        get => _root ??= FindRoot();
        set => _root = value;
    }

    /// <summary>The path of a resource file, or null when no source has it.</summary>
    public static string? Find(string folder, string fileName)
    {
        if (!IsPlainName(fileName))
        {
            EngineLog.Warn($"resource name '{fileName}' is not a plain file name; not looked up");
            return null;
        }
        for (var i = Sources.Count - 1; i >= 0; i--)
        {
            var p = Sources[i](folder, fileName);
            if (p != null && File.Exists(p)) return p;
        }
        string relative;
        try { relative = Normalize(folder); }
        catch (ArgumentException e)
        {
            EngineLog.Warn(e.Message);
            return null;
        }
        var path = Path.Combine(Root, relative, fileName);
        return File.Exists(path) ? path : null;
    }

    /// <summary>A file name without folders or parent steps.</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>"Popup/" or "Popup" or "Common/Xml" as a relative path with this system's separators.</summary>
    public static string Normalize(string folder)
    {
        var f = folder.Replace('\\', '/').Trim('/');
        if (f.Contains("..")) throw new ArgumentException($"resource folder '{folder}' may not leave the resource root");
        return f.Replace('/', Path.DirectorySeparatorChar);
    }

    private static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("GAME_RESOURCES");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "content", "Resources");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        EngineLog.Warn("no content/Resources folder found; interface resources will be placeholders");
        return Path.Combine(Directory.GetCurrentDirectory(), "content", "Resources");
    }
}
