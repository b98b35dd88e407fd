/*
 * Buys products over real server calls and checks what is charged, delivered, recorded or refused.
 * The abstract base holds the tests, and its two sealed subclasses run them with the PostgreSQL
 * switch off or on. InitializeAsync loads a shop of the tests' own into the server's tables, then
 * connects a player and sets 1000 cash, so one ordinary purchase leaves 990. Buy moves the shared
 * clock one second before it sends a request, which tests of windows, cool-downs and passes must
 * allow for. PlayerRows changes the player's rows to set up a case and reads them back to confirm
 * the result.
 */
using BuyType = Game.Rules.Tables.DesignShop.Data.BuyType;
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Tests.Economy;

/// <summary>What a shop purchase sells and delivers, and the purchases the server refuses, over real calls on a shop of the tests' own.</summary>
public sealed class PurchaseRuleTests() : PurchaseRuleTestsRules(postgres: false);

/// <summary>The same purchases against a PostgreSQL store.</summary>
public sealed class PurchaseRuleTestsOnPostgres() : PurchaseRuleTestsRules(postgres: true), IOnPostgres;

public abstract class PurchaseRuleTestsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);
    private string _key = "";
    private const int Cash = DesignItem._cashId, Shard = 111, Stone = 112;

    // The shop: every product costs 10 cash and gives one shard unless it says otherwise.
    private const int Plain = 2001, Ended = 2002, NotStarted = 2003, ChildEnded = 2004, ChildOpen = 2005, InstantOnly = 2006,
        Advert = 2007, Monthly = 2008, NoAds = 2009, Premium = 2010, Mailed = 2011, MailedNoBox = 2012, EndsNow = 2014, StartsNow = 2015,
        FirstWorld = 2016, SecondWorld = 2017, AfterClear = 2018, EitherWorld = 2019, PremiumElsewhere = 2020,
        SkinOnSale = 2021, SkinNotYet = 2022, TwoChildren = 2023, Huge = 2024,
        DoubleSeven = 2025, DoubleNine = 2026;

    /// <summary>
    /// Builds a product row with the common price and content. An XML element may carry an
    /// attribute once, so the extra text can add attributes but not replace those written here;
    /// products with another price, item or amount are therefore spelled out in full in
    /// InitializeAsync.
    /// </summary>
    private static string Product(int id, string more = "") =>
        $"<Row id=\"{id}\" name=\"1\" description=\"1\" sellType=\"12\" price=\"10\" itemType=\"{Shard}\" itemValue=\"1\" folder=\"UI\" atlas=\"Shop\" image=\"x\" {more} />";

    /// <summary>
    /// Builds a category row that lists products by id, separated by commas. The window text holds
    /// the start and end dates; left out, the row has none. A row with id 0 is a child and shares
    /// its parent's group number.
    /// </summary>
    private static string Category(int id, int group, string products, string window = "") =>
        $"<Row id=\"{id}\" group=\"{group}\" order=\"{group}\" name=\"1\" subGroup=\"1\" subOrder=\"1\" subName=\"1\" type=\"1\" value=\"{products}\" {window} />";

    /// <summary>
    /// Tables come first, then the connection, then the balances: the player must meet the tests'
    /// shop from its first call, and its currency can be set once it exists.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _c.StartAsync();
        var tables = _c.Server.Tables;
        // Plain has a multiple of 5, so a purchase may ask for up to five. Huge holds
        // long.MaxValue / 2 + 1 items, which is 2^62: one fits into a long, while two make 2^63,
        // one more than a long can hold, although its multiple of 2 allows the count.
        TableLoader.LoadText(tables, typeof(DesignShop), "<Root>" + string.Concat(
            Product(Plain, "multiple=\"5\""), Product(Ended), Product(NotStarted), Product(ChildEnded), Product(ChildOpen), Product(InstantOnly),
            Product(Monthly, "functionType=\"1\""), Product(NoAds, "noAds=\"1\" noAutoAds=\"1\""),
            Product(Premium, "functionType=\"2\" functionValue=\"1\""), Product(PremiumElsewhere, "functionType=\"2\" functionValue=\"99\""),
            Product(MailedNoBox, "mailboxId=\"9\""), Product(EitherWorld), Product(SkinOnSale), Product(SkinNotYet),
            Product(EndsNow), Product(StartsNow), Product(FirstWorld), Product(SecondWorld), Product(AfterClear), Product(TwoChildren),
            Product(DoubleSeven, "functionType=\"4\" functionValue=\"7\" multiple=\"2\""), Product(DoubleNine, "functionType=\"4\" functionValue=\"9\"")) +
            $"<Row id=\"{Mailed}\" name=\"1\" description=\"1\" sellType=\"12\" price=\"10\" itemType=\"{Shard},{Stone}\" itemValue=\"2,3\" mailboxId=\"3\" folder=\"UI\" atlas=\"Shop\" image=\"x\" />" +
            $"<Row id=\"{Huge}\" name=\"1\" description=\"1\" sellType=\"12\" price=\"10\" itemType=\"{Shard}\" itemValue=\"{long.MaxValue / 2 + 1}\" multiple=\"2\" folder=\"UI\" atlas=\"Shop\" image=\"x\" />" +
            $"<Row id=\"{Advert}\" name=\"1\" description=\"1\" sellType=\"-1\" price=\"0\" itemType=\"{Cash}\" itemValue=\"10\" multiple=\"5\" folder=\"UI\" atlas=\"Shop\" image=\"x\" />" +
            "</Root>");
        // Now is 2026-12-05 12:00 on the server's clock.
        var categories = TableLoader.LoadText(tables, typeof(DesignShopCategory), "<Root>" + string.Concat(
            Category(1, 1, $"{Plain},{ChildEnded},{ChildOpen},{Advert},{Monthly},{NoAds},{Premium},{PremiumElsewhere},{Mailed},{MailedNoBox},{TwoChildren},{Huge},{DoubleSeven},{DoubleNine}"),
            Category(0, 1, $"{ChildEnded},{TwoChildren}", "startDate=\"2026-12-01 00:00\" endDate=\"2026-12-04 00:00\""),
            Category(0, 1, $"{ChildOpen},{TwoChildren}", "startDate=\"2026-12-01 00:00\" endDate=\"2099-12-31 23:59\""),
            Category(2, 2, $"{Ended}", "startDate=\"2026-11-01 00:00\" endDate=\"2026-12-01 00:00\""),
            Category(3, 3, $"{NotStarted}", "startDate=\"2027-01-01 00:00\" endDate=\"2099-12-31 23:59\""),
            Category(4, 4, $"{EndsNow}", "startDate=\"2026-11-01 00:00\" endDate=\"2026-12-05 12:00\""),
            Category(5, 5, $"{StartsNow}", "startDate=\"2026-12-05 12:00\" endDate=\"2099-12-31 23:59\"")) + "</Root>");
        // ChildEnded and TwoChildren depend on this link. The parent lists both and has no window,
        // so the children's windows are what the tests see decide: one ended child closes
        // ChildEnded, while a second, open child keeps TwoChildren on sale.
        categories.GlobalCalcData(); // the rows without an id become their parent's children
        // Popup shops tied to a world: open while the world is open to the player (a new player has world 1 only).
        TableLoader.LoadText(tables, typeof(DesignShopPopupCategory), "<Root>" +
            $"<Row id=\"1\" popupGroup=\"1\" group=\"1\" order=\"1\" name=\"1\" subGroup=\"1\" subOrder=\"1\" subName=\"1\" type=\"1\" value=\"{FirstWorld}\" openWorld=\"1\" />" +
            $"<Row id=\"2\" popupGroup=\"2\" group=\"2\" order=\"1\" name=\"1\" subGroup=\"1\" subOrder=\"1\" subName=\"1\" type=\"1\" value=\"{SecondWorld}\" openWorld=\"2\" />" +
            $"<Row id=\"3\" popupGroup=\"3\" group=\"3\" order=\"1\" name=\"1\" subGroup=\"1\" subOrder=\"1\" subName=\"1\" type=\"1\" value=\"{EitherWorld}\" openWorld=\"2,1\" />" +
            "</Root>");
        // Skins sell their products in their own windows, listed by no category.
        TableLoader.LoadText(tables, typeof(DesignSkin), "<Root>" +
            $"<Row id=\"5001\" name=\"1\" characterId=\"1001\" levelupType=\"1\" shopId=\"{SkinNotYet}\" sellStartDate=\"2027-01-01 00:00\" sellEndDate=\"2099-12-31 23:59\" openDate=\"2026-01-01 00:00\" />" +
            $"<Row id=\"5002\" name=\"1\" characterId=\"1003\" levelupType=\"1\" shopId=\"{SkinOnSale}\" sellStartDate=\"2026-12-01 00:00\" sellEndDate=\"2099-12-31 23:59\" openDate=\"2026-01-01 00:00\" />" +
            "</Root>");
        // Time-limited offers that follow team level 2 and the first clear of stage 1-2.
        TableLoader.LoadText(tables, typeof(DesignInstantShopCategory), "<Root>" +
            $"<Row id=\"1\" condition=\"1\" conditionValue1=\"2\" conditionValue2=\"0\" remainTime=\"60\" product=\"{InstantOnly}\" />" +
            $"<Row id=\"2\" condition=\"2\" conditionValue1=\"1\" conditionValue2=\"2\" remainTime=\"60\" product=\"{AfterClear}\" />" +
            "</Root>");
        _key = (await _c.Connect("shop-rules"))._requestKey;
        PlayerRows.SetCurrency(_c.Server, Cash, 1000);
        // Event cash would be spent first, and the balance that Cashes reads would then not show
        // the charge.
        PlayerRows.SetCurrency(_c.Server, DesignItem._eventCashId, 0);
    }

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>A purchase a second after the last call, so it is a new request and no retry of one.</summary>
    private Task<BuyItemAck> Buy(int shopId, int count = 1, BuyType type = BuyType.Item, bool instant = false)
    {
        // The clock moves before the token is made and the request is sent, so a purchase happens
        // one second after the time a test has set.
        _c.Now = _c.Now.AddSeconds(1);
        // An advert purchase needs a token made for this account and this product's placement. The
        // highest account id is taken to be the test's player.
        var token = type == BuyType.Ads
            ? Server.Tests.Ads.AdTokens.For(_c.Server, (int)PlayerRows.Scalar(_c.Server, "SELECT max(id) FROM account"), AdPlacements.Shop(shopId))
            : "";
        return _c.Post<BuyItemAck>("BuyItem", new BuyItemReq { _shopId = shopId, _buyCount = count, _buyType = type, _IsInstant = instant, _adsToken = token }, _key);
    }

    private long Cashes() => PlayerRows.Currency(_c.Server, Cash);

    /// <summary>
    /// STATE_NOT_SYNC is expected where the product is not on sale to this player now, and
    /// STATE_ERROR where the requested count or the resulting amount is not allowed. The exp column
    /// sets the team level: with 150 the trigger of InstantOnly is met, so that case fails on the
    /// missing instant flag alone.
    /// </summary>
    [StoreTheory]
    [InlineData("a category that has ended", Ended, 1, BuyType.Item, false, 0, STATE.STATE_NOT_SYNC)]
    [InlineData("a category not started", NotStarted, 1, BuyType.Item, false, 0, STATE.STATE_NOT_SYNC)]
    [InlineData("listed by a child category that has ended", ChildEnded, 1, BuyType.Item, false, 0, STATE.STATE_NOT_SYNC)]
    [InlineData("a time-limited offer whose trigger did not happen", InstantOnly, 1, BuyType.Item, true, 0, STATE.STATE_NOT_SYNC)]
    [InlineData("a time-limited offer asked for as an ordinary one", InstantOnly, 1, BuyType.Item, false, 150, STATE.STATE_NOT_SYNC)]
    [InlineData("two of an advert product whatever its multiple", Advert, 2, BuyType.Ads, false, 0, STATE.STATE_ERROR)]
    [InlineData("more than the multiple", Plain, 6, BuyType.Item, false, 0, STATE.STATE_ERROR)]
    [InlineData("in a shop of a world not open", SecondWorld, 1, BuyType.Item, false, 0, STATE.STATE_NOT_SYNC)]
    [InlineData("a skin's product before its sale", SkinNotYet, 1, BuyType.Item, false, 0, STATE.STATE_NOT_SYNC)]
    [InlineData("two of a product whose items would overflow", Huge, 2, BuyType.Item, false, 0, STATE.STATE_ERROR)]
    public async Task Purchases_the_rules_refuse_change_nothing(string why, int shopId, int count, BuyType type, bool instant, long exp, STATE expected)
    {
        // Written before the dump, so that the test's own change is not taken for one made by the
        // purchase.
        PlayerRows.Exec(_c.Server, "UPDATE account SET exp = $e WHERE id = 1", ("$e", exp)); // 150 is team level 2
        var rows = PlayerRows.Dump(_c.Server);
        var ack = await Buy(shopId, count, type, instant);
        Assert.True(expected == ack._result, $"{why}: answered {ack._result}");
        // Comparing whole dumps also shows a charge, record or item written before the refusal,
        // which the answer would not reveal.
        Assert.True(rows == PlayerRows.Dump(_c.Server), $"{why} changed rows");
    }

    [StoreTheory]
    [InlineData(ChildOpen)]
    [InlineData(EndsNow)]
    [InlineData(StartsNow)]
    [InlineData(FirstWorld)]
    [InlineData(EitherWorld)] // a shop tied to two worlds is open while one of them is
    [InlineData(SkinOnSale)]  // a skin on sale sells its product without a category
    [InlineData(TwoChildren)] // listed by an ended child and an open one: the open one sells it
    public async Task A_product_is_sold_in_its_categorys_window_both_ends_included(int shopId)
    {
        // Buy adds the second back. At 12:00 sharp the window of EndsNow is in its last moment and
        // that of StartsNow in its first, so both succeed only if both ends belong to the window.
        _c.Now = _c.Now.AddSeconds(-1); // bought at 12:00 sharp
        Assert.Equal(STATE.STATE_SUCCESS, (await Buy(shopId))._result);
        Assert.Equal(990, Cashes());
    }

    [StoreFact]
    public async Task A_time_limited_offer_is_sold_once_its_trigger_happened()
    {
        // InstantOnly waits for team level 2, which 150 exp reaches; at 0 exp the same purchase is
        // refused.
        PlayerRows.Exec(_c.Server, "UPDATE account SET exp = 150 WHERE id = 1"); // team level 2
        Assert.Equal(STATE.STATE_SUCCESS, (await Buy(InstantOnly, instant: true))._result);
        Assert.Equal(990, Cashes());

        // Writes the clear straight into the stage table, in place of a battle.
        void Cleared(int stage) => PlayerRows.Exec(_c.Server, "INSERT INTO stage (account_id, world_id, stage) VALUES (1, 1, $s)", ("$s", stage));
        Cleared(1);
        // AfterClear is tied to world 1, stage 2, so the clear of stage 1 must not open it.
        Assert.Equal(STATE.STATE_NOT_SYNC, (await Buy(AfterClear, instant: true))._result); // another stage of the world
        Cleared(2);
        Assert.Equal(STATE.STATE_SUCCESS, (await Buy(AfterClear, instant: true))._result);
        // Two sales at 10 each; the refused attempt between them charged nothing.
        Assert.Equal(980, Cashes());
    }

    [StoreFact]
    public async Task A_shop_of_a_world_sells_once_that_world_opens_to_the_player()
    {
        // Refused first, so that the success below can be put down to the cleared stages.
        Assert.Equal(STATE.STATE_NOT_SYNC, (await Buy(SecondWorld))._result);
        // World 2 opens once every stage of world 1 is cleared (and 12:00 is inside its hours).
        for (var stage = 1; stage <= 12; stage++)
            PlayerRows.Exec(_c.Server, "INSERT INTO stage (account_id, world_id, stage) VALUES (1, 1, $s)", ("$s", stage));
        Assert.Equal(STATE.STATE_SUCCESS, (await Buy(SecondWorld))._result);
        Assert.Equal(990, Cashes());
    }

    [StoreFact]
    public async Task An_advert_product_buys_one_whatever_its_multiple_and_waits_its_cool_down_after_each()
    {
        var ack = await Buy(Advert, 1, BuyType.Ads);
        Assert.Equal(STATE.STATE_SUCCESS, ack._result);
        // The product costs nothing and gives 10 cash, so the balance rises from 1000 to 1010.
        Assert.Equal(1010, Cashes());
        Assert.Equal(1, ack._recordList.Single()._sumCount);

        // Another advert watched within the cool-down, up to its last second, pays nothing.
        var paid = _c.Now;
        // With the second that Buy adds, these purchases come 61 seconds after the paid one and
        // exactly at the end of the cool-down. The second is refused too: the end itself still
        // belongs to the cool-down.
        foreach (var at in new[] { paid.AddMinutes(1), paid.AddMinutes(AdPlacements.ShopCoolMinutes).AddSeconds(-1) })
        {
            _c.Now = at;
            Assert.Equal(STATE.STATE_NOT_SYNC, (await Buy(Advert, 1, BuyType.Ads))._result);
        }
        Assert.Equal(1010, Cashes());
        // Sent one second past the cool-down, the first moment at which the product pays again.
        _c.Now = paid.AddMinutes(AdPlacements.ShopCoolMinutes); // Buy adds the second that ends it
        Assert.Equal(STATE.STATE_SUCCESS, (await Buy(Advert, 1, BuyType.Ads))._result);
        Assert.Equal(1020, Cashes());
    }

    [StoreFact]
    public async Task A_shop_of_a_world_follows_the_servers_own_world_table()
    {
        // The server's world 2 opens from the start here, whatever the tables of anyone else say.
        _c.Server.Tables.Get<DesignWorld>()!.GetData(2)!._openWorld = 0;
        // No stage has been cleared here. The same purchase is refused under the unchanged table,
        // so the edited row is what opens the shop.
        Assert.Equal(STATE.STATE_SUCCESS, (await Buy(SecondWorld))._result);
        Assert.Equal(990, Cashes());
    }

    [StoreFact]
    public async Task A_monthly_pass_bought_while_one_runs_extends_from_its_end_and_after_it_ended_starts_again()
    {
        // The moment at which the purchase below will happen, as Buy adds a second to the clock.
        var first = _c.Now.AddSeconds(1);
        var ack = await Buy(Monthly);
        var pass = ack._monthlyList.Single();
        Assert.Equal((first, first.AddDays(30)), (pass._startTime, pass._endTime));

        // The day's reward was taken: a renewal keeps that.
        var rewarded = first.AddDays(2);
        // Puts a taken reward into the stored pass, so that the renewal has something it could
        // lose.
        PlayerRows.Exec(_c.Server, "UPDATE shop_monthly SET last_reward_time = $t, reward_by_day = '1,1' WHERE shop_id = $s",
            ("$t", Server.Store.AccountStore.Stamp(rewarded)), ("$s", Monthly));
        _c.Now = first.AddDays(10);
        pass = (await Buy(Monthly))._monthlyList.Single();
        // The renewal on day 10 adds its 30 days to the old end, giving day 60. Counting from the
        // purchase would give day 40 and cost the player 20 days already paid for.
        Assert.Equal((first, first.AddDays(60), rewarded), (pass._startTime, pass._endTime, pass._lastRewardTime));
        Assert.Equal([true, true], pass._rewardByDay); // the days taken stay taken
        // Asks for the pass again, so the new end is checked as stored and not just as answered.
        var stored = (await _c.Post<GetShopMonthlyAck>("GetShopMonthly", new GetShopMonthlyReq(), _key))._list.Single();
        Assert.Equal((first, first.AddDays(60)), (stored._startTime, stored._endTime));

        // Buy lands exactly on the end time, and the pass already counts as over at that moment.
        _c.Now = first.AddDays(60).AddSeconds(-1); // bought as the pass ends: a new one starts
        pass = (await Buy(Monthly))._monthlyList.Single();
        // The start time is what tells the cases apart: an extension would also end on day 90, but
        // would keep the first start.
        Assert.Equal((_c.Now, _c.Now.AddDays(30)), (pass._startTime, pass._endTime));
        // A pass removes adverts while it runs, not for ever.
        Assert.Equal(0, PlayerRows.Scalar(_c.Server, "SELECT count(*) FROM client_save"));
    }

    [StoreFact]
    public async Task Advert_removing_products_set_their_flags_and_the_premium_mission_pass_its_board()
    {
        Assert.Equal(STATE.STATE_SUCCESS, (await Buy(NoAds))._result);
        // One product sets both flags, each in a row of its own with the value 1.
        foreach (var flag in new[] { ClientSave.eType.NoAds, ClientSave.eType.NoAutoAds })
            Assert.Equal(1, PlayerRows.Scalar(_c.Server, "SELECT count(*) FROM client_save WHERE type = $t AND value = '1'", ("$t", (int)flag)));
        Assert.Equal(2, PlayerRows.Scalar(_c.Server, "SELECT count(*) FROM client_save")); // and nothing else

        // The board exists without premium beforehand, so the purchase has to change a row the
        // player already has.
        Assert.Equal(0, PlayerRows.Scalar(_c.Server, "SELECT is_premium FROM special_mission WHERE special_mission_id = 1"));
        var ack = await Buy(Premium);
        Assert.Equal(STATE.STATE_SUCCESS, ack._result);
        Assert.True(ack._specialMissionGroup!._isPremium);
        Assert.Equal(1, PlayerRows.Scalar(_c.Server, "SELECT is_premium FROM special_mission WHERE special_mission_id = 1"));

        // The premium pass of a board the player does not have is sold and changes no board.
        ack = await Buy(PremiumElsewhere);
        Assert.Equal(STATE.STATE_SUCCESS, ack._result);
        // Accepts either no group at all or an empty one with id 0; both mean that no board was
        // changed.
        Assert.Equal(0, ack._specialMissionGroup?._specialMissionId ?? 0);
        Assert.Equal(0, PlayerRows.Scalar(_c.Server, "SELECT count(*) FROM special_mission WHERE special_mission_id = 99"));
    }

    [StoreFact]
    public async Task A_doubled_random_reward_product_adds_its_kind_once_to_the_kinds_bought()
    {
        // Reads the saved list of kinds from the store. The aggregate gives a row even when
        // nothing is saved, so the scalar is a string and the cast holds.
        string Kinds()
        {
            using var db = _c.Server.Store.Open();
            using var cmd = Server.Store.AccountStore.Command(db, null, "SELECT coalesce(max(value), '') FROM client_save WHERE type = $t",
                [("$t", (int)ClientSave.eType.StageRandomRewardDouble)]);
            return (string)cmd.ExecuteScalar()!;
        }
        // The steps build on each other. Kind 7 is saved first, 9 is appended after a comma, and
        // buying two more of kind 7, which its multiple of 2 allows, leaves the list as it is.
        foreach (var (shopId, count, kinds) in new[] { (DoubleSeven, 1, "7"), (DoubleNine, 1, "7,9"), (DoubleSeven, 2, "7,9") })
        {
            Assert.Equal(STATE.STATE_SUCCESS, (await Buy(shopId, count))._result);
            Assert.Equal(kinds, Kinds());
        }
    }

    [StoreFact]
    public async Task A_mailed_purchase_sends_each_item_for_its_mailboxs_days_or_a_week()
    {
        var shards = PlayerRows.Item(_c.Server, Shard);
        var ack = await Buy(Mailed);
        Assert.Equal(STATE.STATE_SUCCESS, ack._result);
        // Each item of the product gets its own mail with its own count. Mailbox 3 keeps mail for
        // 336 hours, which is 14 days.
        Assert.Equal([(Shard, 2L, (short)336), (Stone, 3L, (short)336)], ack._recvStorageList.Select(m => (m._itemId, m._count, m._remainHour)));
        Assert.Equal(2, PlayerRows.Scalar(_c.Server, "SELECT count(*) FROM mail WHERE remain_hour = 336 AND mail_box_id = 3"));
        Assert.Equal(shards, PlayerRows.Item(_c.Server, Shard)); // in the mailbox, not the bag

        Assert.Equal(STATE.STATE_SUCCESS, (await Buy(MailedNoBox))._result); // mailbox 9 has no row
        // Without a mailbox row the mail falls back to 168 hours, which is seven days, and still
        // carries the mailbox id of the product.
        Assert.Equal(1, PlayerRows.Scalar(_c.Server, "SELECT count(*) FROM mail WHERE remain_hour = 168 AND mail_box_id = 9"));
    }

    /// <summary>
    /// The sale record keeps two counters, and each is tried at its limit separately, so a check on
    /// one cannot hide a missing check on the other.
    /// </summary>
    [StoreTheory]
    [InlineData("sum_count")]
    [InlineData("count")]
    public async Task A_sale_count_that_would_overflow_is_refused_with_nothing_changed(string column)
    {
        // This purchase creates the sale record; without it the update below would match no row
        // and the next purchase would simply succeed.
        Assert.Equal(STATE.STATE_SUCCESS, (await Buy(Plain))._result);
        // At int.MaxValue a single further sale is enough to overflow the counter.
        PlayerRows.Exec(_c.Server, $"UPDATE shop_record SET {column} = {int.MaxValue} WHERE shop_id = {Plain}"); // column names of the test's own
        var rows = PlayerRows.Dump(_c.Server);
        var ack = await Buy(Plain);
        // Which refusal comes back is left open; what counts is that the purchase does not succeed
        // and, below, that charge and delivery left no trace.
        Assert.NotEqual(STATE.STATE_SUCCESS, ack._result);
        Assert.Equal(rows, PlayerRows.Dump(_c.Server));
    }
}
