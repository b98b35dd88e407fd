/*
 * Checks how the shop tables are linked, sold and looked up, using small tables written as
 * attribute strings. A test opens a TableWorld, loads its rows into it and asserts on the table
 * objects, which it holds from the load or fetches through TableManager. Tests about sale windows
 * go through LoadShop and then move the world's wall clock to see products come and go.
 * ShopManager and StageManager keep state outside the world, so the tests that depend on them
 * reset them before loading and again at the end or in the next test that needs them.
 */
namespace Game.Tests.Tables;

public class ShopTablesTests
{
    // 2026-05-15 12:00 on the game clock.
    private static readonly DateTime MayUtc = new(2026, 5, 15, 3, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Loads four fixed products and then the category tables a test passes in. CalcGlobalData runs
    /// last because it joins the tables: the sale windows on the products come from category rows,
    /// so those must be in the registry by then. A null popup or button document leaves that table
    /// unloaded.
    /// </summary>
    private static void LoadShop(TableWorld w, string categories, string? popup = null, string? buttons = null)
    {
        // The assertions lean on these values. Product 2 alone has a mailbox and a refund notice,
        // products 1 and 2 share itemType 2, and product 3 is the one with a limit: two purchases
        // a day.
        w.LoadRows<DesignShop>(
            "id=\"1\" sellType=\"2\" itemType=\"2\" itemValue=\"100\"",
            "id=\"2\" sellType=\"0\" itemType=\"2\" itemValue=\"500\" detail=\"1\" mailboxId=\"3\" refundNotice=\"77\"",
            "id=\"3\" sellType=\"-1\" itemType=\"1\" itemValue=\"10\" limitedType=\"3\" limitedCount=\"2\"",
            "id=\"4\" sellType=\"2\" itemType=\"3\" itemValue=\"1\"");
        w.Load<DesignShopCategory>(categories);
        if (popup != null) w.Load<DesignShopPopupCategory>(popup);
        if (buttons != null) w.Load<DesignShopPopupButton>(buttons);
        w.Registry.CalcGlobalData();
    }

    [Fact]
    public void Children_get_their_own_ids_leave_the_list_and_open_their_products_only_in_their_windows()
    {
        using var w = new TableWorld(MayUtc);
        ShopManager.Reset();
        // A row with id 0 is a child of the row with the same group and subGroup, here 7, and its
        // dates become sale windows for the products it lists. Row 9 has group 0 and is dropped.
        LoadShop(w, TableWorld.Doc(
            "id=\"7\" group=\"1\" subGroup=\"1\" value=\"1,2,3\"",
            "id=\"0\" group=\"1\" subGroup=\"1\" value=\"2\" startDate=\"2026-05-01 00:00\" endDate=\"2026-05-31 23:59\"",
            "id=\"0\" group=\"1\" subGroup=\"1\" value=\"2,3\" startDate=\"2026-06-01 00:00\" endDate=\"2026-06-30 23:59\"",
            "id=\"9\" group=\"0\" subGroup=\"1\" value=\"1\""));
        var cats = TableManager.Get<DesignShopCategory>()!;
        Assert.Equal([7], cats.DataList.Select(c => c._id)); // the children left the list, the row without a group was dropped
        var parent = cats.GetData(7)!;
        // A child's id is the parent's id plus 100000001 plus its place among that parent's
        // children, so 7 gives 100000008 and 100000009.
        Assert.Equal([7 + 100000001, 7 + 100000001 + 1], parent._childDataList.Select(c => c._id));
        // Leaving DataList does not remove a child from the look-up by id.
        Assert.Same(parent._childDataList[0], cats.GetData(100000008));
        Assert.Null(cats.GetData(9));
        var shop = TableManager.Get<DesignShop>()!;
        // Product 2 is listed by both children and gets both windows in file order. Product 3 gets
        // the June one, and product 1, listed only by the undated parent, gets none.
        Assert.Equal([new DateTime(2026, 5, 1), new DateTime(2026, 6, 1)], shop.GetData(2)!._specificSaleDate.Select(d => d._startDate));
        Assert.Single(shop.GetData(3)!._specificSaleDate);
        Assert.Empty(shop.GetData(1)!._specificSaleDate);
        // On 15 May the May window of product 2 is open, while product 3 has a window but none
        // that is open yet.
        Assert.Equal(new DateTime(2026, 5, 1), shop.GetData(2)!.GetActiveSpecificSaleDate()!._startDate);
        Assert.Null(shop.GetData(3)!.GetActiveSpecificSaleDate());

        Assert.Equal(["1", "2"], parent.GetShopIdList()); // 3 is listed only by the June child
        // On 10 June the second window of product 2 and the only one of product 3 are open, so the
        // parent's full list shows.
        w.Host.SetWallClock(new DateTime(2026, 6, 10, 3, 0, 0, DateTimeKind.Utc));
        Assert.Equal(["1", "2", "3"], parent.GetShopIdList());
        // In July both windows are over. A product that has windows is hidden outside them, while
        // product 1 has none and stays on sale.
        w.Host.SetWallClock(new DateTime(2026, 7, 10, 3, 0, 0, DateTimeKind.Utc));
        Assert.Equal(["1"], parent.GetShopIdList());
        Assert.False(shop.GetData(2)!.IsActive());
        Assert.True(shop.GetData(1)!.IsActive());
    }

    [Fact]
    public void A_child_id_that_another_parent_already_gave_fails_the_load_instead_of_merging()
    {
        using var w = new TableWorld();
        // Child ids are computed, so parents with neighbouring ids can collide: 7 + 100000001 + 1
        // equals 8 + 100000001 + 0.
        var e = Assert.Throws<TableDataException>(() => w.Load<DesignShopCategory>(TableWorld.Doc(
            "id=\"7\" group=\"1\" subGroup=\"1\"",
            "id=\"8\" group=\"1\" subGroup=\"2\"",
            "id=\"0\" group=\"1\" subGroup=\"1\"",
            "id=\"0\" group=\"1\" subGroup=\"1\"", // 7's second child: 100000009
            "id=\"0\" group=\"1\" subGroup=\"2\""))); // 8's first child: 100000009 as well
        // Rows are counted from 1 in file order, so 5 is the last row. The column named is id
        // although that row wrote 0, because the computed id is what clashed.
        Assert.Equal(("DesignShopCategory", 5, "id"), (e.Table, e.Row, e.Column));
        Assert.Contains("100000009", e.Message);

        // A written id above 100000000 is refused in this table, which keeps parents out of the
        // range the child ids start in.
        e = Assert.Throws<TableDataException>(() => w.Load<DesignShopCategory>(TableWorld.Doc("id=\"100000001\" group=\"1\" subGroup=\"1\"")));
        Assert.Contains("DesignShopCategory::LoadXML(), Temp._id > 100000000", e.Message);
        // with room between the parents every child is its own category
        var ok = w.Load<DesignShopCategory>(TableWorld.Doc("id=\"10\" group=\"1\" subGroup=\"1\"", "id=\"20\" group=\"1\" subGroup=\"2\"",
            "id=\"0\" group=\"1\" subGroup=\"1\"", "id=\"0\" group=\"1\" subGroup=\"1\"", "id=\"0\" group=\"1\" subGroup=\"2\""));
        // CalcGlobalData has not run here, so the children are still in DataList. The ids are 10 +
        // 100000001, the next one up, and 20 + 100000001.
        Assert.Equal([10, 20, 100000011, 100000012, 100000021], ok.DataList.Select(c => c._id).Order());
    }

    [Fact]
    public void Groups_show_their_first_active_row_and_the_sub_groups_their_active_rows()
    {
        using var w = new TableWorld(MayUtc);
        ShopManager.Reset();
        // Group 2 is written first but has the higher order. Row 3 ended in January, so row 4 has
        // to stand for group 1.
        LoadShop(w, TableWorld.Doc(
            "id=\"1\" group=\"2\" order=\"2\" subGroup=\"1\" subOrder=\"2\" value=\"1,2\"",
            "id=\"2\" group=\"2\" order=\"2\" subGroup=\"2\" subOrder=\"1\" value=\"3,4\"",
            "id=\"3\" group=\"1\" order=\"1\" subGroup=\"1\" value=\"4\" endDate=\"2026-01-01 00:00\"",
            "id=\"4\" group=\"1\" order=\"1\" subGroup=\"2\" value=\"4\""));
        var cats = TableManager.Get<DesignShopCategory>()!;
        // Groups are sorted by order, which puts group 1 first. Group 2 is shown by row 1, its
        // first row in the file, even though row 2 has the lower subOrder.
        Assert.Equal([4, 1], cats.GetActiveCategoryGroup(0).Select(c => c._id));
        // Inside a group subOrder decides, so row 2 with 1 comes before row 1 with 2.
        Assert.Equal([2, 1], cats.GetActiveCategorySubGroup(0, 2).Select(c => c._id));
        // Products 1 to 4 have the sell types 2, 0, -1 and 2, and the repeated 2 is reported once.
        Assert.Equal([2, 0, -1], cats.GetSellTypeList(0, 2));
        // The item id is matched with a product's itemType and not with its itemValue; products 1
        // and 2 have itemType 2 and are listed by category 1.
        Assert.Same(cats.GetData(1), cats.GetActiveCategoryGroupByItemId(2));
        // Rows 2, 3 and 4 all list product 4. The answer is row 2, the earliest in the file, not
        // the row of the group shown first.
        Assert.Same(cats.GetData(2), cats.GetActiveCategoryGroupByShopId(4));
        Assert.Same(cats.GetData(1), cats.GetActiveCategoryGroupByShopId(1));
        Assert.Null(cats.GetActiveCategoryGroupByShopId(99));
        // Both results come from product 2, the only one in the group with mailbox and refund
        // values; refund is its refundNotice.
        cats.IsPopupWarningLabel(0, 2, out var storage, out var refund);
        Assert.Equal((true, 77), (storage, refund));

        // A count of 2 reaches product 3's limitedCount, and the record's time lies on the same
        // game day as the clock, so the limit still holds.
        ShopManager.Instance.SetShopRecordList([new ShopRecord { _shopId = 3, _updateTime = new DateTime(2026, 5, 15, 9, 0, 0), count = 2 }]);
        Assert.True(ShopManager.Instance.IsSoldOut(3));
        Assert.Equal(["1", "2"], cats.GetData(1)!.GetShopIdList());
        Assert.Equal(["4", "3"], cats.GetData(2)!.GetShopIdList()); // sold out goes last
        w.Host.SetWallClock(MayUtc.AddDays(1)); // a daily limit starts again the next game day
        Assert.False(ShopManager.Instance.IsSoldOut(3));
        // With the limit open again product 3 returns to its written place, so being sold out
        // changes the order only while it lasts.
        Assert.Equal(["3", "4"], cats.GetData(2)!.GetShopIdList());
        // The order is the product's place in the category's list counted from 1: product 2 is
        // second in "1,2". A product the category does not list gives 0.
        Assert.Equal(2, ShopManager.Instance.GetOrder(1, 2));
        Assert.Equal(0, ShopManager.Instance.GetOrder(1, 3));
        // Drops the purchase record so that it cannot mark product 3 as sold out in another test.
        ShopManager.Reset();
    }

    [Fact]
    public void Popup_categories_follow_open_worlds_and_their_buttons_need_something_left_to_sell()
    {
        using var w = new TableWorld(MayUtc);
        ShopManager.Reset();
        StageManager.Reset();
        // World 1 is open and world 2 ended in January, which decides below which popup categories
        // are active.
        w.LoadRows<DesignWorld>("id=\"1\"", "id=\"2\" endDate=\"2026-01-01 00:00\"");
        // Product 3 gets two windows, one from June by the main child and one from 1 May by the
        // popup child. Neither has an end date, and on 15 May only the popup's is open.
        LoadShop(w, TableWorld.Doc("id=\"1\" group=\"1\" subGroup=\"1\" value=\"1,3\"",
                "id=\"0\" group=\"1\" subGroup=\"1\" value=\"3\" startDate=\"2026-06-01 00:00\""),
            TableWorld.Doc(
                "id=\"5\" popupGroup=\"3\" group=\"1\" subGroup=\"1\" value=\"3\" openWorld=\"2,1\"",
                "id=\"100000123\" popupGroup=\"3\" group=\"1\" subGroup=\"1\" value=\"3\" startDate=\"2026-05-01 00:00\"",
                "id=\"6\" popupGroup=\"4\" group=\"2\" subGroup=\"1\" value=\"1\" openWorld=\"2\""),
            TableWorld.Doc("id=\"1\" popupCategoryGroup=\"3\"", "id=\"2\" popupCategoryGroup=\"4\""));
        var popup = TableManager.Get<DesignShopPopupCategory>()!;
        // The row with id 100000123 left the list just as an id 0 row would, but it keeps the id
        // it was written with.
        Assert.Equal([5, 6], popup.DataList.Select(c => c._id));
        Assert.Same(popup.GetData(100000123), popup.GetData(5)!._childDataList.Single()); // an explicit child id
        Assert.True(popup.GetData(5)!.IsActive());
        // Category 5 names worlds 2 and 1. One open world is enough for the call without a world,
        // while asking for a given world tests that one; category 6 names only the closed world.
        Assert.True(popup.GetData(5)!.IsActive(1));
        Assert.False(popup.GetData(5)!.IsActive(2));
        Assert.False(popup.GetData(6)!.IsActive());
        var buttons = TableManager.Get<DesignShopPopupButton>()!;
        // Button and category meet through popupCategoryGroup and popupGroup. Button 2 matches
        // category 6 by group, yet nothing is returned for it because that category is not active.
        Assert.Same(buttons.GetData(1), buttons.GetActiveData(popup.GetData(5)!));
        Assert.Null(buttons.GetActiveData(popup.GetData(6)!));
        Assert.Same(popup.GetData(5), popup.GetActiveCategoryGroupByItemId(1));
        // The main category 1 lists product 3 as well, but its own child for that product starts
        // in June, and the main table finds nothing for item 1.
        Assert.Null(TableManager.Get<DesignShopCategory>()!.GetActiveCategoryGroupByItemId(1));
        // the main table's windows come before the popup table's
        Assert.Equal([new DateTime(2026, 6, 1), new DateTime(2026, 5, 1)],
            TableManager.Get<DesignShop>()!.GetData(3)!._specificSaleDate.Select(d => d._startDate));

        // Two purchases use up product 3, the only product of popup category 5, so the button and
        // the look-up by item both come back empty.
        ShopManager.Instance.SetShopRecordList([new ShopRecord { _shopId = 3, _updateTime = new DateTime(2026, 5, 15, 9, 0, 0), count = 2 }]);
        Assert.False(buttons.GetData(1)!.isActiveItem()); // the daily offer is bought up
        Assert.Null(buttons.GetActiveData(popup.GetData(5)!));
        Assert.Null(popup.GetActiveCategoryGroupByItemId(1));
        ShopManager.Reset();
        StageManager.Reset();
    }

    [Fact]
    public void Products_read_their_limits_step_ups_and_premium_rows()
    {
        using var w = new TableWorld();
        var shop = w.LoadRows<DesignShop>(
            "id=\"1\"",
            "id=\"2\" limitedType=\"0\"",
            "id=\"3\" limitedType=\"4\" limitedCount=\"1\"",
            "id=\"10\" stepGroup=\"5\" step=\"2\" limitedType=\"2\" limitedCount=\"1\"",
            "id=\"11\" stepGroup=\"5\" step=\"1\" limitedType=\"2\" limitedCount=\"1\"",
            "id=\"12\" stepGroup=\"5\" step=\"2\" limitedType=\"2\" limitedCount=\"1\"",
            "id=\"13\" stepGroup=\"5\" step=\"0\" limitedType=\"2\"",
            "id=\"20\" functionType=\"2\" functionValue=\"1\"",
            "id=\"21\" functionType=\"2\" functionValue=\"1\"",
            "id=\"30\" sellType=\"-1\"", "id=\"31\" sellType=\"7\" stepGroup=\"6\"");
        Assert.False(shop.GetData(1)!.IsLimit());
        Assert.Equal(DesignShop.Data.LimitedType.None, shop.GetData(2)!._limitedType);
        Assert.Equal(DesignShop.Data.LimitedType.Week, shop.GetData(3)!._limitedType);
        // Steps come back sorted by step and not in file order. Products 10 and 12 both claim step
        // 2 and the later row wins; product 13 with step 0 is left out and logged.
        Assert.Equal([(1, 11), (2, 12)], shop.GetStepUpData(5)!.Select(kv => (kv.Key, kv.Value._id)));
        Assert.True(shop.GetData(12)!.IsStepUp());
        Assert.False(shop.GetData(13)!.IsStepUp());
        Assert.True(w.Logged("Invalid StepUp ShopData(Id:13, limitedType:Account, stepGroup:5, step:0)"));
        // Product 31 names group 6 without a step, so the group exists but holds nothing. No
        // product names group 7, and that gives null instead.
        Assert.Empty(shop.GetStepUpData(6)!);
        Assert.Null(shop.GetStepUpData(7));
        // Products 20 and 21 have the same functionType and functionValue, and the later row is
        // the one found.
        Assert.Same(shop.GetData(21), shop.GetDataForSpecialMission(1));
        // A sellType of -1 means ads, a positive one such as 7 an item price, and a missing one a
        // store purchase.
        Assert.Equal(DesignShop.Data.BuyType.Ads, shop.GetData(30)!.GetBuyType());
        Assert.Equal(DesignShop.Data.BuyType.Item, shop.GetData(31)!.GetBuyType());
        Assert.Equal(DesignShop.Data.BuyType.IAP, shop.GetData(1)!.GetBuyType());
        // itemType and itemValue are parallel lists, so two types with one value are refused and
        // the error names itemValue.
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignShop>("id=\"1\" itemType=\"1,2\" itemValue=\"5\""));
        Assert.Equal("itemValue", e.Column);
    }

    [Fact]
    public void Store_products_daily_rewards_and_offers()
    {
        using var w = new TableWorld();
        // Both rows use the same productValue, so a look-up by product name needs the platform to
        // tell them apart.
        var iap = w.LoadRows<DesignShopIAP>(
            "id=\"1\" marketType=\"1\" productValue=\"gem_small\" krw=\"₩1,200\" usd=\"$0.99\" jpy=\"¥120\"",
            "id=\"2\" marketType=\"2\" productValue=\"gem_small\" tier=\"3\" usd=\"$0.99\"");
        // The product points at IAP rows 1 and 2, and its One Store id 9 matches no row, which is
        // why that market gives null below.
        var shop = w.LoadRows<DesignShop>("id=\"5\" androidProductId=\"1\" iosProductId=\"2\" oneStoreProductId=\"9\"").GetData(5)!;
        Assert.Same(iap.GetData(1), shop.GetIAP(DesignShopIAP.Data.eMarketType.Google));
        Assert.Same(iap.GetData(2), shop.GetIAP(ePlatform.ios_sandbox));
        Assert.Null(shop.GetIAP(DesignShopIAP.Data.eMarketType.OneStore));
        Assert.Null(shop.GetIAP(ePlatform.none));
        Assert.Same(shop, iap.GetData(2)!.GetShop());
        Assert.Same(iap.GetData(2), iap.GetData(ePlatform.ios, "gem_small"));
        Assert.Null(iap.GetData(ePlatform.one_store, "gem_small"));
        // The culture is a static delegate, so it is put back in the finally block even when an
        // assertion fails.
        var previous = DeviceLocale.Culture;
        try
        {
            DeviceLocale.Culture = () => System.Globalization.CultureInfo.GetCultureInfo("ko-KR");
            Assert.Equal("₩1,200", iap.GetData(1)!.GetCurrencyString());
            // France has no price column in this row, so the dollar price is the fallback.
            DeviceLocale.Culture = () => System.Globalization.CultureInfo.GetCultureInfo("fr-FR");
            Assert.Equal("$0.99", iap.GetData(1)!.GetCurrencyString());
        }
        finally
        {
            DeviceLocale.Culture = previous;
        }

        var rewards = w.LoadRows<DesignShopReward>("id=\"1\" shopId=\"5\" rewardDay=\"1\" rewardItemType=\"2\" rewardItemValue=\"10\"",
            "id=\"2\" shopId=\"5\" rewardDay=\"30\"");
        // The result is the highest rewardDay among the rows of the shop, and 0 for a shop without
        // rewards.
        Assert.Equal(30, rewards.GetMaxRewardDay(5));
        Assert.Equal(0, rewards.GetMaxRewardDay(6));
        Assert.Same(rewards.GetData(1), rewards.GetShopReward(5, 1));
        Assert.Null(rewards.GetShopReward(6, 1));

        var offers = w.LoadRows<DesignInstantShopCategory>(
            "id=\"1\" condition=\"1\" conditionValue1=\"0\" conditionValue2=\"5\" product=\"5\"",
            "id=\"2\" condition=\"2\" conditionValue1=\"2\" conditionValue2=\"7\"",
            "id=\"3\" condition=\"2\"");
        // A condition value of 0 is dropped, so offer 1 waits for the single value 5.
        Assert.Equal([5], offers.GetData(1)!._conditionValue);
        Assert.Equal([1], offers.CreateShop(DesignInstantShopCategory.eCondition.LevelUp, [5]).Select(o => o._id));
        Assert.Empty(offers.CreateShop(DesignInstantShopCategory.eCondition.LevelUp, [4]));
        // Offer 2 needs both of its values, 2 and 7, while offer 3 has none and matches whatever
        // is passed. That is why only offer 3 is left for 2 and 8 and for 2 alone.
        Assert.Equal([2, 3], offers.CreateShop(DesignInstantShopCategory.eCondition.StageFirstClear, [2, 7]).Select(o => o._id));
        Assert.Equal([3], offers.CreateShop(DesignInstantShopCategory.eCondition.StageFirstClear, [2, 8]).Select(o => o._id));
        Assert.Equal([3], offers.CreateShop(DesignInstantShopCategory.eCondition.StageFirstClear, [2]).Select(o => o._id));
        Assert.Empty(offers.CreateShop(DesignInstantShopCategory.eCondition.None, []));
    }

    [Fact]
    public void Every_category_orders_its_products_by_its_own_list()
    {
        using var w = new TableWorld(MayUtc);
        ShopManager.Reset();
        StageManager.Reset();
        w.LoadRows<DesignWorld>("id=\"1\"");
        // a main category with the ids 1 and 4 (in that order) under id 7, and a popup category of the same id 7 that lists them the other way round
        LoadShop(w, TableWorld.Doc("id=\"7\" group=\"1\" subGroup=\"1\" value=\"1,2,4\""),
            TableWorld.Doc("id=\"7\" popupGroup=\"3\" group=\"1\" subGroup=\"1\" value=\"4,2,1\""));
        // Both categories have id 7, so an order kept by category id alone would give one table
        // the other's list.
        Assert.Equal(["1", "2", "4"], TableManager.Get<DesignShopCategory>()!.GetData(7)!.GetShopIdList());
        Assert.Equal(["4", "2", "1"], TableManager.Get<DesignShopPopupCategory>()!.GetData(7)!.GetShopIdList());
        Assert.Equal([4, 2, 1], TableManager.Get<DesignShopPopupCategory>()!.GetData(7)!.GetShopList().Select(p => p._id));
        ShopManager.Reset();
        StageManager.Reset();
    }

    /// <summary>
    /// A limitedType of 6 is the first value past Month, which is 5. In the value lists one bad
    /// entry after a good one is enough to fail the load.
    /// </summary>
    [Theory]
    [InlineData("DesignShop", "id=\"1\" limitedType=\"6\"", "limitedType")] // no period above a month
    [InlineData("DesignShop", "id=\"1\" limitedType=\"99\"", "limitedType")]
    [InlineData("DesignShopCategory", "id=\"1\" group=\"1\" subGroup=\"1\" value=\"1001,gem\"", "value")]
    [InlineData("DesignShopPopupCategory", "id=\"1\" group=\"1\" subGroup=\"1\" value=\"1001, 1.5\"", "value")]
    public void A_limit_period_above_a_month_or_a_product_id_that_is_no_number_fails_the_load(string table, string row, string column)
    {
        using var w = new TableWorld();
        // The table is named by a string in the test data, so its type is looked up in the
        // namespace of TableBase and handed to the non-generic loader.
        var type = typeof(TableBase).Assembly.GetType($"{typeof(TableBase).Namespace}.{table}")!;
        // A valid row comes first, so the error must report row 2 and not simply the first row.
        var e = Assert.Throws<TableDataException>(() => TableLoader.LoadText(w.Registry, type, TableWorld.Doc("id=\"9\"", row)));
        Assert.Equal((table, 2, column), (e.Table, e.Row, e.Column));
    }

    /// <summary>
    /// Covers both ends of the accepted range: 0 and 1 load as None, 2 is the first real period and
    /// 5 the last.
    /// </summary>
    [Theory]
    [InlineData(0, DesignShop.Data.LimitedType.None)]
    [InlineData(1, DesignShop.Data.LimitedType.None)]
    [InlineData(2, DesignShop.Data.LimitedType.Account)]
    [InlineData(5, DesignShop.Data.LimitedType.Month)]
    public void Limit_periods_up_to_a_month_load_and_below_two_mean_none(int written, DesignShop.Data.LimitedType expected)
    {
        using var w = new TableWorld();
        var shop = w.LoadRows<DesignShop>($"id=\"1\" limitedType=\"{written}\"");
        Assert.Equal(expected, shop.GetData(1)!._limitedType);
    }
}
