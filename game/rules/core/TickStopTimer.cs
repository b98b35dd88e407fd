/*
 * Measures seconds from a start tick, set on construction and again by Start, to the moment of
 * each reading.
 */
using System.Globalization;

namespace Game.Rules.Core;

/// <summary>A stopwatch on the system tick count, for rough developer timings.</summary>
public sealed class TickStopTimer
{
    public int _tickStart;
    public int _tickEnd;

    public TickStopTimer() => _tickStart = Util.GetTickCount();

    public void Start()
    {
        _tickStart = Util.GetTickCount();
        _tickEnd = 0;
    }

    /// <summary>
    /// Moves only the end tick, so timing runs on between calls; ticks 5000 and 6500 give 1.5.
    /// </summary>
    public float GetElapsedTime_Second()
    {
        _tickEnd = Util.GetTickCount();
        return Util.GetElapsedTickTime(_tickStart, _tickEnd);
    }

    /// <summary>
    /// Takes a fresh reading, so it also overwrites _tickEnd.
    /// </summary>
    public string GetElapsedTimeString() =>
        string.Format(CultureInfo.InvariantCulture, "Elapsed Time : {0,0:F2} Seconds", GetElapsedTime_Second());
}
