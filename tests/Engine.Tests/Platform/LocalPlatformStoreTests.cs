/*
 * Drives the local platform store through buying, cancelling, refusal and restart without a real
 * shop. The constructor points the static PendingFile into a temporary folder and captures log
 * lines; SetUp then gives the current store a fake back end and a recording listener and
 * initializes it. A purchase goes from InitiatePurchase through the store's dialog to the back
 * end, whose answer is held until the test calls Answer, and a host step runs before the outcome
 * is checked. PendingFile and the log sink are process-wide, so Dispose resets both.
 */
using Engine.Core;
using Engine.Hosts;
using Engine.Platform;
using Engine.Platform.Store;

namespace Engine.Tests.Platform;

/// <summary>The desktop's store on a headless world, over a back end of the test's own.</summary>
public sealed class LocalPlatformStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();
    private readonly FakeBackEnd _backEnd = new();
    private readonly Listener _listener = new();
    /// <summary>
    /// The sink that SetSink replaced, kept so that Dispose can hand it back.
    /// </summary>
    private readonly Action<LogLevel, string> _oldSink;
    private readonly List<string> _lines = new();

    public LocalPlatformStoreTests()
    {
        _oldSink = EngineLog.SetSink((_, line) => _lines.Add(line));
        // Set before any test initializes the store, so that open purchases are read from and
        // written to this test's folder.
        LocalPlatformStore.PendingFile = Path.Combine(_dir.Path, LocalPlatformStore.PendingFileName);
        _host.Step();
    }

    public void Dispose()
    {
        // The host goes down while the path and the sink are still the test's own, and the folder
        // goes last, so anything written or logged on the way out stays in the test.
        _host.Dispose();
        LocalPlatformStore.PendingFile = null;
        EngineLog.SetSink(_oldSink);
        _dir.Dispose();
    }

    private sealed class FakeBackEnd : IStoreBackEnd
    {
        /// <summary>
        /// Switches both answers: when false the catalogue comes back null and a purchase is
        /// refused.
        /// </summary>
        public bool Sells = true;
        public int Orders;
        /// <summary>
        /// Null until the first purchase reaches the back end; each later purchase replaces it.
        /// </summary>
        public Action? Answer;

        /// <summary>
        /// Calls done before it returns, so set-up finishes inside Initialize and tests can check
        /// the listener without a step. The id "unsold" is left out of the prices.
        /// </summary>
        public void Catalogue(IReadOnlyList<string> productIds, Action<IReadOnlyDictionary<string, ProductMetadata>?, string> done) =>
            done(Sells ? productIds.Where(i => i != "unsold").ToDictionary(i => i, _ => new ProductMetadata("USD", 4.99m)) : null, "down");

        public void Purchase(StoreOrder order, Action<SignedPurchase?, string> done)
        {
            Orders++;
            // With two dollar signs only double braces are filled in and single ones stay JSON.
            // The text is fixed here, with orderId O1 for the first order, while Sells is read
            // only when Answer runs.
            var data = $$"""{"orderId":"O{{Orders}}","productId":"{{order.ProductId}}","obfuscatedAccountId":"{{order.ObfuscatedAccountId}}"}""";
            // The answer comes when the test says, as a server's would.
            Answer = () => done(Sells ? new SignedPurchase(data, "sig") : null, "refused");
        }
    }

    private sealed class Listener : IStoreListener
    {
        public bool Ready;
        public InitializationFailureReason? InitFailed;
        public readonly List<(string product, string receipt)> Delivered = new();
        public readonly List<PurchaseFailureReason> Failed = new();
        /// <summary>
        /// Pending leaves the purchase open after delivery, which is what makes it come back at the
        /// next start.
        /// </summary>
        public PurchaseProcessingResult Result = PurchaseProcessingResult.Pending;

        public void OnInitializeFailed(InitializationFailureReason reason) => InitFailed = reason;

        public PurchaseProcessingResult ProcessPurchase(PurchaseEvent e)
        {
            Delivered.Add((e.PurchasedProduct.Definition.Id, e.PurchasedProduct.Receipt!));
            return Result;
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Failed.Add(reason);

        public void OnInitialized(IStoreController controller, IStoreExtensions extensions) => Ready = true;
    }

    private LocalPlatformStore SetUp(params string[] ids)
    {
        var store = LocalPlatformStore.Current;
        // The back end has to be in place before Initialize, which asks it for the catalogue.
        store.BackEnd = _backEnd;
        var config = new StoreConfiguration();
        foreach (var id in ids) config.AddProduct(id, ProductKind.Consumable);
        store.Initialize(_listener, config);
        return store;
    }

    /// <summary>A new start: the store object goes and a new one is set up on the same file.</summary>
    private LocalPlatformStore Restart(params string[] ids)
    {
        SceneObject.Destroy(LocalPlatformStore.Current.Owner);
        // The step lets the destruction take effect before SetUp asks Current for a store again.
        _host.Step();
        _listener.Delivered.Clear();
        return SetUp(ids);
    }

    [Fact]
    public void A_bought_purchase_stays_open_in_the_file_and_is_delivered_again_at_every_start_until_confirmed()
    {
        var store = SetUp("gems", "unsold");
        Assert.True(_listener.Ready);
        Assert.False(store.Products.WithId("unsold")!.AvailableToPurchase);
        store.ObfuscatedAccountId = "BUYER001";

        store.InitiatePurchase(store.Products.WithId("gems")!);
        Assert.Equal("USD 4.99", store.Dialog!.PriceText); // without the game's texts the store shows code and amount
        store.Dialog.BuyButton.Click();
        Assert.True(store.Dialog!.IsWaiting);
        store.Dialog.BuyButton.Click(); // a second press while the back end answers buys nothing more
        Assert.Equal(1, _backEnd.Orders);
        _backEnd.Answer!();
        _host.Step();

        Assert.Null(store.Dialog);
        var (product, receipt) = Assert.Single(_listener.Delivered);
        Assert.Equal("gems", product);
        Assert.Contains("\"Payload\"", receipt);
        // The buyer id set on the store travels in the order to the fake back end, into its signed
        // data and back out in the receipt.
        Assert.Contains("BUYER001", receipt);
        Assert.Equal("O1", Assert.Single(LocalPlatformStore.Pending.Read()).TransactionId);
        Assert.False(File.Exists(SafeFile.TempPathOf(LocalPlatformStore.PendingFile!)));

        // Open, the product is not sold again.
        store.InitiatePurchase(store.Products.WithId("gems")!);
        Assert.Equal([PurchaseFailureReason.ExistingPurchasePending], _listener.Failed);

        // Two starts, because one alone would not show that a repeated delivery leaves the record
        // in the file.
        for (var start = 0; start < 2; start++)
        {
            store = Restart("gems");
            Assert.Equal(receipt, Assert.Single(_listener.Delivered).receipt);
        }
        store.ConfirmPendingPurchase(store.Products.WithId("gems")!);
        Assert.Empty(LocalPlatformStore.Pending.Read());
        Restart("gems");
        Assert.Empty(_listener.Delivered);
    }

    [Fact]
    public void Cancel_the_back_key_and_a_refusing_back_end_each_end_as_a_failure_with_its_reason()
    {
        var store = SetUp("gems");
        store.InitiatePurchase(store.Products.WithId("gems")!);
        store.Dialog!.CancelButton.Click();
        _host.Step();
        Assert.Null(store.Dialog);

        store.InitiatePurchase(store.Products.WithId("gems")!);
        Assert.True(PlatformBackKey.Take());
        _host.Step();
        Assert.Null(store.Dialog);
        Assert.False(PlatformBackKey.Take()); // gone with its dialog: the game has the key again

        // Turned off only after set-up, so the product has its price and the refusal comes from
        // the purchase itself.
        _backEnd.Sells = false;
        store.InitiatePurchase(store.Products.WithId("gems")!);
        store.Dialog!.BuyButton.Click();
        Assert.True(PlatformBackKey.Take()); // no cancel while the back end has the purchase
        Assert.NotNull(store.Dialog);
        _backEnd.Answer!();
        _host.Step();

        Assert.Equal([PurchaseFailureReason.UserCancelled, PurchaseFailureReason.UserCancelled, PurchaseFailureReason.PaymentDeclined], _listener.Failed);
        Assert.Empty(_listener.Delivered);
        Assert.Empty(LocalPlatformStore.Pending.Read());
    }

    [Fact]
    public void A_back_end_that_cannot_price_the_catalogue_fails_the_set_up()
    {
        _backEnd.Sells = false;
        var store = SetUp("gems");
        Assert.Equal(InitializationFailureReason.PurchasingUnavailable, _listener.InitFailed);
        Assert.False(store.IsReady);
        Assert.Empty(store.Products.All);
    }

    [Fact]
    public void A_damaged_file_of_open_purchases_is_moved_aside_and_reported_never_overwritten()
    {
        // The closing bracket of the array is missing, so the text does not parse as JSON.
        File.WriteAllText(LocalPlatformStore.PendingFile!, "[{\"productId\": \"gems\"}");
        SetUp("gems");
        Assert.Empty(_listener.Delivered);
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, LocalPlatformStore.PendingFileName + ".damaged-*"));
        Assert.Equal("[{\"productId\": \"gems\"}", File.ReadAllText(aside));
        Assert.Contains(_lines, l => l.Contains("open purchases cannot be read", StringComparison.Ordinal));
    }
}
