using System.Globalization;

namespace Game.Rules.State;

/// <summary>The game-state root; this part holds the short remaining-time texts.</summary>
public partial class Global
{
    /// <summary>Language-table text of the day count ("{0} days").</summary>
    public const int DayCountTextId = 55402;

    /// <summary>Days alone, else hh:mm, else mm:ss; 00:00 once the time is up.</summary>
    public static string ConvertTimeStringShort(TimeSpan span)
    {
        var inv = CultureInfo.InvariantCulture;
        if (span <= TimeSpan.Zero) return string.Format(inv, "{0:00}:{1:00}", 0, 0);
        if (span.Days > 0) return string.Format(inv, TableSet.Default.String(DayCountTextId), span.Days);
        if (span.Hours > 0) return string.Format(inv, "{0:00}:{1:00}", span.Hours, span.Minutes);
        return string.Format(inv, "{0:00}:{1:00}", span.Minutes, span.Seconds);
    }

    /// <summary>Days alone, else hh:mm:ss.</summary>
    public static string ConvertTimeString(TimeSpan span)
    {
        var inv = CultureInfo.InvariantCulture;
        if (span <= TimeSpan.Zero) return string.Format(inv, "{0:00}:{1:00}:{2:00}", 0, 0, 0);
        if (span.Days > 0) return string.Format(inv, TableSet.Default.String(DayCountTextId), span.Days);
        return string.Format(inv, "{0:00}:{1:00}:{2:00}", span.Hours, span.Minutes, span.Seconds);
    }
}
