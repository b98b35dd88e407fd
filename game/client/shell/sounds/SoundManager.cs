using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Game.Client.Shell.Sounds;

/// <summary>
/// Plays all sound: one looping music track on the BGM player and one-shot effects on the SE
/// player, at the two volumes of the options. Effects from "Sound/SE_BGHold/" lower the music to
/// 0.1 while they sound, effects from "Sound/SE_BGOff/" (and the win and lose jingles) pause it.
/// A fixed sound that no file provides is a generated tone, so every one of them is heard; with
/// no audio device everything runs the same and nothing is heard.
/// </summary>
public sealed class SoundManager : Component
{
    public const uint MarkerMask = 0x1CE00001;
    public const float DuckVolume = 0.1f;
    public const string ClickFolder = "Common/";
    public const string ClickName = "UI_Button";

    public enum SEKind { Plain, Hold, Off }

    public sealed class BattleSEData
    {
        public string _soundName = "";
        public float _time;
    }

    private static SoundManager? _instance;
    private World? _world;

    public bool _initialize;
    public readonly Dictionary<Sound, AudioClip> _soundList = new();
    public readonly Dictionary<string, (AudioClip clip, SEKind kind)> _soundNameList = new(StringComparer.Ordinal);
    public AudioSource _BGMPlayer = null!;
    public AudioSource _SEPlayer = null!;
    public float _BGMVolume = 1f;
    public float _SEVolume = 1f;
    public float _SEPlayTime;
    public Sound _curLoopSound = Sound.None;
    public readonly Dictionary<string, BattleSEData> _battleSEList = new(StringComparer.Ordinal);
    public static AudioClip? _buttonClickSound;

    public static SoundManager Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && ReferenceEquals(_instance._world, World.Current)) return _instance;
            var obj = new SceneObject(nameof(SoundManager));
            SceneObject.KeepAcrossScenes(obj);
            var m = obj.Add<SoundManager>();
            m._world = World.Current;
            m._BGMPlayer = new SceneObject("BGM", obj).Add<AudioSource>();
            m._BGMPlayer.Loop = true;
            m._SEPlayer = new SceneObject("SE", obj).Add<AudioSource>();
            m._BGMVolume = ReadVolume(Option.OptionType.BGMVolume);
            m._SEVolume = ReadVolume(Option.OptionType.SEVolume);
            m._BGMPlayer.Volume = m._BGMVolume;
            m._SEPlayer.Volume = m._SEVolume;
            _instance = m;
            UIButton.Clicked -= OnAnyButtonClick;
            UIButton.Clicked += OnAnyButtonClick;
            return m;
        }
    }

    private static float ReadVolume(Option.OptionType option) => Math.Clamp(Option.GetOption(option, 1f), 0f, 1f);

    private static void WriteVolume(Option.OptionType option, float value) => Option.SetOption(option, value);

    // ---- loading --------------------------------------------------------------------------------

    public static bool IsMarker(Sound s) => (int)s is >= 0 and < 32 && (MarkerMask & (1u << (int)s)) != 0;

    /// <summary>(folder, clip) of a loadable member: "SE___UI_PopupOpen" → ("SE/", "UI_PopupOpen").</summary>
    public static (string folder, string clip) ClipOf(Sound s)
    {
        var path = s.ToString().Replace("___", "/");
        var slash = path.LastIndexOf('/');
        return slash < 0 ? ("", path) : (path[..(slash + 1)], path[(slash + 1)..]);
    }

    /// <summary>Loads the fixed sounds: "Common/" + clip, then "Sound/" + folder + clip, else a generated tone.</summary>
    public void LoadSound()
    {
        _soundList.Clear();
        for (var i = 0; i < (int)Sound.Max; i++)
        {
            var s = (Sound)i;
            if (IsMarker(s)) continue;
            var (folder, clip) = ClipOf(s);
            var found = ResManager.GetAudioClip("Common/", clip) ?? ResManager.GetAudioClip("Sound/" + folder, clip);
            if (found == null)
            {
                Log.Normal(string.Format("{0} is not exist in Resources.", clip) + " A tone stands in.");
                found = folder.StartsWith("BGM", StringComparison.Ordinal) ? ToneClip.Music(clip) : ToneClip.Effect(clip);
            }
            _soundList[s] = found;
        }
        _buttonClickSound = ResManager.GetAudioClip(ClickFolder, ClickName) ?? ToneClip.Click(ClickName);
        _initialize = true;
    }

    public AudioClip? GetSound(Sound s) => _soundList.TryGetValue(s, out var c) ? c : null;

    // ---- music ----------------------------------------------------------------------------------

    public void PlayBGM(Sound s)
    {
        if (s == _curLoopSound) return;
        var clip = GetSound(s);
        if (clip == null) return;
        _BGMPlayer.Stop();
        _curLoopSound = s;
        _BGMPlayer.Clip = clip;
        _BGMPlayer.Loop = true;
        _BGMPlayer.Play();
    }

    public void StopSound()
    {
        _curLoopSound = Sound.None;
        _BGMPlayer.Stop();
    }

    public void PauseSound() => _BGMPlayer.Pause();

    public void ResumeSound()
    {
        if (_BGMPlayer.IsPlaying) return;
        if (_BGMPlayer.IsPaused) _BGMPlayer.UnPause();
        else if (_curLoopSound != Sound.None) _BGMPlayer.Play();
    }

    // ---- effects --------------------------------------------------------------------------------

    public void PlaySE(Sound s)
    {
        if (s == Sound.Max || !_initialize) return;
        var clip = GetSound(s);
        if (clip == null) return;
        if (s is Sound.SE_BGOff___Battle_Lose or Sound.SE_BGOff___Battle_Win) PauseSound();
        _SEPlayer.PlayOneShot(clip);
    }

    /// <summary>Plays a named effect from "Sound/SE/", "Sound/SE_BGHold/", "Sound/SE_BGOff/" or "Common/"; nothing when none has it.</summary>
    public void PlaySE(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!_soundNameList.TryGetValue(name, out var entry))
        {
            AudioClip? clip;
            SEKind kind;
            if ((clip = ResManager.GetAudioClip("Sound/SE/", name)) != null) kind = SEKind.Plain;
            else if ((clip = ResManager.GetAudioClip("Sound/SE_BGHold/", name)) != null) kind = SEKind.Hold;
            else if ((clip = ResManager.GetAudioClip("Sound/SE_BGOff/", name)) != null) kind = SEKind.Off;
            else if ((clip = ResManager.GetAudioClip("Common/", name)) != null) kind = SEKind.Plain;
            else return;
            _soundNameList[name] = entry = (clip, kind);
        }
        if (entry.kind == SEKind.Hold)
        {
            _BGMPlayer.Volume = DuckVolume;
            _SEPlayTime = entry.clip.Length;
        }
        else if (entry.kind == SEKind.Off) PauseSound();
        _SEPlayer.PlayOneShot(entry.clip);
    }

    /// <summary>Plays a battle effect unless the same one still sounds.</summary>
    public void PlayBattleSE(string folder, string name)
    {
        if (_battleSEList.ContainsKey(name)) return;
        var clip = ResManager.GetAudioClip(folder, name);
        if (clip == null) return;
        _SEPlayer.PlayOneShot(clip);
        _battleSEList[name] = new BattleSEData { _soundName = name, _time = clip.Length };
    }

    /// <summary>Plays a battle effect even over itself (projectiles, hits).</summary>
    public void PlayBattleSEOverlap(string folder, string name)
    {
        var clip = ResManager.GetAudioClip(folder, name);
        if (clip != null) _SEPlayer.PlayOneShot(clip);
    }

    public void PlayCheckSE()
    {
        if (_initialize && _buttonClickSound != null) _SEPlayer.PlayOneShot(_buttonClickSound);
    }

    public void StopAllSE()
    {
        _SEPlayTime = 0f;
        _BGMPlayer.Volume = _BGMVolume;
        if (_initialize) _SEPlayer.Stop();
    }

    // ---- volumes --------------------------------------------------------------------------------

    public float GetBGMVolume() => _BGMVolume;
    public float GetSEVolume() => _SEVolume;

    public void SetBGMVolume(float v)
    {
        _BGMVolume = Math.Clamp(v, 0f, 1f);
        if (_SEPlayTime <= 0f) _BGMPlayer.Volume = _BGMVolume;
    }

    public void SetSEVolume(float v)
    {
        _SEVolume = Math.Clamp(v, 0f, 1f);
        _SEPlayer.Volume = _SEVolume;
    }

    public void SaveVolum()
    {
        WriteVolume(Option.OptionType.BGMVolume, _BGMVolume);
        WriteVolume(Option.OptionType.SEVolume, _SEVolume);
    }

    // ---- button clicks --------------------------------------------------------------------------

    /// <summary>Every button under the object gets a click-sound component with the click clip and the effect volume.</summary>
    public static void UpdateButtonSound(SceneObject? obj)
    {
        if (obj == null) return;
        foreach (var b in obj.GetAllInChildren<UIButton>(true))
            if (b.Owner.Get<UIPlaySound>() == null) b.Owner.Add<UIPlaySound>();
        var volume = Instance._SEVolume;
        foreach (var p in obj.GetAllInChildren<UIPlaySound>(true))
        {
            p.Clip = _buttonClickSound;
            p.Volume = volume;
        }
    }

    private static void OnAnyButtonClick(UIButton button)
    {
        var sound = button.Owner.Get<UIPlaySound>();
        if (sound == null || sound.Clip == null || !sound.IsActiveAndEnabled) return;
        var m = _instance;
        if (m == null || !m.IsAlive) return;
        m._SEPlayer.PlayOneShot(sound.Clip, m._SEVolume <= 0f ? 0f : sound.Volume / m._SEVolume);
    }

    // ---- frame ----------------------------------------------------------------------------------

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (_SEPlayTime > 0f)
        {
            _SEPlayTime -= dt;
            // Landing exactly on zero ends the ducking as well, or the music would stay low.
            if (_SEPlayTime <= 0f)
            {
                _SEPlayTime = 0f;
                _BGMPlayer.Volume = _BGMVolume;
                if (!_BGMPlayer.IsPlaying) ResumeSound();
            }
        }
        if (_battleSEList.Count > 0)
        {
            foreach (var e in _battleSEList.Values) e._time -= dt;
            foreach (var key in _battleSEList.Where(kv => kv.Value._time < 0f).Select(kv => kv.Key).ToList()) _battleSEList.Remove(key);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_initialize || _curLoopSound == Sound.None) return;
        if (paused) _BGMPlayer.Pause();
        else ResumeSound();
    }

    protected override void OnApplicationQuit()
    {
        if (_instance == this) _instance = null;
    }
}

/// <summary>Plays the click sound when its button is clicked (added by <see cref="SoundManager.UpdateButtonSound"/>).</summary>
public sealed class UIPlaySound : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
}

/// <summary>
/// Plays the effects that a skeletal animation names in its "Sound_Key" events: a text that is
/// a fixed effect ("SE___" + text) plays that member, any other text plays as a named effect.
/// The figure's runtime calls <see cref="OnAnimationEvent"/> for each event.
/// </summary>
public sealed class SkeletonSoundAttach : Component
{
    public const string EventName = "Sound_Key";

    private Engine.Skeleton.SkeletonAnimation? _skeletonAnimation;

    protected override void Awake()
    {
        // Without a figure on its object there is nothing to listen to.
        _skeletonAnimation = Owner.Get<Engine.Skeleton.SkeletonAnimation>();
        if (_skeletonAnimation != null) _skeletonAnimation.AnimationState.Event += OnEvent;
    }

    protected override void OnDestroy()
    {
        if (_skeletonAnimation != null) _skeletonAnimation.AnimationState.Event -= OnEvent;
    }

    private void OnEvent(Engine.Skeleton.TrackEntry entry, Engine.Skeleton.SkeletonEvent e) => OnAnimationEvent(e.Name, e.String);

    public void OnAnimationEvent(string eventName, string? text)
    {
        if (eventName != EventName || string.IsNullOrEmpty(text)) return;
        var m = SoundManager.Instance;
        if (FixedSound(text) is { } s) m.PlaySE(s);
        else m.PlaySE(text);
    }

    [ThreadStatic] private static Dictionary<string, Sound?>? _fixed;

    // Whether "SE___" + text names a fixed effect, found once per text: figures sound on every swing.
    private static Sound? FixedSound(string text)
    {
        var known = _fixed ??= new Dictionary<string, Sound?>();
        if (known.TryGetValue(text, out var s)) return s;
        var name = "SE___" + text;
        Sound? found = Enum.TryParse<Sound>(name, false, out var parsed) && Enum.IsDefined(parsed) && parsed.ToString() == name ? parsed : null;
        if (known.Count >= 4096) known.Clear();
        return known[text] = found;
    }
}
