using System.Diagnostics;

namespace Engine.Hosts;

/// <summary>
/// Keeps a steady cadence of frames at the rate the game asks for, read again before every wait:
/// it waits for the next tick, and after late frames starts the next one at once (at most a few
/// ticks are caught up). A changed rate starts a new cadence. 0 or less: no waiting.
/// </summary>
public sealed class FramePacer(Func<int> rate)
{
    private long _period;
    private long _next;

    /// <summary>Frames per second currently kept.</summary>
    public int Fps { get; private set; }

    /// <summary>Takes over the rate the game wants now.</summary>
    public void Follow()
    {
        var fps = rate();
        if (fps == Fps) return;
        Fps = fps;
        _period = fps > 0 ? Stopwatch.Frequency / fps : 0;
        _next = 0;
    }

    public void Wait()
    {
        Follow();
        if (_period == 0) return;
        var now = Stopwatch.GetTimestamp();
        if (_next == 0) _next = now;
        _next += _period;
        if (now - _next > 3 * _period) _next = now; // far behind: start a new cadence
        var msLeft = (_next - now) * 1000.0 / Stopwatch.Frequency;
        if (msLeft > 2) Thread.Sleep((int)(msLeft - 1.5));
        while (Stopwatch.GetTimestamp() < _next) Thread.SpinWait(50);
    }
}
