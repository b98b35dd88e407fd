using System.Diagnostics;

namespace Engine.Core;

/// <summary>The source of wall-clock time; injectable so tests can set the date.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A settable clock that moves forward with the frames a host steps.</summary>
public sealed class ManualWallClock : IWallClock
{
    public DateTime UtcNow { get; set; }

    public ManualWallClock(DateTime utcNow) => UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>
/// Elapsed time of the machine itself: what work outside the frame loop (a web request, a server)
/// takes. Hosts step the frame clocks, and a headless host steps them far faster than the machine
/// runs, so a limit on such work must be measured here. Tests may put a manual clock in its place.
/// </summary>
public interface IMachineClock
{
    /// <summary>Monotonic seconds since the clock was made.</summary>
    double Seconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchMachineClock : IMachineClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A machine clock that only moves when a test moves it.</summary>
public sealed class ManualMachineClock : IMachineClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "the machine clock never goes back");
        Seconds += seconds;
    }
}

/// <summary>
/// Frame time as game code sees it. Scaled time stops at time scale 0 (pause) and runs faster at
/// higher scales (battle speed); unscaled and real time always run.
/// </summary>
public static class Time
{
    private static World W => World.Current;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => (float)W.Clock.DeltaTime;

    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDeltaTime => (float)W.Clock.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float TimeSinceStart => (float)W.Clock.Time;

    /// <summary>Scaled seconds since start, at full precision.</summary>
    public static double TimeAsDouble => W.Clock.Time;

    /// <summary>Unscaled seconds since the world started.</summary>
    public static float UnscaledTime => (float)W.Clock.UnscaledTime;

    /// <summary>Monotonic seconds since start; never goes back, unaffected by the wall clock.</summary>
    public static double Realtime => W.Clock.Realtime;

    /// <summary>Frames stepped so far; the first stepped frame is 1.</summary>
    public static int FrameCount => W.Clock.FrameCount;

    public static float TimeScale
    {
        get => W.Clock.TimeScale;
        set => W.Clock.TimeScale = value;
    }

    /// <summary>The injectable wall clock, in UTC.</summary>
    public static DateTime UtcNow => W.WallClock.UtcNow;

    /// <summary>Seconds of the machine's own clock (see <see cref="IMachineClock"/>); never stepped by a host.</summary>
    public static double MachineSeconds => W.MachineClock.Seconds;
}

/// <summary>The per-world frame clock that hosts advance.</summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;
    private readonly Stopwatch? _real;
    private double _manualReal;

    public FrameClock(bool realTime)
    {
        if (realTime) _real = Stopwatch.StartNew();
    }

    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }

    public double Realtime => _real != null ? _real.Elapsed.TotalSeconds : _manualReal;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    internal void Advance(double unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        _manualReal += unscaledDelta;
    }
}
