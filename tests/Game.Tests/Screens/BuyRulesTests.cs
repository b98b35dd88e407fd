namespace Game.Tests.Screens;

/// <summary>What the buy flow and the product detail allow before anything is sent.</summary>
public class BuyRulesTests
{
    private static DesignShop.Data Product(int need = 0, int max = 0, int sellType = 12, int price = 300, int multiple = 10,
        DesignShop.Data.LimitedType limit = DesignShop.Data.LimitedType.None, int limitCount = 0) =>
        new() { _id = 9001, _needLevel = need, _maxLevel = max, _sellType = sellType, _price = price, _multiple = multiple, _limitedType = limit, _limitedCount = limitCount };

    [Theory]
    [InlineData(0, 0, 1, 1, 30, true)]     // no window
    [InlineData(0, 5, 1, 1, 5, true)]      // a need level of 0 reads as 1
    [InlineData(0, 5, 6, 1, 5, false)]     // a top level alone still closes the window
    [InlineData(1, 5, 5, 1, 5, true)]
    [InlineData(1, 5, 6, 1, 5, false)]
    [InlineData(3, 0, 2, 3, 30, false)]    // no top level: the highest
    [InlineData(3, 999, 30, 3, 30, true)]  // a top level above the table: the highest
    public void The_level_window_reads_low_and_high_levels_as_the_table_allows(int need, int max, int level, int low, int high, bool inside)
    {
        Assert.Equal((low, high, inside), BuyComponent.LevelWindow(Product(need, max), level, 30));
    }

    [Theory]
    // team experience (levels left at 100, 300, 600, 1000), the product's need and top level, units -> sold
    [InlineData(350, 2, 0, 1, true)]   // level 3 inside a window up to the table's highest
    [InlineData(350, 4, 0, 1, false)]
    [InlineData(350, 0, 2, 1, false)]  // above a top level
    [InlineData(50, 2, 0, 1, false)]
    [InlineData(350, 0, 0, 0, false)]  // no units is no purchase, even of a free product
    public void A_product_is_sold_to_the_team_levels_of_its_window_and_never_for_no_units(long exp, int need, int max, int count, bool sold)
    {
        using var w = new Tables.TableWorld();
        w.LoadRows<DesignTeamLevel>("teamLevel=\"1\" teamExp=\"100\"", "teamLevel=\"2\" teamExp=\"300\"", "teamLevel=\"3\" teamExp=\"600\"",
            "teamLevel=\"4\" teamExp=\"1000\"", "teamLevel=\"5\" teamExp=\"1500\"");
        var user = Global.Instance._User;
        var before = user._exp;
        user._exp = exp;
        try
        {
            var buy = new SceneObject("Card").Add<BuyComponent>();
            buy.Init(Product(need, max, price: 0));
            Assert.Equal(sold, buy.CheckCondition(count, false));
            Assert.Equal(count > 0, buy.CheckConsume(count, false));
        }
        finally { user._exp = before; }
    }

    [Theory]
    [InlineData(11, true)]  // the series' current step
    [InlineData(12, false)] // a later step while the first is not bought up
    public void A_step_up_series_sells_only_its_current_step(int id, bool sold)
    {
        using var w = new Tables.TableWorld();
        var shop = w.LoadRows<DesignShop>("id=\"11\" stepGroup=\"9\" step=\"1\" sellType=\"12\" limitedType=\"2\" limitedCount=\"1\"",
            "id=\"12\" stepGroup=\"9\" step=\"2\" sellType=\"12\" limitedType=\"2\" limitedCount=\"1\"");
        ShopManager.Instance.SetShopRecordList([]);
        var buy = new SceneObject("Card").Add<BuyComponent>();
        buy.Init(shop.GetData(id)!);
        Assert.Equal(sold, buy.CheckCondition(1, false));
    }

    [Theory]
    [InlineData("", "", 7, false, "")]                // no message never blocks
    [InlineData("Closed", "", 7, true, "")]           // a message without a list blocks every store product
    [InlineData("Closed", "3,,7", 7, true, "")]       // empty entries skipped without a word
    [InlineData("Closed", "3,8", 7, false, "")]
    [InlineData("Closed", " 3 , 7 ", 7, true, "")]    // spaces around an id
    [InlineData("Closed", "x,7", 7, true, "x")]       // an entry that is no number is skipped and named, not fatal
    [InlineData("Closed", "x, y z ", 0, false, "x|y z")] // a list of no numbers blocks nothing, not even a product without a store row
    public void Store_purchases_are_blocked_by_the_environment_as_written(string message, string ids, int storeRow, bool blocked, string named)
    {
        using var w = new Tables.TableWorld();
        Assert.Equal(blocked, BuyComponent.IsBlocked(message, ids, storeRow));
        var skipped = w.Lines.Where(l => l.level == Engine.Core.LogLevel.Warning)
            .Select(l => System.Text.RegularExpressions.Regex.Match(l.line, "IAP_BLOCK_IAP_ID entry \"(.*)\" is no store row id; skipped"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value);
        Assert.Equal(named, string.Join("|", skipped));
    }

    [Theory]
    [InlineData(1, 300, 5000, DesignShop.Data.LimitedType.None, 0, null, 1)]    // sold one at a time
    [InlineData(10, 300, 1000, DesignShop.Data.LimitedType.None, 0, null, 3)]   // the purse covers three
    [InlineData(10, 300, 5000, DesignShop.Data.LimitedType.None, 0, null, 10)]  // the multiple caps it
    [InlineData(10, 300, 100, DesignShop.Data.LimitedType.None, 0, null, 1)]    // short: still 1, the flow refuses
    [InlineData(10, 10, 9999, DesignShop.Data.LimitedType.Day, 5, 2, 3)]        // what the day's limit leaves
    [InlineData(10, 10, 9999, DesignShop.Data.LimitedType.Day, 5, null, 5)]
    [InlineData(1, 10, 9999, DesignShop.Data.LimitedType.Day, 5, null, 1)]      // a limited product sold one at a time
    public void The_detail_offers_what_purse_limit_and_multiple_allow(int multiple, int price, long owned,
        DesignShop.Data.LimitedType limit, int limitCount, int? bought, int most)
    {
        var row = Product(multiple: multiple, price: price, limit: limit, limitCount: limitCount);
        Assert.Equal(most, PopupShopDetail.ValidMaxCount(row, owned, bought));
    }

    [Theory]
    // limit kind, minutes to the reset -> the box's text
    [InlineData(DesignShop.Data.LimitedType.Account, 5 * 60, "Limit reached.")]
    [InlineData(DesignShop.Data.LimitedType.Day, 30, "Limit reached. \n 30 minutes")]
    [InlineData(DesignShop.Data.LimitedType.Day, 5 * 60, "Limit reached. \n 5 hours")]
    [InlineData(DesignShop.Data.LimitedType.Week, 51 * 60, "Limit reached. \n 2 days")]  // two days and three hours
    [InlineData(DesignShop.Data.LimitedType.Week, 24 * 60, "Limit reached. \n 1 days")]
    [InlineData(DesignShop.Data.LimitedType.Day, 60, "Limit reached. \n 1 hours")]
    [InlineData(DesignShop.Data.LimitedType.Day, -5, "Limit reached. \n 0 minutes")]     // a reset already due reads as none left
    [InlineData(DesignShop.Data.LimitedType.Day, -3000, "Limit reached. \n 0 minutes")]
    public void A_limit_reached_says_so_alone_per_account_and_with_the_time_to_the_reset_otherwise(DesignShop.Data.LimitedType kind,
        int minutes, string shown)
    {
        using var w = new Tables.TableWorld();
        Tables.TestTexts.Use((BuyComponent.LimitText, "Limit reached."), (BuyComponent.DaysText, "{0:0} days"),
            (BuyComponent.HoursText, "{0:0} hours"), (BuyComponent.MinutesText, "{0:0} minutes"));
        Assert.Equal(shown, BuyComponent.LimitMessage(Product(limit: kind, limitCount: 3), TimeSpan.FromMinutes(minutes).Ticks));
    }
}
