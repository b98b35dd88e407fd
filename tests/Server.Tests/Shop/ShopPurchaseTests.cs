/*
 * Buys shop products through the client call and checks the charge, the goods, the purchase record
 * and the message box the player sees. Each test sets the purse first, because the expected
 * amounts are counted from it, then calls Buy, which returns the call and its result code. Answers
 * are compared with the store's rows and with the client's inventory and shop records. Boxes stay
 * listed until CloseBoxes, so tests that buy more than once close them in between.
 */
namespace Server.Tests.Shop;

public sealed class ShopPurchaseTests() : ShopPurchaseTestsRules(postgres: false);

/// <summary>The same purchases against a PostgreSQL store.</summary>
public sealed class ShopPurchaseTestsOnPostgres() : ShopPurchaseTestsRules(postgres: true), IOnPostgres;

public abstract class ShopPurchaseTestsRules(bool postgres)
{
    private PlayerFixture NewPlayer(string guestKey = "guest-shop") => new(guestKey, postgres);

    /// <summary>
    /// Builds the request from the shop id, count and payment type. An advert purchase needs a
    /// token made for this account and this product's placement, so it is added just for that type,
    /// even when the product is one that must be refused.
    /// </summary>
    internal static (WWWBuyItem call, WWWData.STATE? code) Buy(PlayerFixture p, int shopId, int count,
        DesignShop.Data.BuyType type = DesignShop.Data.BuyType.Item) =>
        p.Send<WWWBuyItem, BuyItemReq>(r =>
        {
            r._buyType = type;
            r._shopId = shopId;
            r._buyCount = count;
            // An advert product is paid by an advert the network's back end signed for it.
            if (type == DesignShop.Data.BuyType.Ads) r._adsToken = Server.Tests.Ads.AdTokens.For(p.Net.Server, p.AccountId, AdPlacements.Shop(shopId));
        });

    /// <summary>
    /// Sums the player's progress for criteria type 4, or gives 0 when no such row exists yet.
    /// </summary>
    private static long ShopDeeds(PlayerFixture p) =>
        p.Scalar("SELECT coalesce(sum(value), 0) FROM deed_count WHERE account_id = $a AND criteria_type = 4");

    [StoreFact]
    public void A_currency_purchase_charges_price_times_count_grants_the_items_and_answers_the_rows()
    {
        using var p = NewPlayer();
        p.SetCurrency(13, 1000);
        var tickets = p.ItemCount(141);

        var (call, code) = Buy(p, 1010, 3); // 300 rubies a summon ticket, up to ten at once
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        // Three at 300 rubies cost 900 out of 1000.
        Assert.Equal(100, p.Currency(13));
        Assert.Equal(tickets + 3, p.ItemCount(141));
        var ack = p.Ack<BuyItemAck>(call);
        Assert.Equal(1010, ack._shopId);
        Assert.Equal(100, ack._itemMoneys.Single(m => m._designId == 13)._count);
        Assert.Equal(tickets + 3, ack._items.Single(i => i._designId == 141)._count);
        Assert.Equal(100, Global.Instance._inventory.GetCount(13));
        Assert.Equal(tickets + 3, Global.Instance._inventory.GetCount(141));
        // The client keeps its own purchase records, and this one must rise by the units bought,
        // 3, and not by one for the call.
        Assert.Equal(3, ShopManager.Instance.GetShopRecordList().Single(r => r._shopId == 1010)._sumCount);
        Assert.Contains(TableManager.String(WWWBuyItem.BoughtTextId), p.BoxTexts);
        Assert.Equal(3, ShopDeeds(p)); // the "buy in the shop" goals count every unit delivered
    }

    [StoreFact]
    public void A_product_at_its_day_limit_is_refused_with_its_record_and_the_purse_unchanged()
    {
        using var p = NewPlayer();
        p.SetCurrency(12, 1000);
        // Each purchase must succeed, and its box is closed so that the box checks further down
        // see only the refused fourth purchase.
        for (var i = 0; i < 3; i++) // three a day
        {
            Assert.Equal(WWWData.STATE.STATE_SUCCESS, Buy(p, 1002, 1).code);
            p.CloseBoxes();
        }
        var record = p.Scalar("SELECT count FROM shop_record WHERE account_id = $a AND shop_id = 1002");
        var cash = p.Currency(12);

        var (_, code) = Buy(p, 1002, 1);
        Assert.Equal(WWWData.STATE.STATE_NOT_SYNC, code);
        Assert.Equal(record, p.Scalar("SELECT count FROM shop_record WHERE account_id = $a AND shop_id = 1002"));
        Assert.Equal(cash, p.Currency(12));
        Assert.Contains(TableManager.String(WWWBuyItem.NotSyncTextId), p.BoxTexts); // absorbed: no failure box
        // Together with the line above, this means at least one box was shown and no box had any
        // other text.
        Assert.All(p.BoxTexts, b => Assert.Equal(TableManager.String(WWWBuyItem.NotSyncTextId), b));
        Assert.False(WebConnector.IsFailureShown);

        // Tomorrow the day's count starts again.
        p.CloseBoxes();
        // Moving the server's clock a full day on is enough to lift the limit; no row is reset by
        // hand.
        p.Net.Host.SetWallClock(p.Net.Host.UtcNow.AddDays(1));
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, Buy(p, 1002, 1).code);
    }

    [StoreTheory]
    [InlineData(1007, 1, DesignShop.Data.BuyType.Item, WWWData.STATE.STATE_NOT_SYNC)]  // step 2 before step 1
    [InlineData(1013, 1, DesignShop.Data.BuyType.Item, WWWData.STATE.STATE_NOT_SYNC)]  // only in a shop of a world not open yet
    [InlineData(1004, 1, DesignShop.Data.BuyType.Ads, WWWData.STATE.STATE_ERROR)]     // an advert purchase of a store product
    [InlineData(1004, 1, DesignShop.Data.BuyType.Item, WWWData.STATE.STATE_ERROR)]    // a store product for currency
    [InlineData(1001, 0, DesignShop.Data.BuyType.Item, WWWData.STATE.STATE_ERROR)]    // no count
    [InlineData(1001, 2, DesignShop.Data.BuyType.Ads, WWWData.STATE.STATE_ERROR)]     // a currency product by advert
    [InlineData(1010, 11, DesignShop.Data.BuyType.Item, WWWData.STATE.STATE_ERROR)]   // more than the product's multiple
    [InlineData(4242, 1, DesignShop.Data.BuyType.Item, WWWData.STATE.STATE_ERROR)]    // no such product
    [InlineData(1001, 2, DesignShop.Data.BuyType.Item, WWWData.STATE.STATE_ERROR)]    // two of a product sold one at a time
    [InlineData(1010, 10, DesignShop.Data.BuyType.Item, WWWData.STATE.STATE_NOT_ENOUGH)] // more than the purse holds
    public void Purchases_the_rules_refuse_change_nothing(int shopId, int count, DesignShop.Data.BuyType type, WWWData.STATE expected)
    {
        using var p = NewPlayer();
        // Both purses hold 1000, so most cases can only fail on the product's own rules. The
        // exception is ten tickets at 300 rubies, which need 3000 and so end in "not enough".
        p.SetCurrency(12, 1000);
        p.SetCurrency(13, 1000);
        var (_, code) = Buy(p, shopId, count, type);
        Assert.Equal(expected, code);
        Assert.Equal(1000, p.Currency(12));
        Assert.Equal(1000, p.Currency(13));
        // A refused purchase must not leave a record either, since a record would count towards
        // the product's limit.
        Assert.Equal(0, p.Scalar("SELECT count(*) FROM shop_record WHERE account_id = $a"));
    }

    [StoreFact]
    public void A_step_up_series_sells_its_steps_in_order()
    {
        using var p = NewPlayer();
        p.SetCurrency(12, 1000);
        // Starts the event currency at zero, so its balance is known before the steps are bought.
        p.SetCurrency(DesignItem._eventCashId, 0);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, Buy(p, 1006, 1).code);
        p.CloseBoxes();
        // The same step 2 is refused when bought first, so its success here depends on the step 1
        // purchase just before it.
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, Buy(p, 1007, 1).code);
        // The two steps cost 300 together, and the item counts below are what they deliver between
        // them.
        Assert.Equal(700, p.Currency(12));
        Assert.Equal(30, p.ItemCount(111));
        Assert.Equal(5, p.ItemCount(112));
    }

    [StoreFact]
    public void An_advert_product_is_granted_and_shows_its_own_box()
    {
        using var p = NewPlayer();
        var cash = p.Currency(12);
        var (_, code) = Buy(p, 1003, 1, DesignShop.Data.BuyType.Ads);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        // The player gains 10 and pays nothing, as the advert token is the whole price.
        Assert.Equal(cash + 10, p.Currency(12));
        Assert.Contains(TableManager.String(WWWBuyItem.BoughtByAdsTextId), p.BoxTexts);
    }
}
