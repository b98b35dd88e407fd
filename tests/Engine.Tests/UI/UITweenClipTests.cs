/*
 * Runs tweens, clip animations and the animator on scene objects under a UIFixture and checks the
 * values they leave behind. Time moves only through Host.Step, which takes a frame count and
 * optionally a frame length, so each expected value can be worked out from frames times step. The
 * tween tests use the default step and look at delay, finish handlers and looping. The clip tests
 * build a UIClip in code, load one from a temporary file or parse broken text, then read the pose
 * from child objects found by name. The file test also registers a content source and fills the
 * clip cache, which it has to undo.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class UITweenClipTests
{
    [Fact]
    public void A_tween_runs_after_its_delay_ends_at_its_target_and_calls_its_finish_handler_once()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Mover", ui.Root.Owner);
        var t = TweenPosition.Begin(o, 0.5f, new Vector3(100, 0, 0));
        // Set after Begin but before the first step, so the wait still applies to the whole run.
        t.Delay = 0.25f;
        var calls = new List<string>();
        t.SetOnFinished(() => calls.Add("first"));
        // Replaced before it ends: only the new one runs.
        t.SetOnFinished(() => calls.Add("second"));
        ui.Host.Step(14); // about 0.23 s: still waiting
        Assert.Equal(Vector3.Zero, o.LocalPosition);
        // Frame 34 is about 0.57 s in, or 0.32 s past the delay, so the 0.5 s move is under way;
        // the wide range below leaves room for easing.
        ui.Host.Step(20);
        Assert.InRange(o.LocalPosition.X, 20f, 80f);
        ui.Host.Step(60);
        Assert.Equal(new Vector3(100, 0, 0), o.LocalPosition);
        Assert.Equal(["second"], calls);
        Assert.False(t.Enabled);

        // Reset to the beginning shows the start; playing forward runs it again and calls once more.
        t.ResetToBeginning();
        Assert.Equal(Vector3.Zero, o.LocalPosition);
        t.Delay = 0;
        t.PlayForward();
        ui.Host.Step(60);
        Assert.Equal(["second", "second"], calls);
    }

    [Fact]
    public void A_handler_removed_by_an_earlier_one_does_not_run_and_other_tweens_reach_their_values()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Icon", ui.Root.Owner);
        var sprite = o.Add<UISprite>();
        // The alpha and colour tweens both write the sprite's colour. The colour target has alpha
        // 0 too, so the final alpha is 0 whichever of them writes last.
        var alpha = TweenAlpha.Begin(o, 0.2f, 0f);
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        // The removal happens while the finish handlers are being run, so the tween must notice a
        // change to its list in the middle of that pass.
        alpha.AddOnFinished(() => { calls.Add("early"); alpha.RemoveOnFinished(late); });
        alpha.AddOnFinished(late);
        var scale = TweenScale.Begin(o, 0.2f, new Vector3(2, 2, 1));
        var colour = TweenColor.Begin(o, 0.2f, new Color(1, 0, 0, 0));
        var spin = TweenRotation.Begin(o, 0.2f, new Vector3(0, 0, 90));
        var values = new List<float>();
        // The callback sees each intermediate value; the last must be exactly 20, with no
        // overshoot beyond 10 to 20 on the way.
        TweenValue.Begin(o, 0.2f, 10, 20, v => values.Add(v));
        ui.Host.Step(30);
        Assert.Equal(["early"], calls);
        Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
        Assert.Equal(0f, sprite.Color.A, 0.001f);
        Assert.Equal(1f, sprite.Color.R, 0.001f);
        Assert.Equal(90f, o.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(20f, values[^1]);
        Assert.All(values, v => Assert.InRange(v, 10f, 20f));
        Assert.False(spin.Enabled || scale.Enabled || colour.Enabled);
    }

    [Fact]
    public void A_rotation_per_axis_spins_through_every_degree_and_looping_tweens_never_finish()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Wheel", ui.Root.Owner);
        var t = o.Add<TweenRotation>();
        // With PerAxis each angle is interpolated as a plain number, so a quarter of 720 is 180.
        // Two full turns would otherwise be the same orientation as no turn at all.
        t.PerAxis = true;
        t.To = new Vector3(0, 0, 720);
        t.Sample(0.25f, false);
        Assert.Equal(180f, o.LocalEulerAngles.Z, 0.01f);
        t.Sample(0.75f, false);
        Assert.Equal(180f, o.LocalEulerAngles.Z, 0.01f); // 540 is 180 once round
        t.Duration = 0.1f;
        t.Style = UITweenStyle.PingPong;
        var finished = 0;
        t.AddOnFinished(() => finished++);
        // Sixty default frames are about a second, roughly ten passes of 0.1 s, enough for a
        // wrongly counted finish to show.
        ui.Host.Step(60);
        Assert.True(t.Enabled);
        Assert.Equal(0, finished);
    }

    /// <summary>
    /// The clip lasts one second and moves Icon from x 0 to 100, so normalised time equals seconds
    /// played and x is a hundred times the position within the pass.
    /// </summary>
    private static UIClip Pulse(WrapMode wrap) =>
        new UIClip("Pulse") { WrapMode = wrap }
            .Key("Icon", ClipProperty.Position, 0f, new Vector4(0, 0, 0, 0))
            .Key("Icon", ClipProperty.Position, 1f, new Vector4(100, 0, 0, 0));

    /// <summary>
    /// At 1.25 s Loop is a quarter into its second pass (25), while PingPong is a quarter of the
    /// way back (75). At 1.5 s Once and ClampForever both hold 100, but only ClampForever still
    /// counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 0.5f, 50f, true)]
    [InlineData(WrapMode.Once, 1.5f, 100f, false)]
    [InlineData(WrapMode.Loop, 1.25f, 25f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, 75f, true)]
    [InlineData(WrapMode.ClampForever, 1.5f, 100f, true)]
    public void Clips_of_each_wrap_mode_report_their_time_and_pose(WrapMode wrap, float seconds, float x, bool playing)
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Fx", ui.Root.Owner);
        var icon = new SceneObject("Icon", o);
        var anim = o.Add<ClipAnimation>();
        anim.AddClip(Pulse(wrap));
        anim.Play("Pulse");
        // Rounding, not truncating, keeps the frame count right should the product land just below
        // a whole number.
        ui.Host.Step((int)MathF.Round(seconds * 100), 0.01f);
        var state = anim["Pulse"]!;
        Assert.Equal(playing, anim.IsPlaying);
        Assert.Equal(playing, state.Enabled);
        Assert.Equal(x, icon.LocalPosition.X, 0.5f);
        // A one-shot clip that ended rewinds; the others keep counting past 1.
        Assert.Equal(playing ? seconds : 0f, state.NormalizedTime, 0.02f);
    }

    [Fact]
    public void A_clip_file_loads_by_folder_and_name_and_drives_children_alpha_colour_and_active()
    {
        using var ui = new UIFixture();
        var dir = Directory.CreateTempSubdirectory("clips");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "Blink.clip"), """
                # a badge that fades out and hides
                clip Blink length=1 wrap=Once
                track Badge alpha
                  0 1
                  1 0
                track Badge color
                  0 #FFFFFF
                  1 1,0,0,0
                track Badge/Glow active
                  0 true
                  0.5 false
                track . scale
                  0 1
                  1 2,2,1
                """);
            // The source answers for one folder and returns null for the rest, the sign that it
            // has nothing to offer.
            UIContent.Sources.Add((folder, file) => folder == "Test/" ? Path.Combine(dir.FullName, file) : null);
            var clip = UIClip.Load("Test/", "Blink");
            Assert.Equal("Blink", clip.Name);
            Assert.Equal(1f, clip.Length);
            Assert.Equal(WrapMode.Once, clip.WrapMode);

            var o = new SceneObject("Fx", ui.Root.Owner);
            var badge = new SceneObject("Badge", o);
            var sprite = badge.Add<UISprite>();
            var glow = new SceneObject("Glow", badge);
            var anim = o.Add<ClipAnimation>();
            anim.Clips = "Test/Blink";
            // The same instance comes back for the same folder and name, which shows that the clip
            // is cached and not parsed again.
            Assert.Same(clip, anim.Clip);
            // At 0.3 s alpha has fallen from 1 to 0.7, and Glow is still active because its switch
            // comes at 0.5.
            ui.Host.Step(30, 0.01f);
            Assert.True(anim.IsPlaying); // the default clip plays by itself
            Assert.Equal(0.7f, sprite.Alpha, 0.02f);
            Assert.True(glow.ActiveSelf);
            // This brings the total to 1.1 s, past the one second length, so the clip has stopped
            // and the objects must keep its last pose.
            ui.Host.Step(80, 0.01f);
            Assert.False(anim.IsPlaying);
            Assert.False(glow.ActiveSelf);
            Assert.Equal(0f, sprite.Alpha, 0.001f);
            Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
        }
        finally
        {
            // Sources and the clip cache are static and outlive the test; left filled, they would
            // lead later tests to a deleted folder.
            UIContent.Sources.Clear();
            UIClip.ClearCache();
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData("clip X wrap=Sideways\ntrack . alpha\n0 1", "2:|1:", "no wrap mode")]
    [InlineData("track . alpha\n0 1\n0 0", "3:", "must grow")]
    [InlineData("track Icon size\n0 1", "1:", "no property")]
    [InlineData("0 1", "1:", "need a track")]
    [InlineData("track . active\n0 maybe", "2:", "true or false")]
    public void A_broken_clip_file_names_the_line(string text, string lines, string message)
    {
        var e = Assert.Throws<ClipException>(() => UIClip.Parse(text, "Bad.clip", "Bad"));
        Assert.Contains(message, e.Message);
        Assert.Contains(lines.Split('|'), l => e.Message.StartsWith("Bad.clip:" + l));
    }

    [Fact]
    public void The_animator_plays_a_state_and_reports_its_normalised_time_and_loop_flag()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Figure", ui.Root.Owner);
        // The clip addresses its target by the child name Icon, so this object must exist for the
        // pose to be seen.
        new SceneObject("Icon", o);
        var animator = o.Add<Animator>();
        animator.AddState("run", Pulse(WrapMode.Loop));
        animator.AddState("hit", Pulse(WrapMode.Once));
        animator.Play("hit");
        ui.Host.Step(50, 0.01f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("hit"));
        Assert.False(info.Loop);
        Assert.Equal(0.5f, info.NormalizedTime, 0.02f);
        // The third argument is the normalised start time. Half a pass plus one second gives 1.5:
        // the reported time keeps growing, while the pose wraps to 0.5 and puts Icon at x 50.
        animator.Play("run", 0, 0.5f);
        ui.Host.Step(100, 0.01f);
        info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.Loop);
        Assert.Equal(1.5f, info.NormalizedTime, 0.02f);
        Assert.Equal(50f, o.Find("Icon")!.LocalPosition.X, 0.5f);
    }
}
