/*
 * Reads a number or a "min..max" pair from layout text and draws a value between the bounds,
 * always in the invariant culture whatever provider is passed. The bounds are not sorted: "12..8"
 * is kept as written, and a draw then runs down from 12.
 */
using System.Globalization;

namespace Engine.Particles;

/// <summary>
/// A value picked between two bounds for each new particle (a constant when both are equal).
/// Written "8" or "8..12" in a layout template.
/// </summary>
public readonly record struct FloatRange(float Min, float Max) : IParsable<FloatRange>
{
    public static FloatRange Constant(float value) => new(value, value);

    public static implicit operator FloatRange(float value) => new(value, value);

    /// <summary>
    /// Lets Pick return without using the dice; otherwise a draw of 0.25 from 8..12 gives 8 + 4 *
    /// 0.25 = 9.
    /// </summary>
    public bool IsConstant => Min == Max;

    /// <summary>A value between the bounds drawn from the emitter's dice.</summary>
    public float Pick(ref ParticleRandom random) => IsConstant ? Min : Min + (Max - Min) * random.NextFloat();

    public FloatRange Scaled(float factor) => new(Min * factor, Max * factor);

    /// <summary>
    /// Writes the form TryParse reads, so the text can be parsed back.
    /// </summary>
    public override string ToString() => IsConstant
        ? Min.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{Min}..{Max}");

    public static FloatRange Parse(string s, IFormatProvider? provider = null) =>
        TryParse(s, provider, out var r) ? r : throw new FormatException($"'{s}' is not a number or a range 'min..max'");

    public static bool TryParse(string? s, IFormatProvider? provider, out FloatRange result)
    {
        result = default;
        if (string.IsNullOrWhiteSpace(s)) return false;
        var ci = CultureInfo.InvariantCulture;
        var dots = s.IndexOf("..", StringComparison.Ordinal);
        if (dots < 0)
        {
            // float.TryParse accepts "NaN" and "Infinity", hence the finite check.
            if (!float.TryParse(s, NumberStyles.Float, ci, out var v) || !float.IsFinite(v)) return false;
            result = new FloatRange(v, v);
            return true;
        }
        // For "8..12" dots is 1, leaving "8" and "12"; an empty side fails.
        if (!float.TryParse(s.AsSpan(0, dots), NumberStyles.Float, ci, out var a) || !float.IsFinite(a)) return false;
        if (!float.TryParse(s.AsSpan(dots + 2), NumberStyles.Float, ci, out var b) || !float.IsFinite(b)) return false;
        result = new FloatRange(a, b);
        return true;
    }
}
