using Game.Tests.State;

namespace Game.Tests.Owned;

/// <summary>The sums, counts and notices of the inventory's sale and item sheet.</summary>
public sealed class SaleRulesTests
{
    private static DesignItem Items(PlayerWorld w)
    {
        w.Tables.LoadRows<DesignItem>(
            "id=\"501\" type=\"2\" sellItemType=\"1\" sellItemValue=\"10\"",
            "id=\"502\" type=\"2\" sellItemType=\"153\" sellItemValue=\"4\"",
            "id=\"503\" type=\"2\" sellItemType=\"153\" sellItemValue=\"6\"",
            "id=\"504\" type=\"2\" sellItemType=\"0\" sellItemValue=\"0\"");
        return TableManager.Get<DesignItem>()!;
    }

    public static TheoryData<int[], long[], long, long> Selections => new()
    {
        // Two pieces paid in the other currency are summed apart from the gold line.
        { [501, 502, 503], [3, 2, 1], 30, 14 },
        // No other-currency piece: nothing is counted apart.
        { [501], [2], 20, 0 },
        // A line of price × count 0 still pays 1.
        { [504, 501], [5, 1], 11, 0 },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void A_selection_sums_each_line_into_gold_or_the_other_currency_at_least_one_a_line(int[] ids, long[] counts, long gold, long other)
    {
        using var w = new PlayerWorld();
        var items = Items(w);
        var selection = ids.Zip(counts, (id, c) => new KeyValuePair<int, long>(id, c));
        Assert.Equal(new PopupItem.Totals(gold, other, false), PopupItem.SaleTotals(selection, items, (_, _) => 0));
    }

    [Fact]
    public void A_sale_buff_on_one_item_raises_its_line_and_marks_the_totals()
    {
        using var w = new PlayerWorld();
        var items = Items(w);
        var selection = new Dictionary<int, long> { [501] = 2, [502] = 1 };
        var totals = PopupItem.SaleTotals(selection, items, (id, basis) => id == 501 ? basis / 2 : 0);
        Assert.Equal(new PopupItem.Totals(30, 4, true), totals);
    }

    [Theory]
    [InlineData(0.5f, 3, 2)]   // 1.5 rounds up to the even 2
    [InlineData(0.83f, 3, 2)]  // 2.49 rounds down
    [InlineData(0f, 3, 1)]     // never below one piece
    [InlineData(1f, 7, 7)]
    [InlineData(0.5f, 5, 2)]   // 2.5 rounds half to even
    public void The_count_slider_rounds_half_to_even_and_keeps_one_piece(float value, long stack, long count) =>
        Assert.Equal(count, PopupItemInfoSell.CountAt(value, stack));

    [Theory]
    [InlineData(36 * 3600, 55751, 1)]
    [InlineData(90 * 60, 55752, 1)]
    [InlineData(30 * 60, 55753, 30)]
    [InlineData(30, 55754, 0)]
    [InlineData(-600, 55754, 0)] // a deletion time already passed
    public void The_deletion_notice_names_days_hours_minutes_or_soon(int seconds, int textId, long value) =>
        Assert.Equal((textId, value), PopupItemInfoNormal.DeletionText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void No_scheduled_deletion_shows_no_notice() => Assert.Null(PopupItemInfoNormal.DeletionText(TimeSpan.MaxValue));
}
