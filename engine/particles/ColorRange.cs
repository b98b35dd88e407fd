/*
 * Turns layout text into a pair of colours and blends them by one random step per particle; a
 * single colour is stored as two equal ends, so both forms share one path.
 */
using Engine.Core;

namespace Engine.Particles;

/// <summary>
/// A start colour picked between two colours for each new particle. Written "#RRGGBB[AA]" or
/// "#RRGGBB[AA]..#RRGGBB[AA]" in a layout template.
/// </summary>
public readonly record struct ColorRange(Color A, Color B) : IParsable<ColorRange>
{
    public static implicit operator ColorRange(Color c) => new(c, c);

    public Color Pick(ref ParticleRandom random)
    {
        // Equal ends take no number from the dice, so making a range constant shifts every later
        // draw of the same seed.
        if (A == B) return A;
        var t = random.NextFloat();
        return ColorGradient.Lerp(A, B, t);
    }

    public static ColorRange Parse(string s, IFormatProvider? provider = null) =>
        TryParse(s, provider, out var r) ? r : throw new FormatException($"'{s}' is not a colour or a range '#RRGGBB..#RRGGBB'");

    public static bool TryParse(string? s, IFormatProvider? provider, out ColorRange result)
    {
        result = default;
        if (string.IsNullOrWhiteSpace(s)) return false;
        var dots = s.IndexOf("..", StringComparison.Ordinal);
        if (dots < 0)
        {
            if (!Color.TryFromHex(s, out var c)) return false;
            result = new ColorRange(c, c);
            return true;
        }
        // Splits at the first "..": each side must parse by itself, so an empty side depends on
        // what TryFromHex accepts.
        if (!Color.TryFromHex(s[..dots], out var a) || !Color.TryFromHex(s[(dots + 2)..], out var b)) return false;
        result = new ColorRange(a, b);
        return true;
    }
}
