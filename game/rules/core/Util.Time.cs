using System.Globalization;
using Engine.Core;

namespace Game.Rules.Core;

/// <summary>
/// The game clock and the calendar keys built on it. The clock is the device's UTC time moved
/// forward by 9 hours; every daily, weekly and monthly reset of the game reads it.
/// </summary>
public static partial class Util
{
    /// <summary>Ranking is recalculated on the server between these game-clock hours.</summary>
    public const byte _RankStartHour = 1;
    public const byte _RankEndHour = 3;

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");
    private static readonly GregorianCalendar Calendar = new();

    /// <summary>Epoch of the game's millisecond counts, on the game clock.</summary>
    private static readonly DateTime Epoch =
        DateTime.SpecifyKind(DateTime.Parse("1/1/1970 0:00:00 AM", EnUs), DateTimeKind.Utc);

    /// <summary>Device UTC now plus 9 hours, marked as UTC. Tools without a running world read the machine clock.</summary>
    public static DateTime GetCurrentTime()
    {
        var utc = World.HasCurrent ? Time.UtcNow : DateTime.UtcNow;
        return DateTime.SpecifyKind(utc, DateTimeKind.Utc).AddHours(9);
    }

    public static DateTime GetCurrentDay() => GetCurrentDay(GetCurrentTime());

    public static DateTime GetCurrentDay(DateTime time) => time.Date;

    public static DateTime GetNextDay(int days) => GetCurrentDay().AddDays(days);

    /// <summary>Milliseconds since 1970 on the game clock, truncated.</summary>
    public static long gettimeof64bit() => (long)(GetCurrentTime() - Epoch).TotalMilliseconds;

    /// <summary>Milliseconds since 1970 of a game-clock time; 0 for times before 1970 + 1 ms.</summary>
    public static double gettimeof64bit(DateTime time)
    {
        var ms = (time - Epoch).TotalMilliseconds;
        return ms < 1 ? 0 : ms;
    }

    /// <summary>1970 plus the milliseconds; the minimum date for counts below 1.</summary>
    public static DateTime gettimeof64bit(double ms) => ms < 1 ? DateTime.MinValue : Epoch.AddMilliseconds(ms);

    /// <summary>Now as a stamp for log lines and pings, with a 24-hour hour so stamps sort and never repeat at noon.</summary>
    public static string gettimestamp() => GetCurrentTime().ToString("yyyy-MM-dd HH:mm:ss.fff", EnUs);

    public static int getyearmonthday() => getyearmonthday(GetCurrentTime());

    public static int getyearmonthday(DateTime time) =>
        ParseKey(string.Format(CultureInfo.InvariantCulture, "{0}{1:00}{2:00}", time.Year, time.Month, time.Day));

    public static int getyearmonth() => getyearmonth(GetCurrentTime());

    public static int getyearmonth(DateTime time) =>
        ParseKey(string.Format(CultureInfo.InvariantCulture, "{0}{1:00}", time.Year, time.Month));

    public static int getmonthofyear() => getyearmonth();

    public static int getmonthofyear(DateTime time) => getyearmonth(time);

    public static int getweekofyear() => getweekofyear(GetCurrentTime());

    /// <summary>Year-week key: weeks start on Monday and week 1 is the first full week of the year.</summary>
    public static int getweekofyear(DateTime time) => WeekKey(time, DayOfWeek.Monday);

    public static int getweekofyear(int hour, DayOfWeek dayOfWeek) => getweekofyear(GetCurrentTime(), hour, dayOfWeek);

    public static int getweekofyear(DateTime time, int hour, DayOfWeek dayOfWeek) =>
        WeekKey(time.AddHours(24 - hour), dayOfWeek);

    public static int getnextweekofyear() => getweekofyear(GetCurrentTime().AddDays(7));

    public static int getnextweekofyear(int hour) => getweekofyear(GetCurrentTime().AddHours(24 - hour).AddDays(7));

    public static int getprevweekofyear() => getweekofyear(GetCurrentTime().AddDays(-7));

    /// <summary>The week key before the given one, across the year edge.</summary>
    public static int getprevweekofyear(int key)
    {
        int year = key / 100, week = key % 100;
        if (week > 1) return year * 100 + week - 1;
        var lastWeek = getweekofyear(new DateTime(year - 1, 12, 31, 0, 0, 0, DateTimeKind.Utc)) % 100;
        return (year - 1) * 100 + lastWeek;
    }

    private static int WeekKey(DateTime time, DayOfWeek firstDay)
    {
        var week = Calendar.GetWeekOfYear(time, CalendarWeekRule.FirstFullWeek, firstDay);
        var year = time.Year;
        // Early January days before the first full week belong to last year's final week.
        if (time.Month == 1 && time.Day < 7 && week > 50) year--;
        return ParseKey(string.Format(CultureInfo.InvariantCulture, "{0}{1:00}", year, week));
    }

    private static int ParseKey(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

    public static DateTime gettimeoftruncate(DateTime time, int hour) => time.Date.AddHours(24 - hour);

    public static bool isRankCalcTime(DateTime end)
    {
        var now = GetCurrentTime();
        return now.Year == end.Year && now.Month == end.Month && now.Day == end.Day
            && now.Hour >= _RankStartHour && now.Hour < _RankEndHour;
    }

    public static bool isRefreshRankTime(DateTime end, ref DateTime refresh)
    {
        var now = GetCurrentTime();
        if (!isRankCalcTime(end) || refresh >= now) return false;
        refresh = now.AddMinutes(2);
        return true;
    }

    /// <summary>Keeps a per-day counter while the day lasts; returns the time left until tomorrow.</summary>
    public static TimeSpan getCountPerDayTime(DateTime last, int count, out int upCount, out DateTime after)
    {
        var now = GetCurrentTime();
        if (last.Year == now.Year && last.DayOfYear == now.DayOfYear)
        {
            upCount = count;
            after = last;
        }
        else
        {
            upCount = 0;
            after = now.Date;
        }
        return now.Date.AddDays(1) - now;
    }

    /// <summary>Whole seconds from now until 1970 + ms (negative when past).</summary>
    public static long GetEventTime(double ms) => (long)(Epoch.AddMilliseconds(ms) - GetCurrentTime()).TotalSeconds;

    /// <summary>Days until the next given weekday: 7 when today is that day.</summary>
    public static int FindDayOfWeekDay(DayOfWeek day)
    {
        var diff = ((int)day - (int)GetCurrentTime().DayOfWeek + 7) % 7;
        return diff == 0 ? 7 : diff;
    }

    public static int GetTickCount() => Environment.TickCount;

    public static float GetElapsedTickTime(int start, int end) => (end - start) / 1000f;

    public static string DateTimeToString(DateTime time, string? format) =>
        time.ToString(string.IsNullOrEmpty(format) ? "yyyy-MM-dd HH:mm:ss" : format, EnUs);

    /// <summary>Reads a saved "yyyy-MM-dd HH:mm:ss" stamp; a damaged stamp is logged and refused.</summary>
    public static bool StringToDateTime(string? text, out DateTime time)
    {
        time = DateTime.MinValue;
        if (string.IsNullOrEmpty(text)) return false;
        if (DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", EnUs, DateTimeStyles.None, out time)) return true;
        Log.Error($"StringToDateTime : the text \"{text}\" is not a date of the form yyyy-MM-dd HH:mm:ss");
        return false;
    }
}
