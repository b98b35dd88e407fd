using Engine.Core;
using Engine.Particles;

namespace Game.Client.Widgets;

/// <summary>
/// Destroys its object once it has counted down its time while enabled and active; a copy taken
/// from a pool goes back to it instead, to be shown again later. Every frame while it counts, its
/// time decreases by the frame time and at zero or less it goes off; the counts of all bombs run
/// side by side in one <see cref="TimeBombClock"/> of the world, so the frame does not walk the
/// thousands of bombs a battle's effects carry one by one.
/// </summary>
public sealed class TimeBomb : Component
{
    /// <summary>The time left as of the last time it stopped counting (while counting, see <see cref="TimeLeft"/>).</summary>
    public float _time;
    public bool _isStart;

    // The time the bomb was armed with, so a reused copy counts the whole of it again.
    private float _armedTime;
    private bool _armed;
    private TimeBombClock? _clock;
    // The clock holding room for it while it lives (see TimeBombClock.Reserve).
    private TimeBombClock? _room;
    // Its place in the clock while counting; -1 otherwise.
    internal int ClockIndex = -1;

    private bool Counting => ClockIndex >= 0;

    /// <summary>Seconds of scaled time before it goes off.</summary>
    public float TimeLeft => Counting ? _clock!.Left(this) : _time;

    public void StartBomb()
    {
        _isStart = true;
        Count();
    }

    public void SetTime(float time)
    {
        _time = time;
        _armedTime = time;
        _armed = true;
        if (Counting) _clock!.Set(this, time);
    }

    /// <summary>Back to the time it was armed with (its layout's or the last one set), not started.</summary>
    public void Rewind()
    {
        Hold();
        _time = _armedTime;
        _isStart = false;
    }

    protected override void Awake()
    {
        // Where the world has no clock yet, the room is taken when the bomb first counts.
        if (TimeBombClock.Existing(World) is { } clock) TakeRoom(clock);
        if (_armed) return;
        _armedTime = _time;
        _armed = true;
    }

    protected override void OnEnable()
    {
        if (_isStart) Count();
    }

    protected override void OnDisable() => Hold();

    protected override void OnDestroy()
    {
        _room?.Release();
        _room = null;
    }

    protected override void OnCloned(CloneMap map)
    {
        _clock = null;
        _room = null;
        ClockIndex = -1;
    }

    private void Count()
    {
        if (Counting || !IsActiveAndEnabled) return;
        _clock = TimeBombClock.Of(World);
        TakeRoom(_clock);
        _clock.Add(this, _time);
    }

    private void TakeRoom(TimeBombClock clock)
    {
        if (ReferenceEquals(_room, clock)) return;
        _room?.Release();
        (_room = clock).Reserve();
    }

    // Stops the count where it stands; it goes on from there when counted again.
    private void Hold()
    {
        if (!Counting) return;
        _time = _clock!.Left(this);
        _clock.Remove(this);
    }

    internal void GoOff()
    {
        _clock?.Remove(this);
        _time = 0f;
        _isStart = false;
        TemplatePool.ReturnOrDestroy(TemplatePool.Of(Owner), Owner);
    }
}

/// <summary>The counts of a world's counting bombs, in arrays of their own, stepped once a frame.</summary>
public sealed class TimeBombClock : Component
{
    private TimeBomb[] _bombs = new TimeBomb[64];
    private float[] _left = new float[64];
    private int _count;
    // Bombs holding room: every one of them may count at once, so the arrays have room for them all.
    private int _reserved;

    // One world at a time runs the game; a new one (a test's, the next run's) gets a clock of its own.
    private static (World World, TimeBombClock Clock) _known;

    public int Count => _count;

    /// <summary>How many bombs the arrays hold without growing.</summary>
    public int Room => _bombs.Length;

    /// <summary>The world's clock when it has one running.</summary>
    public static TimeBombClock? Existing(World world) =>
        ReferenceEquals(_known.World, world) && _known.Clock is { IsAlive: true } known && known.Owner is { IsAlive: true, IsDestroying: false } ? known : null;

    public static TimeBombClock Of(World world)
    {
        if (Existing(world) is { } known) return known;
        var obj = new SceneObject("TimeBombClock");
        SceneObject.KeepAcrossScenes(obj);
        var clock = obj.Add<TimeBombClock>();
        _known = (world, clock);
        return clock;
    }

    /// <summary>
    /// Room for one more bomb, taken as a bomb wakes (a new effect built, a pool's spare shown the first
    /// time) or first counts, and given back as it is destroyed: a fight's new peak of bombs counting at
    /// once finds the arrays grown already.
    /// </summary>
    internal void Reserve()
    {
        if (++_reserved > _bombs.Length) Grow(Math.Max(_bombs.Length * 2, _reserved));
    }

    internal void Release()
    {
        if (_reserved > 0) _reserved--;
    }

    private void Grow(int size)
    {
        Array.Resize(ref _bombs, size);
        Array.Resize(ref _left, size);
    }

    internal void Add(TimeBomb bomb, float time)
    {
        if (_count == _bombs.Length) Grow(_count * 2);
        bomb.ClockIndex = _count;
        _bombs[_count] = bomb;
        _left[_count++] = time;
        Idle = false;
    }

    internal float Left(TimeBomb bomb) => _left[bomb.ClockIndex];

    internal void Set(TimeBomb bomb, float time) => _left[bomb.ClockIndex] = time;

    internal void Remove(TimeBomb bomb)
    {
        var i = bomb.ClockIndex;
        if (i < 0 || i >= _count || !ReferenceEquals(_bombs[i], bomb)) return;
        var last = --_count;
        if (i != last)
        {
            _bombs[i] = _bombs[last];
            _left[i] = _left[last];
            _bombs[i].ClockIndex = i;
        }
        _bombs[last] = null!;
        bomb.ClockIndex = -1;
    }

    protected override void Update()
    {
        if (_count == 0)
        {
            Idle = true;
            return;
        }
        var dt = Time.DeltaTime;
        for (var i = 0; i < _count;)
        {
            _left[i] -= dt;
            if (_left[i] > 0f)
            {
                i++;
                continue;
            }
            // Going off takes it out, the last one moving into its place (or one shown as it went off joining at the end).
            var bomb = _bombs[i];
            bomb.GoOff();
            if (i < _count && ReferenceEquals(_bombs[i], bomb)) i++;
        }
    }

    protected override void OnDestroy()
    {
        for (var i = 0; i < _count; i++) _bombs[i].ClockIndex = -1;
        _count = 0;
    }
}
