/*
 * Drives a headless host frame by frame and checks when components, delayed calls, routines and
 * scene loads run. Nothing advances until a test calls Step or StepUntil, so each expected frame
 * number can be worked out from the steps taken, a frame being a sixtieth of a second by default.
 * Small components record their callbacks in lists and counters, and tests hang actions on them to
 * change the scene in the middle of a frame. Time.TimeScale is set only after a host exists, and
 * the log sink, where replaced, is put back in a finally block.
 */
using System.Collections;
using Engine.Core;
using Engine.Hosts;

namespace Engine.Tests.Core;

public sealed class Probe : Component
{
    /// <summary>
    /// Holds the callbacks in the order they came. Update is left out and counted in Ticks, so the
    /// list stays short however many frames run.
    /// </summary>
    public readonly List<string> Calls = new();
    public int Ticks;
    /// <summary>
    /// Run from inside Update and OnEnable, which lets a test act in the middle of the loop's walk.
    /// </summary>
    public Action? OnUpdate, OnEnabled;

    protected override void Awake() => Calls.Add("Awake");
    protected override void OnEnable() { Calls.Add("OnEnable"); OnEnabled?.Invoke(); }
    protected override void Start() => Calls.Add("Start");
    /// <summary>
    /// Counts before it calls the hook, so a frame whose hook throws is still counted.
    /// </summary>
    protected override void Update() { Ticks++; OnUpdate?.Invoke(); }
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnDestroy() => Calls.Add("OnDestroy");

    public int Fired;
    /// <summary>
    /// Stays at -1 until the first call, which tells "not yet called" from a call on frame 0.
    /// </summary>
    public int FiredOnFrame = -1;
    /// <summary>
    /// Reached through the string "Fire" given to Invoke. A rename compiles, but the tests then
    /// fail because an unknown method name throws.
    /// </summary>
    private void Fire() { Fired++; FiredOnFrame = Time.FrameCount; }
    private void Other() => Calls.Add("Other");
}

public class FrameLoopTests
{
    [Fact]
    public void Callbacks_come_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Hero");
        var p = obj.Add<Probe>();
        Assert.Equal(["Awake", "OnEnable"], p.Calls);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start"], p.Calls);
        Assert.Equal(1, p.Ticks);

        var stillThereInFrame = false;
        // Destroys the object from its own Update. The object must stay alive for the rest of that
        // frame, so the flag is read straight after Destroy.
        p.OnUpdate = () =>
        {
            SceneObject.Destroy(obj);
            stillThereInFrame = obj != null && obj.IsAlive;
        };
        host.Step();
        Assert.True(stillThereInFrame);
        // The reference itself is still set: == on scene objects and components reports a
        // destroyed one as null. That is why obj and p can still be read below.
        Assert.True(obj == null);
        Assert.True(p == null);
        Assert.False(obj!.IsAlive);
        Assert.Equal(["Awake", "OnEnable", "Start", "OnDisable", "OnDestroy"], p!.Calls);
        host.Step(3);
        // One tick from each of the first two steps; the three frames after the destruction add
        // none.
        Assert.Equal(2, p.Ticks);
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_stop_updating_when_deactivated()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Panel");
        // The parent is hidden before the child exists, so the component is added under an
        // inactive hierarchy and not even Awake runs.
        parent.SetActive(false);
        var child = new SceneObject("Button", parent);
        var p = child.Add<Probe>();
        Assert.Empty(p.Calls);
        host.Step();
        Assert.Equal(0, p.Ticks);
        parent.SetActive(true);
        // The child's own flag was never touched; it follows its parent.
        Assert.True(child.ActiveInHierarchy);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start"], p.Calls);
        parent.SetActive(false);
        host.Step();
        // The single tick comes from the step while the panel was shown. The step after hiding it
        // adds none.
        Assert.Equal(1, p.Ticks);
        Assert.Equal("OnDisable", p.Calls[^1]);
    }


    [Fact]
    public void Components_shown_and_hidden_during_a_frame_are_called_in_registration_order_as_a_walk_of_all_would()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        // The order in which Make is called is the registration order that the expected lists rely
        // on.
        Probe Make(string name)
        {
            var p = new SceneObject(name).Add<Probe>();
            p.OnUpdate = () => order.Add(name);
            return p;
        }
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        var d = Make("D");
        host.Step();
        // Two ways out of the walk are covered: B through its hidden owner, D through its own
        // Enabled flag.
        b.Owner.SetActive(false);
        d.Enabled = false;
        host.Step();
        // The list holds both frames: A, B, C, D from the first, then A, C once B and D are out.
        Assert.Equal(["A", "B", "C", "D", "A", "C"], order);
        order.Clear();
        // Shown by C: B (before C) waits for the next frame, D (after C) is called in this one; E, added now, waits for its Start.
        Probe? e = null;
        c.OnUpdate = () =>
        {
            order.Add("C");
            b.Owner.SetActive(true);
            d.Enabled = true;
            e ??= Make("E");
        };
        // The walk has passed B's place when C shows it, but not D's, which gives A, C, D.
        host.Step();
        Assert.Equal(["A", "C", "D"], order);
        order.Clear();
        // Hidden and shown again in one frame: called once, in its place; hidden by one before it: not called.
        c.OnUpdate = () => order.Add("C");
        a.OnUpdate = () =>
        {
            order.Add("A");
            b.Owner.SetActive(false);
            b.Owner.SetActive(true);
            d.Owner.SetActive(false);
        };
        host.Step();
        // E appears here because its Start has now come, one frame after it was made, and it
        // stands last as the latest registered.
        Assert.Equal(["A", "B", "C", "E"], order);
        order.Clear();
        // An object hidden by its own first component while it is being shown stays out of the walk.
        var both = new SceneObject("Both");
        both.SetActive(false);
        var hider = both.Add<Probe>();
        var rest = both.Add<Probe>();
        // Runs within the SetActive(true) below, before that call has finished with the object's
        // second component.
        hider.OnEnabled = () => both.SetActive(false);
        both.SetActive(true);
        host.Step(2);
        Assert.False(both.ActiveInHierarchy);
        Assert.Equal(0, rest.Ticks);
    }
    private sealed class Recorder : Component
    {
        public int Index;
        /// <summary>
        /// Has no value until the test sets it, which must happen before the first frame because
        /// Update writes to it unchecked.
        /// </summary>
        public List<string> Log = null!;
        public Action? OnUpdate;
        /// <summary>
        /// Logs before it runs the hook, so a unit's own entry stands ahead of those of the units
        /// it shows.
        /// </summary>
        protected override void Update() { Log.Add("U" + Index); OnUpdate?.Invoke(); }
        protected override void LateUpdate() => Log.Add("L" + Index);
    }

    [Fact]
    public void Many_shown_again_after_they_were_swept_out_keep_their_place_in_both_walks()
    {
        using var host = new HeadlessHost();
        const int n = 60;
        var log = new List<string>();
        var units = Enumerable.Range(0, n).Select(i =>
        {
            var r = new SceneObject("R" + i).Add<Recorder>();
            r.Index = i;
            r.Log = log;
            return r;
        }).ToArray();
        // All sixty take their first frame here, so a unit shown later does not have to wait for
        // its Start and can be called in the same frame.
        host.Step();
        // A third hidden: enough to be swept out of the walks before the next frame.
        var active = Enumerable.Range(0, n).Select(i => i % 3 != 0).ToArray();
        for (var i = 0; i < n; i += 3) units[i].Owner.SetActive(false);
        host.Step(2);
        // During one frame: shown by one called after them (wait) or before them (called now), hidden ahead.
        var script = new Dictionary<int, (int show, bool on)[]>
        {
            // Multiples of three start hidden. Unit 31 shows 3, already passed, and 33 and 57,
            // still ahead, and hides 46 before its turn.
            [31] = [(3, true), (33, true), (57, true), (46, false)],
            [50] = [(6, true), (51, true), (0, true)],
        };
        foreach (var (at, acts) in script)
            units[at].OnUpdate = () => { foreach (var (i, on) in acts) units[i].Owner.SetActive(on); };
        var expected = new List<string>();
        // A plain model of the walk: one pass in index order that reads the flags as they stand. A
        // unit shown behind the current index is missed, and one ahead is picked up.
        for (var i = 0; i < n; i++)
        {
            if (!active[i]) continue;
            expected.Add("U" + i);
            if (script.TryGetValue(i, out var acts)) foreach (var (j, on) in acts) active[j] = on;
        }
        // The late walk starts after all updates, so it uses the final flags. Units 0, 3 and 6
        // thus get an L entry without a U entry: 42 updates (40 + 3 - 1) and 45 late updates (40 +
        // 6 - 1).
        expected.AddRange(Enumerable.Range(0, n).Where(i => active[i]).Select(i => "L" + i));
        log.Clear();
        host.Step();
        // Compares the complete sequence, so a wrong place, a double call or a missing one each
        // fails.
        Assert.Equal(expected, log);
        // The next frame walks every shown one in registration order.
        foreach (var u in units) u.OnUpdate = null;
        log.Clear();
        host.Step();
        Assert.Equal(Enumerable.Range(0, n).Where(i => active[i]).Select(i => "U" + i)
            .Concat(Enumerable.Range(0, n).Where(i => active[i]).Select(i => "L" + i)), log);
    }

    /// <summary>
    /// Goes idle after an update that found no work. Give sets Work and clears Idle together:
    /// clearing Idle alone would bring one update that puts it straight back to sleep.
    /// </summary>
    private sealed class Napper : Component
    {
        public int Ticks;
        public bool Work;
        public void Give() { Work = true; Idle = false; }
        protected override void Update()
        {
            Ticks++;
            if (!Work) Idle = true;
            // Uses up the work after the idle check, so one Give brings two updates: one that does
            // the work and one that finds none and goes idle.
            Work = false;
        }
    }

    [Fact]
    public void An_idle_component_is_left_out_until_it_has_work_and_then_called_in_its_place()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("First").Add<Probe>();
        var napper = new SceneObject("Napper").Add<Napper>();
        var last = new SceneObject("Last").Add<Probe>();
        host.Step(3);
        // Called on the first frame, found no work and went idle, so frames two and three pass it
        // by.
        Assert.Equal(1, napper.Ticks);
        // Hidden and shown while idle: still idle.
        napper.Owner.SetActive(false);
        napper.Owner.SetActive(true);
        host.Step(2);
        Assert.Equal(1, napper.Ticks);
        // Given work by one called before it: called in this frame; by one after it: in the next.
        first.OnUpdate = () => { napper.Give(); first.OnUpdate = null; };
        host.Step();
        Assert.Equal(2, napper.Ticks);
        host.Step(2);
        // The first of these two frames is the update that finds no work; the second skips the
        // napper.
        Assert.Equal(3, napper.Ticks);
        last.OnUpdate = () => { napper.Give(); last.OnUpdate = null; };
        host.Step();
        // The napper's place was already passed when the last component woke it, so the count
        // stands still in this frame.
        Assert.Equal(3, napper.Ticks);
        host.Step(3);
        // Ticks four and five are the working update and the one that goes idle; the third frame
        // skips it.
        Assert.Equal(5, napper.Ticks);
        // 3 + 2 + 1 + 2 + 1 + 3 frames: its neighbour was called on each of them.
        Assert.Equal(12, last.Ticks);
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_path_and_the_loop_goes_on()
    {
        var lines = new List<string>();
        var old = EngineLog.SetSink((_, m) => lines.Add(m));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block restores
            // the old sink.
            using var host = new HeadlessHost();
            var bad = new SceneObject("Root");
            var p = new SceneObject("Broken", bad).Add<Probe>();
            p.OnUpdate = () => throw new InvalidOperationException("boom");
            var good = new SceneObject("Fine").Add<Probe>();
            host.Step(3);
            Assert.Equal(3, good.Ticks);
            // The broken component is neither disabled nor dropped after it throws; it is called
            // again on each frame.
            Assert.Equal(3, p.Ticks);
            Assert.Contains(lines, l => l.Contains("Root/Broken") && l.Contains("boom"));
        }
        finally { EngineLog.SetSink(old); }
    }

    [Fact]
    public void Find_by_path_and_clone_remap_references_inside_the_copy()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Card");
        var icon = new SceneObject("Icon", template);
        new SceneObject("Frame", icon);
        var link = template.Add<Linker>();
        // One reference points inside the template and the other outside it. Cloning must treat
        // the two differently.
        link.Target = icon;
        var outside = new SceneObject("Outside");
        link.Elsewhere = outside;

        Assert.Same(icon, template.Find("Icon"));
        Assert.NotNull(template.Find("Icon/Frame"));
        Assert.Null(template.Find("Icon/Missing"));

        var parent = new SceneObject("List");
        var copy = SceneObject.Clone(template, parent, "Card 1");
        Assert.Equal("Card 1", copy.Name);
        Assert.Same(parent, copy.Parent);
        var cl = copy.Get<Linker>()!;
        Assert.NotSame(link, cl);
        // The inner reference now leads to the copy's own icon, while the outer one below still
        // names the same object.
        Assert.Same(copy.Find("Icon"), cl.Target);
        Assert.Same(outside, cl.Elsewhere);
        // The template woke once when the component was added, so the copy starts from 1 and wakes
        // to 2.
        Assert.Equal(link.Awakes + 1, cl.Awakes); // fields are copied, then the copy wakes once
        // The path starts at the new parent and uses the new name, which shows that the nested
        // child was copied too.
        Assert.Equal("List/Card 1/Icon/Frame", copy.Find("Icon/Frame")!.Path);
    }

    public sealed class Linker : Component
    {
        public SceneObject? Target;
        public SceneObject? Elsewhere;
        public int Awakes;
        protected override void Awake() => Awakes++;
    }
}

public class DelayedCallTests
{
    [Fact]
    public void A_zero_second_call_runs_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        // Moves to frame 1 first, so the call asked for there is due on frame 2.
        host.Step();
        var p = new SceneObject("A").Add<Probe>();
        p.Invoke("Fire", 0f);
        Assert.True(p.IsInvoking("Fire"));
        // A delay of zero does not mean a call inside Invoke: nothing has run yet.
        Assert.Equal(0, p.Fired);
        host.Step();
        Assert.Equal(1, p.Fired);
        Assert.Equal(2, p.FiredOnFrame);
        Assert.False(p.IsInvoking("Fire"));
    }

    [Fact]
    public void A_call_never_runs_after_its_object_died()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("A");
        var p = obj.Add<Probe>();
        p.Invoke("Fire", 0f);
        // Both the call and the destruction are pending when the next frame begins; the call must
        // lose.
        SceneObject.Destroy(obj);
        host.Step(3);
        Assert.Equal(0, p.Fired);
    }

    /// <summary>
    /// At 60 frames a second the frame is delay / scale * 60: 0.5 / 1 gives 30, 0.5 / 2 gives 15
    /// and 0.1 / 0.1 gives 60.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 2f, 15)]
    [InlineData(0.1f, 0.1f, 60)]
    public void Calls_wait_in_scaled_time(float delay, float scale, int frame)
    {
        using var host = new HeadlessHost();
        Time.TimeScale = scale;
        var p = new SceneObject("A").Add<Probe>();
        p.Invoke("Fire", delay);
        // The limit of 1000 frames keeps a call that never comes from hanging the test.
        host.StepUntil(() => p.Fired > 0, 1000);
        Assert.Equal(frame, p.FiredOnFrame);
    }

    [Fact]
    public void Cancel_by_name_leaves_other_calls_and_time_scale_zero_holds_them()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("A").Add<Probe>();
        p.Invoke("Fire", 0.1f);
        p.Invoke("Other", 0.1f);
        p.CancelInvoke("Fire");
        Assert.False(p.IsInvoking("Fire"));
        Assert.True(p.IsInvoking("Other"));
        Time.TimeScale = 0f;
        // The delay of 0.1 seconds is six frames at full speed, so thirty frames would be ample if
        // a stopped clock still counted.
        host.Step(30);
        Assert.DoesNotContain("Other", p.Calls);
        Time.TimeScale = 1f;
        host.Step(10);
        Assert.Contains("Other", p.Calls);
        Assert.Equal(0, p.Fired);
        // Without a name it asks about any pending call, so neither the cancelled nor the finished
        // one may be left behind.
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void Repeating_calls_repeat_until_cancelled_and_unknown_methods_are_refused()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("A").Add<Probe>();
        // Due times are 0, 0.5 and 1 second from the request. They are not counted from the frame
        // that ran the last call, which would give frames 1, 31 and 61 and only two calls within
        // sixty frames.
        p.InvokeRepeating("Fire", 0f, 0.5f);
        host.Step(60);
        Assert.Equal(3, p.Fired); // frames 1, 30 and 60
        p.CancelInvoke();
        host.Step(60);
        Assert.Equal(3, p.Fired);
        // The name is checked when the call is asked for, not a second later when it would be due.
        Assert.Throws<MissingMethodException>(() => p.Invoke("NoSuchMethod", 1f));
    }
}

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public int ResumedOnFrame = -1;
        public readonly List<int> Steps = new();

        public IEnumerator WaitScaled(float s)
        {
            yield return new WaitForSeconds(s);
            ResumedOnFrame = Time.FrameCount;
        }

        /// <summary>
        /// Notes the frame of each of its five steps, so a routine left alone ends with five
        /// entries and one cut short has fewer.
        /// </summary>
        public IEnumerator Counting()
        {
            for (var i = 0; i < 5; i++)
            {
                Steps.Add(Time.FrameCount);
                yield return null;
            }
        }

        /// <summary>
        /// Adds its entry only if the wait ends normally. An empty Steps list therefore shows that
        /// the code after the wait was not reached.
        /// </summary>
        public IEnumerator WaitOn(object wait)
        {
            yield return wait;
            Steps.Add(Time.FrameCount);
        }

        public IEnumerator Outer()
        {
            yield return Counting();
            // Marks the point where the nested routine has ended and the outer one goes on.
            Steps.Add(-1);
            yield return new WaitUntil(() => Time.FrameCount >= 10);
            Steps.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void Half_a_second_at_time_scale_one_and_a_half_resumes_on_frame_twenty()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("R").Add<Runner>();
        Time.TimeScale = 1.5f;
        r.StartRoutine(r.WaitScaled(0.5f));
        host.Step(25, 1f / 60f);
        // Half a second of game time at 1.5 times speed is a third of a second, or 20 frames of
        // 1/60.
        Assert.Equal(20, r.ResumedOnFrame);
    }

    [Fact]
    public void Routines_run_at_once_to_their_first_wait_then_once_a_frame_and_nest()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("R").Add<Runner>();
        var routine = r.StartRoutine(r.Outer());
        // The frame count is still 0: the nested routine took its first step inside StartRoutine,
        // before any frame ran.
        Assert.Equal([0], r.Steps);
        host.Step(12);
        // Counting takes its other four steps on frames 1 to 4 and then ends; the outer routine
        // notes -1 and waits for frame 10.
        Assert.Equal([0, 1, 2, 3, 4, -1, 10], r.Steps);
        Assert.True(routine.IsDone);
    }

    [Theory]
    [InlineData("until, at once")]
    [InlineData("until, later")]
    [InlineData("while, at once")]
    [InlineData("while, later")]
    public void A_throwing_wait_condition_ends_its_routine_and_the_frames_go_on(string how)
    {
        var lines = new List<string>();
        var old = EngineLog.SetSink((_, m) => lines.Add(m));
        try
        {
            using var host = new HeadlessHost();
            var r = new SceneObject("R").Add<Runner>();
            var later = how.EndsWith("later");
            // Throws from the first check on, or from frame 3 in the "later" cases. Until then it
            // returns false, which keeps WaitUntil waiting; WaitWhile needs the opposite, hence
            // the negation below.
            bool Broken() => !later || Time.FrameCount >= 3 ? throw new InvalidOperationException("bad wait") : false;
            object wait = how.StartsWith("until") ? new WaitUntil(Broken) : new WaitWhile(() => !Broken());
            var routine = r.StartRoutine(r.WaitOn(wait));
            var other = new SceneObject("Other").Add<Probe>();
            host.Step(5);
            Assert.True(routine.IsDone);
            Assert.Empty(r.Steps);
            // The other component gets all five frames, including the one in which the condition
            // threw.
            Assert.Equal(5, other.Ticks);
            Assert.Contains(lines, l => l.Contains("bad wait"));
        }
        finally { EngineLog.SetSink(old); }
    }

    [Fact]
    public void A_throwing_scene_listener_does_not_break_the_frame()
    {
        var old = EngineLog.SetSink((_, _) => { });
        try
        {
            using var host = new HeadlessHost();
            host.World.Scenes.Register("Title", () => new SceneObject("TitleRoot"));
            var heard = new List<string>();
            // Added before the listener that records, so the test shows that a throw does not cut
            // off the listeners after it, as one plain call of the whole event would.
            host.World.Scenes.Loaded += _ => throw new InvalidOperationException("listener");
            host.World.Scenes.Loaded += heard.Add;
            var load = host.World.Scenes.LoadAsync("Title");
            host.Step(4);
            Assert.True(load.IsDone);
            Assert.Equal("Title", host.World.Scenes.ActiveName);
            Assert.Equal(["Title"], heard);
        }
        finally { EngineLog.SetSink(old); }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void Routines_stop_with_their_owner(string how)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("R");
        var r = obj.Add<Runner>();
        var routine = r.StartRoutine(r.Counting());
        host.Step();
        switch (how)
        {
            case "destroy": SceneObject.Destroy(obj); break;
            case "deactivate": obj.SetActive(false); break;
            default: r.StopAllRoutines(); break;
        }
        host.Step(10);
        // One entry from StartRoutine on frame 0 and one from frame 1. Left alone, the routine
        // would reach five within the ten frames that follow.
        Assert.Equal(2, r.Steps.Count);
        // A stopped routine counts as done, so code that polls IsDone does not wait for ever.
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_waits_for_an_operation_and_for_real_time_while_paused()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("R").Add<Runner>();
        var tcs = new TaskCompletionSource();
        var after = -1;
        IEnumerator Body()
        {
            yield return tcs.Task;
            yield return new WaitForSecondsRealtime(0.25f);
            after = Time.FrameCount;
        }
        // Stops game time, so the routine can get past its second wait only if that wait counts
        // real time.
        Time.TimeScale = 0f;
        r.StartRoutine(Body());
        host.Step(5);
        tcs.SetResult();
        host.Step(30);
        // The task is completed after frame 5 and seen on frame 6; 0.25 seconds is 15 more frames,
        // which gives 21.
        Assert.Equal(21, after);
    }
}

public class SceneTests
{
    [Fact]
    public void Persistent_objects_survive_a_scene_change_and_others_do_not()
    {
        using var host = new HeadlessHost();
        var built = new List<string>();
        host.World.Scenes.Register("Title", () => { built.Add("Title"); new SceneObject("TitleRoot"); });
        host.World.Scenes.Register("Login", () => { built.Add("Login"); new SceneObject("LoginRoot"); });
        host.World.Scenes.Load("Title");
        var director = new SceneObject("Director");
        // Marks the parent only; the child added afterwards survives with it.
        SceneObject.KeepAcrossScenes(director);
        var child = new SceneObject("Overlay", director);
        var sceneThing = new SceneObject("Thing");
        var probe = sceneThing.Add<Probe>();

        var load = host.World.Scenes.LoadAsync("Login");
        // A second load is refused while one is under way, and the list of built scenes below
        // shows that the refused one built nothing.
        Assert.Throws<InvalidOperationException>(() => host.World.Scenes.LoadAsync("Title"));
        Assert.True(host.StepUntil(() => load.IsDone, 10));
        Assert.Equal("Login", host.World.Scenes.ActiveName);
        Assert.Equal(["Title", "Login"], built);
        Assert.True(director.IsAlive);
        Assert.True(child.IsAlive);
        Assert.True(sceneThing == null);
        // The old scene's objects get their normal OnDestroy and are not just dropped.
        Assert.Contains("OnDestroy", probe.Calls);
        Assert.Null(host.World.Find("TitleRoot"));
        Assert.NotNull(host.World.Find("LoginRoot"));
        Assert.NotNull(host.World.Find("Director/Overlay"));
    }

    [Fact]
    public void An_asked_load_is_built_in_the_next_frame_and_no_later()
    {
        using var host = new HeadlessHost();
        var built = new List<int>();
        // Records the frame in which the builder runs, which is the moment the test is about.
        host.World.Scenes.Register("Main", () => built.Add(host.World.Clock.FrameCount));
        host.Step();
        var asked = host.World.Clock.FrameCount;
        var load = host.World.Scenes.LoadAsync("Main");
        Assert.False(load.IsDone);
        host.Step();
        Assert.True(load.IsDone);
        // Asked on frame 1 and built on frame 2, not inside LoadAsync itself.
        Assert.Equal([asked + 1], built);
    }

    [Fact]
    public void A_load_held_back_waits_at_ninety_percent()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Main", () => new SceneObject("MainRoot"));
        var load = host.World.Scenes.LoadAsync("Main");
        // Must be set before the next step, since a load that is not held back is built in the
        // very next frame.
        load.AllowActivation = false;
        host.Step(10);
        Assert.False(load.IsDone);
        Assert.Equal(0.9f, load.Progress);
        load.AllowActivation = true;
        // One frame is enough once the load is released; it does not start over.
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
    }
}

public class DelayedCallReuseTests
{
    private sealed class Caller : Component
    {
        public int Runs;
        public readonly List<int> Frames = new();
        // Asks for itself again from inside its own call, as a hit that schedules the next one.
        private void Again()
        {
            Runs++;
            Frames.Add(Time.FrameCount);
            // Asks again while its own call is still running, when the entry of that call may not
            // yet be free to use. Stops after three runs so the test can end.
            if (Runs < 3) Invoke(nameof(Again), 0f);
        }
    }

    [Fact]
    public void A_reused_call_runs_on_its_new_target_only_and_once()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("A").Add<Probe>();
        var second = new SceneObject("B").Add<Probe>();
        first.Invoke("Fire", 0.1f);
        first.CancelInvoke("Fire");
        host.Step(10); // past the cancelled call's time: its entry is free again
        second.Invoke("Fire", 0.1f);
        first.Invoke("Other", 0.1f);
        // Both calls are due after six frames, so ten cover them. A stale link to the first target
        // would show up as a Fire on it.
        host.Step(10);
        Assert.Equal(0, first.Fired);
        Assert.Equal(1, second.Fired);
        Assert.Contains("Other", first.Calls);
        Assert.False(first.IsInvoking());
        Assert.False(second.IsInvoking());
        // Runs well past the due time, in case a reused entry is still queued twice and fires
        // again.
        host.Step(30);
        Assert.Equal(1, second.Fired);
    }

    [Fact]
    public void A_call_that_asks_for_itself_again_runs_on_each_following_frame()
    {
        using var host = new HeadlessHost();
        host.Step();
        var c = new SceneObject("A").Add<Caller>();
        c.Invoke("Again", 0f);
        host.Step(10);
        // Asked for on frame 1, so the first run is on frame 2. A repeat run in the same frame as
        // its request would give 2, 2, 2.
        Assert.Equal([2, 3, 4], c.Frames);
        Assert.False(c.IsInvoking());
    }
}
