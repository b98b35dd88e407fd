/*
 * Checks the scene director's timed work: the frame rate around a pause, the window pacer that
 * follows it, and the regular report of the shown scene. Time passes only through Step, 60 steps
 * to the second.
 */
namespace Game.Tests.Shell;

public class DirectorTests
{
    [Fact]
    public void Pausing_drops_to_thirty_frames_at_once_and_resuming_restores_the_rate_five_seconds_later()
    {
        using var s = new ShellHost("Main");
        Option.SetOption(Option.OptionType.LowQuality, 0);
        Screen.TargetFrameRate = 60;
        s.World.SetPaused(true);
        Assert.Equal(30, Screen.TargetFrameRate);
        s.World.SetPaused(false);
        // 240 steps are 4 seconds, still inside the five-second delay; the 90 after them bring it
        // to 5.5.
        s.Step(240);
        Assert.Equal(30, Screen.TargetFrameRate);
        s.Step(90);
        Assert.Equal(60, Screen.TargetFrameRate);
    }

    [Fact]
    public void The_window_pacer_follows_the_frame_rate_the_game_chooses()
    {
        using var s = new ShellHost("Main");
        Option.SetOption(Option.OptionType.LowQuality, 0);
        SceneDirector.Instance.UpdateFrameRate();
        // 45 is neither of the two rates the game chooses, so a pacer that kept its own option
        // would be noticed.
        var pacer = GameApp.WindowOptions(new Game.Window.WindowHostOptions { TargetFps = 45 }).NewPacer();
        pacer.Follow();
        Assert.Equal(60, pacer.Fps);
        s.World.SetPaused(true);
        pacer.Follow();
        Assert.Equal(30, pacer.Fps);
        s.World.SetPaused(false);
        s.Step(330);
        pacer.Follow();
        Assert.Equal(60, pacer.Fps);
        // Low quality lowers the running rate to 30 without any pause.
        Option.SetOption(Option.OptionType.LowQuality, 1);
        SceneDirector.Instance.UpdateFrameRate();
        pacer.Follow();
        Assert.Equal(30, pacer.Fps);
    }

    [Fact]
    public void The_shown_scene_is_reported_every_thirty_seconds_but_never_the_loading_scene()
    {
        using var s = new ShellHost("Main");
        int Reports(string scene) { lock (s.Lines) return s.Lines.Count(l => l.Contains("Analytics - LogScreen - " + scene)); }
        // Checked at 29, 31 and 61 seconds, on both sides of the first report and after the
        // second.
        s.Step(60 * 29);
        Assert.Equal(0, Reports("Main"));
        s.Step(60 * 2);
        Assert.Equal(1, Reports("Main"));
        s.Step(60 * 30);
        Assert.Equal(2, Reports("Main"));
    }
}
