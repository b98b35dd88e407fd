using System.Buffers.Binary;

namespace ArtGen;

/// <summary>
/// The sample game's sounds, synthesised: short effects at 22,050 Hz and four-bar music loops at
/// 11,025 Hz, 8-bit mono WAV so each is a few kilobytes. Only additions and multiplications of
/// doubles (no library sine), so every machine writes the same bytes. The sound palette is in
/// content/Resources/README-art.md.
/// </summary>
public static class SoundSynth
{
    public const int EffectRate = 22050;
    public const int MusicRate = 11025;

    // A pentatonic scale (C major): no two generated sounds clash.
    private static readonly double[] Scale = [261.63, 293.66, 329.63, 392.00, 440.00];

    private static double Note(int step)
    {
        var octave = (int)Math.Floor(step / 5.0);
        var f = Scale[((step % 5) + 5) % 5];
        for (var i = 0; i < octave; i++) f *= 2;
        for (var i = 0; i > octave; i--) f /= 2;
        return f;
    }

    /// <summary>sin(2π·cycles) from the fractional part, by a polynomial: the same on every machine.</summary>
    public static double Sin(double cycles)
    {
        var x = cycles - Math.Floor(cycles); // 0..1
        var a = (x < 0.5 ? x : x - 1) * 2 * Math.PI; // -π..π
        // Fold into -π/2..π/2, where the odd series converges fast.
        if (a > Math.PI / 2) a = Math.PI - a;
        else if (a < -Math.PI / 2) a = -Math.PI - a;
        var a2 = a * a;
        return a * (1 - a2 / 6 * (1 - a2 / 20 * (1 - a2 / 42 * (1 - a2 / 72 * (1 - a2 / 110)))));
    }

    private sealed class Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;

        public double Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return _s / (double)uint.MaxValue * 2 - 1;
        }
    }

    private static uint Hash(string name)
    {
        var h = 2166136261u;
        foreach (var c in name) h = (h ^ c) * 16777619u;
        return h;
    }

    /// <summary>A tone with a quick attack and an exponential fade; frequency may glide.</summary>
    private static void Tone(double[] buf, int rate, double start, double length, double f0, double f1, double gain, double decay = 5, double harmonic = 0.25)
    {
        var s0 = (int)(start * rate);
        var n = (int)(length * rate);
        double phase = 0, phase2 = 0;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = i / (double)rate;
            var f = f0 + (f1 - f0) * (t / length);
            phase += f / rate;
            phase2 += 2 * f / rate;
            var env = Math.Min(1, t / 0.004) * Math.Exp(-decay * t / length);
            buf[s0 + i] += (Sin(phase) + harmonic * Sin(phase2)) * env * gain;
        }
    }

    /// <summary>A burst of noise through a one-pole low-pass (low k: dull, high k: bright).</summary>
    private static void Hiss(double[] buf, int rate, double start, double length, double gain, double k, uint seed, double decay = 6)
    {
        var noise = new Noise(seed);
        var s0 = (int)(start * rate);
        var n = (int)(length * rate);
        double y = 0;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = i / (double)rate;
            y += k * (noise.Next() - y);
            var env = Math.Min(1, t / 0.002) * Math.Exp(-decay * t / length);
            buf[s0 + i] += y * env * gain;
        }
    }

    /// <summary>A short effect for the sound's name; names with known words get their own character.</summary>
    public static byte[] Effect(string name)
    {
        var lower = name.ToLowerInvariant();
        var h = Hash(name);
        var pitch = Note((int)(h % 5) + 5);
        double length;
        double[] b;
        double[] New(double seconds) => new double[(int)(seconds * EffectRate)];
        if (lower.Contains("button") || lower.Contains("click"))
        {
            b = New(length = 0.06);
            Tone(b, EffectRate, 0, length, 1568, 1400, 0.5, 8, 0.1);
        }
        else if (lower.Contains("popupopen"))
        {
            b = New(length = 0.22);
            Tone(b, EffectRate, 0, 0.1, Note(7), Note(7), 0.45, 4);
            Tone(b, EffectRate, 0.07, 0.15, Note(9), Note(9), 0.45, 4);
        }
        else if (lower.Contains("popupclose"))
        {
            b = New(length = 0.18);
            Tone(b, EffectRate, 0, 0.08, Note(9), Note(9), 0.4, 4);
            Tone(b, EffectRate, 0.06, 0.12, Note(6), Note(6), 0.4, 4);
        }
        else if (lower.Contains("sell") || lower.Contains("coin"))
        {
            b = New(length = 0.35);
            Tone(b, EffectRate, 0, 0.12, 1318.5, 1318.5, 0.35, 3, 0.5);
            Tone(b, EffectRate, 0.08, 0.27, 1975.5, 1975.5, 0.35, 4, 0.3);
        }
        else if (lower.Contains("summon"))
        {
            b = New(length = 0.6);
            Tone(b, EffectRate, 0, 0.6, 300, 900, 0.35, 3, 0.4);
            for (var i = 0; i < 4; i++) Tone(b, EffectRate, 0.1 + i * 0.1, 0.2, Note(10 + i), Note(10 + i), 0.15, 4);
        }
        else if (lower.Contains("levelup"))
        {
            b = New(length = 0.5);
            for (var i = 0; i < 4; i++) Tone(b, EffectRate, i * 0.08, 0.2, Note(5 + i * 2 - (i == 3 ? 1 : 0)), Note(5 + i * 2 - (i == 3 ? 1 : 0)), 0.35, 4);
        }
        else if (lower.Contains("broken"))
        {
            b = New(length = 0.45);
            Hiss(b, EffectRate, 0, 0.45, 0.55, 0.25, h, 5);
            Tone(b, EffectRate, 0, 0.3, 140, 60, 0.45, 4, 0.1);
        }
        else if (lower.Contains("towerskill"))
        {
            // Each tower skill its own pitch over a whoosh.
            var k = lower[^1] - '0';
            b = New(length = 0.7);
            Hiss(b, EffectRate, 0, 0.5, 0.35, 0.08 + k * 0.05, h, 4);
            Tone(b, EffectRate, 0.05, 0.6, Note(3 + k), Note(6 + k), 0.3, 3, 0.5);
        }
        else if (lower.Contains("win"))
        {
            b = New(length = 1.2);
            int[] steps = [5, 7, 8, 10];
            for (var i = 0; i < 4; i++) Tone(b, EffectRate, i * 0.15, i == 3 ? 0.75 : 0.25, Note(steps[i]), Note(steps[i]), 0.35, i == 3 ? 2.5 : 4, 0.35);
        }
        else if (lower.Contains("lose"))
        {
            b = New(length = 1.2);
            int[] steps = [8, 7, 6, 5];
            for (var i = 0; i < 4; i++) Tone(b, EffectRate, i * 0.2, i == 3 ? 0.6 : 0.3, Note(steps[i]) * 0.944, Note(steps[i]) * 0.944, 0.35, 4, 0.2);
        }
        else if (lower.Contains("slash"))
        {
            b = New(length = 0.2);
            Hiss(b, EffectRate, 0, 0.2, 0.6, 0.6, h, 7);
        }
        else if (lower.Contains("blunt") || lower.EndsWith("hit", StringComparison.Ordinal) || lower.Contains("battle_hit"))
        {
            b = New(length = 0.2);
            Tone(b, EffectRate, 0, 0.2, 130, 55, 0.6, 6, 0.1);
            Hiss(b, EffectRate, 0, 0.08, 0.3, 0.3, h, 6);
        }
        else if (lower.Contains("arrow"))
        {
            b = New(length = 0.12);
            Hiss(b, EffectRate, 0, 0.05, 0.4, 0.8, h, 6);
            Tone(b, EffectRate, 0, 0.1, 900, 500, 0.25, 6, 0);
        }
        else if (lower.Contains("fire") || lower.Contains("meteor"))
        {
            var big = lower.Contains("meteor");
            b = New(length = big ? 0.8 : 0.4);
            Hiss(b, EffectRate, 0, length, 0.55, big ? 0.06 : 0.2, h, 3);
            Tone(b, EffectRate, 0, length, big ? 90 : 200, big ? 40 : 120, 0.35, 3, 0.2);
        }
        else if (lower.Contains("ice"))
        {
            b = New(length = 0.4);
            Tone(b, EffectRate, 0, 0.4, 2093, 2093, 0.25, 4, 0.5);
            Tone(b, EffectRate, 0.03, 0.35, 2637, 2637, 0.2, 5, 0.3);
            Hiss(b, EffectRate, 0, 0.06, 0.2, 0.9, h, 6);
        }
        else if (lower.Contains("heal"))
        {
            b = New(length = 0.6);
            Tone(b, EffectRate, 0, 0.6, Note(5), Note(7), 0.25, 2.5, 0.2);
            Tone(b, EffectRate, 0.1, 0.5, Note(8), Note(10), 0.2, 2.5, 0.2);
        }
        else if (lower.Contains("shield"))
        {
            b = New(length = 0.5);
            Tone(b, EffectRate, 0, 0.5, 660, 660, 0.3, 3, 0.8);
            Tone(b, EffectRate, 0, 0.5, 997, 997, 0.15, 3, 0);
        }
        else if (lower.Contains("skill"))
        {
            b = New(length = 0.45);
            Hiss(b, EffectRate, 0, 0.35, 0.35, 0.15, h, 4);
            Tone(b, EffectRate, 0.05, 0.4, Note(6), Note(9), 0.3, 3, 0.3);
        }
        else
        {
            b = New(length = 0.25);
            Tone(b, EffectRate, 0, 0.25, pitch, pitch, 0.4, 5);
        }
        // The click sounds on every press: it stays softer than the rest.
        return Wav(b, EffectRate, lower.Contains("button") || lower.Contains("click") ? 0.45 : 0.8);
    }

    /// <summary>A music loop for the name: four bars of arpeggio over a bass; battle music with a drum.</summary>
    public static byte[] Music(string name)
    {
        var h = Hash(name);
        var lower = name.ToLowerInvariant();
        var battle = lower.Contains("battle");
        var boss = lower.Contains("boss");
        var root = (int)(h % 5);
        var beat = battle ? 0.2 : 0.3; // seconds per eighth
        const int eighths = 32;
        var n = (int)(eighths * beat * MusicRate);
        // Room for the tails of the last notes, which wrap around to the start so the loop has no seam.
        var b = new double[n + (int)(beat * 4 * MusicRate)];
        int[][] patterns = [[0, 2, 4, 2, 5, 4, 2, 4], [0, 4, 2, 5, 4, 2, 7, 5], [0, 1, 2, 4, 2, 1, 0, 2], [4, 2, 0, 2, 5, 4, 2, 0]];
        var pattern = patterns[(h >> 4) % (uint)patterns.Length];
        int[] bars = [0, 3, -1, 2];
        for (var e = 0; e < eighths; e++)
        {
            var bar = e / 8;
            var step = root + pattern[e % 8] + bars[bar] + (boss ? 0 : 5);
            Tone(b, MusicRate, e * beat, beat * 1.6, Note(step), Note(step), 0.18, 4, 0.3);
            if (e % 4 == 0)
            {
                var bass = Note(root + bars[bar]) / 2;
                Tone(b, MusicRate, e * beat, beat * 4, bass, bass, 0.2, 2, 0.2);
            }
            if (battle && e % 2 == 0) Tone(b, MusicRate, e * beat, 0.09, 110, 50, e % 4 == 0 ? 0.35 : 0.15, 5, 0);
        }
        for (var i = n; i < b.Length; i++) b[i - n] += b[i];
        return Wav(b[..n], MusicRate, 0.65);
    }

    /// <summary>
    /// 8-bit unsigned mono PCM in a RIFF WAV, brought to the given peak: every clip uses the
    /// whole range, so the 8 bits' hiss stays far below it.
    /// </summary>
    public static byte[] Wav(double[] samples, int rate, double level = 0.8)
    {
        var peak = samples.Length == 0 ? 0 : samples.Max(Math.Abs);
        var gain = peak > 0 ? level / peak : 1;
        var data = new byte[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            data[i] = (byte)Math.Clamp((int)Math.Round(samples[i] * gain * 127 + 128), 0, 255);
        var bytes = new byte[44 + data.Length + (data.Length & 1)];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 8);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data.Length);
        data.CopyTo(s[44..]);
        return bytes;
    }
}
