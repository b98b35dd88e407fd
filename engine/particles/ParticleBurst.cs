using System.Globalization;

namespace Engine.Particles;

/// <summary>
/// A number of particles emitted at once at a time of the emitter's cycle, once or
/// <see cref="Cycles"/> times <see cref="Interval"/> apart. Written "time:count" or
/// "time:count:cycles:interval" in a layout template; several are separated by ';'.
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f) : IParsable<ParticleBurst>
{
    public static ParticleBurst Parse(string s, IFormatProvider? provider = null) =>
        TryParse(s, provider, out var b) ? b : throw new FormatException($"'{s}' is not a burst 'time:count' or 'time:count:cycles:interval'");

    public static bool TryParse(string? s, IFormatProvider? provider, out ParticleBurst result)
    {
        result = default;
        if (string.IsNullOrWhiteSpace(s)) return false;
        var parts = s.Split(':');
        if (parts.Length is not (2 or 4)) return false;
        var ci = CultureInfo.InvariantCulture;
        if (!float.TryParse(parts[0], NumberStyles.Float, ci, out var time) || time < 0 || !float.IsFinite(time)) return false;
        if (!int.TryParse(parts[1], NumberStyles.Integer, ci, out var count) || count < 0) return false;
        var cycles = 1;
        var interval = 0.01f;
        if (parts.Length == 4)
        {
            if (!int.TryParse(parts[2], NumberStyles.Integer, ci, out cycles) || cycles < 1) return false;
            if (!float.TryParse(parts[3], NumberStyles.Float, ci, out interval) || interval <= 0 || !float.IsFinite(interval)) return false;
        }
        result = new ParticleBurst(time, count, cycles, interval);
        return true;
    }
}
