/*
 * Runs the sound manager against a recorder that turns output calls into short strings, so a test
 * can count and compare what would have been heard. The constructor builds a throwaway content
 * folder with two generated WAV files, points preferences, content root and audio output at test
 * objects, and then loads the sounds; Dispose puts these global settings back and deletes the
 * folder. xUnit makes a new instance for each test case, so each one starts with an empty event
 * list. Time moves only when a test steps the headless host, which makes ducking and effect
 * lengths exact in frames.
 */
using Engine.Hosts;
using Engine.Platform;
using Engine.UI;

namespace Game.Tests.Shell;

/// <summary>The sound manager with a recording audio output in place of the device.</summary>
public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// Keeps calls as text such as "play World_BGM loop" or "shot Hit 0.5". The tests match on
    /// these prefixes, so a changed format here changes what they count.
    /// </summary>
    private sealed class Recorder : IAudioOutput
    {
        public readonly List<string> Events = new();
        public bool IsAvailable => true;
        public void Play(int voice, AudioClip clip, float volume, bool loop) => Events.Add($"play {clip.Name}{(loop ? " loop" : "")}");
        public void PlayOneShot(int voice, AudioClip clip, float volume) => Events.Add($"shot {clip.Name} {volume:0.##}");
        public void Stop(int voice) => Events.Add("stop");
        public void Pause(int voice) => Events.Add("pause");
        public void Resume(int voice) => Events.Add("resume");
        /// <summary>
        /// Volume changes leave no event; the ducking tests read the level from _BGMPlayer.Volume
        /// instead.
        /// </summary>
        public void SetVolume(int voice, float volume) { }
    }

    private readonly string _root = Path.Combine(Path.GetTempPath(), $"palmora-sound-{Guid.NewGuid():N}");
    private readonly Recorder _out = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time
    /// SoundManager.Instance is first asked for here.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SoundManager _m;

    public SoundTests()
    {
        // The store must be swapped before the option is set, or the 0.5 would be written to
        // whichever store was in use. The effect volume in turn is set before LoadSound, and later
        // asserts expect that 0.5.
        Prefs.Use(new PrefsStore(Path.Combine(_root, "prefs.json")));
        Option.SetOption(Option.OptionType.SEVolume, 0.5f);
        Directory.CreateDirectory(Path.Combine(_root, "Resources", "Sound", "SE_BGHold"));
        Directory.CreateDirectory(Path.Combine(_root, "Resources", "Sound", "SE"));
        // The lengths matter to the tests: Fanfare ducks the music for 2.5 seconds, and Hit blocks
        // its own repeat for 0.5 seconds.
        File.WriteAllBytes(Path.Combine(_root, "Resources", "Sound", "SE_BGHold", "Fanfare.wav"), Wav(2.5f));
        File.WriteAllBytes(Path.Combine(_root, "Resources", "Sound", "SE", "Hit.wav"), Wav(0.5f));
        ResManager.ContentRoot = _root;
        Audio.Output = _out;
        _m = SoundManager.Instance;
        _m.LoadSound();
    }

    public void Dispose()
    {
        Audio.Output = null!;
        _host.Dispose();
        ResManager.ResetContentRoot();
        // The store lies inside the folder, so it is let go before the folder is deleted.
        Prefs.Use(null);
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file in memory. For 2.5 seconds at 8000 samples a second, n is
    /// 20000 and the data chunk holds 40000 bytes.
    /// </summary>
    private static byte[] Wav(float seconds, int rate = 8000)
    {
        var n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts all that follows its own first 8 bytes: 36 bytes of headers plus
        // two bytes a sample.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        // A sawtooth from 0 to 9900, which fits a short and is not silence.
        for (var i = 0; i < n; i++) w.Write((short)(i % 100 * 100));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Turns seconds into whole frames of 1/60, so 2.3 seconds becomes 138 steps.
    /// </summary>
    private void Seconds(float s) => _host.Step((int)Math.Round(s * 60), 1f / 60f);

    [Fact]
    public void Every_fixed_sound_is_loaded_a_tone_standing_in_for_a_missing_file()
    {
        foreach (var s in Enum.GetValues<Sound>())
        {
            var clip = _m.GetSound(s);
            // Marker values and Max name no clip and must give null. The others need more than
            // 0.05 seconds and at least one non-zero sample, which an empty or silent clip would
            // fail.
            if (SoundManager.IsMarker(s) || s == Sound.Max) Assert.Null(clip);
            else Assert.True(clip is { Length: > 0.05f } && clip.Samples.Any(v => v != 0), $"{s} has no sound");
        }
        Assert.Equal(("SE/", "UI_PopupOpen"), SoundManager.ClipOf(Sound.SE___UI_PopupOpen));
        Assert.Equal(("BGM/", "Title_BGM"), SoundManager.ClipOf(Sound.BGM___Title_BGM));
        Assert.Equal(0.5f, _m.GetSEVolume());
    }

    [Fact]
    public void The_same_music_twice_plays_once_and_a_win_jingle_pauses_it_until_resumed()
    {
        _m.PlayBGM(Sound.BGM___World_BGM);
        _m.PlayBGM(Sound.BGM___World_BGM);
        Assert.Equal(1, _out.Events.Count(e => e == "play World_BGM loop"));
        _m.PlaySE(Sound.SE_BGOff___Battle_Win);
        Assert.True(_m._BGMPlayer.IsPaused);
        Seconds(5);
        // Five seconds later the music is still paused: nothing but ResumeSound brings it back
        // here.
        Assert.True(_m._BGMPlayer.IsPaused);
        _m.ResumeSound();
        Assert.True(_m._BGMPlayer.IsPlaying);
        _m.StopSound();
        Assert.Equal(Sound.None, _m._curLoopSound);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.04f)]
    [InlineData(0.1f)]
    public void Ducking_that_runs_out_exactly_on_a_frame_brings_the_music_back(float frame)
    {
        _m.PlayBGM(Sound.BGM___Title_BGM);
        _m.PlaySE("Fanfare");
        _host.Step(3, frame);
        // Sets the remaining time to exactly one frame, so the next step lands on zero rather than
        // below it. A check for less than zero alone would leave the music ducked.
        _m._SEPlayTime = frame;
        _host.Step(1, frame);
        Assert.Equal(1f, _m._BGMPlayer.Volume);
        Assert.Equal(0f, _m._SEPlayTime);
    }

    [Fact]
    public void A_holding_effect_lowers_the_music_for_its_length_and_a_second_play_starts_it_over()
    {
        _m.PlayBGM(Sound.BGM___Title_BGM);
        _m.PlaySE("Fanfare");
        Assert.Equal(SoundManager.DuckVolume, _m._BGMPlayer.Volume);
        Seconds(1);
        _m.PlaySE("Fanfare");
        // The first play would have ended 2.5 seconds after its start, and this is 3.3 seconds
        // after it. The music is still low because the second play restarted the count: 138 of its
        // 150 frames have passed, and the next 24 go beyond the end.
        Seconds(2.3f);
        Assert.Equal(SoundManager.DuckVolume, _m._BGMPlayer.Volume);
        Seconds(0.4f);
        Assert.Equal(1f, _m._BGMPlayer.Volume);
        Assert.True(_m._BGMPlayer.IsPlaying);
        _m.PlaySE("NoSuchSound");
        Assert.DoesNotContain(_out.Events, e => e.Contains("NoSuchSound"));
    }

    [Fact]
    public void A_battle_effect_sounds_once_while_it_lasts()
    {
        _m.PlayBattleSE("Sound/SE/", "Hit");
        _m.PlayBattleSE("Sound/SE/", "Hit");
        Assert.Equal(1, _out.Events.Count(e => e.StartsWith("shot Hit")));
        // Outlasts the 0.5 second clip, so the next play sounds as the second shot. The overlap
        // call right after it ignores the running one and makes the third.
        Seconds(0.6f);
        _m.PlayBattleSE("Sound/SE/", "Hit");
        _m.PlayBattleSEOverlap("Sound/SE/", "Hit");
        Assert.Equal(3, _out.Events.Count(e => e.StartsWith("shot Hit")));
    }

    [Fact]
    public void Buttons_wired_for_sound_click_at_the_effect_volume_and_skeleton_events_play_by_name()
    {
        var root = new Engine.Core.SceneObject("Popup");
        var button = new Engine.Core.SceneObject("Yes", root).Add<UIButton>();
        var silent = new Engine.Core.SceneObject("Other").Add<UIButton>();
        SoundManager.UpdateButtonSound(root);
        button.Click();
        silent.Click();
        // The silent button lies outside the root given to UpdateButtonSound, so its click adds no
        // shot.
        Assert.Equal(["shot UI_Button 0.5"], _out.Events.Where(e => e.StartsWith("shot")));

        var figure = new Engine.Core.SceneObject("Figure").Add<SkeletonSoundAttach>();
        figure.OnAnimationEvent(SkeletonSoundAttach.EventName, "UI_PopupOpen");
        figure.OnAnimationEvent(SkeletonSoundAttach.EventName, "Hit");
        figure.OnAnimationEvent("Other", "Hit");
        Assert.Equal(["shot UI_Button 0.5", "shot UI_PopupOpen 0.5", "shot Hit 0.5"], _out.Events.Where(e => e.StartsWith("shot")));
    }

    [Fact]
    public void A_figures_Sound_Key_event_reaches_the_sound_manager()
    {
        // Both events carry the string Hit, so the single shot expected below proves that the
        // event's name decides, not its value.
        var data = Engine.Skeleton.SkeletonReader.Parse(
            "skeleton beeper\nbone root\nanimation attack length=0.5\n  event 0.2 Sound_Key string=Hit\n  event 0.3 Other string=Hit\n",
            "beeper.skel", "beeper");
        var figure = new Engine.Core.SceneObject("Figure");
        var sa = figure.Add<Engine.Skeleton.SkeletonAnimation>();
        sa.SkeletonDataAsset = new Engine.Skeleton.SkeletonDataAsset("Test/", "beeper", data);
        sa.Initialize(true);
        figure.Add<SkeletonSoundAttach>();
        sa.AnimationState.SetAnimation(0, "attack", false);
        _host.Step(40);
        Assert.Equal(["shot Hit 0.5"], _out.Events.Where(e => e.StartsWith("shot")));
    }

    [Fact]
    public void Volumes_are_kept_in_the_options_and_survive_an_account_change()
    {
        _m.SetBGMVolume(0.25f);
        _m.SaveVolum();
        Assert.Equal(0.25f, Option.GetOption(Option.OptionType.BGMVolume, 1f));
        // Two changes in a row, so the second one leaves an account that was itself switched to.
        Option.ChangeAccount("first");
        Option.ChangeAccount("second");
        Assert.Equal(0.25f, Option.GetOption(Option.OptionType.BGMVolume, 1f));
        Assert.Equal(0.5f, Option.GetOption(Option.OptionType.SEVolume, 1f));
    }
}
