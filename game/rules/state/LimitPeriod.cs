namespace Game.Rules.State;

/// <summary>
/// The reset periods of purchase and step counts on the game clock: a count stays while its day,
/// week (from Monday) or month has not passed since it last changed.
/// </summary>
public static class LimitPeriod
{
    /// <summary>
    /// The count as it stands at <paramref name="now"/>: 0 once the period of
    /// <paramref name="changed"/> has passed; periods None and Account never reset.
    /// </summary>
    public static int CountAt(DesignShop.Data.LimitedType type, DateTime changed, int count, DateTime now) => type switch
    {
        DesignShop.Data.LimitedType.Day => changed.Date < now.Date ? 0 : count,
        DesignShop.Data.LimitedType.Week => Util.getweekofyear(changed) != Util.getweekofyear(now) ? 0 : count,
        // The month after the change: compared as month numbers, so no date ever runs past the calendar.
        DesignShop.Data.LimitedType.Month => MonthIndex(now) < MonthIndex(changed) + 1 ? count : 0,
        _ => count,
    };

    /// <summary>The day-limit reset alone: 0 once the game day of <paramref name="changed"/> has passed.</summary>
    public static int DayCountAt(DesignShop.Data.LimitedType type, DateTime changed, int count, DateTime now) =>
        type == DesignShop.Data.LimitedType.Day ? CountAt(type, changed, count, now) : count;

    /// <summary>
    /// Time from <paramref name="now"/> to the next reset: the next midnight, the next Monday
    /// midnight (a full week ahead on a Monday) or the first midnight of next month; zero for
    /// periods that never reset.
    /// </summary>
    public static TimeSpan RemainResetTime(DesignShop.Data.LimitedType type, DateTime now)
    {
        var today = now.Date;
        DateTime next;
        switch (type)
        {
            case DesignShop.Data.LimitedType.Day:
                next = today.AddDays(1);
                break;
            case DesignShop.Data.LimitedType.Week:
                var days = ((int)DayOfWeek.Monday - (int)now.DayOfWeek + 7) % 7;
                next = today.AddDays(days == 0 ? 7 : days);
                break;
            case DesignShop.Data.LimitedType.Month:
                next = new DateTime(today.Year, today.Month, 1, 0, 0, 0, now.Kind).AddMonths(1);
                break;
            default:
                return TimeSpan.Zero;
        }
        return next - now;
    }

    private static int MonthIndex(DateTime time) => time.Year * 12 + time.Month - 1;
}
