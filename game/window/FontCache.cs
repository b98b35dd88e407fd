using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Raylib_cs;

namespace Game.Window;

/// <summary>
/// The window's fonts: a chain of system fonts picked by the characters they cover (a Latin font
/// first, then fonts for Hangul, kana and Han; see <see cref="FontChain"/>), with raylib's
/// built-in font for the Latin text where no system font has it. Each font is rasterised for
/// exactly the characters it draws so far and rebuilt when new ones appear, so wide scripts cost
/// only what is used. A text is drawn run by run, each run in the font that serves it.
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    private const int BaseSize = 48;

    private sealed class Slot(FontFace face)
    {
        public readonly FontFace Face = face;
        public readonly HashSet<int> Loaded = new();
        public readonly HashSet<int> Wanted = new();
        public byte[]? Bytes;
        public Font Font;
        public bool HasFont;
        public bool Broken;
    }

    private readonly FontChain _chain;
    private readonly Slot[] _slots;
    private readonly HashSet<int> _seen = new();
    private readonly Font _builtIn;

    public FontCache() : this(FontChain.Build(FontLocator.Candidates())) { }

    public FontCache(FontChain chain)
    {
        _chain = chain;
        _slots = chain.Faces.Select(f => new Slot(f)).ToArray();
        _builtIn = Raylib.GetFontDefault();
        EngineLog.Info("fonts: " + chain.Describe());
        Want(string.Concat(Enumerable.Range(32, 95).Select(c => (char)c)) + "…·•©®°±×÷←↑→↓");
        RebuildChanged();
    }

    public FontChain Chain => _chain;

    /// <summary>Makes sure every character of this frame's texts is in its font's atlas.</summary>
    public void Prepare(DrawList list)
    {
        foreach (ref readonly var c in list.CommandSpan)
            if (c.Kind == DrawKind.Text && c.Text != null) Want(c.Text);
        RebuildChanged();
    }

    private void Want(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 32 || !_seen.Add(cp)) continue;
            var server = _chain.ServerOf(cp);
            if (server >= 0) _slots[server].Wanted.Add(cp);
        }
    }

    private void RebuildChanged()
    {
        var shapesDone = false;
        for (var i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (s.Broken || s.Wanted.IsSubsetOf(s.Loaded)) continue;
            Load(s);
            // Shapes draw from the first font's atlas, so shapes and most text share a texture.
            if (i == 0 && s.HasFont) { AddShapesPixels(s); shapesDone = true; }
        }
        if (!shapesDone && (_slots.Length == 0 || !_slots[0].HasFont)) Raylib.SetShapesTexture(new Texture2D(), new Rectangle(0, 0, 0, 0));
    }

    private void Load(Slot s)
    {
        if (s.HasFont) Raylib.UnloadFont(s.Font);
        s.HasFont = false;
        var cps = s.Wanted.ToArray();
        var sw = Stopwatch.StartNew();
        try
        {
            s.Bytes ??= SfntFile.FaceBytes(File.ReadAllBytes(s.Face.Path), s.Face.Index);
            var type = s.Face.Path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
            s.Font = Raylib.LoadFontFromMemory(type, s.Bytes, BaseSize, cps, cps.Length);
            s.HasFont = s.Font.Texture.Id != 0 && s.Font.GlyphCount > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warn($"font {s.Face.Path}: {e.Message}");
        }
        if (!s.HasFont)
        {
            // Its characters are left undrawn rather than retried every frame.
            s.Broken = true;
            EngineLog.Warn($"font {s.Face.Name} could not be loaded; its characters are not drawn");
            return;
        }
        Raylib.SetTextureFilter(s.Font.Texture, TextureFilter.Bilinear);
        if (s.Loaded.Count == 0) EngineLog.Info($"font {s.Face.Path} ({cps.Length} characters, {sw.ElapsedMilliseconds} ms)");
        s.Loaded.Clear();
        s.Loaded.UnionWith(s.Wanted);
    }

    /// <summary>
    /// Adds a white block under the glyphs and lets shapes draw from it, so that shapes and text
    /// share one texture and an interface of both draws in a few batches instead of one per switch.
    /// </summary>
    private static void AddShapesPixels(Slot s)
    {
        var img = Raylib.LoadImageFromTexture(s.Font.Texture);
        var h = img.Height;
        Raylib.ImageResizeCanvas(ref img, img.Width, h + 4, 0, 0, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref img, 0, h, 4, 4, new Raylib_cs.Color(255, 255, 255, 255));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0) return;
        Raylib.UnloadTexture(s.Font.Texture);
        s.Font.Texture = tex;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetShapesTexture(tex, new Rectangle(1, h + 1, 2, 2));
    }

    private bool FontOf(int server, out Font font, out float spacingFactor)
    {
        spacingFactor = 0f;
        if (server >= 0 && _slots[server].HasFont) { font = _slots[server].Font; return true; }
        // The built-in font is a pixel font drawn with a little space between letters.
        font = _builtIn;
        spacingFactor = 0.1f;
        return server == FontChain.BuiltIn;
    }

    public Vector2 Measure(string text, float size)
    {
        Want(text);
        return MeasurePixels(text, size);
    }

    public Vector2 MeasurePixels(string text, float size)
    {
        var lines = LinesOf(text);
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, LineWidth(l, size));
        return new Vector2(w, lines.Length * size * 1.2f);
    }

    // Texts seen lately, cut into lines and into runs of one font each: the interface draws the
    // same texts frame after frame, and cutting them anew allocated every frame. The cut depends
    // only on the text and the chain, which lives as long as this cache; a full cache starts over,
    // so texts that change every frame (a count-down) cannot make it grow without end.
    private const int MaxCachedTexts = 4096;
    private readonly Dictionary<string, string[]> _lines = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Server, string Text)[]> _runs = new(StringComparer.Ordinal);

    /// <summary>The text's lines, as <see cref="string.Split(char, StringSplitOptions)"/> on line breaks gives them.</summary>
    public string[] LinesOf(string text)
    {
        if (_lines.TryGetValue(text, out var lines)) return lines;
        if (_lines.Count >= MaxCachedTexts) _lines.Clear();
        lines = text.Contains('\n') ? text.Split('\n') : [text];
        _lines[text] = lines;
        return lines;
    }

    private (int Server, string Text)[] RunsOf(string text)
    {
        if (_runs.TryGetValue(text, out var runs)) return runs;
        if (_runs.Count >= MaxCachedTexts) _runs.Clear();
        runs = _chain.Runs(text).ToArray();
        _runs[text] = runs;
        return runs;
    }

    private float LineWidth(string line, float size)
    {
        var w = 0f;
        foreach (var (server, run) in RunsOf(line))
            if (FontOf(server, out var font, out var sp)) w += Raylib.MeasureTextEx(font, run, size, size * sp).X + size * sp;
        return w;
    }

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        var x = topLeft.X;
        foreach (var (server, run) in RunsOf(text))
        {
            if (!FontOf(server, out var font, out var sp)) continue;
            var at = new Vector2(x, topLeft.Y);
            Raylib.DrawTextEx(font, run, at, size, size * sp, color);
            x += Raylib.MeasureTextEx(font, run, size, size * sp).X + size * sp;
        }
    }

    public void Dispose()
    {
        Raylib.SetShapesTexture(new Texture2D(), new Rectangle(0, 0, 0, 0));
        foreach (var s in _slots)
        {
            if (s.HasFont) Raylib.UnloadFont(s.Font);
            s.HasFont = false;
        }
    }
}
