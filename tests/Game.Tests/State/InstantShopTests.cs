/*
 * Checks how time-limited shop offers are created, saved and listed. InstantShopInventory asks a
 * delegate for the account id, loads that account's offers in Init, takes new ones in Add and
 * hands them out through GetShopList and GetShopDic. InstantShop works out an offer's end and
 * turns game events into offers. Offers are saved in Prefs under a key that ends in the account
 * id, so tests with an inventory call TestPrefs.Fresh first. The current time is passed in, never
 * read from the clock.
 */
using Engine.Platform;
using Game.Tests.Shell;
using Game.Tests.Tables;

namespace Game.Tests.State;

public class InstantShopTests
{
    private static readonly DateTime Ten = new(2026, 5, 20, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Product 1 may be bought once and product 2 three times; product 3 sets no limit. Id 99 is
    /// absent, so tests can use it as an unknown product.
    /// </summary>
    private static DesignShop LoadShop(TableWorld w) => w.LoadRows<DesignShop>(
        "id=\"1\" limitedType=\"2\" limitedCount=\"1\"",
        "id=\"2\" limitedType=\"3\" limitedCount=\"3\"",
        "id=\"3\"");

    private static InstantShop Offer(int id, int minutes = 30, DateTime? start = null) =>
        new() { _designShopId = id, _startTime = start ?? Ten, _remainMinute = minutes };

    [Fact]
    public void Offers_are_kept_per_account_and_listed_only_while_they_run()
    {
        TestPrefs.Fresh();
        using var w = new TableWorld();
        var shop = LoadShop(w);
        var shops = new ShopManager();
        var queue = new List<InstantShop>();
        var mine = new InstantShopInventory(() => 7);
        mine.Init(Ten, shop, shops);
        // Offer 1 runs from 10:00 to 10:30, offer 2 from 9:20 to 10:20. The later 90-minute offer
        // does not extend the one already held.
        mine.Add([Offer(1), Offer(2, 60, Ten.AddMinutes(-40)), Offer(1, 90), Offer(99)], Ten.AddMinutes(1), shop, shops, queue);
        Assert.Equal([1, 2], queue.Select(o => o._designShopId)); // the second offer of product 1 and the unknown product are ignored
        Assert.Equal(30, mine.GetShopDic()[1]._remainMinute);
        Assert.Equal([2, 1], mine.GetShopList(Ten.AddMinutes(1), shop, shops).Select(o => o._designShopId)); // earliest end first

        var other = new InstantShopInventory(() => 8);
        other.Init(Ten.AddMinutes(1), shop, shops);
        Assert.Empty(other.GetShopDic());
        var noAccount = new InstantShopInventory(() => 0);
        noAccount.Add([Offer(3)], Ten, shop, shops, queue);
        Assert.Empty(noAccount.GetShopDic());
        Assert.False(Prefs.HasKey("InstantShop0"));

        var again = new InstantShopInventory(() => 7);
        // This new inventory can only know the offers from Prefs, so Add must have saved them.
        // Offer 2 ended at 10:20, and offer 1 is gone at 10:30 exactly because the end is
        // exclusive.
        again.Init(Ten.AddMinutes(29), shop, shops);
        Assert.Equal([1], again.GetShopList(Ten.AddMinutes(29), shop, shops).Select(o => o._designShopId));
        Assert.Empty(again.GetShopList(Ten.AddMinutes(30), shop, shops));
        Assert.False(Offer(1).IsActive(Ten)); // the start itself is outside too
    }

    [Fact]
    public void A_bought_up_product_leaves_the_list_at_once_and_the_map_at_the_next_check()
    {
        TestPrefs.Fresh();
        using var w = new TableWorld();
        var shop = LoadShop(w);
        var shops = new ShopManager();
        var offers = new InstantShopInventory(() => 7);
        var now = Ten.AddMinutes(5);
        offers.Add([Offer(1), Offer(3)], now, shop, shops, []);
        // One purchase uses up product 1's limit of 1. The record must come after Add, which
        // refuses a product that is already bought up.
        shops.SetShopRecordList([new ShopRecord { _shopId = 1, _updateTime = now, count = 1 }]);
        Assert.Equal([3], offers.GetShopList(now, shop, shops).Select(o => o._designShopId));
        // GetShopList filters its result without touching the map, so a reader of GetShopDic still
        // sees product 1 until CheckActiveItem runs.
        Assert.Equal(2, offers.GetShopDic().Count);
        offers.CheckActiveItem(now, shop, shops);
        Assert.Equal([3], offers.GetShopDic().Keys);
        // A bought-up limited product is not offered again.
        var queue = new List<InstantShop>();
        offers.Add([Offer(1)], now, shop, shops, queue);
        Assert.Empty(queue);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("eyJfZGVzaWduU2hvcElkIjoieCJ9")] // {"_designShopId":"x"}
    [InlineData("bnVsbA==")] // null
    public void A_damaged_stored_value_is_deleted_and_the_player_starts_without_offers(string stored)
    {
        TestPrefs.Fresh();
        using var w = new TableWorld();
        var shop = LoadShop(w);
        Prefs.SetString("InstantShop7", stored);
        var offers = new InstantShopInventory(() => 7);
        // Init has to survive the bad text; deleting the key stops it from failing again at the
        // next start.
        offers.Init(Ten, shop, new ShopManager());
        Assert.Empty(offers.GetShopDic());
        Assert.False(Prefs.HasKey("InstantShop7"));
        Assert.True(w.Logged("InstantShop7"));
    }

    [Fact]
    public void An_offer_running_past_the_calendar_ends_with_it()
    {
        // int.MaxValue minutes is about 4,083 years, more than DateTime can hold from this start,
        // so the end is capped at DateTime.MaxValue.
        var offer = Offer(1, int.MaxValue, DateTime.MaxValue.AddDays(-1));
        Assert.Equal(DateTime.MaxValue, offer._endTime);
        Assert.True(offer.IsActive(DateTime.MaxValue.AddHours(-1)));
    }

    [Fact]
    public void Events_create_offers_for_the_products_of_their_rows()
    {
        using var w = new TableWorld();
        var shop = LoadShop(w);
        var rows = w.LoadRows<DesignInstantShopCategory>(
            "id=\"1\" condition=\"1\" conditionValue1=\"2\" remainTime=\"30\" product=\"1,2\"",
            "id=\"2\" condition=\"1\" conditionValue1=\"3\" remainTime=\"60\" product=\"2,3,99\"",
            "id=\"3\" condition=\"2\" conditionValue1=\"1\" conditionValue2=\"5\" remainTime=\"45\" product=\"3\"");
        var levels = w.LoadRows<DesignTeamLevel>("teamLevel=\"1\" teamExp=\"100\"", "teamLevel=\"2\" teamExp=\"200\"",
            "teamLevel=\"3\" teamExp=\"300\"", "teamLevel=\"4\" teamExp=\"400\"");
        var existing = new Dictionary<int, InstantShop> { [1] = Offer(1) };

        // Experience goes from 50 (second argument) to 350 (first), passing 100, 200 and 300, so
        // the rows for levels 2 and 3 match. Product 1 is already on offer, product 2 keeps the 30
        // minutes of the first matching row, and 99 is unknown.
        var made = InstantShop.CreateInstantShop_LevelUp(350, 50, Ten, levels, rows, shop, existing);
        Assert.Equal([(2, 30), (3, 60)], made.Select(o => (o._designShopId, o._remainMinute)));
        Assert.All(made, o => Assert.Equal(Ten, o._startTime));
        Assert.Empty(InstantShop.CreateInstantShop_LevelUp(150, 120, Ten, levels, rows, shop, existing));
        // Both condition values must match: 1 and 5 do, 1 and 6 do not.
        Assert.Equal([3], InstantShop.CreateInstantShop_FirstClear(1, 5, Ten, rows, shop, existing).Select(o => o._designShopId));
        Assert.Empty(InstantShop.CreateInstantShop_FirstClear(1, 6, Ten, rows, shop, existing));
    }
}
