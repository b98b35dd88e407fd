using System.Buffers.Binary;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// A sound in memory: 16-bit PCM samples (interleaved when stereo) at a sample rate. Made from a
/// WAV file or generated in code.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds the clip lasts.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>Reads a PCM WAV file (8- or 16-bit, mono or stereo); throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static AudioClip FromWav(string name, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"sound '{name}' is not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            if (size < 0 || body + size > span.Length) size = span.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                if (format != 1) throw new InvalidDataException($"sound '{name}' is not plain PCM (format {format})");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (rate <= 0 || channels is < 1 or > 2 || bits is not (8 or 16))
                    throw new InvalidDataException($"sound '{name}' has an unsupported format ({channels} channels, {bits} bits, {rate} Hz)");
                var data = span.Slice(body, size);
                short[] samples;
                if (bits == 16)
                {
                    samples = new short[data.Length / 2];
                    for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2));
                }
                else
                {
                    samples = new short[data.Length];
                    for (var i = 0; i < samples.Length; i++) samples[i] = (short)((data[i] - 128) << 8);
                }
                return new AudioClip(name, samples, rate, channels);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"sound '{name}' has no sample data");
    }
}

/// <summary>
/// Where sound goes. The window host plays it on the audio device; tests and machines without a
/// device use <see cref="SilentAudio"/>. A voice is one player (the music, the effects); effects
/// started on a voice end with it.
/// </summary>
public interface IAudioOutput
{
    /// <summary>True when sound is actually heard.</summary>
    bool IsAvailable { get; }

    /// <summary>Plays a clip on the voice, replacing what it played; a looping clip starts over at its end.</summary>
    void Play(int voice, AudioClip clip, float volume, bool loop);

    /// <summary>Plays a clip once on the voice, beside whatever else it plays.</summary>
    void PlayOneShot(int voice, AudioClip clip, float volume);

    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
}

/// <summary>Sound that nobody hears.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public static readonly SilentAudio Instance = new();
    public bool IsAvailable => false;
    public void Play(int voice, AudioClip clip, float volume, bool loop) { }
    public void PlayOneShot(int voice, AudioClip clip, float volume) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
}

/// <summary>The game's audio output; silent until a host with a device sets it.</summary>
public static class Audio
{
    private static IAudioOutput _output = SilentAudio.Instance;
    private static int _nextVoice;

    public static IAudioOutput Output
    {
        get => _output;
        set => _output = value ?? SilentAudio.Instance;
    }

    internal static int NewVoice() => Interlocked.Increment(ref _nextVoice);
}

/// <summary>
/// A player of sound on a scene object. It keeps what it plays (clip, volume, loop, playing,
/// paused) itself, so the game reads the same state with or without a device, and tells the
/// output. A clip that is not looping counts as playing until its length has passed.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly int _voice = Audio.NewVoice();
    private float _volume = 1f;
    private float _left;
    private bool _playing;
    private bool _paused;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Audio.Output.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Sounding now (not paused, not ended).</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    public void Play()
    {
        if (Clip == null) return;
        _playing = true;
        _paused = false;
        _left = Clip.Length;
        Audio.Output.Play(_voice, Clip, _volume, Loop);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Audio.Output.PlayOneShot(_voice, clip, Math.Clamp(_volume * volumeScale, 0f, 1f));
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        Audio.Output.Stop(_voice);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        Audio.Output.Pause(_voice);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        Audio.Output.Resume(_voice);
    }

    protected override void Update()
    {
        if (!_playing || _paused || Loop) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) _playing = false;
    }

    protected override void OnDestroy() => Audio.Output.Stop(_voice);
}
