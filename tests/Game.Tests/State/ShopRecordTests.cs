/*
 * Checks the shop's player records: purchase counts that start again each period, monthly passes
 * with daily rewards, the advert options and step-up series. Most calls take the current time as
 * an argument, so the dates in the test data decide the outcome. The stored count and the count
 * valid now are different things: GetCount works out the second from the first, the product row
 * and the time of the last purchase. ShopManager keeps records and passes by product, and its
 * step-up helper picks the product of a series that is on sale.
 */
using Game.Tests.Tables;

namespace Game.Tests.State;

public class ShopRecordTests
{
    /// <summary>
    /// Noon is the default hour, which keeps a date away from the day change unless a test asks for
    /// another hour.
    /// </summary>
    private static DateTime At(int month, int day, int hour = 12) => new(2026, month, day, hour, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Products 1 to 4 are limited by day, week, month and account. Products 5 and 6 are passes,
    /// and 5 alone carries noAutoAds. Products 11 to 13 form step group 9, each sold once. There is
    /// no row 99, which the tests use for an unknown product.
    /// </summary>
    private static DesignShop LoadShop(TableWorld w) => w.LoadRows<DesignShop>(
        "id=\"1\" limitedType=\"3\" limitedCount=\"2\"",
        "id=\"2\" limitedType=\"4\" limitedCount=\"2\"",
        "id=\"3\" limitedType=\"5\" limitedCount=\"2\"",
        "id=\"4\" limitedType=\"2\" limitedCount=\"2\"",
        "id=\"5\" functionType=\"1\" noAutoAds=\"1\"",
        "id=\"6\" functionType=\"1\"",
        "id=\"11\" stepGroup=\"9\" step=\"1\" limitedType=\"2\" limitedCount=\"1\"",
        "id=\"12\" stepGroup=\"9\" step=\"2\" limitedType=\"2\" limitedCount=\"1\"",
        "id=\"13\" stepGroup=\"9\" step=\"3\" limitedType=\"2\" limitedCount=\"1\"");

    /// <summary>
    /// Periods are calendar periods, not elapsed time: one hour across midnight resets a daily
    /// count, while 23 hours and 59 minutes within one day do not. A week runs from Monday, so 31
    /// December 2025 and 2 January 2026 share one, but the same week number a year apart does not
    /// count as the same week.
    /// </summary>
    [Theory]
    // product (day, week, month, account), bought, now, count
    [InlineData(1, "2026-05-19 23:00", "2026-05-20 00:00", 0)]
    [InlineData(1, "2026-05-20 00:00", "2026-05-20 23:59", 2)]
    [InlineData(2, "2026-05-17 20:00", "2026-05-18 00:00", 0)] // Sunday, then Monday
    [InlineData(2, "2026-05-18 00:00", "2026-05-24 23:59", 2)] // Monday to Sunday is one week
    [InlineData(2, "2025-12-31 12:00", "2026-01-02 12:00", 2)] // one week across the new year
    [InlineData(2, "2025-03-12 12:00", "2026-03-11 12:00", 0)] // week 10 of another year
    [InlineData(3, "2026-01-31 12:00", "2026-02-01 00:00", 0)]
    [InlineData(3, "2026-01-01 00:00", "2026-01-31 23:59", 2)]
    [InlineData(3, "2025-12-31 12:00", "2026-01-01 00:00", 0)]
    [InlineData(4, "2020-01-01 00:00", "2026-05-20 00:00", 2)]
    [InlineData(99, "2020-01-01 00:00", "2026-05-20 00:00", 2)] // no row: the stored count
    public void Counts_start_again_when_their_period_has_passed(int id, string bought, string now, int count)
    {
        using var w = new TableWorld();
        var shop = LoadShop(w);
        // The stored count of 2 equals the limit of the rows used here, so the product is sold out
        // exactly as long as its period lasts.
        var record = new ShopRecord { _shopId = id, _updateTime = DateTime.Parse(bought), count = 2 };
        var nowTime = DateTime.Parse(now);
        Assert.Equal(count, record.GetCount(shop.GetData(id), nowTime));
        var shops = new ShopManager();
        shops.SetShopRecordList([record, new ShopRecord { _shopId = 0, count = 9 }]);
        // Product 99 keeps its count of 2 but has no row and therefore no limit, so it is not sold
        // out.
        Assert.Equal(id != 99 && count == 2, shops.IsSoldOut(shop.GetData(id), nowTime));
        // The record with shop id 0 is dropped when the list is set.
        Assert.Single(shops.GetShopRecordList());
    }

    /// <summary>
    /// The countdown ends at midnight at the start of the next period. From Monday 18 May 10:00 to
    /// Monday 25 May 00:00 is 6 days and 14 hours; from 15 May 12:00 to 1 June 00:00 is 16 days and
    /// 12 hours.
    /// </summary>
    [Theory]
    [InlineData(1, "2026-05-20 10:00", "14:00:00")]
    [InlineData(2, "2026-05-18 10:00", "6.14:00:00")] // on a Monday: the next Monday
    [InlineData(2, "2026-05-17 23:00", "01:00:00")] // on a Sunday night: an hour
    [InlineData(2, "2026-05-20 00:00", "5.00:00:00")]
    [InlineData(3, "2026-05-15 12:00", "16.12:00:00")]
    [InlineData(3, "2026-12-31 23:30", "00:30:00")]
    [InlineData(4, "2026-05-15 12:00", "00:00:00")] // never resets
    public void The_reset_countdown_runs_to_the_next_day_monday_or_month(int id, string now, string remain)
    {
        using var w = new TableWorld();
        var shop = LoadShop(w);
        Assert.Equal(TimeSpan.Parse(remain).Ticks, ShopRecord.GetRemainResetTime(shop.GetData(id), DateTime.Parse(now)));
    }

    [Fact]
    public void A_record_read_back_from_json_keeps_its_stored_count_after_its_period()
    {
        // The clock is set here because _count takes no time argument and has to find the current
        // day itself.
        using var w = new TableWorld(At(5, 20));
        LoadShop(w);
        var record = new ShopRecord { _shopId = 1, _updateTime = At(5, 1), _sumCount = 7, count = 2 };
        Assert.Equal(0, record._count); // the day has passed
        // The stored 2 must be written, not the 0 that is valid today; otherwise saving and
        // loading would lose the purchase history.
        var back = RecordJson.Deserialize<ShopRecord>(RecordJson.Serialize(record));
        Assert.Equal((1, 7, 2), (back._shopId, back._sumCount, back.count));
        Assert.Equal(5, RecordJson.Deserialize<ShopRecord>("""{"_shopId":1,"count":5}""").count);
    }

    [Fact]
    public void A_monthly_pass_counts_its_days_and_ends_with_its_time_or_its_last_reward()
    {
        var start = At(5, 1, 9);
        // Index 0 of the reward list is day 1, so day 1 is taken and day 2 is open.
        var pass = new ShopMonthly { _shopId = 5, _startTime = start, _endTime = start.AddDays(30), _rewardByDay = [true, false] };
        Assert.Equal(1, pass.GetCurrentDayCount(start.AddHours(10)));
        // Days are counted by date: midnight is just 15 hours after the purchase at 09:00 and
        // already day 2. Past the end, the next check shows the count stopping at 30.
        Assert.Equal(2, pass.GetCurrentDayCount(At(5, 2, 0)));
        Assert.Equal(30, pass.GetCurrentDayCount(start.AddDays(40)));

        // A reward list shorter than the last reward day: that day is simply not taken yet.
        Assert.False(pass.IsEnd(At(5, 2), 30));
        Assert.True(pass.IsReward(At(5, 2), 30)); // day 2 open
        Assert.False(pass.IsReward(At(5, 1), 30)); // day 1 taken
        Assert.True(pass.IsReward(At(5, 5), 30)); // day 5 is beyond the list: open
        // A reward at 01:00 closes the rest of that date, so 20:00 on the same day gets nothing,
        // even though day 5 itself is still open.
        pass._lastRewardTime = At(5, 5, 1);
        Assert.False(pass.IsReward(At(5, 5, 20), 30)); // taken today
        Assert.True(pass.IsEnd(start.AddDays(31), 30));
        // A time before the start also counts as ended, so a pass is active only between its two
        // times.
        Assert.True(pass.IsEnd(start.AddSeconds(-1), 30));
        // The second argument is the last day that has a reward. Day 1 is taken, so nothing is
        // left to hand out and the pass ends early.
        Assert.True(pass.IsEnd(At(5, 2), 1)); // the last reward day is taken, before the end time
        Assert.False(pass.IsReward(At(5, 2), 1));
        // With 0 there is no last reward to wait for, and the time alone decides.
        Assert.False(pass.IsEnd(At(5, 2), 0)); // a pass without rewards runs to its end
    }

    [Theory]
    // bought 05-01 09:00, ends 05-31 09:00; days 1, 2 and 30 have rewards; now, days taken, last reward, due day (0 none)
    [InlineData("2026-05-01 23:59", "", "", 0)]            // the purchase day gives nothing
    [InlineData("2026-05-02 00:00", "", "", 1)]            // the next game day gives day 1
    [InlineData("2026-05-02 10:00", "1", "2026-05-02 00:00", 0)] // once a game day
    [InlineData("2026-05-03 10:00", "1", "2026-05-02 00:00", 2)]
    [InlineData("2026-05-20 10:00", "1", "2026-05-02 00:00", 2)] // missed days: the earliest day not taken
    [InlineData("2026-05-20 10:00", "1,2", "2026-05-03 00:00", 0)] // day 30 is not reached yet
    [InlineData("2026-05-31 23:00", "1,2", "2026-05-30 00:00", 30)] // the last game day, past the hour of the end
    [InlineData("2026-06-01 00:00", "1,2", "2026-05-30 00:00", 0)] // over
    [InlineData("2026-04-30 10:00", "", "", 0)]            // before the pass
    public void A_pass_hands_out_one_reward_day_a_game_day_from_the_day_after_its_purchase(string now, string taken, string last, int due)
    {
        using var w = new TableWorld();
        var rewards = w.LoadRows<DesignShopReward>(
            "id=\"1\" shopId=\"5\" rewardDay=\"1\" rewardItemType=\"12\" rewardItemValue=\"1\"",
            "id=\"2\" shopId=\"5\" rewardDay=\"2\" rewardItemType=\"12\" rewardItemValue=\"1\"",
            "id=\"3\" shopId=\"5\" rewardDay=\"30\" rewardItemType=\"12\" rewardItemValue=\"1\"");
        // Marks the parsed time as Utc without shifting it, so it lines up with the times made by
        // At.
        static DateTime T(string s) => DateTime.SpecifyKind(DateTime.Parse(s, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        // DateTime.MinValue stands for no reward taken yet.
        var pass = new ShopMonthly { _shopId = 5, _startTime = At(5, 1, 9), _endTime = At(5, 1, 9).AddDays(30), _lastRewardTime = last == "" ? DateTime.MinValue : T(last) };
        var days = taken.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(d => int.Parse(d, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The pass gets its own last reward time back, so marking the days leaves the time given
        // in the test data unchanged.
        foreach (var day in days) pass.TakeReward(day, pass._lastRewardTime);
        // Days 1 and 2 give a list of two entries. With no day taken, DefaultIfEmpty supplies 0,
        // which matches an empty list.
        Assert.Equal(days.DefaultIfEmpty(0).Max(), pass._rewardByDay.Count); // the list reaches the last day taken, no further
        // No due reward is null and becomes 0. Day n opens n dates after the purchase date, so day
        // 30 falls on 31 May and is paid even after 09:00, when the pass time itself has run out.
        Assert.Equal(due, pass.GetDueReward(T(now), rewards)?._rewardDay ?? 0);
    }

    [Fact]
    public void Passes_are_kept_by_product_and_a_no_auto_ads_pass_moves_that_option_to_its_end()
    {
        using var w = new TableWorld();
        var shop = LoadShop(w);
        var now = At(5, 20);
        var shops = new ShopManager();
        // Init places the end one day in the past, so the option starts out expired.
        shops.Init(now);
        Assert.Equal(now.AddDays(-1), shops._noAutoAdsEndTime);
        // Product 6 runs longer, but its row has no noAutoAds, and the pass with id 0 is not kept.
        // That leaves product 5 to set the end, at ten days.
        shops.SetShopMonthlyList([
            new ShopMonthly { _shopId = 6, _endTime = now.AddDays(40) },
            new ShopMonthly { _shopId = 5, _endTime = now.AddDays(10) },
            new ShopMonthly { _shopId = 0, _endTime = now.AddDays(90) }], shop);
        Assert.Equal(now.AddDays(10), shops._noAutoAdsEndTime);
        // The second list is merged by product: 5 gets its new, earlier end, and 6 stays, which
        // gives the count of 2 below.
        shops.SetShopMonthlyList([new ShopMonthly { _shopId = 5, _endTime = now.AddDays(5) }], shop);
        Assert.Equal(now.AddDays(10), shops._noAutoAdsEndTime); // an earlier end never shortens it
        Assert.Equal(now.AddDays(5), shops.GetShopMonthly(5)!._endTime);
        Assert.Equal(2, shops.GetShopMonthlyList().Count);
        Assert.Null(shops.GetShopMonthly(0));

        var saves = new HashSet<int>();
        Assert.False(ShopManager.IsNoAds(saves.Contains));
        Assert.True(shops.IsNoAutoAds(now.AddDays(9), saves.Contains));
        // The end time itself is already outside the option.
        Assert.False(shops.IsNoAutoAds(now.AddDays(10), saves.Contains));
        saves.Add((int)ClientSave.eType.NoAutoAds);
        Assert.True(shops.IsNoAutoAds(now.AddDays(99), saves.Contains));
        Assert.False(ShopManager.IsNoAds(saves.Contains));
        // A new set with the NoAds save alone: it also switches off automatic adverts, whereas the
        // NoAutoAds save did not make IsNoAds true.
        saves = [(int)ClientSave.eType.NoAds];
        Assert.True(ShopManager.IsNoAds(saves.Contains));
        Assert.True(shops.IsNoAutoAds(now.AddDays(99), saves.Contains));
    }

    [Fact]
    public void A_step_up_series_sells_its_first_product_not_bought_up_and_then_its_last()
    {
        using var w = new TableWorld();
        var shop = LoadShop(w);
        var now = At(5, 20);
        var steps = new ShopManager().GetShopStepUp();
        // One purchase uses up a step, because the rows of the series have a limit of 1.
        ShopRecord Bought(int id, int n = 1) => new() { _shopId = id, _updateTime = now, count = n };

        // Any product of the series can be asked about: 12 leads to 11, the first step still for
        // sale.
        Assert.Equal(11, steps.GetStepData(12, 0, [], shop, now)!._id);
        Assert.Equal(13, steps.GetStepData(11, 0, [Bought(11), Bought(12)], shop, now)!._id);
        // The later record sets 12 back to 0 bought, so the series returns to it instead of moving
        // on to 13.
        Assert.Equal(12, steps.GetStepData(11, 0, [Bought(11), Bought(12), Bought(12, 0)], shop, now)!._id); // the later record wins
        Assert.Equal(13, steps.GetStepData(11, 0, [Bought(11), Bought(12), Bought(13)], shop, now)!._id);
        Assert.Equal(12, steps.GetStepGroupData(9, 2, [], shop, now)!._id);
        // A step past the end of the group is held to its last product, so 7 gives 13.
        Assert.Equal(13, steps.GetStepGroupData(9, 7, [], shop, now)!._id);
        Assert.Null(steps.GetStepGroupData(8, 0, [], shop, now));
        // Product 1 has a row but no step group, so it belongs to no series.
        Assert.Null(steps.GetStepData(1, 0, [], shop, now));
        Assert.Null(steps.GetStepData(99, 0, [], shop, now));
    }
}
