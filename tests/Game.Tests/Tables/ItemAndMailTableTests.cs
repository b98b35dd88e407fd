/*
 * Checks the item, team level, price tier, retention push, deletion schedule and prohibited word
 * tables against small rows written inline. Each test opens a TableWorld, hands attribute strings
 * to LoadRows, which returns the loaded table, and asserts on that table's lookups. Tables loaded
 * earlier in the same world serve later ones: the language rows supply the push texts, and the
 * item rows decide which ids a deletion may name. The option languages and the match timeout are
 * static settings, so the tests that depend on them set them before asking the table.
 */
namespace Game.Tests.Tables;

public class ItemAndMailTableTests
{
    [Fact]
    public void Items_are_indexed_by_kind_and_make_their_owned_records()
    {
        using var w = new TableWorld();
        // Id 1 comes twice, first as type 1 without a moneyType and later as type 2 with moneyType
        // 3, so the lookups below show which of the two rows was kept.
        var items = w.LoadRows<DesignItem>(
            "id=\"1\" type=\"1\"",
            "id=\"21\" type=\"1\" apType=\"2\" apValue=\"1\" apChargeValue=\"1\" apAutomaticStackMax=\"5\"",
            "id=\"2\" type=\"1\" moneyType=\"3\"",
            "id=\"111\" type=\"2\" textColor=\"0,255,0\"",
            "id=\"1\" type=\"2\" moneyType=\"3\"",
            "id=\"3\" type=\"1\" moneyType=\"3\"",
            "id=\"9\" type=\"3\"");
        // Row 1 is a plain type 1, row 21 adds the ap attributes and row 111 is type 2; they come
        // out as Currency, Ticket and None.
        Assert.Equal(DesignItem.Data.CurrencyType.Currency, items.GetData(1)!._currencyType);
        Assert.Equal(DesignItem.Data.CurrencyType.Ticket, items.GetData(21)!._currencyType);
        Assert.Equal(DesignItem.Data.CurrencyType.None, items.GetData(111)!._currencyType);
        // Item 21 is type 1 as well but counts as a ticket, so it is missing here. The ids are
        // sorted before comparing, which leaves the order of the index itself open.
        Assert.Equal([1, 2, 3], items.CurrencyIds.Order());
        Assert.Equal([2, 3], items.GetEventMoneyIds()); // the repeated id 1 enters no index
        Assert.Equal(DesignItem.Data.MoneyType.None, items.GetMoneyType(1));
        Assert.Equal(DesignItem.Data.MoneyType.None, items.GetMoneyType(404));

        Assert.IsType<ItemMoney>(items.MakeItem(21));
        var normal = Assert.IsType<Item>(items.MakeItem(111));
        Assert.Equal((111, 0L, 1), (normal._designId, normal._count, normal._grade));
        // Row 9 exists but its type 3 makes no record, while 404 has no row. Both give null, so
        // the result alone does not tell the two cases apart; the log line does for 404.
        Assert.Null(items.MakeItem(9));
        Assert.Null(items.MakeItem(404));
        Assert.True(w.Logged("No Data - DesignItem.GetData - 404"));
        // Colour parts are written from 0 to 255 and held from 0 to 1, so 255 becomes 1. A row
        // without textColor gets white.
        Assert.Equal(new Engine.Core.Color(0, 1, 0), items.GetData(111)!._textColor);
        Assert.Equal(Engine.Core.Color.White, items.GetData(1)!._textColor);
    }

    /// <summary>
    /// A threshold is the first experience that no longer belongs to its level: 99 is below 100 and
    /// gives level 1, while 100 already gives level 2. From 600 on no threshold lies above the
    /// experience, and the result stays at the top row, level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(599, 3)]
    [InlineData(600, 3)]
    [InlineData(10000, 3)]
    public void The_team_level_of_an_experience_is_the_first_whose_threshold_is_above_it(long exp, int level)
    {
        using var w = new TableWorld();
        var t = w.LoadRows<DesignTeamLevel>("teamLevel=\"1\" teamExp=\"100\"", "teamLevel=\"2\" teamExp=\"300\"", "teamLevel=\"3\" teamExp=\"600\"");
        Assert.Equal(level, t.GetLevel(exp)!._teamLevel);
    }

    [Fact]
    public void Team_levels_step_to_their_neighbours_and_stop_at_the_top()
    {
        using var w = new TableWorld();
        var t = w.LoadRows<DesignTeamLevel>("teamLevel=\"1\" teamExp=\"100\" rewardItemType=\"12,21\" rewardItemValue=\"10,5\"",
            "teamLevel=\"2\" teamExp=\"300\"", "teamLevel=\"3\" teamExp=\"600\"");
        var first = t.GetData(1)!;
        var top = t.GetData(3)!;
        // The two ends behave differently: below the first level there is null, but the top level
        // returns itself as its next. A loop that climbs by NextLevel therefore has to stop on
        // IsMaxLevel, not on null.
        Assert.Null(first.PrevLevel);
        Assert.Same(first, t.GetData(2)!.PrevLevel);
        Assert.Same(t.GetData(2), first.NextLevel);
        Assert.Same(top, top.NextLevel);
        Assert.True(top.IsMaxLevel);
        Assert.False(first.IsMaxLevel);
        Assert.Equal(3, first.MaxLevel);
        // The missing experience is the threshold less what is held: 100 - 40 = 60, and 0 once the
        // threshold is reached.
        Assert.Equal((60L, 0L), (first.GetReqExp(40), first.GetReqExp(100)));
        Assert.Equal([10L, 5L], first._rewardItemValue);

        // The reward types and values are parallel lists, so two types with one value fail the
        // load. The error counts rows from 1 and names the value column.
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignTeamLevel>("teamLevel=\"1\" rewardItemType=\"12,21\" rewardItemValue=\"10\""));
        Assert.Equal((1, "rewardItemValue"), (e.Row, e.Column));
        // An empty table has no top row to fall back on, so the level is null here instead of the
        // highest one.
        Assert.Null(w.Load<DesignTeamLevel>("<Root />").GetLevel(5));
    }

    [Fact]
    public void A_tier_price_follows_the_first_detected_language_and_falls_back_to_English()
    {
        using var w = new TableWorld();
        var t = w.LoadRows<DesignTier>("id=\"1\" english=\"$0.99\" korean=\"₩1,200\" japanese=\"\"");
        // GetPrice follows the language given to SetLanguageOrg, not the one given to SetLanguage.
        // The Japanese price is empty, so the English one is returned although Korean is set as
        // the other language.
        Option.SetLanguageOrg(SupportLanguage.Language.Japanese);
        Option.SetLanguage(SupportLanguage.Language.Korean);
        Assert.Equal("$0.99", t.GetPrice(1));
        Option.SetLanguageOrg(SupportLanguage.Language.Korean);
        Option.SetLanguage(SupportLanguage.Language.English);
        Assert.Equal("₩1,200", t.GetPrice(1));
        Assert.Equal("₩1,200", t.GetData(1)!.value);
        // Tier 2 has no row; the price is then empty text, not null.
        Assert.Equal("", t.GetPrice(2));
        Assert.Equal("₩1,200", t.GetPriceKorean(1));
        // The setting is static, so it is put back to Unknown and the Korean choice is not left
        // for whatever reads it next.
        Option.SetLanguageOrg(SupportLanguage.Language.Unknown);
    }

    [Fact]
    public void Retention_pushes_drop_broken_rows_and_go_once_per_id_in_the_players_language()
    {
        using var w = new TableWorld();
        w.LoadRows<DesignLanguage>("id=\"1\" english=\"Title\"", "id=\"2\" english=\"Body\"");
        // Row 1 pairs two reward types with one value, and row 2 is the only one without a
        // targetLanguage. The rest load even when disabled or given a negative time, because those
        // cases matter only when pushes are scheduled.
        var t = w.LoadRows<DesignRetentionPush>(
            "id=\"1\" enable=\"1\" time=\"60\" messageTitleId=\"1\" messageId=\"2\" rewardType=\"12,21\" rewardValue=\"5\" targetLanguage=\"1\"",
            "id=\"2\" enable=\"1\" time=\"10\" rewardType=\"12\" rewardValue=\"5\"",
            "id=\"3\" enable=\"1\" time=\"30\" messageTitleId=\"1\" messageId=\"2\" targetLanguage=\"13,1\"",
            "id=\"3\" enable=\"1\" time=\"90\" targetLanguage=\"1\"",
            "id=\"4\" enable=\"0\" time=\"30\" targetLanguage=\"1\"",
            "id=\"5\" enable=\"1\" time=\"-1\" targetLanguage=\"1\"",
            "id=\"6\" enable=\"1\" time=\"0\" targetLanguage=\"13\"",
            "id=\"7\" enable=\"1\" time=\"5\" targetLanguage=\"1\"");
        Assert.Equal([3, 3, 4, 5, 6, 7], t.DataList.Select(d => d._id)); // rows 1 and 2 dropped
        Assert.Null(t.GetData(1));
        // Both rows with id 3 stay in DataList, but the lookup keeps the first, with time 30 and
        // not 90.
        Assert.Equal(30, t.GetData(3)!._time);
        // Korean matches the rows that list 13: the first id 3 and id 6. The second id 3 lists
        // only 1 and stays out.
        Assert.Equal([3, 6], t.GetPushList(SupportLanguage.Language.Korean).Select(d => d._id));

        Option.SetLanguage(SupportLanguage.Language.English);
        var sent = new List<(int, string, string, TimeSpan)>();
        t.ScheduleRetentionPush((id, title, body, delay) =>
        {
            // The scheduler receives the row's id plus 100000, so row 3 arrives as 100003. Any
            // other id throws, which plays a platform that refuses the notification.
            if (id == 100003) { sent.Add((id, title, body, delay)); return; }
            throw new InvalidOperationException("no permission");
        });
        // The time column counts minutes, so 30 becomes a delay of half an hour. Had the second
        // row with id 3 gone out too, the list would hold another entry of 90 minutes.
        Assert.Equal([(100003, "Title", "Body", TimeSpan.FromMinutes(30))], sent);
        Assert.True(w.Logged("notification 7 not scheduled: no permission")); // one failure stops nothing
    }

    [Fact]
    public void Deletion_dates_give_the_earliest_coming_deletion_of_an_item()
    {
        using var w = new TableWorld();
        var t = w.LoadRows<DesignDeleteItemSchedule>(
            "id=\"1\" date=\"2027-03-01 00:00\" deleteItem=\"201,202\"",
            "id=\"2\" date=\"2027-02-01 00:00\" deleteItem=\"201\"",
            "id=\"3\" date=\"soon\" deleteItem=\"203\"",
            "id=\"1\" date=\"2027-01-01 00:00\" deleteItem=\"204\"");
        var lastCheck = new DateTime(2027, 1, 15);
        // Item 201 is named for 1 March and 1 February. The later row holds the nearer date, so
        // the answer is 12 days and does not depend on row order.
        Assert.Equal(new DateTime(2027, 2, 1) - new DateTime(2027, 1, 20), t.GetRemainTime(201, new DateTime(2027, 1, 20), lastCheck));
        Assert.Equal(TimeSpan.FromDays(-2), t.GetRemainTime(201, new DateTime(2027, 2, 3), lastCheck)); // passed since the last check
        // The last check falls exactly on 1 March, and that date no longer counts: a deletion has
        // to lie strictly after the last check. TimeSpan.MaxValue stands for no deletion to come.
        Assert.Equal(TimeSpan.MaxValue, t.GetRemainTime(201, new DateTime(2027, 4, 1), new DateTime(2027, 3, 1))); // checked after both
        Assert.Equal(TimeSpan.MaxValue, t.GetRemainTime(203, new DateTime(2027, 1, 20), lastCheck)); // an unreadable date never comes
        Assert.Equal(TimeSpan.MaxValue, t.GetRemainTime(204, new DateTime(2027, 1, 20), DateTime.MinValue)); // the repeated id's row never counts
        // The repeated row stays in DataList, but its date is left at MinValue although its text
        // is readable.
        Assert.Equal(DateTime.MinValue, t.DataList[3]._date);
    }

    [Fact]
    public void Items_due_for_deletion_are_existing_event_items_only()
    {
        using var w = new TableWorld();
        w.LoadRows<DesignItem>("id=\"201\" type=\"2\"", "id=\"202\" type=\"2\"", "id=\"203\" type=\"1\"", "id=\"401\" type=\"2\"", "id=\"13\" type=\"1\"");
        var t = w.LoadRows<DesignDeleteItemSchedule>(
            "id=\"1\" date=\"2027-01-10 00:00\" deleteItem=\"202,201,203,13,401,299\"",
            "id=\"2\" date=\"2027-01-12 00:00\" deleteItem=\"201,202\"",
            "id=\"3\" date=\"2027-02-01 00:00\" deleteItem=\"201\"");
        // Only 202 and 201 remain, in the order of the first list and once each although the
        // second row repeats them. 203 and 13 are type 1 and 299 has no item row; 401 is type 2
        // like the kept ones and is still left out, so the type alone does not decide.
        Assert.Equal([202, 201], t.GetDeleteItems(new DateTime(2027, 1, 20), new DateTime(2027, 1, 1)));
        // Row 2 falls on the last check itself and row 3 lies after now, so nothing is due.
        Assert.Empty(t.GetDeleteItems(new DateTime(2027, 1, 20), new DateTime(2027, 1, 12)));
    }

    [Fact]
    public void Names_matching_a_pattern_are_refused_and_broken_patterns_are_reported_on_each_check()
    {
        using var w = new TableWorld();
        var t = w.LoadRows<DesignProhibitedWords>("value=\"(?i)admin\"", "value=\"[unclosed\"", "value=\"^\\s\"", "value=\"운영자\"");
        Assert.True(t.CheckProhibitedWords("TheAdmin"));
        Assert.True(t.CheckProhibitedWords(" lead"));
        Assert.True(t.CheckProhibitedWords("운영자님"));
        // The checks above may have logged the broken pattern already. Clearing the lines first
        // lets the Single below count the reports of one check.
        w.Lines.Clear();
        Assert.False(t.CheckProhibitedWords("Aldric"));
        Assert.Single(w.Lines, l => l.line.Contains("pattern '[unclosed' is not valid"));

        // With a broken pattern as its only row, the table refuses no name.
        var only = w.LoadRows<DesignProhibitedWords>("value=\"(\"");
        Assert.False(only.CheckProhibitedWords("anything"));
    }

    [Fact]
    public void A_pattern_that_runs_out_of_time_refuses_the_name()
    {
        using var w = new TableWorld();
        // MatchTimeout is static and shared by all uses of the table, so its value is kept here
        // and put back in the finally block even when an assertion fails.
        var previous = DesignProhibitedWords.MatchTimeout;
        DesignProhibitedWords.MatchTimeout = TimeSpan.FromMilliseconds(20);
        try
        {
            var t = w.LoadRows<DesignProhibitedWords>("value=\"^(a+)+$\"");
            // The nested repeats can split 40 letters in 2^39 ways, and the closing exclamation
            // mark makes each one fail, so the match cannot finish in 20 ms. The name does not
            // match the pattern, yet it is refused.
            Assert.True(t.CheckProhibitedWords(new string('a', 40) + "!"));
            Assert.True(w.Logged("ran out of time; the name is refused"));
        }
        finally
        {
            DesignProhibitedWords.MatchTimeout = previous;
        }
    }
}
