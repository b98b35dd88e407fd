/*
 * Plays the client's shop against a real local server, from the tap on a card to the rows in the
 * database. A test makes a player, sets its purse on the server and fetches it, and then drives a
 * BuyComponent directly or through the popups. Purchases paid with items, adverts and store
 * products have their own ways through the flow, but share the static lock that stops a second
 * purchase while one runs. After Settle the tests compare balances, the number of BuyItem calls
 * and, through AssertClientMatchesRows, the client's model with the account's rows.
 */
using Engine.UI;
using Game.Client.Screens.Cards;
using Game.Client.Services.Ads;

namespace Server.Tests.Shop;

public sealed class BuyFlowTests() : BuyFlowTestsRules(postgres: false);

/// <summary>The buy flow as a card drives it, against the real server: what it sends, charges and leaves in the model.</summary>
public abstract class BuyFlowTestsRules(bool postgres) : IDisposable
{
    /// <summary>
    /// The lock and the client's model are static and outlive a test. Releasing them here keeps a
    /// test that failed half way from blocking the next one.
    /// </summary>
    public void Dispose()
    {
        BuyComponent.UnLock();
        LoginBatch.ResetModel();
    }

    /// <summary>
    /// Loads what the player owns and then sets up the shop at the player's current time. The
    /// caller disposes the fixture.
    /// </summary>
    private PlayerFixture Player(string key)
    {
        var p = new PlayerFixture(key, postgres);
        p.FetchOwned();
        ShopManager.Instance.Init(p.Now);
        return p;
    }

    /// <summary>
    /// Compares the account's rows in the database with the same kinds written out from the
    /// client's model. A kind that one side does not have is left out of the comparison, so a test
    /// that cares about a certain kind must make sure both sides have loaded it.
    /// </summary>
    internal static void AssertClientMatchesRows(PlayerFixture p)
    {
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "hero", "item", "currency", "skin", "shop_record", "shop_monthly", "client_save" }.Where(k => rows.ContainsKey(k) && model.ContainsKey(k)))
            Assert.True(rows[kind] == model[kind], $"{kind}: rows {rows[kind]} <> model {model[kind]}");
    }

    /// <summary>
    /// Makes a buy flow on a bare scene object with the table row of the product. It stands for a
    /// card without a shop popup around it.
    /// </summary>
    internal static BuyComponent Flow(int shopId)
    {
        var buy = new SceneObject("Card").Add<BuyComponent>();
        buy.Init(TableManager.Get<DesignShop>()!.GetData(shopId)!);
        return buy;
    }

    /// <summary>
    /// The path starts at the popup's own scene object. A button that is missing fails the test at
    /// once.
    /// </summary>
    private static void Press(PopupBase popup, string path)
    {
        popup.Owner.Find(path)!.Get<UIButton>()!.Click();
    }

    private static PopupShopDetail Detail() =>
        PopupManager.Instance.GetPopupScript<PopupShopDetail>() ?? throw new InvalidOperationException("no detail popup");

    [StoreFact]
    public void Three_tickets_chosen_in_the_detail_cost_three_prices_once_and_leave_client_and_rows_equal()
    {
        using var p = Player("guest-buyflow-item");
        p.SetCurrency(13, 1000);
        // The purse was set on the server, so the client has to fetch it before its own price
        // checks can use the new amount. The other tests with a set purse do the same.
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        var tickets = p.ItemCount(141);
        var buy = Flow(1010); // 300 rubies a ticket, up to ten at once

        buy.Select();
        p.Net.Host.Step(2);
        var detail = Detail();
        // 1,000 divided by 300 gives three whole tickets with 100 left over, below the product's
        // own cap of ten.
        Assert.Equal(3, detail._buyMaxCount); // 1000 rubies cover three
        Press(detail, "CountSlider/Right");
        Press(detail, "CountSlider/Right");
        Press(detail, "CountSlider/Right");
        // Three presses have brought the count to the maximum, and the price shown is that of all
        // three, 3 × 300.
        Assert.Equal("900", detail.PriceText);
        p.Net.PassGuard();
        Press(detail, "BuyInfo/Buy");
        // The press has taken the lock and the answer is still out, which is the moment the second
        // tap below has to hit.
        Assert.True(BuyComponent._isLock);
        Assert.NotNull(WWWData._shopWaitingObj); // the shop's waiting indicator while it runs
        buy.Select(); // a second tap while the purchase runs
        p.Settle();

        Assert.False(BuyComponent._isLock);
        Assert.Null(WWWData._shopWaitingObj);
        // 1,000 − 900. A second purchase set off by the extra tap would show here, in the ticket
        // count and in the record.
        Assert.Equal(100, p.Currency(13));
        Assert.Equal(tickets + 3, p.ItemCount(141));
        Assert.Equal(3, ShopManager.Instance.GetShopRecord(buy._data!)!._sumCount);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopDetail>());
        AssertClientMatchesRows(p);
    }

    [StoreFact]
    public void A_purchase_whose_answer_is_held_past_the_time_out_is_charged_once()
    {
        using var p = Player("guest-buyflow-held");
        var payer = TableManager.Get<DesignShop>()!.GetData(1001)!._sellType;
        p.SetCurrency(payer, 1000);
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        // Both gem currencies are added up, so the check holds whichever of them pays.
        long Purse() => p.Currency(2) + p.Currency(12); // the free gems are spent before the bought ones
        var before = Purse();
        WWWRequest.TimeOutSeconds = 1;
        // The server holds its first answer for 2.5 s while the client gives up after 1 s. The
        // purchase is done by then, and the client has to ask again without knowing that.
        p.Net.Server.Switches.Set("BuyItem", new TestSwitches.Fault { HoldAnswerMs = 2500, Times = 1 });
        var buy = Flow(1001);

        p.Net.PassGuard();
        Assert.True(buy.Buy(1));
        p.Settle();

        // Two calls reached the server, but the price of 50 left the purse once: the repeat got
        // the answer of the first purchase.
        Assert.Equal(2, p.Net.Server.Switches.Count("BuyItem"));
        Assert.Equal(before - 50, Purse());
        Assert.False(BuyComponent._isLock);
        AssertClientMatchesRows(p);
    }

    [StoreTheory]
    [InlineData(299, false)] // short: nothing is sent and the shop box shows
    [InlineData(300, true)]  // exactly the price buys
    [InlineData(599, false, 2)] // two cost twice the price
    [InlineData(600, true, 2)]
    public void The_paying_item_must_cover_the_price_and_exactly_the_price_does(long rubies, bool buys, int count = 1)
    {
        using var p = Player($"guest-buyflow-purse-{rubies}");
        p.SetCurrency(13, rubies);
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        var tickets = p.ItemCount(141);
        var buy = Flow(1010);

        p.Net.PassGuard();
        // Check must give the same verdict as Buy below, but its false argument keeps it from
        // opening a box.
        Assert.Equal(buys, buy.Check(count, false)); // asked without its box: none shows
        Assert.Empty(p.Net.Boxes);
        Assert.Equal(buys, buy.Buy(count));
        p.Settle();
        // At 600 rubies two tickets cost exactly 600 and leave 0. At 599 nothing is taken and the
        // one box from Buy is showing.
        Assert.Equal(buys ? 0 : rubies, p.Currency(13));
        Assert.Equal(tickets + (buys ? count : 0), p.ItemCount(141));
        Assert.False(BuyComponent._isLock);
        if (!buys) Assert.Single(p.Net.Boxes);
        AssertClientMatchesRows(p);
    }

    [StoreTheory]
    [InlineData("Yes")]       // the detail closes and the shop that sells gems opens
    [InlineData("Close")]     // only the box closes
    [InlineData("Yes", true)] // the same from the larger detail of a pass
    public void A_purse_short_of_the_price_is_offered_the_shop_of_the_paying_item(string button, bool pass = false)
    {
        using var p = Player($"guest-buyflow-short-{button}-{pass}");
        // One gem short of the price of 50. The second gem currency is emptied as well, since it
        // would count towards the purse.
        p.SetCurrency(12, 49);
        p.SetCurrency(2, 0);
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        var row = TableManager.Get<DesignShop>()!.GetData(1001)!; // 50 gems
        var kind = row._functionType;
        // Changes the row in the shared design table, so the finally block must put the old kind
        // back or later tests would see product 1001 as a pass.
        if (pass) row._functionType = DesignShop.Data.FunctionType.Montyly;
        try
        {
            var buy = Flow(1001);
            buy.Select();
            p.Net.Host.Step(2);
            Press(pass ? PopupManager.Instance.GetPopupScript<PopupShopDetailBig>()! : Detail(), "BuyInfo/Buy");
            p.Net.Host.Step(2);
            Assert.Single(p.Net.Boxes).Press(button);
            p.Net.Host.Step(30);
        }
        finally { row._functionType = kind; }

        Assert.Empty(p.Net.Boxes);
        // "Close" leaves the detail open behind the box, while "Yes" replaces it with the shop. In
        // both cases nothing was sent and the 49 gems remain.
        Assert.Equal(button == "Close", PopupManager.Instance.IsOpenPopup<PopupShopDetail>());
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopDetailBig>());
        Assert.Equal(button == "Yes", PopupManager.Instance.IsOpenPopup<PopupShop>());
        Assert.Equal(0, p.Net.Server.Switches.Count("BuyItem"));
        Assert.Equal(49, p.Currency(12));
        Assert.False(BuyComponent._isLock);
    }

    [StoreFact]
    public void The_last_purchase_a_days_limit_allows_goes_through_and_the_next_is_refused_with_the_time_to_the_reset()
    {
        using var p = Player("guest-buyflow-limit");
        p.SetCurrency(12, 1000);
        p.SetCurrency(2, 0);
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        var buy = Flow(1002); // 30 gems, three a day
        Assert.True(buy.Check(3, false));   // the whole day's limit at once, before any purchase
        // Four would cost 120 of 1,000 gems, so the purse is not the reason. The day's limit of
        // three is, and true lets the box say so.
        Assert.False(buy.Check(4, true));
        Assert.Equal([TableManager.String(BuyComponent.LimitText)], p.BoxTexts);
        p.CloseBoxes();
        for (var i = 1; i <= 3; i++)
        {
            // The guard is passed before every purchase of the loop, so each refusal or success is
            // the shop's own.
            p.Net.PassGuard();
            Assert.True(buy.Buy(1), $"purchase {i}");
            p.Settle();
            p.CloseBoxes();
        }
        Assert.Equal(1000 - 3 * 30, p.Currency(12));
        Assert.Equal(3, ShopManager.Instance.GetShopRecord(buy._data!)!._count);

        Assert.False(buy.Buy(1));
        p.Settle();
        Assert.Equal(1000 - 3 * 30, p.Currency(12));
        var box = Assert.Single(p.BoxTexts);
        // The rest of the text is the time left until the reset, which depends on when the test
        // runs, so only its beginning is compared.
        Assert.StartsWith(TableManager.String(BuyComponent.LimitText) + " \n ", box);
        AssertClientMatchesRows(p);
    }

    [StoreFact]
    public void An_advert_product_is_granted_after_the_advert_once_and_waits_its_cool_down()
    {
        using var p = Player("guest-buyflow-ads");
        var cash = p.Currency(12);
        // Has to come before the flows are made, since making one for an advert product is what
        // reports the offer. The list below must hold a row for 1003 and none for 1010.
        AnalyticsIntegration.Instance.Initialize();
        Flow(1010); // a product paid with an item: no advert offered
        var buy = Flow(1003);
        Assert.Equal(["i_ad_reward [option1=shop, option3=shop1003]"],
            Collected.Rows(p.Net.Server).Where(r => r.Service == "engine" && r.Name.Contains("ad_reward", StringComparison.Ordinal))
                .Select(r => $"{r.Name} [{string.Join(", ", r.Params.Split(", ").Where(k => k.StartsWith("option", StringComparison.Ordinal)))}]"));
        buy.Select(); // outside its cool-down a tap opens the detail
        p.Net.Host.Step(2);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupShopDetail>());
        Assert.Equal(PopupManager.LockTag, Detail().Owner.Tag); // it holds the input beneath it
        // Closed without an animation, so the popup is gone before the purchase begins.
        PopupManager.Instance.Close<PopupShopDetail>(PopupManager.PopupAnimation.None);
        p.Net.Host.Step(2);

        p.Net.PassGuard();
        Assert.True(buy.Buy(1));
        // Buy has returned with the advert still showing, and the purchase waits for its end. The
        // test therefore plays the advert out, waits for this flag to drop and then settles the
        // call that follows.
        Assert.True(buy._isShowAds);
        buy.Buy(1); // a second buy while the advert shows changes nothing
        Server.Tests.Ads.AdWatch.ToTheEnd(c => p.Net.Until(c));
        p.Net.Until(() => !buy._isShowAds);
        p.Settle();

        Assert.Equal(cash + 10, p.Currency(12));
        Assert.False(BuyComponent._isLock);
        // The reward has started the product's cool-down on the client, which is what makes the
        // tap at the end do nothing.
        Assert.True(AdsRewardCoolTime.AdsReaminTimeShop(PlayAdsReq.AdsRewardType.shopItem, 1003, BuyComponent.AdsCoolMinutes));
        AssertClientMatchesRows(p);
        p.CloseBoxes();

        buy.Select(); // inside the cool-down a tap opens nothing
        p.Net.Host.Step(2);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopDetail>());
    }

    [StoreTheory]
    [InlineData("failed")]      // the advert ran and was closed before its end
    [InlineData("none ready")]  // no advert to show (a plain desktop): the box says so
    [InlineData("not started")] // an advert that cannot start (no network)
    [InlineData("not watched")] // the purchase answered from a box without an advert watched: the server refuses it, the box closes
    public void An_advert_that_pays_nothing_grants_nothing_and_frees_the_lock(string how)
    {
        using var p = Player($"guest-buyflow-ads-{how.Replace(' ', '-')}");
        var cash = p.Currency(12);
        var buy = Flow(1003);
        // Both device settings are static, so they are saved here and put back in the finally
        // block, even when an assertion fails.
        var (phone, reachable) = (Engine.Platform.DeviceInfo.IsMobilePlatform, Engine.Platform.DeviceInfo.IsReachable);
        if (how == "none ready") Engine.Platform.DeviceInfo.IsMobilePlatform = false;
        if (how == "not started") Engine.Platform.DeviceInfo.IsReachable = () => false;
        SceneObject? box = null;
        try
        {
            if (how == "not watched")
            {
                box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, BuyComponent.NoAdText);
                // This case skips Buy and calls the step after it, so the test has to take the
                // lock that Buy would have taken.
                BuyComponent.Lock();
                buy.BuyByAds(box, null);
            }
            else Assert.True(buy.Buy(1));
            if (how == "failed") Server.Tests.Ads.AdWatch.Early(c => p.Net.Until(c));
            p.Net.Until(() => !buy._isShowAds);
            // The flow must judge a success by whether its advert is still showing. Without that
            // check, this call would send a purchase in the cases where nothing was watched.
            buy.AdsCallBack(AdsIntegration.eState.Success); // a late answer for an advert no longer shown buys nothing
        }
        finally { (Engine.Platform.DeviceInfo.IsMobilePlatform, Engine.Platform.DeviceInfo.IsReachable) = (phone, reachable); }
        p.Settle();
        Assert.Equal(cash, p.Currency(12));
        Assert.False(BuyComponent._isLock);
        Assert.False(buy._isShowAds);
        Assert.False(Engine.Platform.LocalAdNetwork.Instance.IsShowing);
        var text = how switch
        {
            "none ready" => TableManager.String(BuyComponent.NoAdText),
            "not watched" => TableManager.String(WWWBuyItem.NotSyncTextId),
            _ => TableManager.String(BuyComponent.AdFailedText),
        };
        // Two of the failures are told in a box the player closes, the other two in a passing
        // message, so the text is looked for in different places.
        if (how is "none ready" or "not watched") Assert.Equal(text, Assert.Single(p.BoxTexts));
        else Assert.Contains(InstanceMsg.Instance.Messages, m => m.Text == text);
        if (box != null) Assert.DoesNotContain(p.Net.Boxes, b => ReferenceEquals(b.Owner, box)); // the box it answered is closed
        // Only the case without an advert watched gets as far as the server. In the others the
        // client stops before it sends anything.
        Assert.Equal(how == "not watched" ? 1 : 0, p.Net.Server.Switches.Count("BuyItem"));
        Assert.False(AdsRewardCoolTime.AdsReaminTimeShop(PlayAdsReq.AdsRewardType.shopItem, 1003, BuyComponent.AdsCoolMinutes));
        AssertClientMatchesRows(p);
    }

    [StoreFact]
    public void The_shop_opens_on_its_first_tab_marks_it_read_and_a_card_of_another_tab_buys_through_its_detail()
    {
        using var p = Player("guest-buyflow-shop");
        p.SetCurrency(12, 1000);
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        // Clears the stored preferences, so no tab counts as read from an earlier test.
        Engine.Platform.Prefs.DeleteAll();
        var shop = PopupManager.Instance.Show<PopupShop>()!;
        shop.InitPopup();
        p.Net.Host.Step(2);

        var tabs = shop._tabGrid!.Owner.Children.Select(c => c.Name).ToList();
        Assert.Equal(["1", "2", "3"], tabs);
        Assert.Equal(1, PopupShop._categoryGroup);
        Assert.False(PopupShop.IsNew(0, 1));
        // Opening the shop marks the tab it shows and no other. Tab 3 keeps its badge until it is
        // opened.
        Assert.True(PopupShop.IsNew(0, 3));
        Assert.False(shop._tabGrid.Owner.Find("1/IsNew")!.ActiveSelf);
        Assert.True(shop._tabGrid.Owner.Find("3/IsNew")!.ActiveSelf);

        shop._tabGrid.Owner.Find("3/Button")!.Get<UIButton>()!.Click();
        p.Net.Host.Step(2);
        Assert.Equal(3, PopupShop._categoryGroup);
        // Flattens the cards of all forms on the current tab. Single fails if the product is
        // missing or listed twice.
        var card = shop._curList.SelectMany(f => ((ShopFormNormal)f)._list).Single(c => c._data!._id == 1001);
        Assert.Equal("50", card._btnComp!.PriceText);
        Assert.Equal("Cost", card._btnComp.PricePart);
        var before = p.Currency(2) + p.Currency(12);

        card.Owner.Find("BuyBtn/BtnBg")!.Get<UIButton>()!.Click();
        p.Net.Host.Step(2);
        p.Net.PassGuard();
        Press(Detail(), "BuyInfo/Buy");
        p.Settle();

        Assert.Equal(before - 50, p.Currency(2) + p.Currency(12));
        Assert.True(shop.Refreshes > 0);
        AssertClientMatchesRows(p);
    }

    [StoreFact]
    public void A_monthly_pass_bought_through_the_flow_is_held_alike_on_both_sides_and_its_detail_offers_no_buy()
    {
        using var p = Player("guest-buyflow-pass");
        p.Send<WWWGetShopMonthly, GetShopMonthlyReq>(_ => { }); // as the login batch does
        p.StoreReady();
        var buy = Flow(1008);

        p.Net.PassGuard();
        // The test goes straight to the store and leaves out Buy and the environment check, so it
        // takes the lock itself. The answer to the purchase releases it, which is what the wait
        // below looks for.
        BuyComponent.Lock();
        IAPManager.instance.BuyProduct(buy._data!, buy.BuyByIAP);
        p.StoreDialog().BuyButton.Click();
        p.Net.Until(() => !BuyComponent._isLock);
        p.Settle();
        p.CloseBoxes();

        Assert.NotNull(ShopManager.Instance.GetShopMonthly(1008));
        AssertClientMatchesRows(p);
        buy.Select();
        p.Net.Host.Step(2);
        var detail = PopupManager.Instance.GetPopupScript<PopupShopDetailBig>()!;
        Assert.Equal(PopupManager.LockTag, detail.Owner.Tag);
        Assert.True(detail._monthlyState);
        Assert.False(detail.Owner.Find("BuyInfo/Buy")!.ActiveSelf);
        Assert.True(detail.Owner.Find("Label_Reset")!.ActiveSelf);
        // The passes were fetched today, so the client must not ask again until the game day
        // changes.
        Assert.False(WWWGetShopMonthly.IsReq()); // nothing more today
        PopupManager.Instance.Close(detail.Owner, PopupManager.PopupAnimation.None);

        // The next game day the menu fetches the passes again: day 1's reward is mailed.
        var mails = p.MailCount();
        var now = Util.GetCurrentTime();
        // Adds the time from now to 00:05 of the next game day to the host's UTC clock. Working
        // with a difference avoids converting between the two clocks.
        p.Net.Host.SetWallClock(p.Net.Host.UtcNow + (now.Date.AddDays(1).AddMinutes(5) - now));
        Assert.True(WWWGetShopMonthly.IsReq());
        var (_, code) = p.Send<WWWGetShopMonthly, GetShopMonthlyReq>(_ => { });
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        Assert.Equal(mails + 1, p.MailCount());
        Assert.Equal([true], ShopManager.Instance.GetShopMonthly(1008)!._rewardByDay);
        Assert.True(Util.GetCurrentTime() - WWWGetLastStorage._lastGetTime < TimeSpan.FromMinutes(1)); // the mail badge asked again
        AssertClientMatchesRows(p);
        Assert.False(WWWGetShopMonthly.IsReq());
        // A forced second fetch on the same day must not mail the reward again, so the server
        // itself has to remember that it was given.
        p.Send<WWWGetShopMonthly, GetShopMonthlyReq>(_ => { }); // again the same day: nothing more
        Assert.Equal(mails + 1, p.MailCount());

        buy.Select();
        p.Net.Host.Step(2);
        detail = PopupManager.Instance.GetPopupScript<PopupShopDetailBig>()!;
        // The entries are read by day number: day 1 shows as gained, and day 2 is marked as the
        // next one without being gained.
        Assert.True(detail.DayEntries[1].Find("GainLabel")!.ActiveSelf);
        Assert.True(detail.DayEntries[2].Find("Selection")!.ActiveSelf);
        Assert.False(detail.DayEntries[2].Find("GainLabel")!.ActiveSelf);
    }

    [StoreFact]
    public void The_popup_shop_of_a_menu_button_shows_its_one_time_form_and_buys_a_card_through_its_detail()
    {
        using var p = Player("guest-buyflow-popupshop");
        p.SetCurrency(12, 1000);
        p.SetCurrency(2, 0);
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        // Single also checks that one button, and no more, belongs to popup group 2.
        var button = TableManager.Get<DesignShopPopupButton>()!.DataList.Single(b => b._popupCategoryGroup == 2);
        var popup = PopupManager.Instance.Show<PopupShopPopup>()!;
        popup.InitPopup(button);
        p.Net.Host.Step(2);

        Assert.True(popup._IsOnceCategory);
        Assert.True(popup.Owner.Find("OnceTimeLabel")!.ActiveSelf);
        var form = Assert.IsType<ShopFormOnceNormal>(Assert.Single(popup._curList));
        Card(form._list, 1002).Owner.Find("BuyBtn/BtnBg")!.Get<UIButton>()!.Click();
        p.Net.Host.Step(2);
        p.Net.PassGuard();
        Press(Detail(), "BuyInfo/Buy");
        p.Settle();

        Assert.Equal(970, p.Currency(12));
        Assert.Equal(1, ShopManager.Instance.GetShopRecord(TableManager.Get<DesignShop>()!.GetData(1002)!)!._count);
        // One purchase must rebuild the popup exactly once. A second refresh would point to two
        // listeners on the same answer.
        Assert.Equal(1, popup.Refreshes);
        AssertClientMatchesRows(p);
    }

    /// <summary>
    /// Finds a card by its product and fails if it is missing or shown twice.
    /// </summary>
    private static ShopCard Card(IEnumerable<ShopCard> cards, int shopId) => cards.Single(c => c._data!._id == shopId);

    [StoreFact]
    public void The_now_only_offers_show_one_counter_per_paying_item_buy_through_their_detail_and_an_offer_found_over_reopens_the_popup()
    {
        using var p = Player("guest-buyflow-nowonly");
        p.SetCurrency(12, 1000);
        p.SetCurrency(2, 0);
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        // Both offers are timed from this one reading. The first has used 59 of its 60 minutes and
        // has one left, the second has used one second.
        var now = Util.GetCurrentTime();
        var shop = TableManager.Get<DesignShop>()!;
        // Two offers paid in gems: one ends in a minute, one in an hour.
        Global.Instance._instantShopInventory.Add([
            new InstantShop { _designShopId = 1001, _startTime = now.AddMinutes(-59), _remainMinute = 60 },
            new InstantShop { _designShopId = 1002, _startTime = now.AddSeconds(-1), _remainMinute = 60 }], now, shop, ShopManager.Instance, []);
        var popup = PopupManager.Instance.Show<PopupShopNowOnly>()!;
        popup.InitPopup();
        p.Net.Host.Step(2);

        Assert.Equal([1001, 1002], popup._list.Select(c => c._data!._id));
        // Two offers paid in the same currency share one balance counter.
        Assert.Equal([12], popup._autoCurrencyList.Select(c => c._designId));
        Assert.All(popup._list, c => Assert.True(c.Owner.Find("RemainTime")!.ActiveSelf));
        Card(popup._list, 1002).Owner.Find("BuyBtn/BtnBg")!.Get<UIButton>()!.Click();
        p.Net.Host.Step(2);
        p.Net.PassGuard();
        Press(Detail(), "BuyInfo/Buy");
        p.Settle();
        Assert.Equal(970, p.Currency(12));
        Assert.Equal(1, popup.Refreshes);
        AssertClientMatchesRows(p);
        p.CloseBoxes();

        // A minute later the first offer is over: its press buys nothing and the popup comes back without it.
        p.Net.Host.SetWallClock(p.Net.Host.UtcNow.AddMinutes(1));
        Card(popup._list, 1001).Owner.Find("BuyBtn/BtnBg")!.Get<UIButton>()!.Click();
        p.Net.Host.Step(30);
        Assert.Contains(InstanceMsg.Instance.Messages, m => m.Text == TableManager.String(ShopCard.ExpiredOfferText));
        var again = PopupManager.Instance.GetPopupScript<PopupShopNowOnly>()!;
        // The popup was closed and opened anew, so the test goes on with the new instance. The old
        // one still holds the expired card.
        Assert.NotSame(popup, again);
        Assert.Equal([1002], again._list.Select(c => c._data!._id));
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopDetail>());
        Assert.Equal(970, p.Currency(12));

        // When the last one is over too, the popup stays closed.
        p.Net.Host.SetWallClock(p.Net.Host.UtcNow.AddHours(1));
        Card(again._list, 1002).Owner.Find("BuyBtn/BtnBg")!.Get<UIButton>()!.Click();
        p.Net.Host.Step(30);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopNowOnly>());
    }

    [StoreFact]
    public void A_buy_confirmation_answers_once_and_closes_with_or_without_a_callback()
    {
        using var p = Player("guest-buyflow-confirm");
        var answers = new List<bool>();
        var confirm = PopupManager.Instance.Show<PopupBuyConfirm>()!;
        confirm.InitPopup(2, 12345, answers.Add);
        // The cost is written with a thousands separator.
        Assert.Equal("12,345", confirm.Owner.Find("Cost/Icon/Count")!.Get<UILabel>()!.Text);
        Press(confirm, "OK");
        Press(confirm, "OK"); // a second press while it closes
        Assert.Equal([true], answers);
        p.Net.Host.Step(30);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupBuyConfirm>());

        foreach (var button in new[] { "OK", "Close" })
        {
            var bare = PopupManager.Instance.Show<PopupBuyConfirm>()!;
            // The callback is optional, so both buttons must close the popup without one.
            bare.InitPopup(2, 5, null);
            Press(bare, button);
            p.Net.Host.Step(30);
            Assert.False(PopupManager.Instance.IsOpenPopup<PopupBuyConfirm>());
        }

        // The back key is its "Close": a no.
        var back = PopupManager.Instance.Show<PopupBuyConfirm>()!;
        back.InitPopup(2, 5, answers.Add);
        p.Net.Host.Step(2);
        Assert.True(PopupManager.Instance.CloseTopPopup());
        p.Net.Host.Step(30);
        // The list still holds the answer of the first popup. The back key has added one false,
        // and the popups without a callback have added nothing.
        Assert.Equal([true, false], answers);
    }

    /// <summary>
    /// Writes the two settings EndEnvironment is tested with, the message and the blocked store
    /// rows. The cases below show the rule: with a message, an empty list blocks every store
    /// product and a filled one the rows it names, while without a message nothing is blocked.
    /// </summary>
    internal static string Environment(string message, string ids) =>
        $"<Root><Row Environment=\"IAP_BLOCK_MSG\" Value=\"{message}\" /><Row Environment=\"IAP_BLOCK_IAP_ID\" Value=\"{ids}\" /></Root>";

    [StoreTheory]
    [InlineData("Store closed", "", true)]   // every store product
    [InlineData("Store closed", "1", true)]  // the product's own store row
    [InlineData("Store closed", "4", false)] // another row
    [InlineData("", "", false)]
    [InlineData(null, null, false)]          // the purchase fetches the server's own environment, which blocks nothing
    public void The_environment_blocks_store_purchases_with_its_own_message_or_lets_them_through(string? message, string? ids, bool blocked)
    {
        using var p = Player("guest-buyflow-block");
        p.StoreReady();
        var cash = p.Currency(12);
        var buy = Flow(1004); // store row 1
        // The loaded environment is static, so the finally block restores it. A block left behind
        // would stop the purchases of later tests.
        var saved = Game.Client.Net.Config._dicEnvironmentConfig;
        try
        {
            p.Net.PassGuard();
            if (message == null)
            {
                // Points the download at the local server for the one case that goes through the
                // whole of Buy. The other cases hand the text to EndEnvironment directly and take
                // the lock themselves.
                ConfigLoader.ServerOrigin = p.Net.Server.Url.TrimEnd('/');
                Assert.True(buy.Buy(1)); // started: the detail closes while the store's dialog comes
            }
            else
            {
                BuyComponent.Lock();
                buy.EndEnvironment(true, Environment(message, ids!));
            }
            if (!blocked) p.StoreDialog().BuyButton.Click();
            p.Net.Until(() => !BuyComponent._isLock);
            p.Settle();
        }
        finally
        {
            Game.Client.Net.Config._dicEnvironmentConfig = saved;
            ConfigLoader.ServerOrigin = null;
        }

        if (blocked)
        {
            // Gives the store's dialog time to appear, so that its absence means something.
            p.Net.Host.Step(60);
            p.Settle();
            Assert.Empty(PlayerFixture.StorePending()); // nothing was bought at the store
            Assert.Null(Engine.Platform.Store.LocalPlatformStore.Current.Dialog); // nor offered
        }
        Assert.Equal(blocked ? cash : cash + 600, p.Currency(12));
        if (blocked) Assert.Contains(message!, p.BoxTexts);
        AssertClientMatchesRows(p);
    }

    [StoreFact]
    public void A_store_product_without_a_detail_goes_to_the_store_at_its_tap_and_a_cancel_there_buys_nothing()
    {
        using var p = Player("guest-buyflow-nodetail");
        p.StoreReady();
        var cash = p.Currency(12);
        var buy = Flow(1005);
        var saved = Game.Client.Net.Config._dicEnvironmentConfig;
        // This product is tapped like any other, and the tap has to download the environment
        // before the store opens, so the address must be set first.
        ConfigLoader.ServerOrigin = p.Net.Server.Url.TrimEnd('/');
        try
        {
            p.Net.PassGuard();
            buy.Select();
            var dialog = p.StoreDialog();
            Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopDetail>());
            dialog.CancelButton.Click();
            // The cancel must free the lock. Otherwise this wait would run out, and the player
            // could buy nothing more.
            p.Net.Until(() => !BuyComponent._isLock);
            p.Settle();
        }
        finally
        {
            Game.Client.Net.Config._dicEnvironmentConfig = saved;
            ConfigLoader.ServerOrigin = null;
        }
        Assert.Equal(cash, p.Currency(12));
        Assert.Empty(PlayerFixture.StorePending());
        Assert.Equal(0, p.Net.Server.Switches.Count("BuyItem"));
        AssertClientMatchesRows(p);
    }

    [StoreFact]
    public void A_failed_environment_download_frees_the_lock_with_its_box_and_sends_nothing()
    {
        using var p = Player("guest-buyflow-noenv");
        var buy = Flow(1004);
        BuyComponent.Lock();
        // The download is reported as failed, so the text is not looked at. The lock goes, a box
        // explains, and the store is not asked.
        buy.EndEnvironment(false, "");
        Assert.False(BuyComponent._isLock);
        Assert.Contains(TableManager.String(BuyComponent.ConfigFailedText), p.BoxTexts);
        Assert.Empty(PlayerFixture.StorePending());

        // A store that answers without a purchase, or with a failure, frees the lock and sends nothing.
        foreach (var (ok, iap) in new (bool, IAPData?)[] { (true, null), (false, new IAPData()) })
        {
            BuyComponent.Lock();
            // The first pair is a success without purchase data, the second a failure with data.
            // Neither may reach the server, so both values have to be right for a purchase to go
            // on.
            buy.BuyByIAP(ok, iap);
            Assert.False(BuyComponent._isLock);
        }
        // A flow that has lost its product frees the lock at each answer too, and says nothing.
        p.CloseBoxes();
        // Init is not called, so the flow has no product. It has to release the lock before it
        // gives up, or the whole shop would stay locked.
        var bare = new SceneObject("Card").Add<BuyComponent>();
        var saved = Game.Client.Net.Config._dicEnvironmentConfig;
        try
        {
            foreach (var answer in new Action[] { () => bare.EndEnvironment(true, Environment("", "")), () => bare.BuyByAds(null, null) })
            {
                BuyComponent.Lock();
                answer();
                Assert.False(BuyComponent._isLock);
                Assert.Empty(p.Net.Boxes);
            }
        }
        finally { Game.Client.Net.Config._dicEnvironmentConfig = saved; }
        p.Settle();
        // Settling first lets a call that was sent by mistake arrive and be counted.
        Assert.Equal(0, p.Net.Server.Switches.Count("BuyItem"));
    }
}
