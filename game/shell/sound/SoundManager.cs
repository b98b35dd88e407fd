using Engine.Core;

/// <summary>
/// Music and effects. This stand-in keeps what it is asked (the sounds loaded once, the music
/// playing) without an audio device; the sound manager completes it.
/// </summary>
public sealed class SoundManager
{
    public static SoundManager Instance { get; } = new();

    public bool Loaded { get; private set; }

    public string CurrentBGM { get; private set; } = "";

    /// <summary>Loads the sound list once per run.</summary>
    public void LoadSound()
    {
        if (Loaded) return;
        Loaded = true;
        EngineLog.Info("sound: list loaded");
    }

    /// <summary>Stops the music (a return to the title).</summary>
    public void StopSound()
    {
        if (CurrentBGM.Length == 0) return;
        CurrentBGM = "";
        EngineLog.Info("sound: music stopped");
    }

    public void PlayBGM(string name)
    {
        if (CurrentBGM == name) return;
        CurrentBGM = name;
        EngineLog.Info($"sound: music {name}");
    }
}
