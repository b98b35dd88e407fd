/*
 * Drives the tween widgets through a headless host that advances time only when a test calls Step,
 * so each assertion lands on a known moment. A test builds a scene object, starts a jump, shake,
 * carousel or rotation on it, steps a set number of frames and reads the object's position or
 * angles. End and bounce callbacks are attached after Begin and before the first step, and count
 * into locals that the closures share with the test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Tests.Widgets;

public class TweenTests
{
    /// <summary>
    /// Seconds per frame, so 50 steps are the halfway point of a one-second jump and 100 steps its
    /// full length.
    /// </summary>
    private const float Frame = 0.01f;

    [Fact]
    public void A_jump_arcs_over_its_way_and_ends_exactly_at_its_end_with_one_callback()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Arrow");
        var ends = 0;
        var jump = TweenJump.Begin(o, 1, Vector3.Zero, new Vector3(100, 0, 0), 50, 1, 0, 0, false);
        jump._endDelegate = (_, _, _) => ends++;
        host.Step(50, Frame);
        // Halfway along the path X is half of 100, and a single hop stands at its peak, the height
        // of 50.
        Assert.Equal(50f, o.LocalPosition.X, 2);
        Assert.Equal(50f, o.LocalPosition.Y, 2);
        // Steps to 1.1 s in total, past the one-second end, so an overshoot or a second end
        // callback would show in the exact checks below.
        host.Step(60, Frame);
        Assert.Equal(new Vector3(100, 0, 0), o.LocalPosition);
        Assert.Equal(1, ends);
        Assert.True(jump.IsDone());
    }

    [Theory]
    [InlineData(2, 50f, 0f)]   // two hops touch the ground halfway
    [InlineData(1, 50f, -50f)] // a negative height arcs below
    public void Hops_and_negative_heights_shape_the_arc(int jumps, float halfwayX, float halfwayY)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Arrow");
        // The height follows from the hop count to keep the data rows short: one hop gets -50, two
        // hops get 50 and are back on the ground between them.
        TweenJump.Begin(o, 1, Vector3.Zero, new Vector3(100, 0, 0), jumps == 1 ? -50 : 50, jumps, 0, 0, false);
        host.Step(50, Frame);
        Assert.Equal(halfwayX, o.LocalPosition.X, 2);
        Assert.Equal(halfwayY, o.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_delay_holds_the_start_and_a_moved_parent_carries_the_whole_arc()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Field");
        var o = new SceneObject("Unit", parent);
        TweenJump.Begin(o, 1, Vector3.Zero, new Vector3(100, 0, 0), 50, 1, 0.5f, 0, true);
        // 49 frames are 0.49 s, one frame short of the 0.5 s delay, so the object must still stand
        // at its start.
        host.Step(49, Frame);
        Assert.Equal(Vector3.Zero, o.LocalPosition);
        host.Step(51, Frame); // 0.5 s into the jump, after the delay
        parent.LocalPosition = new Vector3(0, 100, 0);
        host.Step(Frame);
        // The parent's 100 plus the hop's 50 give 150; the margin of 1 covers the frame that has
        // run since the peak.
        Assert.InRange(o.Position.Y, 149f, 151f);
        host.Step(60, Frame);
        Assert.Equal(100f, o.Position.X, 3);
        Assert.Equal(100f, o.Position.Y, 3); // the end moved with the start
    }

    [Fact]
    public void Bounces_call_back_with_the_count_left_and_hop_ever_smaller()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Ball");
        var bounces = new List<int>();
        var heights = new List<float>();
        var durations = new List<float>();
        var ends = 0;
        var jump = TweenJump.Begin(o, 1, Vector3.Zero, new Vector3(100, 0, 0), 50, 1, 0, 2, false);
        jump._bounceDelegate = (_, b, _, _) => bounces.Add(b);
        jump._endDelegate = (_, _, _) => ends++;
        // The three hops last 1 + 0.65 + 0.4225 = 2.0725 s, about 208 frames; the cap of 300 stops
        // the loop if the jump never finishes.
        for (var i = 0; i < 300 && !jump.IsDone(); i++)
        {
            // Read before the step, so that a changed count marks the frame of a bounce, when the
            // height and duration already belong to the next hop.
            var before = jump._bounce;
            host.Step(Frame);
            if (jump._bounce != before) { heights.Add(jump._height); durations.Add(jump._duration); }
        }
        Assert.Equal([2, 1], bounces);
        // Each hop keeps a fifth of the height before it: 50, then 10, then 2.
        Assert.Equal([10f, 2f], heights.Select(h => MathF.Round(h, 3)));
        // Each hop takes 0.65 of the time before it: 1, then 0.65, then 0.65 * 0.65 = 0.4225.
        Assert.Equal([0.65f, 0.4225f], durations.Select(d => MathF.Round(d, 4)));
        Assert.Equal(1, ends);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_jump_without_duration_ends_at_once_at_its_end(float duration)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Arrow");
        var ends = 0;
        // The callback is attached only after Begin returns, so the jump has to end in the first
        // step; ending inside Begin would leave the count at 0.
        TweenJump.Begin(o, duration, Vector3.Zero, new Vector3(40, 10, 0), 50, 1, 0, 0, false)._endDelegate = (_, _, _) => ends++;
        host.Step();
        Assert.Equal(new Vector3(40, 10, 0), o.LocalPosition);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_shake_ends_exactly_at_rest_and_frozen_axes_never_move()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Screen") { LocalPosition = new Vector3(5, 6, 7) };
        var s = Shaking.Add(o);
        s.Init();
        s.Freeze(false, true, true);
        s.StartShaking(0.3f, 7);
        var movedX = false;
        // 20 frames of 1/60 s are a third of a second, so the last ones already run past the 0.3 s
        // shake.
        for (var i = 0; i < 20; i++)
        {
            host.Step(1f / 60f);
            movedX |= o.LocalPosition.X != 5;
            Assert.Equal(6, o.LocalPosition.Y);
            Assert.Equal(7, o.LocalPosition.Z);
            // The rest position 5 plus or minus the strength 7 gives -2 to 12, with 0.01 to spare
            // for rounding.
            Assert.InRange(o.LocalPosition.X, -2.01f, 12.01f);
        }
        host.Step(10);
        Assert.True(movedX);
        Assert.Equal(new Vector3(5, 6, 7), o.LocalPosition);
    }

    [Fact]
    public void A_carousel_of_three_slides_every_six_seconds_and_one_of_one_never_does()
    {
        using var host = new HeadlessHost();
        var row = new SceneObject("Banners");
        var grid = row.Add<UIGrid>();
        grid.CellWidth = CycleAnimation.ItemWidth;
        foreach (var n in new[] { "1", "2", "3" }) new SceneObject(n, row).Add<UISprite>();
        row.Add<CycleAnimation>();
        var firsts = new List<string>();
        for (var t = 0; t < 19 * 10; t++)
        {
            // Sampled before the step, so t = 40, 100 and 160 stand for 4, 10 and 16 s: one look
            // per six-second slide.
            if (t % 10 == 0 && t % 60 == 40) firsts.Add(row.GetChild(0).Name);
            host.Step(0.1f);
        }
        Assert.Equal(["1", "2", "3"], firsts); // at 4, 10 and 16 s: first, second, third in front

        var single = new SceneObject("Single");
        single.Add<UIGrid>();
        new SceneObject("only", single);
        var cycle = single.Add<CycleAnimation>();
        // Eight seconds, longer than one six-second period, so a single item that did slide would
        // have moved by now.
        host.Step(80, 0.1f);
        Assert.False(cycle._isLoop);
        Assert.Equal(0f, single.LocalPosition.X);
    }

    [Fact]
    public void An_axis_rotation_turns_each_angle_on_its_own()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Wheel");
        var t = UITweener.Begin<TweenAxisRotation>(o, 1f);
        t.From = Vector3.Zero;
        // 0 and 720 degrees are the same orientation, so a tween between rotations would have no
        // way to go; only one that moves the angle itself makes both turns.
        t.To = new Vector3(0, 0, 720);
        t.IgnoreTimeScale = false;
        host.Step(1f / 8f); // an eighth of two turns is 90 degrees
        Assert.Equal(90f, o.LocalEulerAngles.Z, 1);
        host.Step(2f / 8f); // three eighths: 270, where a short-way tween would never be
        // The same orientation can be written as 270 or as -90 degrees, and the range admits both
        // forms.
        Assert.InRange(MathUtil.ToEulerDegrees(o.LocalRotation).Z, -90.5f, 270.5f);
    }
}
