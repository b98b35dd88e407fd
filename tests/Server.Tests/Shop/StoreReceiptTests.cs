/*
 * Drives store purchases from the store's dialog through the client's coordinator to a local
 * server, with one abstract class of tests run by a SQLite and a PostgreSQL subclass. A test
 * either goes through the dialog, with StartBuying, a button click and a wait on the purchase
 * lock, or signs purchase data itself with Signed and posts it with Deliver. The lock, the
 * coordinator and the store's pending list are static, so a test begins with its own player and
 * Dispose releases the lock afterwards. Restart replays a start of the game while the server and
 * the pending purchases stay. The closing class checks settings keys and receipt verification
 * without a game world.
 */
using System.Text.Json.Nodes;
using Engine.Platform;
using Engine.Platform.Store;

namespace Server.Tests.Shop;

/// <summary>
/// Adds no test of its own: xUnit runs the inherited ones once for each concrete subclass, so a
/// test added to the base runs here and on PostgreSQL unless its attribute says SqliteOnly.
/// </summary>
public sealed class StoreReceiptTests() : StoreReceiptTestsRules(postgres: false);

/// <summary>The same purchases against a PostgreSQL store.</summary>
public sealed class StoreReceiptTestsOnPostgres() : StoreReceiptTestsRules(postgres: true), IOnPostgres;

/// <summary>Receipt records built from what the store's back end signed, as the store adapter builds them.</summary>
internal static class StoreTestReceipts
{
    /// <summary>
    /// The purchase data is stored exactly as it came, because the signature covers that text and
    /// writing the parsed object out again could change it. The order id lands in two fields, and a
    /// name missing from the JSON gives a null field instead of an exception.
    /// </summary>
    public static IAPData Record(string purchaseData, string signature)
    {
        var o = (JsonObject)JsonNode.Parse(purchaseData)!;
        return new IAPData
        {
            _productId = (string?)o["productId"],
            _orderId = (string?)o["orderId"],
            _strReceipt = (string?)o["purchaseToken"],
            _analyticsReceipt = purchaseData,
            _analyticsSignature = signature,
            _analyticsTID = (string?)o["orderId"],
        };
    }

    /// <summary>
    /// The round trip through JSON gives a second object with the same content, so a test can
    /// resend or alter it without touching the first.
    /// </summary>
    public static IAPData Copy(IAPData iap) => RecordJson.Deserialize<IAPData>(RecordJson.Serialize(iap));
}

/// <summary>
/// Store purchases headless against the real local server: the store's own dialog, its open
/// purchases across starts, and the receipts the server verifies.
/// </summary>
public abstract class StoreReceiptTestsRules(bool postgres) : IDisposable
{
    /// <summary>
    /// The store product behind shop row 1004, which grants 600 of currency 12.
    /// </summary>
    private const string GemPile = "com.sample.towerheroes.gem_pile";

    /// <summary>
    /// xUnit calls this after each test. The lock is static and some tests end while it is held, as
    /// the plain desktop one does, so without the release the next test would start locked.
    /// </summary>
    public void Dispose()
    {
        BuyComponent.UnLock();
        LoginBatch.ResetModel();
    }

    /// <summary>
    /// Gives a player whose shop, store and analytics services are up, so that a purchase can be
    /// both granted and reported. The caller owns the fixture and disposes it.
    /// </summary>
    private PlayerFixture Player(string guestKey)
    {
        var p = new PlayerFixture(guestKey, postgres);
        p.FetchOwned();
        ShopManager.Instance.Init(p.Now);
        p.StoreReady();
        // The services the title starts, and the second one the settings' answer starts.
        CloudServiceManager.Instance.Init();
        // Started on a worker; a call before it is dropped.
        Assert.True(SpinWait.SpinUntil(() => CloudServiceManager.Instance.Initialized, TimeSpan.FromSeconds(30)), "the cloud services never started");
        AnalyticsIntegration.Instance.Initialize();
        SecondaryAnalyticsIntegration.Instance.Initialize();
        return p;
    }

    /// <summary>
    /// Event names that count as a purchase report. The tests compare the filtered rows exactly, so
    /// a report under a listed name that no test expects, such as fb_mobile_purchase, makes them
    /// fail.
    /// </summary>
    private static readonly string[] TransactionNames = ["transaction", CloudAnalyticsIntegration.AddPaymentInfo, "payment", "af_purchase", "fb_mobile_purchase"];

    /// <summary>The purchase reports the collector holds, as "service name [parameters]".</summary>
    private static List<string> Transactions(PlayerFixture p) =>
        Collected.Rows(p.Net.Server).Where(r => TransactionNames.Contains(r.Name)).Select(r => $"{r.Service} {r.Name} [{r.Params}]").ToList();

    /// <summary>Buys a shop product as its card does once the environment let store purchases through; the store's dialog is left open.</summary>
    private static BuyComponent StartBuying(PlayerFixture p, int shopId)
    {
        var buy = BuyFlowTestsRules.Flow(shopId);
        p.Net.PassGuard();
        // The dictionary is static, and the finally block puts the old reference back even when
        // the call throws, so the environment answer given here can't reach later calls.
        var saved = Game.Client.Net.Config._dicEnvironmentConfig;
        try
        {
            // The flow is entered at its environment answer, so the lock is taken by hand. Tests
            // later wait for its release as the sign that the purchase has ended.
            BuyComponent.Lock();
            buy.EndEnvironment(true, BuyFlowTestsRules.Environment("", ""));
        }
        finally { Game.Client.Net.Config._dicEnvironmentConfig = saved; }
        return buy;
    }

    /// <summary>A new run of the game on the same data folder: coordinator, adapter and store start afresh, and the player signs in.</summary>
    private static void Restart(PlayerFixture p, string guestKey)
    {
        // The server, its database and the store's pending purchases are left alone. That is why a
        // purchase that was not confirmed can be delivered again after this, while a confirmed one
        // can't.
        IAPManager.Reset();
        SceneObject.Destroy(StoreIapHandler.GetInstance().Owner);
        SceneObject.Destroy(LocalPlatformStore.Current.Owner);
        // A failure box of the last run is answered as a player does: its button leads to the title.
        foreach (var box in p.Net.Boxes.ToList()) box.Owner.FindDeep("Yes")?.Get<Engine.UI.UIButton>()?.Click();
        p.Net.Host.Step(2);
        SceneDirector.ForceChangeScene("Title", SceneDirector.LoadingType.None);
        p.Net.Until(() => p.Net.Host.World.Scenes.ActiveName == "Title" && !p.Net.Host.World.Scenes.IsLoading && !WebConnector.IsFailureShown);
        // Clears what the last run left on screen, so a test that checks the boxes after a restart
        // sees those of the new start alone.
        p.CloseBoxes();
        WebConnector.ResetSession();
        p.Net.SignIn(guestKey);
        // Signing in is not enough: the coordinator sets itself up again afterwards, and a
        // delivery left open follows from that. Counting server calls before this wait and the
        // settling would be too early.
        p.Net.Until(() => IAPManager.instance._init);
        p.Settle();
    }

    /// <summary>Purchase data the store's back end signs for an order the test makes up.</summary>
    private static IAPData Signed(PlayerFixture p, string productId, string accountCode)
    {
        // The back end answers through a callback, so the world is stepped until the flag is set.
        // The flag is separate from the result because the result may be null: the wait then still
        // ends, and the next line fails at once instead of running into a timeout.
        SignedPurchase? signed = null;
        var answered = false;
        new LocalStoreBackEnd().Purchase(new StoreOrder(productId, accountCode, ""), (s, _) =>
        {
            signed = s;
            answered = true;
        });
        p.Net.Until(() => answered);
        return StoreTestReceipts.Record(signed!.PurchaseData, signed.Signature);
    }

    /// <summary>
    /// Posts the purchase call without the dialog or the coordinator. Shop id and receipt are
    /// separate arguments, so a test can pair a receipt with a product it was not issued for.
    /// </summary>
    private static (WWWBuyItem call, WWWData.STATE? code) Deliver(PlayerFixture p, int shopId, IAPData iap) =>
        p.Send<WWWBuyItem, BuyItemReq>(r =>
        {
            r._buyType = DesignShop.Data.BuyType.IAP;
            r._shopId = shopId;
            r._buyCount = 1;
            r._iap = iap;
        });

    [StoreFact]
    public void A_purchase_from_the_dialogs_Buy_is_granted_confirmed_and_never_delivered_again()
    {
        using var p = Player("guest-store-buy");
        // Balances are compared with this starting value, so the test does not depend on what a
        // new account is given.
        var cash = p.Currency(12);
        var card = StartBuying(p, 1004);

        var dialog = p.StoreDialog();
        SceneObject.Destroy(card.Owner); // the card that started it may be gone by the time the store answers
        p.Net.Host.Step(2);
        var korean = LocalStoreBackEnd.Country() == "KR";
        Assert.Equal((TableManager.String(StoreIapHandler.DialogTitleText), TableManager.String(62104), korean ? "KRW 5,900" : "$ 4.99"),
            (dialog.TitleText, dialog.ProductText, dialog.PriceText));
        Assert.Equal(TableManager.String(StoreIapHandler.DialogBuyText), dialog.Owner.Find("StorePurchase/Buy/Label")!.Get<Engine.UI.UILabel>()!.Text);
        // The lock has to hold for as long as the dialog is open; its release after the click is
        // what the wait below relies on.
        Assert.True(BuyComponent._isLock);
        dialog.BuyButton.Click();
        p.Net.Until(() => !BuyComponent._isLock, why: () => string.Join("|", p.BoxTexts));
        p.Settle();

        Assert.Equal(cash + 600, p.Currency(12));
        // Checks the server's own record as well as the balance: one order for this account,
        // stored with its purchase token.
        Assert.Equal(1, p.Scalar("SELECT count(*) FROM store_order WHERE account_id = $a AND purchase_token IS NOT NULL"));
        Assert.Empty(PlayerFixture.StorePending()); // confirmed to the store
        // The design price, in won, to each service that takes purchases; no receipt, signature or order id goes along.
        Assert.Equal([
            $"engine transaction [productId={GemPile}, price=0, currency=KRW]",
            $"cloud add_payment_info [productionId={GemPile}, price=~0, currency=KRW, receipt=, signature=, transactionId=]",
            $"second payment [productName={GemPile}, productId={GemPile}, quantity=#1, price=~0, currency=KRW, transactionId=]",
            $"attribution af_purchase [af_content_id={GemPile}, af_content_type={GemPile}, af_revenue=0, af_currency=KRW]",
        ], Transactions(p).OrderBy(t => Array.IndexOf(["engine", "cloud", "second", "attribution"], t.Split(' ')[0])));
        Assert.Contains(Collected.Rows(p.Net.Server, flush: false), r => r.Service == "cloud" && r.Name == "shopIAP");
        Assert.Contains(TableManager.String(WWWBuyItem.BoughtTextId), p.BoxTexts);
        BuyFlowTestsRules.AssertClientMatchesRows(p);

        // The purchase has already added to the count, so the restart is judged by the difference
        // from here, not from zero.
        var calls = p.Net.Server.Switches.Count("BuyItem");
        Restart(p, "guest-store-buy");
        Assert.Equal(calls, p.Net.Server.Switches.Count("BuyItem")); // nothing was left to deliver
        Assert.Equal(cash + 600, p.Currency(12));
    }

    /// <summary>
    /// Both ways out must end alike. The button belongs to the dialog, whereas the back key goes to
    /// the input of the whole world, where something else could take it too; the exact list with
    /// one box would show that.
    /// </summary>
    [StoreTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_or_the_back_key_ends_with_box_55708_the_lock_released_and_nothing_sent(bool backKey)
    {
        using var p = Player("guest-store-cancel");
        var cash = p.Currency(12);
        var calls = p.Net.Server.Switches.Count("BuyItem");
        StartBuying(p, 1004);
        var dialog = p.StoreDialog();

        if (backKey) p.Net.Host.World.Input.TapBack();
        else dialog.CancelButton.Click();
        p.Net.Host.Step(3);

        Assert.Null(LocalPlatformStore.Current.Dialog);
        Assert.False(BuyComponent._isLock);
        Assert.Equal([TableManager.String(IAPManager.FailedText)], p.BoxTexts); // the back key reached the store's dialog alone
        Assert.Equal(calls, p.Net.Server.Switches.Count("BuyItem"));
        Assert.Empty(PlayerFixture.StorePending());
        Assert.Equal(cash, p.Currency(12));
    }

    [StoreFact]
    public void A_purchase_the_server_answers_failed_stays_open_and_is_granted_once_as_a_restore_at_the_next_start()
    {
        using var p = Player("guest-store-failed");
        var cash = p.Currency(12);
        // The fault is used up by the first call, so the delivery after the restart meets a server
        // that answers normally.
        p.Net.Server.Switches.Set("BuyItem", new TestSwitches.Fault { Result = WWWData.STATE.STATE_ERROR, Times = 1 });
        StartBuying(p, 1005); // delivered to the mailbox
        p.StoreDialog().BuyButton.Click();
        p.Net.Until(() => !BuyComponent._isLock);
        p.Settle();
        Assert.Equal(cash, p.Currency(12));
        // The lock is free, yet the purchase is still pending. Confirming it to the store before
        // the server has granted it would lose what the player paid for.
        Assert.Equal(GemChest(), Assert.Single(PlayerFixture.StorePending()).ProductId);
        Assert.Empty(Transactions(p));

        var calls = p.Net.Server.Switches.Count("BuyItem");
        Restart(p, "guest-store-failed"); // the store delivers it again; nobody waits, so it goes as a restore
        Assert.Equal(calls + 1, p.Net.Server.Switches.Count("BuyItem"));
        Assert.Equal(cash + 3000, p.Currency(12)); // the mail it made was taken at once
        Assert.Equal(0, p.MailCount());
        Assert.Empty(p.BoxTexts); // a restore shows no purchase box
        Assert.Empty(PlayerFixture.StorePending());
        BuyFlowTestsRules.AssertClientMatchesRows(p);

        // A second restart shows that the restore was confirmed: the count stays at one call more
        // than before and the 3000 are not granted again.
        Restart(p, "guest-store-failed");
        Assert.Equal(calls + 1, p.Net.Server.Switches.Count("BuyItem"));
        Assert.Equal(cash + 3000, p.Currency(12));
    }

    /// <summary>
    /// Takes the id from the Google row of shop product 1005, so the test follows the design table.
    /// A missing product or row ends in an exception here.
    /// </summary>
    private static string GemChest() => TableManager.Get<DesignShop>()!.GetData(1005)!.GetIAP(DesignShopIAP.Data.eMarketType.Google)!._productValue;

    [StoreFact(SqliteOnly = "the coordinator's failure roads send nothing to the server")]
    public void Every_failure_road_frees_the_lock_calls_back_false_and_shows_its_box()
    {
        using var p = new PlayerFixture("guest-store-roads", postgres); // signed in before the tables were in: the store is not set up
        var answers = new List<(bool, IAPData?)>();
        BuyComponent.IAPDelegate callback = (ok, iap) => answers.Add((ok, iap));
        var gems = TableManager.Get<DesignShop>()!.GetData(1004)!;
        // Returns the texts and closes the boxes, so each check sees just what appeared since the
        // one before.
        List<string> Boxes()
        {
            var texts = p.BoxTexts.ToList();
            p.CloseBoxes();
            return texts;
        }

        BuyComponent.Lock();
        IAPManager.instance.BuyProduct(gems, callback); // before the store is ready
        Assert.False(BuyComponent._isLock);
        Assert.Equal([TableManager.String(IAPManager.FailedText)], Boxes());
        Assert.Empty(answers); // no purchase was started, so no callback was registered

        // From here the store is ready, so the next call gets past the first check, registers the
        // callback and fails on the product instead.
        p.StoreReady();
        var itemProduct = TableManager.Get<DesignShop>()!.GetData(1001)!; // sold for gems: no Google row
        BuyComponent.Lock();
        IAPManager.instance.BuyProduct(itemProduct, callback);
        Assert.False(BuyComponent._isLock);
        Assert.Equal([TableManager.String(IAPManager.FailedText)], Boxes());
        Assert.Equal([(false, null)], answers);

        // Errors are raised directly on the coordinator. The callback registered with product 1001
        // is still in place and gets a false for each kind, though illegal shows no box.
        foreach (var (kind, box) in new[] { (IAPManager.eErrorPopup.RequiredUpdate, "Update Required"), (IAPManager.eErrorPopup.illegal, null) })
        {
            BuyComponent.Lock();
            IAPManager.instance.OnError(kind, "");
            Assert.False(BuyComponent._isLock);
            Assert.Equal(box == null ? [] : [box], Boxes());
        }
        // One answer from the product without a Google row and one from each of the two error
        // kinds make three; the call before the store was ready added none.
        Assert.Equal(3, answers.Count);
        Assert.Equal(0, p.Net.Server.Switches.Count("BuyItem"));
    }

    [StoreFact]
    public void The_same_receipt_sent_twice_answers_duplicated_and_grants_once()
    {
        using var p = Player("guest-store-twice");
        // Another market's row of the same store product comes first and names the dear product: the buyer's market decides.
        TableLoader.LoadText(p.Net.Server.Tables, typeof(DesignShopIAP), "<Root>" +
            $"<Row id=\"5\" marketType=\"2\" configName=\"a\" productValue=\"{GemPile}\" tier=\"4\" />" +
            $"<Row id=\"1\" marketType=\"1\" configName=\"b\" productValue=\"{GemPile}\" tier=\"2\" /></Root>");
        var cash = p.Currency(12);
        // Signed for the signed-in player's own code, since a receipt that names another account
        // is refused.
        var iap = Signed(p, GemPile, Global.Instance._User.GetUserCode());

        var (first, code) = Deliver(p, 1004, iap);
        Assert.Equal((WWWData.STATE.STATE_SUCCESS, BuyItemAck.eIAPError.succeed), (code, p.Ack<BuyItemAck>(first)._error));
        // The first delivery shows a purchase box. It is closed here so that the empty list
        // further down speaks for the second delivery.
        p.CloseBoxes();
        var (again, code2) = Deliver(p, 1004, StoreTestReceipts.Copy(iap));
        // A repeat is still a successful call; what tells it from a grant is the error field of
        // the answer, so a caller has to look at both.
        Assert.Equal((WWWData.STATE.STATE_SUCCESS, BuyItemAck.eIAPError.duplicated), (code2, p.Ack<BuyItemAck>(again)._error));
        Assert.Equal(cash + 600, p.Currency(12));
        Assert.Empty(p.BoxTexts); // nothing applied, no purchase box
        Assert.Equal(["attribution", "cloud", "engine", "second"], Transactions(p).Select(t => t.Split(' ')[0]).Order()); // reported for the grant only
        // The record holds the order id in _analyticsTID, so these two conditions look for the
        // signature and the order id in the parameters of each collected row.
        Assert.DoesNotContain(Collected.Rows(p.Net.Server, flush: false), r => r.Params.Contains(iap._analyticsSignature!, StringComparison.Ordinal)
            || r.Params.Contains(iap._analyticsTID!, StringComparison.Ordinal));
        BuyFlowTestsRules.AssertClientMatchesRows(p);
    }

    /// <summary>
    /// Each value names the one thing that is wrong with the receipt. AnotherAccount takes effect
    /// when the purchase is signed; the others are applied in the switch afterwards.
    /// </summary>
    public enum Forgery { Signature, PurchaseData, Token, AnotherAccount, AnotherProduct }

    [StoreTheory]
    [InlineData(Forgery.Signature)]
    [InlineData(Forgery.PurchaseData)]
    [InlineData(Forgery.Token)]
    [InlineData(Forgery.AnotherAccount)]
    [InlineData(Forgery.AnotherProduct)]
    public void A_forged_receipt_or_one_of_another_account_or_product_is_refused_and_grants_nothing(Forgery forgery)
    {
        using var p = Player("guest-store-forged");
        var cash = p.Currency(12);
        var shopId = 1004;
        // For AnotherAccount the signature is genuine and just the account code inside the data
        // differs, so the refusal has to come from comparing that code with the sender.
        var iap = Signed(p, GemPile, forgery == Forgery.AnotherAccount ? "K7Q2XN9D" : Global.Instance._User.GetUserCode());
        switch (forgery)
        {
            case Forgery.Signature:
                // Swaps the first character for one that is sure to differ: an A becomes B,
                // anything else becomes A. The length stays the same, so the signature is wrong
                // but not cut short.
                iap._analyticsSignature = (iap._analyticsSignature![0] == 'A' ? "B" : "A") + iap._analyticsSignature[1..];
                break;
            case Forgery.PurchaseData:
                // Data, product id and shop id are all moved to the gem chest, so they agree with
                // each other and the signature alone gives the change away.
                iap._analyticsReceipt = iap._analyticsReceipt!.Replace("gem_pile", "gem_chest", StringComparison.Ordinal);
                iap._productId = "com.sample.towerheroes.gem_chest";
                shopId = 1005;
                break;
            case Forgery.Token:
                // The signed data is untouched; the token beside it no longer matches the
                // purchaseToken inside.
                iap._strReceipt = "another-token";
                break;
            case Forgery.AnotherProduct:
                shopId = 1005; // a cheap receipt for the dear product
                break;
        }

        var (call, code) = Deliver(p, shopId, iap);
        Assert.Equal((WWWData.STATE.STATE_ERROR, BuyItemAck.eIAPError.failed), (code, p.Ack<BuyItemAck>(call)._error));
        Assert.Equal(cash, p.Currency(12));
        Assert.Equal(0, p.MailCount());
        // Counts over all accounts, so an order booked to anyone would be noticed.
        Assert.Equal(0, p.Scalar("SELECT count(*) FROM store_order"));
        Assert.Contains("Error: failed", p.BoxTexts);
    }

    [StoreFact]
    public void A_re_login_frees_the_lock_a_failed_transfer_left_and_does_not_set_the_store_up_twice()
    {
        using var p = Player("guest-store-relogin");
        var cash = p.Currency(12);
        WWWRequest.TimeOutSeconds = 1;
        // The purchase call never gets through: its transfer fails and the player goes back to the title.
        p.Net.Server.Switches.Set("BuyItem", new TestSwitches.Fault { HttpStatus = 500 });
        StartBuying(p, 1004);
        p.StoreDialog().BuyButton.Click();
        p.Net.Until(() => p.BoxTexts.Any(), seconds: 30);
        // A transfer that fails leaves the lock held, unlike an answer of failed from the server,
        // which frees it. The login below has to release it.
        Assert.True(BuyComponent._isLock);
        p.Net.Server.Switches.Clear("BuyItem");
        p.CloseBoxes();

        // Unlike Restart, this keeps the coordinator, adapter and store alive, as when a player
        // returns to the title without closing the game.
        SceneDirector.ForceChangeScene("Title", SceneDirector.LoadingType.None);
        p.Net.Until(() => p.Net.Host.World.Scenes.ActiveName == "Title" && !p.Net.Host.World.Scenes.IsLoading);
        WebConnector.ResetSession();
        // Taken after the failed attempts, so any further call would come from the login itself.
        var calls = p.Net.Server.Switches.Count("BuyItem");
        p.Net.SignIn("guest-store-relogin");
        p.Settle();

        Assert.False(BuyComponent._isLock);
        // The line is logged when the store is set up. Two logins with a single line show that the
        // second one reused the first set-up.
        Assert.Equal(1, p.Net.LinesWith("InitializePurchasing shopIapCount: 4"));
        Assert.Equal(Global.Instance._User.GetUserCode(), LocalPlatformStore.Current.ObfuscatedAccountId); // the account data renewed
        Assert.Equal(calls, p.Net.Server.Switches.Count("BuyItem")); // the open purchase waits for the next start of the game
        Assert.Single(PlayerFixture.StorePending());

        // The lock is free, so the next purchase runs; the store sells the open product again only once it is confirmed.
        StartBuying(p, 1005);
        p.StoreDialog().BuyButton.Click();
        p.Net.Until(() => !BuyComponent._isLock);
        p.Settle();
        Assert.Equal(cash + 3000, p.Currency(12));
        Restart(p, "guest-store-relogin");
        // The 3000 of product 1005 came with the purchase above; the restart then delivers the
        // open product 1004, whose 600 bring the total to 3600.
        Assert.Equal(cash + 3600, p.Currency(12));
        Assert.Empty(PlayerFixture.StorePending());
    }

    [StoreFact]
    public void On_a_plain_desktop_a_delivered_purchase_stays_with_the_store_and_nothing_is_reported()
    {
        using var p = Player("guest-store-desktop");
        DeviceForm.PlainDesktop = true;
        var calls = p.Net.Server.Switches.Count("BuyItem");
        StartBuying(p, 1004);
        p.StoreDialog().BuyButton.Click();
        p.Net.Until(() => PlayerFixture.StorePending().Count == 1);
        // The test claims that nothing happens, so the world gets ten more steps in which a late
        // call or box could still show up.
        p.Net.Host.Step(10);
        Assert.Equal(calls, p.Net.Server.Switches.Count("BuyItem"));
        Assert.Empty(p.BoxTexts);
        Assert.True(BuyComponent._isLock); // the desktop road reports nothing, so only the next login frees it
    }

    [StoreFact]
    public void A_purchase_of_a_product_no_longer_declared_stays_with_the_store_and_two_starts_reach_the_main_scene()
    {
        using var p = Player("guest-store-retired");
        // Put into the list by hand, because a product that is not declared can't be bought
        // through the dialog.
        LocalPlatformStore.Pending.Add(new PendingPurchase("com.sample.towerheroes.retired_pack", "LS.0", "{}"));
        var calls = p.Net.Server.Switches.Count("BuyItem");
        // The purchase is still pending at the second start, so both starts meet it. Restart waits
        // for the coordinator to be set up and would fail here if the unknown product blocked
        // that.
        for (var start = 0; start < 2; start++)
        {
            Restart(p, "guest-store-retired");
            Assert.Equal("Main", p.Net.Host.World.Scenes.ActiveName);
            Assert.Empty(p.BoxTexts);
        }
        Assert.Equal(calls, p.Net.Server.Switches.Count("BuyItem"));
        Assert.Single(PlayerFixture.StorePending());
    }

    [StoreFact]
    public void A_monthly_pass_runs_thirty_days_and_stores_no_advert_client_save()
    {
        using var p = Player("guest-store-pass");
        var (call, code) = Deliver(p, 1008, Signed(p, "com.sample.towerheroes.monthly_pass", Global.Instance._User.GetUserCode()));
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        var pass = Assert.Single(p.Ack<BuyItemAck>(call)._monthlyList);
        Assert.Equal(30, (pass._endTime - pass._startTime).TotalDays);
        // The client takes its advert-free end time from the pass in the answer. The checks below
        // make sure that no client save was written for it, neither in memory nor in the database.
        Assert.Equal(pass._endTime, ShopManager.Instance._noAutoAdsEndTime);
        Assert.False(Global.Instance._gameData.IsClientSave(ClientSave.eType.NoAutoAds));
        Assert.Equal(0, p.Scalar("SELECT count(*) FROM client_save WHERE account_id = $a AND type = 11003"));
    }
}

/// <summary>
/// Covers how the settings file gains its keys and what receipt verification accepts, working on
/// files and values alone.
/// </summary>
public class StoreKeyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a folder of its own and none
    /// reads another's settings.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "palmora-storekey-" + Guid.NewGuid().ToString("N"));

    private string File_ => Path.Combine(_folder, "settings.json");

    public void Dispose()
    {
        // A missing folder also raises an IOException type, so a test that wrote no file passes
        // through here. Other exceptions are not caught.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_store_key_is_made_with_the_settings_added_once_to_an_older_file_and_kept()
    {
        var made = ServerSettings.LoadOrCreate(File_);
        Assert.True(Server.Store.StoreReceipts.IsKey(made.StoreKey));
        // The second load reads the file, so equal keys show that the first one wrote its key
        // down. A new key at each start would invalidate receipts signed earlier.
        Assert.Equal(made.StoreKey, ServerSettings.LoadOrCreate(File_).StoreKey);

        // A file of an older server: the key is added in place, the message key is untouched.
        var older = new System.Text.Json.Nodes.JsonObject { ["Port"] = 0, ["DatabasePath"] = Path.Combine(_folder, "a.db"), ["AesKey"] = made.AesKey };
        File.WriteAllText(File_, older.ToJsonString());
        var added = ServerSettings.LoadOrCreate(File_);
        Assert.True(Server.Store.StoreReceipts.IsKey(added.StoreKey));
        Assert.Equal(added.StoreKey, ServerSettings.LoadOrCreate(File_).StoreKey);
        Assert.Equal(made.AesKey, LocalServerSettings.ReadKey(File_));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the file that now holds the
        // added key must be readable and writable by its owner alone, mode 600.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(File_));

        // A missing key is created, but one that is present and malformed stops the load with an
        // exception instead of being replaced.
        older["StoreKey"] = "not a key";
        File.WriteAllText(File_, older.ToJsonString());
        Assert.Contains("store key", Assert.Throws<InvalidDataException>(() => ServerSettings.LoadOrCreate(File_)).Message);
    }

    [Fact]
    public void The_advert_key_is_made_with_the_settings_added_to_a_file_that_has_only_the_store_key_and_kept()
    {
        var made = ServerSettings.LoadOrCreate(File_);
        Assert.True(Server.Store.StoreReceipts.IsKey(made.AdsKey));
        // The two keys are made independently, so neither can stand in for the other.
        Assert.NotEqual(made.StoreKey, made.AdsKey);
        var older = new System.Text.Json.Nodes.JsonObject
        {
            ["Port"] = 0, ["DatabasePath"] = Path.Combine(_folder, "a.db"), ["AesKey"] = made.AesKey, ["StoreKey"] = made.StoreKey,
        };
        File.WriteAllText(File_, older.ToJsonString());
        var added = ServerSettings.LoadOrCreate(File_);
        Assert.Equal(made.StoreKey, added.StoreKey);
        Assert.True(Server.Store.StoreReceipts.IsKey(added.AdsKey));
        Assert.Equal(added.AdsKey, ServerSettings.LoadOrCreate(File_).AdsKey);

        older["AdsKey"] = "short";
        File.WriteAllText(File_, older.ToJsonString());
        Assert.Contains("advert key", Assert.Throws<InvalidDataException>(() => ServerSettings.LoadOrCreate(File_)).Message);
    }

    [Fact]
    public void Only_purchase_data_signed_with_the_key_and_naming_the_buyer_verifies()
    {
        var key = Server.Store.StoreReceipts.CreateKey();
        var (data, signature) = Server.Store.StoreReceipts.Issue(key, "com.sample.pack", "BUYER001", "", DateTime.UtcNow);
        var iap = StoreTestReceipts.Record(data, signature);
        // The expected value is a new object, so this compares contents: order id, product and
        // token as read from the signed data.
        Assert.Equal(new Server.Store.StoreReceipts.Purchase(iap._orderId!, "com.sample.pack", iap._strReceipt!),
            Server.Store.StoreReceipts.Verify(key, iap, "BUYER001", out _));
        Assert.Null(Server.Store.StoreReceipts.Verify(Server.Store.StoreReceipts.CreateKey(), iap, "BUYER001", out var why));
        Assert.Contains("signature", why);
        Assert.Null(Server.Store.StoreReceipts.Verify(key, iap, "BUYER002", out why));
        Assert.Contains("another account", why);
        // The signed data and signature stay valid in the copy; just the order id beside them is
        // changed, and that alone must lead to a refusal.
        var other = StoreTestReceipts.Copy(iap);
        other._orderId = "LS.0";
        Assert.Null(Server.Store.StoreReceipts.Verify(key, other, "BUYER001", out why));
        Assert.Contains("another order", why);
        // Data without the expected fields, and then a record with nothing set, must give null
        // like any other refusal and not throw.
        Assert.Null(Server.Store.StoreReceipts.Verify(key, new IAPData { _analyticsReceipt = "{\"json\": 5}", _analyticsSignature = signature }, "BUYER001", out why));
        Assert.Null(Server.Store.StoreReceipts.Verify(key, new IAPData(), "", out why));
    }
}
