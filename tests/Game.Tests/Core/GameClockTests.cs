/*
 * Pins down the calendar arithmetic the game keys its data by: week, month and day keys, the
 * shifted game clock, stored time stamps, daily opening windows and countdown texts. Most tests
 * hand a fixed date to a static helper and compare the result. Tests of the current time first
 * create a HeadlessHost with a chosen UTC time, because the argument-free helpers read that host's
 * clock. The host must therefore exist before such a helper is called, and SetWallClock moves the
 * time within a test.
 */
using Engine.Hosts;

public class GameClockTests
{
    /// <summary>
    /// Builds UTC dates. DateTime equality compares ticks and ignores the kind, so a test that
    /// cares about the kind has to assert it separately.
    /// </summary>
    private static DateTime D(int y, int m, int d, int h = 0, int min = 0, int s = 0) => new(y, m, d, h, min, s, DateTimeKind.Utc);

    /// <summary>
    /// A key is year * 100 + week, where week 1 starts on the year's first Monday and earlier days
    /// belong to the previous year. 2024 starts on a Monday, so 30 December, day 365, falls in week
    /// (365 - 1) / 7 + 1 = 53.
    /// </summary>
    [Theory]
    [InlineData(2023, 1, 1, 202252)]   // Sunday before the first Monday: last week of 2022
    [InlineData(2023, 1, 2, 202301)]   // first Monday
    [InlineData(2024, 1, 1, 202401)]   // the year starts on a Monday
    [InlineData(2024, 12, 30, 202453)]
    [InlineData(2024, 12, 31, 202453)] // December never joins next year's week 1
    [InlineData(2025, 1, 5, 202453)]   // Sunday: still 2024's last week
    [InlineData(2025, 1, 6, 202501)]
    [InlineData(2021, 1, 3, 202052)]
    [InlineData(2020, 12, 31, 202052)]
    public void Week_keys_follow_monday_weeks_and_the_first_full_week(int y, int m, int d, int key) =>
        Assert.Equal(key, Util.getweekofyear(D(y, m, d, 13)));

    [Theory]
    [InlineData(2024, 1, 5, 20240105, 202401)]
    [InlineData(2023, 12, 31, 20231231, 202312)]
    public void Day_and_month_keys(int y, int m, int d, int day, int month)
    {
        Assert.Equal(day, Util.getyearmonthday(D(y, m, d, 23, 59)));
        Assert.Equal(month, Util.getyearmonth(D(y, m, d)));
    }

    /// <summary>
    /// Subtracting 1 works inside a year, but from week 1 the result depends on how many Mondays
    /// the previous year had: 52 in 2023, 53 in 2024.
    /// </summary>
    [Theory]
    [InlineData(202401, 202352)]
    [InlineData(202501, 202453)]
    [InlineData(202310, 202309)]
    public void Previous_week_key_crosses_the_year(int key, int prev) => Assert.Equal(prev, Util.getprevweekofyear(key));

    [Fact]
    public void The_game_clock_is_the_engine_clock_plus_nine_hours_and_the_week_turns_at_monday_midnight()
    {
        // Sunday 2024-12-29 14:59:59 UTC is Sunday 23:59:59 on the game clock.
        using var host = new HeadlessHost(D(2024, 12, 29, 14, 59, 59));
        Assert.Equal(D(2024, 12, 29, 23, 59, 59), Util.GetCurrentTime());
        Assert.Equal(DateTimeKind.Utc, Util.GetCurrentTime().Kind);
        Assert.Equal(202452, Util.getweekofyear());
        Assert.Equal(20241229, Util.getyearmonthday());

        // One second later in UTC, 15:00 + 9 h is midnight, so the day and the week key change
        // together.
        host.SetWallClock(D(2024, 12, 29, 15, 0, 0));
        Assert.Equal(D(2024, 12, 30), Util.GetCurrentDay());
        Assert.Equal(202453, Util.getweekofyear());
        Assert.Equal(D(2024, 12, 31), Util.GetNextDay(1));
        // Asking on a Monday for Monday gives 7, not 0: the count runs to the next such day and
        // never means today.
        Assert.Equal(7, Util.FindDayOfWeekDay(DayOfWeek.Monday));
        Assert.Equal(1, Util.FindDayOfWeekDay(DayOfWeek.Tuesday));

        host.SetWallClock(D(2024, 12, 31, 15, 0, 0)); // 2025-01-01 00:00 on the game clock
        Assert.Equal(202501, Util.getyearmonth());
        // The month key has already moved to 2025 while the week key stays in 2024, so the two
        // must not be compared by year.
        Assert.Equal(202453, Util.getweekofyear());
    }

    [Fact]
    public void Epoch_milliseconds_round_trip_on_the_game_clock()
    {
        // Values below one millisecond, here 0 and 0.5, give DateTime.MinValue as "no time"
        // instead of 1970.
        Assert.Equal(DateTime.MinValue, Util.gettimeof64bit(0.0));
        Assert.Equal(DateTime.MinValue, Util.gettimeof64bit(0.5));
        Assert.Equal(D(1970, 1, 1).AddMilliseconds(1), Util.gettimeof64bit(1.0));
        // The same name converts both ways: a double gives a date, a date gives milliseconds. The
        // epoch itself gives 0, which reads back as MinValue, so that one instant does not
        // round-trip.
        Assert.Equal(0, Util.gettimeof64bit(D(1970, 1, 1)));
        Assert.Equal(86_400_000d, Util.gettimeof64bit(D(1970, 1, 2)));

        using var host = new HeadlessHost(D(2024, 1, 1));
        // Without an argument the count is taken from the shifted clock, so it is 9 h, or
        // 32,400,000 ms, ahead of true Unix time.
        Assert.Equal((long)(D(2024, 1, 1, 9) - D(1970, 1, 1)).TotalMilliseconds, Util.gettimeof64bit());
    }

    [Fact]
    public void Time_stamps_use_a_24_hour_hour()
    {
        using var host = new HeadlessHost(D(2024, 3, 1, 5, 7, 8)); // 14:07:08 on the game clock
        // An afternoon hour is needed here, since a 12-hour format would print 02 instead of 14.
        // The fraction after the dot is left unchecked.
        Assert.StartsWith("2024-03-01 14:07:08.", Util.gettimestamp());
    }

    [Fact]
    public void Saved_stamps_read_back_and_damaged_ones_are_refused()
    {
        var t = D(2024, 3, 1, 21, 5, 9);
        // A null format selects the default layout, the one StringToDateTime reads back.
        var text = Util.DateTimeToString(t, null);
        Assert.Equal("2024-03-01 21:05:09", text);
        Assert.True(Util.StringToDateTime(text, out var back));
        Assert.Equal(t, back);
        Assert.False(Util.StringToDateTime("", out _));
        // Month and day need two digits; a loosely written date is refused, not guessed at.
        Assert.False(Util.StringToDateTime("2024-3-1 21:05:09", out _));
        Assert.Equal("01/03", Util.DateTimeToString(t, "dd/MM"));
    }

    /// <summary>
    /// The end minute counts in full: with an end of 12:30, 12:30:59 is still open and 12:31:00 is
    /// closed.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 12, 30, 10, 0, 0, true)]
    [InlineData(10, 0, 12, 30, 12, 30, 59, true)]
    [InlineData(10, 0, 12, 30, 9, 59, 59, false)]
    [InlineData(10, 0, 12, 31, 12, 31, 0, true)]
    [InlineData(10, 0, 12, 30, 12, 31, 0, false)]
    [InlineData(22, 0, 2, 0, 23, 0, 0, false)] // across midnight: never open
    [InlineData(22, 0, 2, 0, 1, 0, 0, false)]
    public void Daily_window(int sh, int sm, int eh, int em, int h, int m, int s, bool open)
    {
        // The windows are built on a day in 2000 and tested on one in 2024, so the outcome rests
        // on the time of day alone.
        var start = new DateHour(new DateTime(2000, 1, 1, sh, sm, 0));
        var end = new DateHour(new DateTime(2000, 1, 1, eh, em, 0));
        Assert.Equal(open, DateHour.IsActive(start, end, D(2024, 5, 5, h, m, s)));
    }

    [Fact]
    public void The_whole_day_window_is_always_open() =>
        Assert.True(DateHour.IsActive(DateHour.MinValue, DateHour.MaxValue, D(2024, 5, 5, 23, 59, 59).AddMilliseconds(500)));

    [Fact]
    public void Remaining_time_texts()
    {
        using var w = new Game.Tests.Tables.TableWorld();
        // The day text comes from a text table, so a known pattern is put in place first;
        // otherwise "1d" could not be expected.
        Game.Tests.Tables.TestTexts.Use((Global.DayCountTextId, "{0}d"));
        Assert.Equal("1d", Global.ConvertTimeStringShort(new TimeSpan(1, 3, 0, 0)));
        // The short form changes units at one hour: 59:59 is minutes and seconds, while 02:05 is
        // hours and minutes with the 30 seconds dropped. From one day on, just the day count
        // remains.
        Assert.Equal("59:59", Global.ConvertTimeStringShort(new TimeSpan(0, 59, 59)));
        Assert.Equal("02:05", Global.ConvertTimeStringShort(new TimeSpan(2, 5, 30)));
        // A deadline already passed shows as zero, not as a negative time.
        Assert.Equal("00:00", Global.ConvertTimeStringShort(TimeSpan.FromSeconds(-5)));
        Assert.Equal("02:05:30", Global.ConvertTimeString(new TimeSpan(2, 5, 30)));
        Assert.Equal("00:00:00", Global.ConvertTimeString(TimeSpan.Zero));
        Assert.Equal("3d", Global.ConvertTimeString(TimeSpan.FromDays(3)));
    }
}
