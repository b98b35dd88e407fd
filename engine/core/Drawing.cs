using System.Globalization;
using System.Numerics;

namespace Engine.Core;

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>"#RRGGBB", "RRGGBB" or "RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        if (!TryFromHex(hex, out var c)) throw new FormatException($"'{hex}' is not a colour (RRGGBB or RRGGBBAA)");
        return c;
    }

    public static bool TryFromHex(string? hex, out Color color)
    {
        color = White;
        if (hex == null) return false;
        var h = hex.StartsWith('#') ? hex[1..] : hex;
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (h.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public Color WithAlpha(float a) => this with { A = a };

    public Color Lighter(float amount) =>
        new(MathF.Min(1, R + amount), MathF.Min(1, G + amount), MathF.Min(1, B + amount), A);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public string ToHex() => string.Create(CultureInfo.InvariantCulture,
        $"{(int)MathF.Round(R * 255):X2}{(int)MathF.Round(G * 255):X2}{(int)MathF.Round(B * 255):X2}");
}

public enum TextAlign { Left, Center, Right }

public enum DrawKind { Rect, RoundedRect, RoundedRectLines, Circle, Line, Text, Texture, PushClip, PopClip, Triangle, TexturedTriangle, Blend }

/// <summary>How what follows mixes with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Over it by its alpha (the default).</summary>
    Alpha,
    /// <summary>Added to it by its alpha: glows and sparks brighten what lies beneath.</summary>
    Additive,
}

/// <summary>
/// One drawing command in design units (origin at the centre, y up). Rectangles are given by
/// their lower-left corner and size.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Vector2 A;
    public Vector2 B;
    public Vector2 C;
    public Color Color;
    public float Radius;
    public float Thickness;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public string? TextureKey;
    public Vector4 SourceRect;
    public int Order;

    /// <summary>Extra values of some kinds: the soft edge of a clip (x, y), the third texture coordinate of a textured triangle.</summary>
    public Vector2 D;

    /// <summary>The blending of a <see cref="DrawKind.Blend"/> command.</summary>
    public BlendMode Blend;
}

/// <summary>Something that contributes drawing commands each frame (the interface, a figure, a debug view).</summary>
public interface IDrawSource
{
    void Collect(DrawList list);
}

/// <summary>The commands of one frame, executed by the window host in order.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The commands as a span, to walk every frame without an enumerator object; valid until the next change.</summary>
    public ReadOnlySpan<DrawCommand> CommandSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);

    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void Add(in DrawCommand c) => _commands.Add(c);

    public void Rect(float x, float y, float w, float h, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Rect, A = new(x, y), B = new(w, h), Color = color });

    public void RoundedRect(float x, float y, float w, float h, float radius, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.RoundedRect, A = new(x, y), B = new(w, h), Radius = radius, Color = color });

    public void RoundedRectLines(float x, float y, float w, float h, float radius, float thickness, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.RoundedRectLines, A = new(x, y), B = new(w, h), Radius = radius, Thickness = thickness, Color = color });

    public void Circle(Vector2 centre, float radius, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Circle, A = centre, Radius = radius, Color = color });

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Line, A = from, B = to, Thickness = thickness, Color = color });

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Triangle, A = a, B = b, C = c, Color = color });

    /// <summary>Text whose baseline box starts at <paramref name="at"/> (left, centre or right by the alignment; y is the box top).</summary>
    public void Text(string text, Vector2 at, float size, Color color, TextAlign align = TextAlign.Left) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Text, A = at, Text = text, FontSize = size, Color = color, Align = align });

    /// <summary>A region of a texture file into a rectangle (lower-left corner and size).</summary>
    public void Texture(string key, Vector4 source, float x, float y, float w, float h, Color tint) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Texture, TextureKey = key, SourceRect = source, A = new(x, y), B = new(w, h), Color = tint });

    /// <summary>Everything until the matching pop is cut to this rectangle (nested clips intersect).</summary>
    public void PushClip(float x, float y, float w, float h) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, A = new(x, y), B = new(w, h) });

    /// <summary>A clip whose inner edge fades out over <paramref name="softX"/> and <paramref name="softY"/> units.</summary>
    public void PushClip(float x, float y, float w, float h, float softX, float softY) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, A = new(x, y), B = new(w, h), D = new(softX, softY) });

    public void PopClip() => _commands.Add(new DrawCommand { Kind = DrawKind.PopClip });

    /// <summary>What follows blends so until the next blend command; the frame starts with <see cref="BlendMode.Alpha"/>.</summary>
    public void Blend(BlendMode mode) => _commands.Add(new DrawCommand { Kind = DrawKind.Blend, Blend = mode });

    /// <summary>
    /// A triangle cut from a texture; texture coordinates are in texture pixels (0,0 top-left),
    /// <paramref name="uvA"/> and <paramref name="uvB"/> packed in the source rectangle.
    /// </summary>
    public void TexturedTriangle(string key, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint) =>
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.TexturedTriangle, TextureKey = key, A = a, B = b, C = c,
            SourceRect = new Vector4(uvA.X, uvA.Y, uvB.X, uvB.Y), D = uvC, Color = tint,
        });
}

/// <summary>Measures text for layout; the window host supplies the real font, tests a fixed-width one.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float size);
}

/// <summary>Fixed-width measurement (0.55 of the size per character, 1.2 lines), used when no font is loaded.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float size)
    {
        // Line by line without cutting the text: labels measure on every layout.
        int longest = 0, lines = 1, n = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                longest = Math.Max(longest, n);
                n = 0;
                lines++;
                continue;
            }
            n += ch > 0x2E80 ? 4 : 2; // wide scripts take about twice the room
        }
        longest = Math.Max(longest, n);
        return new Vector2(longest * size * 0.55f / 2f, lines * size * 1.2f);
    }
}

/// <summary>The measurer of the running host.</summary>
public static class TextMetrics
{
    public static ITextMeasurer Current { get; set; } = new ApproximateTextMeasurer();
}
