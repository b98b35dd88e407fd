using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A named rectangle of an atlas texture (pixels, top-left origin) with its slice borders.</summary>
public sealed record UISpriteData(string Name, int X, int Y, int Width, int Height,
    int BorderLeft = 0, int BorderBottom = 0, int BorderRight = 0, int BorderTop = 0)
{
    public bool HasBorder => BorderLeft > 0 || BorderBottom > 0 || BorderRight > 0 || BorderTop > 0;
}

/// <summary>
/// A texture plus named rectangles, loaded by folder and name from "{name}.atlas" beside its PNG:
/// <code>
/// texture Prefab_Common.png
/// sprite icon_base_01 0 0 64 64 border 8 8 8 8
/// </code>
/// Lines starting with '#' are comments. A broken file is reported with its line and refused.
/// </summary>
public sealed class UIAtlas
{
    private static readonly Dictionary<string, UIAtlas?> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UISpriteData> _sprites = new(StringComparer.Ordinal);

    public UIAtlas(string name, string texturePath, int textureWidth, int textureHeight)
    {
        Name = name;
        TexturePath = texturePath;
        TextureWidth = textureWidth;
        TextureHeight = textureHeight;
    }

    /// <summary>"Folder/Name" as loaded.</summary>
    public string Name { get; }
    public string TexturePath { get; }
    public int TextureWidth { get; }
    public int TextureHeight { get; }
    public IReadOnlyDictionary<string, UISpriteData> Sprites => _sprites;

    public UISpriteData? GetSprite(string? name) => name != null && _sprites.TryGetValue(name, out var s) ? s : null;

    public void Add(UISpriteData sprite) => _sprites[sprite.Name] = sprite;

    /// <summary>The atlas of that folder and name, cached; null (logged once) when it is missing or broken.</summary>
    public static UIAtlas? Load(string folder, string name) => Load(folder, name, Key(folder, name));

    /// <summary>The same with its <see cref="Key"/> made beforehand.</summary>
    internal static UIAtlas? Load(string folder, string name, string key)
    {
        if (Cache.TryGetValue(key, out var cached)) return cached;
        UIAtlas? atlas = null;
        var path = UIContent.Find(folder, name + ".atlas");
        if (path == null) ReportOnce(key, $"atlas '{key}' not found; its sprites draw as placeholders");
        else
        {
            try { atlas = Parse(key, File.ReadAllLines(path), path); }
            catch (FormatException e) { ReportOnce(key, e.Message); }
        }
        Cache[key] = atlas;
        return atlas;
    }

    /// <summary>Registers an atlas made in code (tests, generated content).</summary>
    public static void Register(string folder, string name, UIAtlas atlas) => Cache[Key(folder, name)] = atlas;

    public static void ClearCache()
    {
        Cache.Clear();
        Reported.Clear();
    }

    public static string Key(string folder, string name) => folder.Replace('\\', '/').TrimEnd('/') + "/" + name;

    internal static void ReportOnce(string key, string message)
    {
        if (Reported.Add(key)) EngineLog.Warn(message);
    }

    public static UIAtlas Parse(string key, string[] lines, string file)
    {
        string? texture = null;
        int tw = 0, th = 0;
        var sprites = new List<UISpriteData>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{file}:{i + 1}";
            int Num(int at) => at < parts.Length && int.TryParse(parts[at], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0
                ? v : throw new FormatException($"{Where()}: expected a whole number at word {at + 1} of '{line}'");
            switch (parts[0])
            {
                case "texture":
                    if (parts.Length < 2) throw new FormatException($"{Where()}: 'texture' needs a file name");
                    if (!UIContent.IsPlainName(parts[1])) throw new FormatException($"{Where()}: the texture must lie beside the atlas, not '{parts[1]}'");
                    texture = Path.Combine(Path.GetDirectoryName(file) ?? "", parts[1]);
                    if (parts.Length >= 4) { tw = Num(2); th = Num(3); }
                    break;
                case "sprite":
                    if (parts.Length != 6 && !(parts.Length == 11 && parts[6] == "border"))
                        throw new FormatException($"{Where()}: expected 'sprite NAME X Y W H [border L B R T]'");
                    sprites.Add(parts.Length == 6
                        ? new UISpriteData(parts[1], Num(2), Num(3), Num(4), Num(5))
                        : new UISpriteData(parts[1], Num(2), Num(3), Num(4), Num(5), Num(7), Num(8), Num(9), Num(10)));
                    break;
                default:
                    throw new FormatException($"{Where()}: unknown entry '{parts[0]}' (expected 'texture' or 'sprite')");
            }
        }
        if (texture == null) throw new FormatException($"{file}: no 'texture' line");
        var atlas = new UIAtlas(key, texture, tw, th);
        foreach (var s in sprites) atlas.Add(s);
        return atlas;
    }
}

/// <summary>How missing art is drawn: a rounded panel coloured from its name, with a short label or glyph.</summary>
public static class Placeholder
{
    private static readonly (string[] Words, string Hex)[] Kinds =
    [
        (["redstone", "red_stone"], "#B83B3B"),
        (["gold", "coin"], "#F2C94C"),
        (["cash"], "#56CCF2"),
        (["ruby", "gem"], "#EB5757"),
        (["ticket"], "#9B8AFB"),
        (["grade_1", "grade1", "star_1"], "#9AA4B2"),
        (["grade_2", "grade2", "star_2"], "#5CC98A"),
        (["grade_3", "grade3", "star_3"], "#56CCF2"),
        (["grade_4", "grade4", "star_4"], "#B57BFF"),
        (["grade_5", "grade5", "star_5"], "#F2C94C"),
        (["btn_secondary", "button_secondary", "btn_sub"], "#4A5A75"),
        (["btn", "button"], "#E8A33D"),
        (["disable", "lock"], "#3A4352"),
        (["popup", "panel", "window", "frame"], "#2A3547"),
        (["slot", "inset", "list", "card", "base", "bg"], "#222C3B"),
    ];

    /// <summary>The colour of a missing sprite: by its kind when its name tells one, else stable from its name.</summary>
    public static Color ColorFor(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Color.FromHex("#4A5A75");
        var lower = name.ToLowerInvariant();
        foreach (var (words, hex) in Kinds)
            foreach (var w in words)
                if (lower.Contains(w, StringComparison.Ordinal)) return Color.FromHex(hex);
        // FNV-1a, so the colour is the same on every run and machine.
        uint h = 2166136261;
        foreach (var ch in name) { h ^= ch; h *= 16777619; }
        return FromHsv((h % 360) / 360f, 0.35f + (h >> 9) % 20 / 100f, 0.45f + (h >> 17) % 15 / 100f);
    }

    /// <summary>The short glyph text: the first letters of the name's words (at most three).</summary>
    public static string ShortLabel(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "?";
        var words = name.Split(['_', ' ', '-', '/', '.'], StringSplitOptions.RemoveEmptyEntries)
            .Where(w => !w.Equals("icon", StringComparison.OrdinalIgnoreCase) && !w.Equals("prefab", StringComparison.OrdinalIgnoreCase))
            .ToList();
        if (words.Count == 0) words = [name];
        var sb = new System.Text.StringBuilder();
        foreach (var w in words)
        {
            if (sb.Length >= 3) break;
            sb.Append(char.IsDigit(w[0]) ? w : char.ToUpperInvariant(w[0]).ToString());
        }
        if (words.Count == 1 && words[0].Length > 1 && !char.IsDigit(words[0][0])) sb.Append(char.ToLowerInvariant(words[0][1]));
        return sb.Length > 4 ? sb.ToString(0, 4) : sb.ToString();
    }

    public enum Shape { None, Coin, Gem, Ticket, Shadow }

    public static Shape ShapeFor(string? name)
    {
        var lower = (name ?? "").ToLowerInvariant();
        if (lower.Contains("shadow")) return Shape.Shadow;
        if (lower.Contains("gold") || lower.Contains("coin")) return Shape.Coin;
        if (lower.Contains("ruby") || lower.Contains("gem") || lower.Contains("cash") || lower.Contains("redstone") || lower.Contains("red_stone")) return Shape.Gem;
        if (lower.Contains("ticket")) return Shape.Ticket;
        return Shape.None;
    }

    private const int ShadowSegments = 24;

    /// <summary>A ground shadow: a soft dark ellipse filling the rectangle, no label.</summary>
    private static void DrawShadow(UIDrawContext ctx, float x, float y, float w, float h, Color tint)
    {
        var centre = new Vector2(x + w / 2, y + h / 2);
        var outer = new Color(0, 0, 0, 0.35f) * tint;
        var inner = new Color(0, 0, 0, 0.25f) * tint;
        for (var ring = 0; ring < 2; ring++)
        {
            var sx = w / 2 * (ring == 0 ? 1f : 0.7f);
            var sy = h / 2 * (ring == 0 ? 1f : 0.7f);
            var c = ring == 0 ? outer : inner;
            for (var i = 0; i < ShadowSegments; i++)
            {
                var a0 = i * MathF.Tau / ShadowSegments;
                var a1 = (i + 1) * MathF.Tau / ShadowSegments;
                ctx.Triangle(centre, centre + new Vector2(MathF.Cos(a1) * sx, MathF.Sin(a1) * sy),
                    centre + new Vector2(MathF.Cos(a0) * sx, MathF.Sin(a0) * sy), c);
            }
        }
    }

    private static Color FromHsv(float h, float s, float v)
    {
        var i = (int)(h * 6) % 6;
        var f = h * 6 - MathF.Floor(h * 6);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }

    private sealed record Look(Color Color, Shape Shape, string Label);

    private static readonly Dictionary<string, Look> Looks = new(StringComparer.Ordinal);

    private static Look LookOf(string? name)
    {
        var key = name ?? "";
        if (!Looks.TryGetValue(key, out var look))
        {
            look = new Look(ColorFor(name), ShapeFor(name), ShortLabel(name));
            if (Looks.Count < 10000) Looks[key] = look;
        }
        return look;
    }

    /// <summary>Draws the placeholder of a named thing into a local rectangle, its label sized to fit.</summary>
    public static void Draw(UIDrawContext ctx, string? name, float x, float y, float w, float h, Color tint, bool label = true)
    {
        var look = LookOf(name);
        if (look.Shape == Shape.Shadow)
        {
            DrawShadow(ctx, x, y, w, h, tint);
            return;
        }
        var fill = look.Color * tint;
        var radius = MathF.Min(8f, MathF.Min(w, h) / 2f);
        if (w >= 32 && h >= 32)
        {
            // The 1-unit lighter border: the lighter panel with the fill one unit inside it
            // (two fills draw far quicker than an outline). Smaller chips leave it out, as at
            // that size it only blurs the edge and doubles the drawing.
            ctx.RoundedRect(x, y, w, h, radius, fill.Lighter(0.12f));
            ctx.RoundedRect(x + 1, y + 1, w - 2, h - 2, MathF.Max(0, radius - 1), fill);
        }
        else ctx.RoundedRect(x, y, w, h, radius, fill);
        if (!label || w < 20 || h < 20) return;
        var cx = x + w / 2; var cy = y + h / 2;
        var shape = look.Shape;
        var glyphColor = new Color(1, 1, 1, 0.85f * tint.A);
        var r = MathF.Min(w, h) * 0.3f;
        switch (shape)
        {
            case Shape.Coin:
                ctx.Circle(new Vector2(cx, cy), r, fill.Lighter(0.25f));
                return;
            case Shape.Gem:
                ctx.Triangle(new(cx, cy + r), new(cx - r * 0.8f, cy), new(cx + r * 0.8f, cy), fill.Lighter(0.3f));
                ctx.Triangle(new(cx - r * 0.8f, cy), new(cx, cy - r), new(cx + r * 0.8f, cy), fill.Lighter(0.15f));
                return;
            case Shape.Ticket:
                ctx.Rect(cx - r, cy - r * 0.6f, r * 2, r * 1.2f, fill.Lighter(0.25f));
                ctx.Circle(new Vector2(cx - r, cy), r * 0.3f, fill);
                ctx.Circle(new Vector2(cx + r, cy), r * 0.3f, fill);
                return;
        }
        var text = look.Label;
        var size = MathF.Min(18f, MathF.Min(h * 0.5f, w * 1.6f / MathF.Max(1, text.Length)));
        // Smaller than this a glyph cannot be read, so the colour alone tells the thing.
        if (size < 10) return;
        ctx.Text(text, new Vector2(cx, cy + size * 0.6f), size, glyphColor, TextAlign.Center);
    }
}
