namespace Game.Rules.Core;

/// <summary>A time of day from a design table; only the hour and the minute count.</summary>
public sealed class DateHour
{
    public DateTime _DateTime;

    public DateHour(DateTime time) => _DateTime = time;

    /// <summary>00:00, no lower bound.</summary>
    public static DateHour MinValue => new(DateTime.MinValue);

    /// <summary>23:59, no upper bound.</summary>
    public static DateHour MaxValue => new(DateTime.MaxValue);

    public int Hour => _DateTime.Hour;
    public int Minute => _DateTime.Minute;

    public bool Equals(DateHour? other) => other is not null && other.Hour == Hour && other.Minute == Minute;

    public override bool Equals(object? obj) => Equals(obj as DateHour);

    public override int GetHashCode() => Hour * 60 + Minute;

    /// <summary>
    /// The daily window test: open from start:00 to end:59 of today. A window that crosses
    /// midnight is never open; 00:00 to 23:59 is always open.
    /// </summary>
    public static bool IsActive(DateHour start, DateHour end, DateTime now)
    {
        // Compared by hour and minute, without making the bounds anew at every check.
        if (start.Hour == 0 && start.Minute == 0 && end.Hour == 23 && end.Minute == 59) return true;
        var s = new DateTime(now.Year, now.Month, now.Day, start.Hour, start.Minute, 0, now.Kind);
        if (now < s) return false;
        var e = new DateTime(now.Year, now.Month, now.Day, end.Hour, end.Minute, 59, now.Kind);
        return now <= e;
    }

    public override string ToString() => _DateTime.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);
}
