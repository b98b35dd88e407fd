using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Raylib_cs;

namespace Game.Window;

/// <summary>
/// The dynamic font of the window: a TTF found on the system (one with Hangul where there is one),
/// rasterised for exactly the characters the game has drawn so far and rebuilt when new ones
/// appear, so wide scripts cost only what is used.
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    private const int BaseSize = 48;
    private readonly string? _path;
    private readonly HashSet<int> _loaded = new();
    private readonly HashSet<int> _wanted = new();
    private Font _font;
    private bool _hasFont;

    public FontCache()
    {
        _path = FontLocator.Find();
        for (var c = 32; c < 127; c++) _wanted.Add(c);
        foreach (var c in "…·•©®°±×÷←↑→↓") _wanted.Add(c);
        Rebuild();
    }

    public string? FontPath => _path;

    /// <summary>Makes sure every character of this frame's texts is in the atlas.</summary>
    public void Prepare(DrawList list)
    {
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Text && c.Text != null) Want(c.Text);
        if (!_wanted.IsSubsetOf(_loaded)) Rebuild();
    }

    private void Want(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp >= 32) _wanted.Add(cp);
        }
    }

    private void Rebuild()
    {
        if (_hasFont) Raylib.UnloadFont(_font);
        _hasFont = false;
        var cps = _wanted.ToArray();
        if (_path != null)
        {
            var sw = Stopwatch.StartNew();
            _font = Raylib.LoadFontEx(_path, BaseSize, cps, cps.Length);
            _hasFont = _font.Texture.Id != 0 && _font.GlyphCount > 0;
            if (_hasFont)
            {
                AddShapesPixels();
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                if (_loaded.Count == 0) EngineLog.Info($"font {_path} ({cps.Length} characters, {sw.ElapsedMilliseconds} ms)");
            }
            else
            {
                EngineLog.Warn($"font {_path} could not be loaded; using the built-in font");
            }
        }
        if (!_hasFont)
        {
            _font = Raylib.GetFontDefault();
            Raylib.SetShapesTexture(new Texture2D(), new Rectangle(0, 0, 0, 0));
        }
        _loaded.Clear();
        _loaded.UnionWith(_wanted);
    }

    /// <summary>
    /// Adds a white block under the glyphs and lets shapes draw from it, so that shapes and text
    /// share one texture and an interface of both draws in a few batches instead of one per switch.
    /// </summary>
    private void AddShapesPixels()
    {
        var img = Raylib.LoadImageFromTexture(_font.Texture);
        var h = img.Height;
        Raylib.ImageResizeCanvas(ref img, img.Width, h + 4, 0, 0, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref img, 0, h, 4, 4, new Raylib_cs.Color(255, 255, 255, 255));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0) return;
        Raylib.UnloadTexture(_font.Texture);
        _font.Texture = tex;
        Raylib.SetShapesTexture(tex, new Rectangle(1, h + 1, 2, 2));
    }

    public Vector2 Measure(string text, float size)
    {
        Want(text);
        return MeasurePixels(text, size);
    }

    public Vector2 MeasurePixels(string text, float size)
    {
        var lines = text.Split('\n');
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, Raylib.MeasureTextEx(_font, l, size, Spacing(size)).X);
        return new Vector2(w, lines.Length * size * 1.2f);
    }

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(_font, text, topLeft, size, Spacing(size), color);

    private float Spacing(float size) => _hasFont ? 0f : size / 10f;

    public void Dispose()
    {
        Raylib.SetShapesTexture(new Texture2D(), new Rectangle(0, 0, 0, 0));
        if (_hasFont) Raylib.UnloadFont(_font);
        _hasFont = false;
    }
}

/// <summary>Finds a TTF or OTF on the system, preferring one that covers Hangul.</summary>
public static class FontLocator
{
    public static string? Find()
    {
        foreach (var query in new[] { ":lang=ko", ":lang=ja", "sans-serif" })
        {
            var f = FromFontconfig(query);
            if (f != null) return f;
        }
        string[] dirs = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"), "C:/Windows/Fonts", "/System/Library/Fonts", "/Library/Fonts"];
        string[] preferred = ["NanumGothic.ttf", "malgun.ttf", "AppleSDGothicNeo.ttf", "DejaVuSans.ttf", "arial.ttf", "LiberationSans-Regular.ttf"];
        foreach (var name in preferred)
            foreach (var d in dirs)
            {
                if (!Directory.Exists(d)) continue;
                try
                {
                    var hit = Directory.EnumerateFiles(d, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit != null) return hit;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        return null;
    }

    private static string? FromFontconfig(string query)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list", [query, "file"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            // The rasteriser reads single fonts only, so collections (.ttc) are passed over.
            var files = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Trim().TrimEnd(':').Trim())
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .Where(File.Exists)
                .OrderBy(f => f.Contains("Bold", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
                .ThenBy(f => f.Contains("Mono", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
                .ThenBy(f => f.Length)
                .ToList();
            return files.FirstOrDefault();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
