using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Platform.Store;

/// <summary>
/// The platform store of the desktop: it prices the declared products from its back end's
/// catalogue, sells them through its own purchase dialog drawn over the game, has each purchase
/// signed by its back end and keeps every purchase open (in a file of the data folder) until the
/// game confirms it. Open purchases are delivered again after every set-up until then, as a
/// phone's store does after a restart. It knows nothing of the game's rules.
/// </summary>
public sealed class LocalPlatformStore : Component, IStoreController, IStoreExtensions
{
    public const string ObjectName = "LocalStore";
    public const string PendingFileName = "store-pending.json";

    /// <summary>The name the store's receipts give as their store.</summary>
    public const string StoreName = "LocalStore";

    private static LocalPlatformStore? _current;

    private IStoreListener? _listener;
    private ProductCollection? _products;
    private static string? _pendingFile;
    private bool _settingUp;
    private StorePurchaseDialog? _dialog;

    /// <summary>The store of the running world, on a persistent object made on first use.</summary>
    public static LocalPlatformStore Current
    {
        get
        {
            if (_current == null || !_current.IsAttached || _current.Owner.IsDestroying
                || !World.HasCurrent || !World.Current.Roots.Contains(_current.Owner.Root))
            {
                var obj = new SceneObject(ObjectName);
                SceneObject.KeepAcrossScenes(obj);
                _current = obj.Add<LocalPlatformStore>();
            }
            return _current;
        }
    }

    /// <summary>The store's servers; without one the store cannot be set up.</summary>
    public IStoreBackEnd? BackEnd { get; set; }

    /// <summary>The texts of the purchase dialog for a product; the product's id and price alone without them.</summary>
    public Func<StoreProduct, StoreDialogTexts>? DialogTexts { get; set; }

    /// <summary>The file of the open purchases: the data folder's unless set (null sets it back).</summary>
    public static string? PendingFile
    {
        get => _pendingFile ?? System.IO.Path.Combine(DataFolders.PersistentDataPath, PendingFileName);
        set => _pendingFile = value;
    }

    public static PendingPurchases Pending => new(PendingFile!);

    public bool IsReady => _products != null;

    /// <summary>The purchase dialog on screen, or null.</summary>
    public StorePurchaseDialog? Dialog => _dialog != null && _dialog.IsAttached && !_dialog.Owner.IsDestroying ? _dialog : null;

    public string ObfuscatedAccountId { get; set; } = "";

    public string ObfuscatedProfileId { get; set; } = "";

    public ProductCollection Products => _products ?? new ProductCollection(new List<StoreProduct>());

    /// <summary>
    /// Sets the store up for the declared products: the catalogue prices them, the listener hears
    /// <see cref="IStoreListener.OnInitialized"/> and then every purchase still open.
    /// </summary>
    public void Initialize(IStoreListener listener, StoreConfiguration configuration)
    {
        _listener = listener;
        if (_settingUp) return;
        if (BackEnd == null)
        {
            listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        _settingUp = true;
        var definitions = configuration.Products.ToList();
        BackEnd.Catalogue(definitions.Select(d => d.StoreSpecificId).ToList(), (prices, why) =>
        {
            _settingUp = false;
            if (prices == null)
            {
                EngineLog.Warn($"the store could not be set up: {why}");
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            var list = definitions.Select(d => new StoreProduct(d, prices.GetValueOrDefault(d.StoreSpecificId))).ToList();
            if (list.Count > 0 && list.All(p => !p.AvailableToPurchase))
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }
            _products = new ProductCollection(list);
            listener.OnInitialized(this, this);
            DeliverOpenPurchases();
        });
    }

    /// <summary>Hands every open purchase of a known product to the listener again.</summary>
    private void DeliverOpenPurchases()
    {
        foreach (var open in Pending.Read())
        {
            var product = Products.WithId(open.ProductId);
            if (product == null) continue; // a product not declared now stays open
            Deliver(product, open.TransactionId, open.Receipt);
        }
    }

    private void Deliver(StoreProduct product, string transactionId, string receipt)
    {
        product.Receipt = receipt;
        product.TransactionId = transactionId;
        var result = _listener?.ProcessPurchase(new PurchaseEvent(product)) ?? PurchaseProcessingResult.Pending;
        if (result == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(product);
    }

    /// <summary>Opens the purchase dialog; the listener hears of the purchase or of its failure.</summary>
    public void InitiatePurchase(StoreProduct product)
    {
        if (_products == null || _listener == null)
        {
            Fail(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        if (!_products.All.Contains(product) || !product.AvailableToPurchase)
        {
            Fail(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        // One purchase at a time, and a consumable is sold again only once its last purchase is confirmed.
        if (Dialog != null || product.HasReceipt || Pending.Read().Any(p => p.ProductId == product.Definition.Id))
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        var texts = DialogTexts?.Invoke(product)
            ?? new StoreDialogTexts("", product.Definition.Id, $"{product.Metadata.IsoCurrencyCode} {product.Metadata.LocalizedPrice}", "", "");
        _dialog = StorePurchaseDialog.Open(texts, () => Buy(product), () => Cancel(product));
    }

    private void Cancel(StoreProduct product)
    {
        _dialog?.Close();
        _dialog = null;
        Fail(product, PurchaseFailureReason.UserCancelled);
    }

    private void Buy(StoreProduct product)
    {
        var dialog = _dialog;
        dialog?.SetWaiting();
        var order = new StoreOrder(product.Definition.StoreSpecificId, ObfuscatedAccountId, ObfuscatedProfileId);
        BackEnd!.Purchase(order, (signed, why) =>
        {
            dialog?.Close();
            if (ReferenceEquals(_dialog, dialog)) _dialog = null;
            if (signed == null)
            {
                EngineLog.Warn($"the store's back end sold nothing: {why}");
                Fail(product, PurchaseFailureReason.PaymentDeclined);
                return;
            }
            if (!TryReadOrderId(signed.PurchaseData, out var orderId))
            {
                EngineLog.Error("the store's back end answered a purchase without its order");
                Fail(product, PurchaseFailureReason.SignatureInvalid);
                return;
            }
            var receipt = Receipt(orderId, signed);
            // Kept open before anyone hears of it: a crash from here on delivers it at the next start.
            if (!Pending.Add(new PendingPurchase(product.Definition.Id, orderId, receipt)))
                EngineLog.Error($"the purchase of {product.Definition.Id} could not be kept open; it is delivered in this run only");
            Deliver(product, orderId, receipt);
        });
    }

    /// <summary>The receipt as a platform store gives it: the signed purchase data inside its "Payload".</summary>
    public static string Receipt(string transactionId, SignedPurchase signed)
    {
        var payload = new JsonObject { ["json"] = signed.PurchaseData, ["signature"] = signed.Signature }.ToJsonString();
        return new JsonObject { ["Store"] = StoreName, ["TransactionID"] = transactionId, ["Payload"] = payload }.ToJsonString();
    }

    private static bool TryReadOrderId(string purchaseData, out string orderId)
    {
        orderId = "";
        try
        {
            orderId = (JsonNode.Parse(purchaseData) as JsonObject)?["orderId"]?.GetValue<string>() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
        return orderId.Length > 0;
    }

    private void Fail(StoreProduct product, PurchaseFailureReason reason) => _listener?.OnPurchaseFailed(product, reason);

    /// <summary>Closes the open purchase of a product: the store forgets it and sells the product again.</summary>
    public void ConfirmPendingPurchase(StoreProduct product)
    {
        Pending.RemoveProduct(product.Definition.Id);
        product.Receipt = null;
        product.TransactionId = null;
    }

    protected override void OnDestroy()
    {
        _dialog?.Close();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
