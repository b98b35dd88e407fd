using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Delayed calls of a named method on a component, in scaled time.</summary>
public sealed class DelayedCallScheduler
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Method = "";
        public MethodInfo Info = null!;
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

    // Calls are asked for hit after hit: an entry and a target's list are used again once done with.
    // An entry goes back only when it has left the queue (a cancelled one waits there until due).
    private readonly Stack<Entry> _freeEntries = new(MostFree);
    private readonly Stack<List<Entry>> _freeLists = new(MostFree);
    private readonly List<Entry> _deferred = new();
    private bool _stepping;
    private const int MostFree = 1024;

    internal DelayedCallScheduler(World world) => _world = world;

    public int Count => _queue.Count;

    internal void Schedule(Component target, string method, float delay, float repeat)
    {
        if (target.Destroyed) return;
        var info = MethodCache.GetOrAdd((target.GetType(), method), static key => Resolve(key.Item1, key.Item2))
            ?? throw new MissingMethodException($"{target.GetType().Name} has no method '{method}' without parameters to call later");
        var e = _freeEntries.Count > 0 ? _freeEntries.Pop() : NewEntry();
        e.Target = target;
        e.Method = method;
        e.Info = info;
        e.Due = _world.Clock.Time + Math.Max(0f, delay);
        e.Repeat = repeat;
        e.MinFrame = _world.Clock.FrameCount + 1;
        e.Seq = ++_seq;
        e.Cancelled = false;
        _queue.Enqueue(e, (e.Due, e.Seq));
        if (!_byTarget.TryGetValue(target, out var list))
            _byTarget[target] = list = _freeLists.Count > 0 ? _freeLists.Pop() : NewList();
        list.Add(e);
        target.PendingInvokes++;
    }

    // None free: more calls pending than ever before. A quarter as many again as made so far are made
    // with it, as a list grows by more than one, so the next such peaks find them waiting.
    private Entry NewEntry()
    {
        var ahead = Math.Min(_entriesMade / 4, MostFree);
        for (var i = 0; i < ahead; i++) _freeEntries.Push(new Entry());
        _entriesMade += 1 + ahead;
        return new Entry();
    }

    private int _entriesMade;

    // The same for a target's list: more components with calls pending than ever before.
    private List<Entry> NewList()
    {
        var ahead = Math.Min(_listsMade / 4, MostFree);
        for (var i = 0; i < ahead; i++) _freeLists.Push(new List<Entry>(2));
        _listsMade += 1 + ahead;
        return new List<Entry>(2);
    }

    private int _listsMade;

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
        if (list.Count == 0) ReleaseList(target, list);
    }

    private void ReleaseList(Component target, List<Entry> list)
    {
        _byTarget.Remove(target);
        if (_freeLists.Count < MostFree) _freeLists.Push(list);
    }

    // Out of the queue and of its target's list: the entry forgets its target and waits for the next call.
    private void Release(Entry e)
    {
        e.Target = null!;
        e.Info = null!;
        e.Method = "";
        if (_freeEntries.Count < MostFree) _freeEntries.Push(e);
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
        // A step run from inside a call (a host stepping its world again) keeps a list of its own.
        var outer = !_stepping;
        var deferred = outer ? _deferred : new List<Entry>();
        _stepping = true;
        try { Run(now, frame, deferred); }
        finally
        {
            foreach (var e in deferred) _queue.Enqueue(e, (e.Due, e.Seq));
            deferred.Clear();
            if (outer) _stepping = false;
        }
    }

    private void Run(double now, int frame, List<Entry> deferred)
    {
        while (_queue.TryPeek(out var e, out var key) && key.Item1 <= now)
        {
            _queue.Dequeue();
            if (e.Cancelled)
            {
                Release(e);
                continue;
            }
            if (e.MinFrame > frame)
            {
                deferred.Add(e);
                continue;
            }
            var target = e.Target;
            if (target.Destroyed || !target.IsAttached || target.Owner.Destroyed)
            {
                Forget(e);
                Release(e);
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
            // A single call is done: its entry is free for the next (a repeating one stays queued).
            if (e.Repeat <= 0) Release(e);
        }
    }

    private void Forget(Entry e)
    {
        if (!_byTarget.TryGetValue(e.Target, out var list)) return;
        var i = list.IndexOf(e);
        if (i >= 0) Drop(e, list, i);
        if (list.Count == 0) ReleaseList(e.Target, list);
    }

    /// <summary>Calls of a destroyed component die with it.</summary>
    internal void Forget(Component target) => Cancel(target, null);
}
