/*
 * Reads the layouts and clips under content/Resources with the game's own readers. Faults are
 * gathered over both passes and reported together, so one run names every broken file.
 */
using Engine.UI;

namespace Game.Tests.Tables;

/// <summary>Every layout template and clip of the content reads: a broken one would open its popup as the plain stand-in.</summary>
public class TemplateContentTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder that holds Game.sln, so the test does not depend
    /// on the working directory.
    /// </summary>
    private static string Resources()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return Path.Combine(d.FullName, "content", "Resources");
        throw new DirectoryNotFoundException("the repository above the test folder");
    }

    [Fact]
    public void Every_layout_and_clip_reads()
    {
        var faults = new List<string>();
        var root = Resources();
        foreach (var file in Directory.EnumerateFiles(root, "*.layout", SearchOption.AllDirectories))
        {
            try { Templates.Parse(File.ReadAllText(file), file); }
            catch (TemplateException e) { faults.Add(e.Message); }
        }
        foreach (var file in Directory.EnumerateFiles(root, "*.clip", SearchOption.AllDirectories))
        {
            // Clips load by resource name, not by path: relative to Resources, with forward
            // slashes and no extension, so "UI\Open.clip" becomes "UI/Open".
            var name = Path.GetRelativePath(root, file).Replace('\\', '/');
            try { UIClip.Load(name[..^".clip".Length]); }
            catch (Exception e) when (e is FormatException or TemplateException or IOException) { faults.Add($"{name}: {e.Message}"); }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
