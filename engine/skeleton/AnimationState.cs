namespace Engine.Skeleton;

/// <summary>The animation playing on a track: its loop flag, speed and time.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, Animation animation, bool loop) => Reset(track, animation, loop);

    // A fresh entry again, as if just made.
    internal void Reset(int track, Animation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        TimeScale = 1f;
        TrackTime = 0f;
        CompletedLoops = 0;
        Updated = false;
    }

    public int TrackIndex { get; private set; }
    public Animation Animation { get; private set; } = null!;
    public bool Loop { get; set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played, growing past the end while it loops.</summary>
    public float TrackTime { get; set; }

    /// <summary>How often the end was reached.</summary>
    public int CompletedLoops { get; internal set; }

    internal bool Updated;

    /// <summary>The time within the animation that the pose shows.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0) return 0;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    public bool IsComplete => TrackTime >= Animation.Duration;

    public override string ToString() => Animation.Name;
}

/// <summary>
/// Plays animations on a figure. Only track 0 is used: setting an animation replaces the one before;
/// completion handlers run at each loop end of a looping entry and once for any other; event
/// handlers run for each event the time passes. Handlers may remove themselves or set another
/// animation while they run.
/// </summary>
public sealed class AnimationState
{
    private TrackEntry? _current;

    // Entries that left the track wait until the next update before they are played again, so
    // that a handler running now never finds the entry it was given playing something else.
    private readonly List<TrackEntry> _retired = new(2);
    private readonly Stack<TrackEntry> _free = new(2);
    private const int MostWaiting = 4;

    private void Retire()
    {
        if (_current != null && _retired.Count < MostWaiting) _retired.Add(_current);
        _current = null;
    }

    public AnimationState(SkeletonData? data = null) => Data = data;

    /// <summary>The figure whose animations are played; a new one clears the track, handlers stay.</summary>
    public SkeletonData? Data { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Runs when an entry reaches its end (each loop of a looping entry).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Runs for every event an entry's time passes.</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public void SetData(SkeletonData? data)
    {
        Data = data;
        Retire();
    }

    /// <summary>Whether the figure has an animation of that name.</summary>
    public bool HasAnimation(string name) => Data?.FindAnimation(name) != null;

    public TrackEntry? GetCurrent(int track) => track == 0 ? _current : null;

    /// <summary>Plays an animation from its start on track 0; an unknown name is an argument error.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        if (track != 0) throw new ArgumentOutOfRangeException(nameof(track), "figures play on track 0 only");
        var anim = Data?.FindAnimation(name)
                   ?? throw new ArgumentException($"Animation not found: {name},{Data?.Name ?? "(no data)"}", nameof(name));
        TrackEntry entry;
        if (_free.Count > 0)
        {
            entry = _free.Pop();
            entry.Reset(track, anim, loop);
        }
        else entry = new TrackEntry(track, anim, loop);
        Retire();
        _current = entry;
        return entry;
    }

    public void ClearTracks() => Retire();

    public void ClearTrack(int track)
    {
        if (track == 0) Retire();
    }

    /// <summary>Advances the track, then runs the handlers of what the time passed.</summary>
    public void Update(float delta)
    {
        foreach (var r in _retired)
            if (_free.Count < MostWaiting) _free.Push(r);
        _retired.Clear();
        var e = _current;
        if (e == null) return;
        var from = e.TrackTime;
        var first = !e.Updated;
        e.Updated = true;
        var to = from + delta * TimeScale * e.TimeScale;
        e.TrackTime = to;
        var d = e.Animation.Duration;
        if (e.Animation.Events.Count > 0) FireEvents(e, first ? -1f : from, to, d);
        if (_current != e) return;
        if (e.Loop)
        {
            if (d <= 0) { Completed(e); return; }
            var loops = (int)(to / d) - (first ? 0 : (int)(from / d));
            for (var i = 0; i < loops && _current == e; i++) Completed(e);
        }
        else if (e.CompletedLoops == 0 && to >= d) Completed(e);
    }

    private void Completed(TrackEntry e)
    {
        e.CompletedLoops++;
        Complete?.Invoke(e);
    }

    private void FireEvents(TrackEntry e, float from, float to, float d)
    {
        var events = e.Animation.Events;
        if (!e.Loop || d <= 0)
        {
            foreach (var ev in events)
            {
                if (ev.Time > from && ev.Time <= to) Event?.Invoke(e, ev);
                if (_current != e) return;
            }
            return;
        }
        // Each loop the time passed fires that loop's events in order.
        var loop = from < 0 ? 0 : (int)(from / d);
        var last = (int)(to / d);
        for (; loop <= last; loop++)
        {
            var start = loop * d;
            foreach (var ev in events)
            {
                var t = start + ev.Time;
                if (t > from && t <= to) Event?.Invoke(e, ev);
                if (_current != e) return;
            }
        }
    }

    /// <summary>Poses the figure: the setup pose, then the current entry's keys at its time.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        var e = _current;
        if (e == null) return;
        var anim = e.Animation;
        var t = e.AnimationTime;
        foreach (var tl in anim.BoneTimelines)
        {
            var v = tl.Evaluate(t);
            switch (tl.Property)
            {
                case BoneProperty.Translate: skeleton.Translate(tl.Bone, v); break;
                case BoneProperty.Rotate: skeleton.Rotate(tl.Bone, v.X); break;
                default: skeleton.Scale(tl.Bone, v); break;
            }
        }
        foreach (var tl in anim.SlotTimelines)
        {
            if (tl.Property == SlotProperty.Attachment)
            {
                var k = KeyIndex.Step(tl.Times, t);
                if (k >= 0) skeleton.SetSlotAttachment(tl.Slot, tl.Attachments[k]);
                continue;
            }
            skeleton.SetSlotColor(tl.Slot, ColorAt(tl, t));
        }
        if (anim.DrawOrder is { } order)
        {
            var k = KeyIndex.Step(order.Times, t);
            if (k >= 0) skeleton.SetDrawOrder(order.Orders[k]);
        }
    }

    private static Core.Color ColorAt(SlotTimeline tl, float t)
    {
        var times = tl.Times;
        var c = tl.Colors;
        if (t <= times[0]) return c[0];
        if (t >= times[^1]) return c[^1];
        var i = KeyIndex.Before(times, t);
        var f = (t - times[i]) / (times[i + 1] - times[i]);
        var a = c[i]; var b = c[i + 1];
        return new Core.Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
    }
}
