using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Delayed calls of a named method on a component, in scaled time.</summary>
public sealed class DelayedCallScheduler
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public required MethodInfo Info;
        public double Due;
        public float Repeat;
        public int MinFrame;
        public long Seq;
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();
    private readonly World _world;
    private readonly PriorityQueue<Entry, (double, long)> _queue = new();
    private readonly Dictionary<Component, List<Entry>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private long _seq;

    internal DelayedCallScheduler(World world) => _world = world;

    public int Count => _queue.Count;

    internal void Schedule(Component target, string method, float delay, float repeat)
    {
        if (target.Destroyed) return;
        var info = MethodCache.GetOrAdd((target.GetType(), method), static key => Resolve(key.Item1, key.Item2))
            ?? throw new MissingMethodException($"{target.GetType().Name} has no method '{method}' without parameters to call later");
        var e = new Entry
        {
            Target = target,
            Method = method,
            Info = info,
            Due = _world.Clock.Time + Math.Max(0f, delay),
            Repeat = repeat,
            MinFrame = _world.Clock.FrameCount + 1,
            Seq = ++_seq,
        };
        _queue.Enqueue(e, (e.Due, e.Seq));
        if (!_byTarget.TryGetValue(target, out var list)) _byTarget[target] = list = new List<Entry>(2);
        list.Add(e);
        target.PendingInvokes++;
    }

    private static MethodInfo? Resolve(Type t, string name)
    {
        for (var cur = t; cur != null; cur = cur.BaseType)
        {
            var m = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    internal void Cancel(Component target, string? method)
    {
        if (!_byTarget.TryGetValue(target, out var list)) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (method != null && e.Method != method) continue;
            Drop(e, list, i);
        }
        if (list.Count == 0) _byTarget.Remove(target);
    }

    private static void Drop(Entry e, List<Entry> list, int index)
    {
        e.Cancelled = true;
        e.Target.PendingInvokes--;
        list.RemoveAt(index);
    }

    internal bool IsPending(Component target, string method)
    {
        if (!_byTarget.TryGetValue(target, out var list)) return false;
        foreach (var e in list) if (e.Method == method) return true;
        return false;
    }

    /// <summary>Runs every call that is due this frame, in order of due time.</summary>
    internal void Step()
    {
        var now = _world.Clock.Time + 1e-7;
        var frame = _world.Clock.FrameCount;
        List<Entry>? deferred = null;
        while (_queue.TryPeek(out var e, out var key) && key.Item1 <= now)
        {
            _queue.Dequeue();
            if (e.Cancelled) continue;
            if (e.MinFrame > frame)
            {
                (deferred ??= new()).Add(e);
                continue;
            }
            var target = e.Target;
            if (target.Destroyed || !target.IsAttached || target.Owner.Destroyed)
            {
                Forget(e);
                continue;
            }
            if (e.Repeat > 0)
            {
                e.Due += e.Repeat;
                if (e.Due < now - 1e-7) e.Due = _world.Clock.Time + e.Repeat;
                e.MinFrame = frame + 1;
                e.Seq = ++_seq;
                _queue.Enqueue(e, (e.Due, e.Seq));
            }
            else
            {
                Forget(e);
            }
            try
            {
                e.Info.Invoke(target, null);
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.Error($"delayed call {e.Method} of {target} failed: {ex.InnerException}");
            }
        }
        if (deferred != null)
            foreach (var e in deferred) _queue.Enqueue(e, (e.Due, e.Seq));
    }

    private void Forget(Entry e)
    {
        if (!_byTarget.TryGetValue(e.Target, out var list)) return;
        var i = list.IndexOf(e);
        if (i >= 0) Drop(e, list, i);
        if (list.Count == 0) _byTarget.Remove(e.Target);
    }

    /// <summary>Calls of a destroyed component die with it.</summary>
    internal void Forget(Component target) => Cancel(target, null);
}
