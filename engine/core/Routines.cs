/*
 * Runs iterator bodies as routines that give up control at each yield and go on in a later step.
 * Start advances a body to its first wait and parks it in one of two lists, one for end-of-frame
 * waits and one for the rest. Step and StepEndOfFrame take the parked routines out, drop the
 * stopped or ownerless ones, advance those that are due and park them again. Advance turns the
 * yielded object into a WaitKind plus the fields that Ready later tests. Stopping only marks a
 * routine; the next step removes it from its list.
 */
using System.Collections;

namespace Engine.Core;

/// <summary>Something a routine can wait for: a web request, a scene load, a bundle.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>Wait this many seconds of scaled time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the frame's drawing, at the end of the frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume once the predicate holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Resume once the predicate stops holding.</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>A running routine. It stops when its owner is destroyed or its object goes inactive.</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Component Owner;
    /// <summary>
    /// The innermost nested body is on top; the one below goes on when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    /// <summary>
    /// Read against scaled or unscaled time, depending on Kind.
    /// </summary>
    internal double WakeAt;
    internal Func<bool>? Until;
    internal bool UntilNegate;
    internal IAsyncOperation? WaitOp;
    internal Task? WaitTask;
    /// <summary>
    /// The earliest frame in which timed, predicate and plain waits may go on.
    /// </summary>
    internal int ResumeFrame;
    internal bool Stopped;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>
    /// Also true after a failure or an early stop, so a routine waiting on this one is not left
    /// hanging.
    /// </summary>
    public bool IsDone => Stopped;
    public float Progress => Stopped ? 1f : 0f;
    public bool IsRunning => !Stopped;

    public void Stop()
    {
        // Keeps a second call from lowering the owner's count twice.
        if (Stopped) return;
        Stopped = true;
        Owner.RoutineCount--;
    }
}

internal enum WaitKind { NextFrame, Scaled, Realtime, EndOfFrame, Until, Operation, Task }

/// <summary>Steps every running routine of a world once a frame.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private List<Routine> _running = new();
    private List<Routine> _spare = new();
    private readonly List<Routine> _endOfFrame = new();

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Stopped routines still count until the next step drops them.
    /// </summary>
    public int Count => _running.Count + _endOfFrame.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        if (owner.Destroyed) throw new InvalidOperationException($"cannot start a routine on destroyed {owner}");
        if (!owner.Owner.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on {owner}: its object is inactive");
        var r = new Routine(owner, body);
        // Raised before Advance, since a body without a wait ends in there and Stop lowers the
        // count again.
        owner.RoutineCount++;
        // Like a plain call, the routine runs at once up to its first wait.
        Advance(r);
        if (!r.Stopped) Park(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        if (owner.RoutineCount == 0) return;
        foreach (var r in _running) if (r.Owner == (object)owner) r.Stop();
        foreach (var r in _endOfFrame) if (r.Owner == (object)owner) r.Stop();
    }

    /// <summary>Routines whose object went inactive or was destroyed end, as their owner would expect.</summary>
    internal void StopFor(SceneObject obj)
    {
        foreach (var r in _running) if (ReferenceEquals(r.Owner.Owner, obj)) r.Stop();
        foreach (var r in _endOfFrame) if (ReferenceEquals(r.Owner.Owner, obj)) r.Stop();
    }

    private void Park(Routine r)
    {
        if (r.Kind == WaitKind.EndOfFrame) _endOfFrame.Add(r);
        else _running.Add(r);
    }

    /// <summary>The per-frame step, after the updates and delayed calls.</summary>
    internal void Step()
    {
        if (_running.Count == 0) return;
        (_running, _spare) = (_spare, _running);
        // Routines parked or started during the loop go into this emptied list, so the list being
        // enumerated never changes and a new routine is first stepped in the next call.
        _running.Clear();
        var frame = _world.Clock.FrameCount;
        foreach (var r in _spare)
        {
            if (r.Stopped) continue;
            if (!Alive(r)) { r.Stop(); continue; }
            if (Ready(r, frame)) Advance(r);
            if (!r.Stopped) Park(r);
        }
        _spare.Clear();
    }

    internal void StepEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Works on a copy: a body that yields another end-of-frame wait lands in the emptied list
        // and resumes at the next call, not in this loop.
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var r in batch)
        {
            if (r.Stopped) continue;
            if (!Alive(r)) { r.Stop(); continue; }
            // Ready is not asked, because ResumeFrame is already the next frame while this wait
            // ends within the current one.
            Advance(r);
            if (!r.Stopped) Park(r);
        }
    }

    private static bool Alive(Routine r) =>
        !r.Owner.Destroyed && r.Owner.IsAttached && r.Owner.Owner.ActiveInHierarchy && !r.Owner.Owner.Destroyed;

    private bool Ready(Routine r, int frame)
    {
        // Allows for rounding in summed frame times: a clock at 0.99999995 passes for a wake time
        // of 1.
        const double Epsilon = 1e-7;
        switch (r.Kind)
        {
            case WaitKind.NextFrame: return frame >= r.ResumeFrame;
            case WaitKind.Scaled: return frame >= r.ResumeFrame && _world.Clock.Time + Epsilon >= r.WakeAt;
            case WaitKind.Realtime: return frame >= r.ResumeFrame && _world.Clock.UnscaledTime + Epsilon >= r.WakeAt;
            case WaitKind.Until:
                if (frame < r.ResumeFrame) return false;
                // A null from Holds means the predicate threw and the routine is stopped; false
                // here keeps Step from advancing it.
                return Holds(r, r.Until!) is { } v && (r.UntilNegate ? !v : v);
            // ResumeFrame is not tested, so a routine started earlier in this frame can go on at
            // once if the operation has finished since.
            case WaitKind.Operation: return r.WaitOp!.IsDone;
            case WaitKind.Task: return r.WaitTask!.IsCompleted;
            default: return true;
        }
    }

    /// <summary>A wait's predicate; one that throws ends its routine (logged) instead of the frame.</summary>
    private static bool? Holds(Routine r, Func<bool> predicate)
    {
        try { return predicate(); }
        catch (Exception e)
        {
            EngineLog.Error($"wait condition of a routine of {r.Owner} failed: {e}");
            r.Stop();
            return null;
        }
    }

    /// <summary>
    /// Runs the body until it has to wait or ends. On return the routine is either stopped or has
    /// Kind and its matching fields set, which Park and Ready rely on.
    /// </summary>
    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.Stack.Count == 0) { r.Stop(); return; }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Error($"routine of {r.Owner} failed: {e}");
                r.Stop();
                return;
            }
            // The body may have stopped its own routine while running; what it yielded then no
            // longer matters.
            if (r.Stopped) return;
            if (!moved)
            {
                // The outer body continues in the same pass, so returning from a nested one costs
                // no frame.
                r.Stack.Pop();
                continue;
            }
            var y = top.Current;
            var frame = _world.Clock.FrameCount;
            r.ResumeFrame = frame + 1;
            switch (y)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    return;
                case WaitForSeconds s:
                    r.Kind = WaitKind.Scaled;
                    // Asked at time 2 for 0.5 seconds, it wakes in the first step at 2.5 or later.
                    // Zero seconds still waits for the next frame, through ResumeFrame.
                    r.WakeAt = _world.Clock.Time + s.Seconds;
                    return;
                case WaitForSecondsRealtime s:
                    r.Kind = WaitKind.Realtime;
                    r.WakeAt = _world.Clock.UnscaledTime + s.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    if (Holds(r, u.Predicate) is not { } now) return;
                    // A condition already met goes straight on without a frame passing, unlike a
                    // finished operation or task below.
                    if (now) continue;
                    r.Kind = WaitKind.Until; r.Until = u.Predicate; r.UntilNegate = false;
                    return;
                case WaitWhile w:
                    if (Holds(r, w.Predicate) is not { } still) return;
                    if (!still) continue;
                    r.Kind = WaitKind.Until; r.Until = w.Predicate; r.UntilNegate = true;
                    return;
                // A nested body shares this routine, so an exception in it ends the outer bodies
                // too. A yielded Routine is no IEnumerator and is waited for as an operation
                // instead.
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case IAsyncOperation op:
                    if (op.IsDone) { r.Kind = WaitKind.NextFrame; return; }
                    r.Kind = WaitKind.Operation; r.WaitOp = op;
                    return;
                case Task t:
                    // IsCompleted is also true for a failed or cancelled task, so the body has to
                    // look at the task itself for the outcome.
                    if (t.IsCompleted) { r.Kind = WaitKind.NextFrame; return; }
                    r.Kind = WaitKind.Task; r.WaitTask = t;
                    return;
                default:
                    // Anything else waits a frame, as an engine that ignores unknown yields would.
                    r.Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }
}
