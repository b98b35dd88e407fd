using System.Collections;

namespace Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Override the callbacks you need; the world calls them in
/// a fixed order each frame: Awake and OnEnable when the object first becomes active, Start before
/// the first Update, Update, LateUpdate, then OnDisable and OnDestroy at the end.
/// A destroyed component compares equal to null.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyRequested;
    internal bool Destroyed;
    internal int PendingInvokes;
    internal int RoutineCount;
    internal int RegistrationIndex = -1;
    // The world's order of registration, never renumbered; and whether the component sits in the
    // world's list of those it calls each frame, with which of its per-frame callbacks it has.
    internal long Serial = -1;
    internal bool Live;
    // The owner's ActiveInHierarchy as last told to this component, so the frame's walk reads
    // nothing beyond the component itself.
    internal bool OwnerActive;
    private bool _idle;
    internal bool HasUpdate, HasLateUpdate;

    /// <summary>The object this component sits on.</summary>
    public SceneObject Owner
    {
        get => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => _owner = value;
    }

    public bool IsAttached => _owner is not null;
    public string Name => Owner.Name;
    public bool IsAlive => !Destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null && !Destroyed) _owner.World.OnComponentEnabledChanged(this);
        }
    }

    // IsActiveAndEnabled as the frame's walk reads it: from this component's own fields.
    internal bool Callable => _enabled && !Destroyed && OwnerActive && !_idle;

    /// <summary>
    /// While set, the frame leaves this component's Update and LateUpdate out, as it does a disabled
    /// one, but nothing else changes (no OnDisable). For a component whose update would do nothing
    /// until one of its own methods gives it work: it sets this when it finds nothing to do and
    /// clears it where the work comes. Cleared, it is called again from this frame on, in its place.
    /// </summary>
    protected bool Idle
    {
        get => _idle;
        set
        {
            if (_idle == value) return;
            _idle = value;
            if (_owner is null || Destroyed) return;
            if (!value) _owner.World.OnComponentBusy(this);
            else if (Live) _owner.World.OnComponentLeftLive();
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _owner is not null && _owner.ActiveInHierarchy;

    protected World World => Owner.World;

    // ---- callbacks -------------------------------------------------------------------------

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>After a clone: deep-copy collections the template must not share.</summary>
    protected virtual void OnCloned(CloneMap map) { }

    /// <summary>A copy for cloning; fields are copied shallowly, then references are remapped.</summary>
    protected virtual Component CloneComponent() => (Component)MemberwiseClone();

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationQuit() => OnApplicationQuit();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnCloned(CloneMap map) => OnCloned(map);
    internal Component RunCloneComponent() => CloneComponent();

    internal void ResetEngineState()
    {
        Awoken = Started = EnabledCalled = DestroyRequested = Destroyed = false;
        PendingInvokes = 0;
        RoutineCount = 0;
        RegistrationIndex = -1;
        Serial = -1;
        Live = false;
        OwnerActive = false;
        _idle = false;
        _owner = null;
    }

    // ---- routines --------------------------------------------------------------------------

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Owner.World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Owner.World.Routines.StopAll(this);

    // ---- delayed calls ---------------------------------------------------------------------

    /// <summary>Calls the named method of this component after a delay of scaled time; 0 runs it next frame.</summary>
    public void Invoke(string methodName, float delaySeconds) =>
        Owner.World.Invokes.Schedule(this, methodName, delaySeconds, -1f);

    /// <summary>Calls the named method after a delay and then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
    {
        if (repeatSeconds <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatSeconds), "repeat time must be positive");
        Owner.World.Invokes.Schedule(this, methodName, delaySeconds, repeatSeconds);
    }

    public void CancelInvoke(string methodName) => Owner.World.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => Owner.World.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => Owner.World.Invokes.IsPending(this, methodName);

    public bool IsInvoking() => PendingInvokes > 0;

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Path} ({GetType().Name})";

    // Asked in every loop over parents and targets: inlined, so the common test against null is two reads.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Component? a, Component? b)
    {
        var aGone = a is null || a.Destroyed;
        var bGone = b is null || b.Destroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Component? a, Component? b) => !(a == b);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys this component (not its object) at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.Destroyed || !component.IsAttached) return;
        component.Owner.World.RequestDestroy(component);
    }
}
