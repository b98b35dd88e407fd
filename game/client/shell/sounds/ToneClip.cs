using Engine.Platform;

namespace Game.Client.Shell.Sounds;

/// <summary>
/// Short tones made in code for sounds that no file provides, so every named sound is heard:
/// effects are a plucked note of 0.15-0.4 s whose pitch comes from the name, music is a soft
/// four-bar arpeggio that loops cleanly.
/// </summary>
public static class ToneClip
{
    public const int SampleRate = 22050;

    // A pentatonic scale keeps any two generated sounds from clashing.
    private static readonly float[] Scale = [261.63f, 293.66f, 329.63f, 392.00f, 440.00f, 523.25f, 587.33f, 659.25f, 783.99f, 880.00f];

    private static uint NameHash(string name)
    {
        var h = 2166136261u;
        foreach (var c in name) h = (h ^ c) * 16777619u;
        return h;
    }

    /// <summary>A one-shot effect tone for the name.</summary>
    public static AudioClip Effect(string name, float? seconds = null)
    {
        var h = NameHash(name);
        var freq = Scale[h % (uint)Scale.Length];
        var length = seconds ?? 0.15f + (h >> 8) % 6 * 0.05f;
        var n = (int)(length * SampleRate);
        var samples = new short[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var attack = Math.Min(1f, t / 0.005f);
            var decay = MathF.Exp(-5f * t / length);
            var v = MathF.Sin(2 * MathF.PI * freq * t) * 0.8f + MathF.Sin(4 * MathF.PI * freq * t) * 0.2f;
            samples[i] = (short)(v * attack * decay * 0.35f * short.MaxValue);
        }
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>The click of buttons: a very short high blip.</summary>
    public static AudioClip Click(string name) => Effect(name, 0.06f);

    /// <summary>A looping music bed for the name: four bars of arpeggio over a root note.</summary>
    public static AudioClip Music(string name)
    {
        var h = NameHash(name);
        var root = (int)(h % 5);
        const float beat = 0.25f;
        const int notes = 32;
        var n = (int)(notes * beat * SampleRate);
        var samples = new short[n];
        int[] pattern = [0, 2, 4, 2, 0, 3, 5, 3];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var note = (int)(t / beat);
            var local = t - note * beat;
            var bar = note / 8;
            var f = Scale[(root + pattern[note % 8] + (bar == 2 ? 1 : 0)) % Scale.Length];
            var env = MathF.Exp(-6f * local) * Math.Min(1f, local / 0.01f);
            var bass = MathF.Sin(2 * MathF.PI * Scale[root] / 2 * t) * 0.25f;
            var v = MathF.Sin(2 * MathF.PI * f * t) * env * 0.5f + bass;
            samples[i] = (short)(v * 0.25f * short.MaxValue);
        }
        return new AudioClip(name, samples, SampleRate);
    }
}
