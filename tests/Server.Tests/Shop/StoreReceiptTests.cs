namespace Server.Tests.Shop;

public sealed class StoreReceiptTests() : StoreReceiptTestsRules(postgres: false);

/// <summary>The same receipts against a PostgreSQL store.</summary>
public sealed class StoreReceiptTestsOnPostgres() : StoreReceiptTestsRules(postgres: true), IOnPostgres;

public abstract class StoreReceiptTestsRules(bool postgres)
{
    private PlayerFixture NewPlayer(string guestKey = "guest-shop") => new(guestKey, postgres);

    private static IAPData BuyAtStore(PlayerFixture p, int shopId)
    {
        IAPData? bought = null;
        var done = false;
        IAPManager.instance.BuyProduct(TableManager.Get<DesignShop>()!.GetData(shopId)!, iap =>
        {
            bought = iap;
            done = true;
        });
        p.Net.Until(() => done);
        return bought ?? throw new InvalidOperationException("the store sold nothing");
    }

    private static (WWWBuyItem call, WWWData.STATE? code) Deliver(PlayerFixture p, int shopId, IAPData iap, bool restore = false) =>
        p.Send<WWWBuyItem, BuyItemReq>(r =>
        {
            r._buyType = DesignShop.Data.BuyType.IAP;
            r._shopId = restore ? 0 : shopId;
            r._buyCount = 1;
            r._iap = iap;
            r._isRestore = restore;
        });

    private static IAPData Copy(IAPData iap) => RecordJson.Deserialize<IAPData>(RecordJson.Serialize(iap));

    [StoreFact]
    public void A_receipt_of_the_local_store_is_delivered_once_and_then_answers_duplicated()
    {
        using var p = NewPlayer();
        var cash = p.Currency(12);
        var iap = BuyAtStore(p, 1004);
        Assert.Single(LocalStore.Instance.Pending());

        var (first, code) = Deliver(p, 1004, iap);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        Assert.Equal(BuyItemAck.eIAPError.succeed, p.Ack<BuyItemAck>(first)._error);
        Assert.Equal(cash + 600, p.Currency(12));
        Assert.Equal(cash + 600, Global.Instance._inventory.GetCount(12));
        Assert.Empty(LocalStore.Instance.Pending()); // the store's transaction is finished
        p.CloseBoxes();

        var (again, code2) = Deliver(p, 1004, Copy(iap));
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code2);
        Assert.Equal(BuyItemAck.eIAPError.duplicated, p.Ack<BuyItemAck>(again)._error);
        Assert.Equal(cash + 600, p.Currency(12));
        Assert.Empty(p.BoxTexts); // nothing applied, no purchase box
    }

    [StoreFact]
    public void A_monthly_pass_runs_thirty_days_and_stores_no_advert_client_save()
    {
        using var p = NewPlayer();
        ShopManager.Instance.Init(p.Now); // as the title does, on the game's clock
        var (call, code) = Deliver(p, 1008, BuyAtStore(p, 1008)); // a pass that also switches automatic adverts off
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        var pass = Assert.Single(p.Ack<BuyItemAck>(call)._monthlyList);
        Assert.Equal(30, (pass._endTime - pass._startTime).TotalDays);
        Assert.Equal(pass._endTime, ShopManager.Instance._noAutoAdsEndTime);
        Assert.False(Global.Instance._gameData.IsClientSave(ClientSave.eType.NoAutoAds));
        Assert.Equal(0, p.Scalar("SELECT count(*) FROM client_save WHERE account_id = $a AND type = 11003"));
    }

    [StoreFact]
    public void A_receipt_with_one_changed_byte_fails_and_grants_nothing()
    {
        using var p = NewPlayer();
        var cash = p.Currency(12);
        var iap = BuyAtStore(p, 1004);
        var forged = Copy(iap);
        var at = forged._strReceipt!.IndexOf("gem_pile", StringComparison.Ordinal);
        forged._strReceipt = forged._strReceipt[..at] + "gem_pilf" + forged._strReceipt[(at + 8)..];

        var (call, code) = Deliver(p, 1004, forged);
        Assert.Equal(WWWData.STATE.STATE_ERROR, code);
        Assert.Equal(BuyItemAck.eIAPError.failed, p.Ack<BuyItemAck>(call)._error);
        Assert.Equal(cash, p.Currency(12));
        Assert.Contains("Error: failed", p.BoxTexts);
        Assert.Single(LocalStore.Instance.Pending()); // still the store's, to be delivered with its true receipt
    }

    [StoreFact]
    public void A_receipt_of_another_product_than_the_one_asked_is_refused()
    {
        using var p = NewPlayer();
        var cash = p.Currency(12);
        var (_, code) = Deliver(p, 1005, BuyAtStore(p, 1004)); // a cheap receipt for the dear product
        Assert.Equal(WWWData.STATE.STATE_ERROR, code);
        Assert.Equal(cash, p.Currency(12));
        Assert.Equal(0, p.MailCount());
    }

    [StoreFact]
    public void A_restore_delivers_a_pending_purchase_at_sign_in_and_a_mailed_product_is_taken_at_once()
    {
        using var p = NewPlayer();
        var cash = p.Currency(12);
        var iap = BuyAtStore(p, 1005); // delivered to the mailbox
        var (call, code) = Deliver(p, 0, iap, restore: true);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        var ack = p.Ack<BuyItemAck>(call);
        Assert.Equal(1005, ack._shopId);
        Assert.Single(ack._recvStorageList);
        p.Settle();
        Assert.Equal(cash + 3000, p.Currency(12)); // the take that followed emptied the mailbox
        Assert.Equal(0, p.MailCount());
        Assert.Empty(p.BoxTexts); // a restore shows no purchase box
        Assert.Empty(LocalStore.Instance.Pending());
    }

    [StoreFact]
    public void A_restore_the_server_cannot_map_answers_result_one_and_two_starts_both_reach_the_main_scene()
    {
        using var p = NewPlayer("guest-restore");
        // The store sold a product this game no longer lists: a signed receipt of no shop product.
        var done = false;
        LocalStore.Instance.Purchase("com.sample.towerheroes.retired_pack", _ => done = true);
        p.Net.Until(() => done);
        Assert.Single(LocalStore.Instance.Pending());

        for (var start = 0; start < 2; start++)
        {
            var answered = p.Net.Server.Switches.Count("BuyItem");
            SceneDirector.ForceChangeScene("Title", SceneDirector.LoadingType.None);
            p.Net.Until(() => p.Net.Host.World.Scenes.ActiveName == "Title" && !p.Net.Host.World.Scenes.IsLoading);
            WebConnector.ResetSession();
            p.Net.SignIn("guest-restore");
            p.Net.Until(() => p.Net.Server.Switches.Count("BuyItem") == answered + 1);
            p.Settle();
            Assert.Equal("Main", p.Net.Host.World.Scenes.ActiveName);
            Assert.Empty(p.BoxTexts);
        }
        Assert.Equal(2, p.Net.LinesWith("names no product here"));
        Assert.Single(LocalStore.Instance.Pending()); // it stays with the store
    }
}

public class StoreKeyTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "palmora-storekey-" + Guid.NewGuid().ToString("N"));

    private string File_ => Path.Combine(_folder, "settings.json");

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_store_key_is_made_with_the_settings_added_once_to_an_older_file_and_kept()
    {
        var made = ServerSettings.LoadOrCreate(File_);
        Assert.True(Server.Store.StoreReceipts.IsKey(made.StoreKey));
        Assert.Equal(made.StoreKey, ServerSettings.LoadOrCreate(File_).StoreKey);

        // A file of an older server: the key is added in place, the message key is untouched.
        var older = new System.Text.Json.Nodes.JsonObject { ["Port"] = 0, ["DatabasePath"] = Path.Combine(_folder, "a.db"), ["AesKey"] = made.AesKey };
        File.WriteAllText(File_, older.ToJsonString());
        var added = ServerSettings.LoadOrCreate(File_);
        Assert.True(Server.Store.StoreReceipts.IsKey(added.StoreKey));
        Assert.Equal(added.StoreKey, ServerSettings.LoadOrCreate(File_).StoreKey);
        Assert.Equal(made.AesKey, LocalServerSettings.ReadKey(File_));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(File_));

        older["StoreKey"] = "not a key";
        File.WriteAllText(File_, older.ToJsonString());
        Assert.Contains("store key", Assert.Throws<InvalidDataException>(() => ServerSettings.LoadOrCreate(File_)).Message);
    }

    [Fact]
    public void The_advert_key_is_made_with_the_settings_added_to_a_file_that_has_only_the_store_key_and_kept()
    {
        var made = ServerSettings.LoadOrCreate(File_);
        Assert.True(Server.Store.StoreReceipts.IsKey(made.AdsKey));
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
    public void Only_a_receipt_signed_with_the_key_verifies()
    {
        var key = Server.Store.StoreReceipts.CreateKey();
        var iap = Server.Store.StoreReceipts.Issue(key, "com.sample.pack", DateTime.UtcNow);
        Assert.Equal(new Server.Store.StoreReceipts.Purchase(iap._orderId!, "com.sample.pack"), Server.Store.StoreReceipts.Verify(key, iap, out _));
        Assert.Null(Server.Store.StoreReceipts.Verify(Server.Store.StoreReceipts.CreateKey(), iap, out var why));
        Assert.Contains("signature", why);
        var other = RecordJson.Deserialize<IAPData>(RecordJson.Serialize(iap));
        other._orderId = "LS.0";
        Assert.Null(Server.Store.StoreReceipts.Verify(key, other, out why));
        Assert.Contains("another order", why);
        Assert.Null(Server.Store.StoreReceipts.Verify(key, new IAPData { _strReceipt = "{\"json\": 5}" }, out why));
    }
}
