using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Everything that lives in one running game: the scene tree, its components, routines, delayed
/// calls, the frame clock and the scenes. Hosts own a world and step it frame by frame. Game code
/// reaches the running one through <see cref="Current"/>.
/// </summary>
public sealed class World
{
    private static World? _current;

    /// <summary>The running world; hosts set it when they start.</summary>
    public static World Current
    {
        get => _current ?? throw new InvalidOperationException("no world is running: start a host first");
        set => _current = value;
    }

    public static bool HasCurrent => _current != null;

    /// <summary>Forgets the running world if it is this one (a host that stops).</summary>
    internal static void ClearCurrent(World world)
    {
        if (ReferenceEquals(_current, world)) _current = null;
    }

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _updating = new();
    // The components that may be called this frame, in registration order: those with an Update, and
    // apart those with a LateUpdate (few have one), enabled on an active object. Pooled objects sit
    // inactive in their thousands; the frame walks only these. Joined when a component wakes, left
    // lazily before the next walk.
    private readonly LiveList _liveUpdate = new(), _liveLate = new();
    // How many of the live may have stopped being callable since the last prune.
    private int _liveLeft;
    private long _serials;
    private readonly List<Component> _toStart = new();
    private readonly List<(SceneObject obj, double at)> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<IDrawSource> _drawSources = new();
    private bool _compactUpdating;
    private bool _quitRequested;

    public World(IWallClock? wallClock = null, bool realTime = false)
    {
        WallClock = wallClock ?? new SystemWallClock();
        Clock = new FrameClock(realTime);
        Routines = new RoutineScheduler(this);
        Invokes = new DelayedCallScheduler(this);
        Scenes = new SceneDirectory(this);
        Input = new InputState();
    }

    public FrameClock Clock { get; }
    public IWallClock WallClock { get; set; }

    /// <summary>How long work outside the frame loop takes; the machine's own clock unless a test sets another.</summary>
    public IMachineClock MachineClock { get; set; } = new StopwatchMachineClock();

    /// <summary>The clipboard and the mouse cursor; the window host sets the real ones.</summary>
    public Engine.Platform.IDesktop Desktop { get; set; } = new Engine.Platform.HeadlessDesktop();
    public RoutineScheduler Routines { get; }
    public DelayedCallScheduler Invokes { get; }
    public SceneDirectory Scenes { get; }
    public InputState Input { get; }

    /// <summary>Input for the next frame, in order: the window's events and what tools send; drained as a frame begins.</summary>
    public InputQueue PendingInput { get; } = new();
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Set by game code to ask the host to close after this frame.</summary>
    public bool QuitRequested => _quitRequested;

    public bool Paused { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public int LiveComponentCount => _updating.Count;

    // ---- roots -----------------------------------------------------------------------------

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Finds an object by path from the roots ("Root/Child"), the first root of that name winning.</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Destroyed || r.Name != head) continue;
            if (slash < 0) return r;
            var f = r.Find(path[(slash + 1)..]);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live component of a type, in the order they were attached.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots.ToArray())
            list.AddRange(r.GetAllInChildren<T>(includeInactive));
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots.ToArray())
        {
            var c = r.GetInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    // ---- component life cycle --------------------------------------------------------------

    internal void Attach(SceneObject obj, Component c)
    {
        if (obj.Destroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed '{obj.Path}'");
        c.Owner = obj;
        obj.ComponentList.Add(c);
        Register(c);
        if (obj.ActiveInHierarchy) Wake(c);
    }

    private void Register(Component c)
    {
        c.RegistrationIndex = _updating.Count;
        c.Serial = _serials++;
        c.OwnerActive = c.Owner.ActiveInHierarchy;
        (c.HasUpdate, c.HasLateUpdate) = CallbacksOf(c.GetType());
        _updating.Add(c);
    }

    /// <summary>Puts the component among those the frame walks, at its place in registration order.</summary>
    private void JoinLive(Component c)
    {
        if (c.Live || !(c.HasUpdate || c.HasLateUpdate)) return;
        c.Live = true;
        if (c.HasUpdate) _liveUpdate.Join(c);
        if (c.HasLateUpdate) _liveLate.Join(c);
    }

    /// <summary>Merges the joiners in; drops those no longer enabled on an active object once they are a fair share.</summary>
    private void PruneLive()
    {
        // The walk skips those that left; they are swept out once they are a fair share.
        var sweep = _liveLeft > 0 && _liveLeft * 16 >= _liveUpdate.Count + _liveLate.Count;
        if (sweep) _liveLeft = 0;
        _liveUpdate.Settle(sweep);
        _liveLate.Settle(sweep);
    }

    private void Wake(Component c)
    {
        JoinLive(c);
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.RunAwake(), "Awake");
            if (c.Destroyed || c.DestroyRequested) return;
        }
        if (c.Enabled && !c.EnabledCalled && c.Owner.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.RunOnEnable(), "OnEnable");
            if (!c.Started) _toStart.Add(c);
        }
    }

    internal void OnComponentBecameActive(Component c)
    {
        // Read again rather than assumed: a callback of the same object may have hidden it meanwhile.
        c.OwnerActive = c.Owner.ActiveInHierarchy;
        if (c.Destroyed) return;
        Wake(c);
    }

    internal void OnComponentBecameInactive(Component c)
    {
        c.OwnerActive = c.Owner.ActiveInHierarchy;
        if (c.Live) _liveLeft++;
        if (c.Destroyed) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.RunOnDisable(), "OnDisable");
        }
        if (c.RoutineCount > 0) Routines.StopAll(c);
    }

    internal void OnComponentBusy(Component c)
    {
        if (c.Callable) JoinLive(c);
    }

    internal void OnComponentLeftLive() => _liveLeft++;

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Owner.ActiveInHierarchy) return;
        if (c.Live && !c.Enabled) _liveLeft++;
        if (c.Enabled) Wake(c);
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.RunOnDisable(), "OnDisable");
        }
    }

    /// <summary>A cloned tree becomes live: its components register and wake like new ones.</summary>
    internal void ActivateCloned(SceneObject root)
    {
        var parentActive = root.Parent == null || root.Parent.ActiveInHierarchy;
        ActivateClonedTree(root, parentActive);
    }

    private void ActivateClonedTree(SceneObject o, bool parentActive)
    {
        var active = parentActive && o.ActiveSelfRaw;
        o.SetActiveInHierarchyRaw(active);
        foreach (var c in o.ComponentList.ToArray())
        {
            c.Owner = o;
            Register(c);
        }
        if (active)
            foreach (var c in o.ComponentList.ToArray()) Wake(c);
        foreach (var child in o.Children.ToArray()) ActivateClonedTree(child, active);
    }

    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Overrides = new();

    /// <summary>Which per-frame callbacks a component type has, so that empty ones cost nothing.</summary>
    private static (bool Update, bool LateUpdate) CallbacksOf(Type type) =>
        Overrides.GetOrAdd(type, static t => (Declared(t, "Update"), Declared(t, "LateUpdate")));

    private static bool Declared(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Whether a callback the frame loop caught also becomes a crash report (the game's window turns it on).</summary>
    public static bool ReportFailures { get; set; }

    private static void Call(Component c, Action<Component> callback, string what)
    {
        try { callback(c); }
        catch (Exception e) { Failed(c, what, e); }
    }

    private static void Failed(Component c, string what, Exception e)
    {
        var where = c.IsAttached ? c.Owner.Path : "(detached)";
        EngineLog.Error($"{what} of {c.GetType().Name} on '{where}' failed: {e}");
        if (ReportFailures) Engine.Platform.CrashReporter.Report(e, $"{what} of {c.GetType().Name}");
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void RequestDestroy(SceneObject obj, float delay)
    {
        if (obj.DestroyRequested && delay <= 0) return;
        if (delay <= 0) obj.DestroyRequested = true;
        _destroyObjects.Add((obj, Clock.Time + Math.Max(0f, delay)));
    }

    internal void RequestDestroy(Component c)
    {
        if (c.DestroyRequested) return;
        c.DestroyRequested = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Removes what was destroyed during the frame; runs at the very end of each frame.</summary>
    internal void FlushDestroyed()
    {
        if (_destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c, removeFromOwner: true);
        }
        if (_destroyObjects.Count > 0)
        {
            var now = Clock.Time + 1e-7;
            var due = new List<SceneObject>();
            for (var i = _destroyObjects.Count - 1; i >= 0; i--)
            {
                var (o, at) = _destroyObjects[i];
                if (at <= now) { due.Add(o); _destroyObjects.RemoveAt(i); }
            }
            due.Reverse();
            foreach (var o in due) DestroyObjectNow(o);
        }
        if (_compactUpdating)
        {
            _updating.RemoveAll(static c => c.Destroyed);
            for (var i = 0; i < _updating.Count; i++) _updating[i].RegistrationIndex = i;
            _toStart.RemoveAll(static c => c.Destroyed);
            _compactUpdating = false;
        }
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.Destroyed) return;
        // Children go first, as their parent still holds them while they clean up.
        foreach (var child in o.Children.ToArray()) DestroyObjectNow(child);
        foreach (var c in o.ComponentList.ToArray()) DestroyComponentNow(c, removeFromOwner: false);
        o.Destroyed = true;
        o.DetachFromParentForDestroy();
        o.SetActiveInHierarchyRaw(false);
    }

    private void DestroyComponentNow(Component c, bool removeFromOwner)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.RunOnDisable(), "OnDisable");
        }
        if (c.Awoken) Call(c, static x => x.RunOnDestroy(), "OnDestroy");
        c.Destroyed = true;
        if (c.Live) _liveLeft++;
        Routines.StopAll(c);
        Invokes.Forget(c);
        if (removeFromOwner) c.Owner.ComponentList.Remove(c);
        _compactUpdating = true;
    }

    /// <summary>Destroys every non-persistent root at once; used by a scene change.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var r in _roots.ToArray())
            if (!r.Persistent) DestroyObjectNow(r);
        _compactUpdating = true;
        FlushDestroyed();
    }

    // ---- drawing ---------------------------------------------------------------------------

    public void AddDrawSource(IDrawSource source)
    {
        if (!_drawSources.Contains(source)) _drawSources.Add(source);
    }

    public void RemoveDrawSource(IDrawSource source) => _drawSources.Remove(source);

    /// <summary>The draw sources in the order they draw.</summary>
    public IReadOnlyList<IDrawSource> DrawSources => _drawSources;

    /// <summary>Asks every draw source for its commands, in the order they were added.</summary>
    private readonly List<IDrawSource> _drawScratch = new();

    public void CollectDraw(DrawList list)
    {
        list.Clear();
        // A copy, as a source may come or go while drawing; kept between frames so drawing allocates nothing.
        _drawScratch.Clear();
        _drawScratch.AddRange(_drawSources);
        foreach (var s in _drawScratch)
        {
            try { s.Collect(list); }
            catch (Exception e) { EngineLog.Error($"drawing of {s} failed: {e}"); }
        }
    }

    // ---- frame loop ------------------------------------------------------------------------

    /// <summary>
    /// One frame: time, main-thread tasks, Start, Update, delayed calls, routines, LateUpdate.
    /// The host draws after this and then calls <see cref="EndFrame"/>.
    /// </summary>
    public void BeginFrame(double unscaledDelta)
    {
        var previous = _current;
        _current = this;
        try
        {
            // What was destroyed between frames (by a test or a host) is gone before this one starts.
            FlushDestroyed();
            Clock.Advance(unscaledDelta);
            PendingInput.DrainInto(Input);
            MainThread.Drain();
            Scenes.Step();
            RunStarts();
            PruneLive();
            WalkLive(late: false);
            Invokes.Step();
            Routines.Step();
            RunStarts();
            WalkLive(late: true);
        }
        finally
        {
            if (previous != null) _current = previous;
        }
    }

    /// <summary>After drawing: end-of-frame routines, then deferred destruction and the input reset.</summary>
    public void EndFrame()
    {
        var previous = _current;
        _current = this;
        try
        {
            Routines.StepEndOfFrame();
            FlushDestroyed();
            Input.EndFrame();
        }
        finally
        {
            if (previous != null) _current = previous;
        }
    }

    // Calls Update (or LateUpdate) of the live components in registration order; those registered
    // during the walk wait for the next frame, those that wake during it ahead of the cursor are called.
    private void WalkLive(bool late) =>
        (late ? _liveLate : _liveUpdate).Walk(late, _serials, static (c, isLate, e) => Failed(c, isLate ? "LateUpdate" : "Update", e));

    private void RunStarts()
    {
        if (_toStart.Count == 0) return;
        // The batch is walked from a list of the world's own, kept for the next batch (a batch started
        // from inside a Start, by a frame stepped there, takes a copy of its own).
        var batch = _startBatch ?? [];
        _startBatch = null;
        batch.AddRange(_toStart);
        _toStart.Clear();
        try
        {
            foreach (var c in batch)
            {
                // One that was disabled before its first frame is queued again when it is enabled.
                if (c.Started || c.Destroyed || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Call(c, static x => x.RunStart(), "Start");
            }
        }
        finally
        {
            batch.Clear();
            _startBatch = batch;
        }
    }

    private List<Component>? _startBatch = [];

    // ---- application events ----------------------------------------------------------------

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        NotifyPause(paused);
    }

    // Apart from SetPaused, which the window calls every frame: the closure over the flag would be
    // made at every call, even one that changes nothing.
    private void NotifyPause(bool paused)
    {
        foreach (var c in _updating.ToArray())
            if (!c.Destroyed && c.Awoken) Call(c, x => x.RunOnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Asks the host to close the game after this frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Tells every component the game is closing; hosts call it once before they stop.</summary>
    public void NotifyQuit()
    {
        foreach (var c in _updating.ToArray())
            if (!c.Destroyed && c.Awoken) Call(c, static x => x.RunOnApplicationQuit(), "OnApplicationQuit");
    }
}
