/*
 * Holds fixed colours parsed once when the type is first used, and computes others on demand.
 * Grade and Attribute look up a row by a number counted from 1, FromName hashes a text to a hue,
 * and Mix blends two colours channel by channel, as Painter's hills do for their layers.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>The interface's colours (content/Resources/README-art.md repeats them), as the generator paints them.</summary>
public static class Palette
{
    /// <summary>
    /// Six hex digits give an opaque colour; a malformed string throws while the type initialises,
    /// so every later use of the palette fails too.
    /// </summary>
    public static readonly SKColor Scene = SKColor.Parse("#1B2433");
    public static readonly SKColor Panel = SKColor.Parse("#2A3547");
    public static readonly SKColor PanelBorder = SKColor.Parse("#3E4C63");
    public static readonly SKColor Inset = SKColor.Parse("#222C3B");
    public static readonly SKColor Primary = SKColor.Parse("#E8A33D");
    public static readonly SKColor Secondary = SKColor.Parse("#4A5A75");
    public static readonly SKColor Disabled = SKColor.Parse("#3A4352");
    public static readonly SKColor Text = SKColor.Parse("#F2F4F8");
    public static readonly SKColor Muted = SKColor.Parse("#AEB6C4");
    public static readonly SKColor Positive = SKColor.Parse("#5CC98A");
    public static readonly SKColor Negative = SKColor.Parse("#E5626A");
    /// <summary>
    /// Painter.Card uses this for both the stars and the skin ribbon.
    /// </summary>
    public static readonly SKColor Gold = SKColor.Parse("#F2C94C");
    public static readonly SKColor Cash = SKColor.Parse("#56CCF2");
    public static readonly SKColor Ruby = SKColor.Parse("#EB5757");
    public static readonly SKColor RedStone = SKColor.Parse("#B83B3B");
    public static readonly SKColor Ticket = SKColor.Parse("#9B8AFB");

    /// <summary>Hero grade 1 to 5.</summary>
    public static readonly SKColor[] Grades = new[] { "#9AA4B2", "#5CC98A", "#56CCF2", "#B57BFF", "#F2C94C" }.Select(SKColor.Parse).ToArray();

    /// <summary>Attributes 1 to 5 (fire, water, moon, sun, heal), as the figures are tinted.</summary>
    public static readonly SKColor[] Attributes = new[] { "#E5626A", "#56CCF2", "#B57BFF", "#F2C94C", "#5CC98A" }.Select(SKColor.Parse).ToArray();

    /// <summary>
    /// Out-of-range numbers take the nearest end: 0 gives the first colour, 9 the fifth.
    /// </summary>
    public static SKColor Grade(int g) => Grades[Math.Clamp(g, 1, 5) - 1];
    public static SKColor Attribute(int a) => Attributes[Math.Clamp(a, 1, 5) - 1];

    /// <summary>A stable colour from a name, calm enough to sit beside the palette (FNV-1a, as the placeholders).</summary>
    public static SKColor FromName(string name, float saturation = 0.45f, float value = 0.75f)
    {
        uint h = 2166136261;
        // Overflow wraps at 32 bits, which the hash relies on; the order of XOR and multiply also
        // decides each name's colour.
        foreach (var ch in name) { h ^= ch; h *= 16777619; }
        // Only the hue depends on the name: a hash of 725 gives 725 % 360 = 5 degrees.
        return SKColor.FromHsv(h % 360, saturation * 100, value * 100);
    }

    /// <summary>
    /// Expects t from 0 (all a) to 1 (all b), unclamped; the cast drops fractions, so 0 to 255 at
    /// 0.5 gives 127.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
}
