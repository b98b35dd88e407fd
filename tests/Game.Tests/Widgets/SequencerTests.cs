/*
 * Tests the two sequencers, one playing clips of a clip animation and the other states of an
 * animator. The helpers build an object with clips that change nothing visible, and the tests step
 * a headless host while watching which clip runs, which callbacks arrive and whether the object
 * survives. With no callback, a finished one-shot sequence removes its object while a looping last
 * clip or state keeps it. With a callback, the object is left to the caller.
 */
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Tests.Widgets;

public class SequencerTests
{
    /// <summary>
    /// Two keys with the same default value give the clip its length without changing the alpha, so
    /// just its duration and wrap mode matter to a test.
    /// </summary>
    private static UIClip Clip(string name, float length, WrapMode wrap) =>
        new UIClip(name) { WrapMode = wrap }.Key("", ClipProperty.Alpha, 0, default).Key("", ClipProperty.Alpha, length, default);

    private static SceneObject Effect(params UIClip[] clips)
    {
        var o = new SceneObject("Effect");
        var a = o.Add<ClipAnimation>();
        // With automatic play off, a clip can run only because the sequencer started it.
        a.PlayAutomatically = false;
        foreach (var c in clips) a.AddClip(c);
        return o;
    }

    [Theory]
    [InlineData(WrapMode.Once, true)]
    [InlineData(WrapMode.Default, true)]
    [InlineData(WrapMode.Loop, false)]
    [InlineData(WrapMode.PingPong, false)]
    public void FxDestroy_without_callback_removes_a_one_shot_effect_and_leaves_a_looping_one(WrapMode wrap, bool objectGoes)
    {
        using var host = new HeadlessHost();
        var fx = Effect(Clip("FxDestroy", 0.5f, wrap));
        var seq = AnimationSequence.Add(fx);
        seq.PlaySequence("FxDestroy");
        host.Step(20);
        // After 20 frames the half-second clip must still be running, so an object removed too
        // early fails here; 50 frames in total are enough for it to end.
        Assert.True(fx.IsAlive);
        host.Step(30);
        Assert.Equal(objectGoes, !fx.IsAlive);
        // The sequencer goes in all four cases. For a looping clip it leaves the object behind
        // with the clip still playing, as the next check shows.
        Assert.False(seq.IsAlive);
        if (!objectGoes) Assert.True(fx.Get<ClipAnimation>()!.IsPlayingClip("FxDestroy"));
    }

    [Fact]
    public void A_list_plays_each_clip_after_the_previous_ended_and_the_callback_runs_once_with_the_object()
    {
        using var host = new HeadlessHost();
        // The last clip loops and so never ends by itself, yet the callback still has to run.
        // Waiting for its end would leave the list of calls empty.
        var fx = Effect(Clip("a", 0.2f, WrapMode.Once), Clip("b", 0.2f, WrapMode.Once), Clip("c", 0.2f, WrapMode.Loop));
        var anim = fx.Get<ClipAnimation>()!;
        var seen = new List<string>();
        var calls = new List<SceneObject>();
        AnimationSequence.Add(fx).PlaySequence(["a", "b", "c"], o => calls.Add(o));
        for (var i = 0; i < 60; i++)
        {
            foreach (var n in new[] { "a", "b", "c" })
                if (anim.IsPlayingClip(n) && (seen.Count == 0 || seen[^1] != n)) seen.Add(n);
            host.Step();
        }
        Assert.Equal(["a", "b", "c"], seen);
        Assert.Equal([fx], calls);
        Assert.True(fx.IsAlive); // with a callback the sequencer never removes its object
        Assert.Null(fx.Get<AnimationSequence>());
    }

    [Fact]
    public void A_delayed_sequence_waits_while_its_object_is_inactive_and_then_counts_down()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var fx = Effect(Clip("open", 0.1f, WrapMode.Once));
        fx.SetParent(parent);
        // The effect itself stays switched on; its parent makes it inactive in the hierarchy, and
        // that is enough to hold back the countdown.
        parent.SetActive(false);
        var done = 0;
        AnimationSequence.Add(fx).PlaySequence("open", 0.5f, _ => done++);
        // If the delay ran down during these frames, the clip would start on activation and the
        // check after the first quarter second would fail.
        host.Step(60);
        Assert.False(fx.ActiveInHierarchy);
        Assert.False(fx.Get<ClipAnimation>()!.IsPlayingClip("open"));
        parent.SetActive(true);
        // 0.25 and 0.5 are exact in binary floating point, so two such steps leave a delay of
        // exactly zero and no rounding remainder.
        host.Step(0.25f);
        Assert.False(fx.Get<ClipAnimation>()!.IsPlayingClip("open"));
        // The delay lands exactly on zero with this step: the sequence starts all the same.
        host.Step(0.25f);
        Assert.True(fx.Get<ClipAnimation>()!.IsPlayingClip("open"));
        host.Step(10);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_sequence_that_cannot_play_still_calls_its_callback_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var noClips = new SceneObject("NoClips");
        var noDefault = Effect(Clip("x", 0.1f, WrapMode.Once));
        var calls = new List<string>();
        // Three ways to have nothing to play: an object with no clip animation, one whose
        // animation has no default clip, and an empty list of names.
        AnimationSequence.Add(noClips).PlaySequence("Close", o => calls.Add("close " + o.Name));
        AnimationSequence.AddAuto(noDefault, o => calls.Add("auto " + o.Name));
        AnimationSequence.Add(new SceneObject("Empty")).PlaySequence(Array.Empty<string>(), o => calls.Add("empty " + o.Name));
        Assert.Empty(calls);
        host.Step();
        // The callbacks arrive in the order in which the sequencers were added.
        Assert.Equal(["close NoClips", "auto Effect", "empty Empty"], calls);
        host.Step(5);
        Assert.Equal(3, calls.Count);
        Assert.True(noClips.IsAlive && noDefault.IsAlive);

        // Without a callback the sequencer only removes itself; an idle auto sequencer stays.
        var plain = new SceneObject("Plain");
        // Even the clip name that removes an object elsewhere leaves this one alive, since no such
        // clip ever played.
        AnimationSequence.Add(plain).PlaySequence("FxDestroy");
        var idle = AnimationSequence.AddAuto(Effect(Clip("y", 0.1f, WrapMode.Once)), null);
        host.Step();
        Assert.True(plain.IsAlive);
        Assert.Null(plain.Get<AnimationSequence>());
        Assert.True(idle.IsAlive);
    }

    [Fact]
    public void A_replaced_sequencer_stops_without_its_callback()
    {
        using var host = new HeadlessHost();
        var fx = Effect(Clip("open", 0.3f, WrapMode.Once));
        var calls = new List<string>();
        AnimationSequence.Add(fx).PlaySequence("open", _ => calls.Add("first"));
        // Three frames are well short of the 0.3 second clip, so the first sequencer is replaced
        // while it is still playing.
        host.Step(3);
        AnimationSequence.Add(fx).PlaySequence("open", _ => calls.Add("second"));
        host.Step(40);
        Assert.Equal(["second"], calls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_animator_sequencer_plays_states_in_turn_and_keeps_a_looping_object(bool loopLast, bool objectGoes)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Figure");
        var animator = o.Add<Animator>();
        // Both clips are set to play once; looping comes from the flag given to the state, and
        // that flag decides whether the object stays.
        animator.AddState("first", Clip("first", 0.2f, WrapMode.Once), false);
        animator.AddState("second", Clip("second", 0.2f, WrapMode.Once), loopLast);
        var order = new List<string>();
        AnimatorSequence.Add(o).PlaySequence(["first", "second"]);
        // The loop also ends when the object is gone, because its animator must not be asked for a
        // state after that.
        for (var i = 0; i < 40 && o.IsAlive; i++)
        {
            var s = animator.GetCurrentAnimatorStateInfo(0);
            if (order.Count == 0 || order[^1] != s.Name)
            {
                if (order.Count > 0) Assert.True(s.Name != "second" || order[^1] == "first");
                order.Add(s.Name);
            }
            host.Step();
        }
        Assert.Equal(["first", "second"], order);
        Assert.Equal(objectGoes, !o.IsAlive);
    }
}
