namespace Game.Rules.State;

/// <summary>
/// One wave row as it runs in a battle: when it may fire, how its interval shortens, how far apart
/// its enemies enter and when it no longer holds the battle open. The battle's scheduler steps it
/// frame by frame; the server counts with the same rule what a battle of so many seconds could
/// have sent in (<see cref="WaveTimetable"/>), so both sides agree on every firing.
/// </summary>
public sealed class WavePattern
{
    /// <summary>The wait a new pattern starts with: its first firing comes as soon as its window opens.</summary>
    public const float FirstWait = 999999f;

    public readonly DesignEnemyPattern.Data _designEnemyPattern;

    /// <summary>Times the pattern has fired.</summary>
    public int _repeat;

    /// <summary>Seconds since the last firing.</summary>
    public float _intervalValue = FirstWait;

    /// <summary>The current interval; shortened every so many firings.</summary>
    public float _interval;

    /// <summary>Times the interval has been shortened.</summary>
    public int _intervalGrowCount;

    public WavePattern(DesignEnemyPattern.Data row)
    {
        _designEnemyPattern = row;
        _interval = row._interval;
    }

    private DesignEnemyPattern.Data Row => _designEnemyPattern;

    /// <summary>The row fires at this clock: from its start time up to and with its end time (none at 0 or less).</summary>
    public bool IsInWindow(float clock) => clock >= Row._startTime && !(Row._endTime > 0 && clock > Row._endTime);

    /// <summary>The row may still fire: no repeat limit, or fewer firings than the limit.</summary>
    public bool HasFiringsLeft => Row._repeat <= 0 || _repeat < Row._repeat;

    /// <summary>
    /// One frame of <paramref name="delta"/> seconds at battle clock <paramref name="clock"/>
    /// (already advanced by this frame): true when the pattern fires in it. A firing shortens the
    /// interval when due, counts itself and starts the next wait.
    /// </summary>
    public bool Step(float clock, float delta)
    {
        if (!IsInWindow(clock) || !HasFiringsLeft) return false;
        _intervalValue += delta;
        if (_intervalValue < _interval) return false;
        Fire();
        _intervalValue = 0f;
        return true;
    }

    /// <summary>A firing: every so many firings (up to the row's most) the interval shortens, never below a second.</summary>
    public void Fire()
    {
        if (Row._intervalGrowCount > 0 && _intervalGrowCount < Row._intervalGrowMax && _repeat > 0 && _repeat % Row._intervalGrowCount == 0)
        {
            _intervalGrowCount++;
            _interval = Math.Max(_interval - Row._intervalGrowValue, 1f);
        }
        _repeat++;
    }

    /// <summary>The delay after a firing at which its enemy number <paramref name="k"/> (from 0) enters.</summary>
    public float SpawnDelay(int k) => Row._summonEnemyCooltime * k;

    /// <summary>
    /// The row no longer holds the battle open: it sends no enemies, or its start has passed and,
    /// with an end time, that has passed too, and, with a repeat limit, every firing happened.
    /// </summary>
    public bool IsFinished(float clock)
    {
        if (Row._summonEnemyAmount <= 0) return true;
        if (clock < Row._startTime) return false;
        if (Row._endTime > 0 && clock < Row._endTime) return false;
        return Row._repeat <= 0 || _repeat >= Row._repeat;
    }
}

/// <summary>
/// The enemies a stage's waves send in within so many seconds of battle time, by the rule the
/// battle runs (<see cref="WavePattern"/>): each row fires at its start time and then once per
/// (shortening) interval within its window and limit, each firing's enemies entering one cool
/// time apart. The server bounds a battle's reported kills with it.
/// </summary>
public static class WaveTimetable
{
    /// <summary>The firings of one wave row counted at most: an endless row over a battle left open for days stays a bounded count.</summary>
    public const int MaxFirings = 100_000;

    /// <summary>The battle clock stops here.</summary>
    public const float MaxClock = 999999f;

    /// <summary>The enemies of every row of the stage's patterns, in stage order; rows without an enemy hero send none.</summary>
    public static long Enemies(TableSet tables, DesignStage.Data stage, double seconds)
    {
        var patterns = tables.Get<DesignEnemyPattern>();
        long n = 0;
        foreach (var id in stage._enemyPattern)
            foreach (var row in patterns?.GetData(id) ?? [])
                if (row._summonEnemyAmount > 0 && row.GetCharacter(stage) != null) n += Entered(row, seconds);
        return n;
    }

    /// <summary>
    /// The enemies one row sends in by <paramref name="seconds"/>. A battle with an interval under
    /// a second (possible only before the first shortening) fires every frame; counted here as
    /// once a second, so a malformed row cannot make the count run away.
    /// </summary>
    public static long Entered(DesignEnemyPattern.Data row, double seconds)
    {
        seconds = Math.Min(seconds, MaxClock);
        var pattern = new WavePattern(row);
        double t = row._startTime;
        long n = 0;
        while (pattern._repeat < MaxFirings && pattern.HasFiringsLeft)
        {
            if (t > seconds || (row._endTime > 0 && t > row._endTime)) break;
            pattern.Fire();
            var cool = (double)row._summonEnemyCooltime;
            n += cool <= 0 ? row._summonEnemyAmount : Math.Min(row._summonEnemyAmount, (long)Math.Floor((seconds - t) / cool) + 1);
            t += Math.Max(pattern._interval, 1f);
        }
        return n;
    }
}
