using Engine.Core;
using Engine.Platform;
using Raylib_cs;

namespace Game.Window;

/// <summary>
/// The window's sound: clips become raylib sounds on first use; each voice holds its main sound
/// (restarted at its end when looping) and the one-shots it started, which are aliases so that an
/// effect can sound over itself. Runs on the main thread; <see cref="Update"/> once per frame.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private sealed class Voice
    {
        public Sound? Main;
        public bool Loop;
        public bool Paused;
        public float Volume = 1f;
        public readonly List<Sound> Shots = new();
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();

    public bool IsAvailable => true;

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // raylib copies the samples into the sound's own buffer.
            s = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    private Voice VoiceOf(int id)
    {
        if (!_voices.TryGetValue(id, out var v)) _voices[id] = v = new Voice();
        return v;
    }

    public void Play(int voice, AudioClip clip, float volume, bool loop)
    {
        var v = VoiceOf(voice);
        if (v.Main is { } old) { Raylib.StopSound(old); Raylib.UnloadSoundAlias(old); }
        var s = Raylib.LoadSoundAlias(SoundOf(clip));
        v.Main = s;
        v.Loop = loop;
        v.Paused = false;
        v.Volume = volume;
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    public void PlayOneShot(int voice, AudioClip clip, float volume)
    {
        var v = VoiceOf(voice);
        var s = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
        v.Shots.Add(s);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.Main is { } m) { Raylib.StopSound(m); Raylib.UnloadSoundAlias(m); }
        foreach (var s in v.Shots) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
    }

    public void Pause(int voice)
    {
        var v = VoiceOf(voice);
        v.Paused = true;
        if (v.Main is { } m) Raylib.PauseSound(m);
    }

    public void Resume(int voice)
    {
        var v = VoiceOf(voice);
        v.Paused = false;
        if (v.Main is { } m) Raylib.ResumeSound(m);
    }

    public void SetVolume(int voice, float volume)
    {
        var v = VoiceOf(voice);
        v.Volume = volume;
        if (v.Main is { } m) Raylib.SetSoundVolume(m, volume);
    }

    public void Update()
    {
        foreach (var v in _voices.Values)
        {
            if (v.Main is { } m && v.Loop && !v.Paused && !Raylib.IsSoundPlaying(m)) Raylib.PlaySound(m);
            for (var i = v.Shots.Count - 1; i >= 0; i--)
            {
                if (Raylib.IsSoundPlaying(v.Shots[i])) continue;
                Raylib.UnloadSoundAlias(v.Shots[i]);
                v.Shots.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToList()) Stop(id);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
    }

    /// <summary>
    /// Opens the audio device; null and one log line when there is none, so the game runs
    /// silently. The sound library's own complaints while it looks for a device are kept off
    /// standard error: without a sound card ALSA alone prints dozens of lines.
    /// </summary>
    public static RaylibAudio? TryOpen()
    {
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try { Raylib.InitAudioDevice(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        EngineLog.Warn("no audio device; the game runs without sound");
        return null;
    }

    /// <summary>Gives ALSA an error handler that prints nothing (the library the sound backend loads is the same one).</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<nint, int>)set)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&IgnoreAlsaError);
    }

    // ALSA's handler takes further arguments after the format; a handler that reads none of them may ignore them.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }
}
