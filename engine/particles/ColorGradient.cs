/*
 * Turns a list of timed colours into a lookup by life fraction. Text goes through TryParse, which
 * hands its keys to the constructor; Parse wraps it and throws where it returns false. The
 * constructor leaves two parallel arrays in ascending time order, and Evaluate relies on that
 * order to find the two keys around a time and blend them with Lerp.
 */
using System.Globalization;
using Engine.Core;

namespace Engine.Particles;

/// <summary>
/// Colours along a particle's life (0 at birth, 1 at death), blended between keys; it multiplies the
/// start colour. Written "#FFFFFF>#FF800000" (keys spread evenly) or with times,
/// "#FFFFFF@0>#FFC040@0.3>#FF000000@1", in a layout template. Immutable, so emitters may share one.
/// </summary>
public sealed class ColorGradient : IParsable<ColorGradient>
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a colour gradient needs at least one key", nameof(keys));
        // The sort is stable, so keys with equal times keep their given order. Evaluate then makes
        // a hard step there: with keys at 0, 0.5, 0.5 and 1, time 0.5 gives the first of the pair,
        // and later times blend from the second.
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => Math.Clamp(k.Time, 0f, 1f)).ToArray();
        _colors = sorted.Select(k => k.Color).ToArray();
    }

    /// <summary>From one colour to another over the whole life.</summary>
    public static ColorGradient Between(Color from, Color to) => new((0f, from), (1f, to));

    public int KeyCount => _times.Length;

    public Color Evaluate(float t)
    {
        var times = _times;
        if (t <= times[0]) return _colors[0];
        var last = times.Length - 1;
        if (t >= times[last]) return _colors[last];
        // The returns above leave t strictly between the first and last times, so the search stops
        // within the array.
        var i = 1;
        while (times[i] < t) i++;
        if (times[i] == t) return _colors[i];
        var span = times[i] - times[i - 1];
        return span <= 0f ? _colors[i] : Lerp(_colors[i - 1], _colors[i], (t - times[i - 1]) / span);
    }

    internal static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static ColorGradient Parse(string s, IFormatProvider? provider = null) =>
        TryParse(s, provider, out var g) ? g
            : throw new FormatException($"'{s}' is not a colour gradient ('#RRGGBB>#RRGGBBAA', keys may carry '@time' from 0 to 1)");

    public static bool TryParse(string? s, IFormatProvider? provider, out ColorGradient result)
    {
        result = null!;
        if (string.IsNullOrWhiteSpace(s)) return false;
        var parts = s.Split('>');
        var keys = new (float, Color)[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var at = p.IndexOf('@');
            var t = parts.Length == 1 ? 0f : (float)i / (parts.Length - 1);
            if (at >= 0)
            {
                if (!float.TryParse(p.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out t) || t is < 0f or > 1f) return false;
                p = p[..at];
            }
            if (!Color.TryFromHex(p, out var c)) return false;
            keys[i] = (t, c);
        }
        // Keys may be written out of time order, as the constructor sorts them.
        result = new ColorGradient(keys);
        return true;
    }
}
