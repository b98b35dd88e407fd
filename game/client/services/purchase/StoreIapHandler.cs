using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;
using Engine.Platform.Store;

namespace Game.Client.Services.Purchase;

/// <summary>
/// The adapter between the purchase coordinator and the platform store: it declares the store
/// rows of the Google market as consumables, starts a purchase, turns each delivered purchase into
/// the receipt record the server verifies and keeps it open in the store until the coordinator
/// confirms it after the server's answer.
/// </summary>
public sealed class StoreIapHandler : Component, IStoreListener
{
    public const string ObjectName = "StoreIapHandler";

    /// <summary>Texts of the store's purchase dialog.</summary>
    public const int DialogTitleText = 55760, DialogBuyText = 55761, DialogCancelText = 55762;

    private static StoreIapHandler? _instance;

    public static IStoreController? m_StoreController;
    public static IStoreExtensions? m_StoreExtensionProvider;

    public List<DesignShopIAP.Data> _designShopIapList = new();
    public Dictionary<string, string>? _iapPriceList;

    /// <summary>The parsed purchase data of one platform-store purchase.</summary>
    public sealed class PurchaseData
    {
        public string token = "";
        public string orderId = "";
        public string productId = "";

        /// <summary>Reads "purchaseToken", "orderId" and "productId" of a purchase data text.</summary>
        public PurchaseData(string json)
        {
            if (JsonNode.Parse(json) is not JsonObject o) throw new FormatException("the purchase data is no object");
            token = Text(o, "purchaseToken");
            orderId = Text(o, "orderId");
            productId = Text(o, "productId");
        }
    }

    public static StoreIapHandler GetInstance()
    {
        if (_instance == null || !_instance.IsAttached || _instance.Owner.IsDestroying
            || !World.HasCurrent || !World.Current.Roots.Contains(_instance.Owner.Root))
        {
            // A new world has a new store: what was kept of the old one's set-up is gone with it.
            m_StoreController = null;
            m_StoreExtensionProvider = null;
            var obj = new SceneObject(ObjectName);
            SceneObject.KeepAcrossScenes(obj);
            _instance = obj.Add<StoreIapHandler>();
        }
        return _instance;
    }

    public static bool IsInitialized => m_StoreController != null && m_StoreExtensionProvider != null;

    /// <summary>The platform store this adapter talks to: the local one of the desktop.</summary>
    private static LocalPlatformStore Store
    {
        get
        {
            var store = LocalPlatformStore.Current;
            store.BackEnd ??= new LocalStoreBackEnd();
            store.DialogTexts ??= DialogTexts;
            return store;
        }
    }

    // ---- set-up ----------------------------------------------------------------------------

    public void InitializePurchasing(IReadOnlyList<DesignShopIAP.Data>? rows)
    {
        if (IsInitialized)
        {
            SetAccountData();
            return;
        }
        if (rows == null) return;
        _designShopIapList = rows.Where(r => r._type == DesignShopIAP.Data.eMarketType.Google).ToList();
        _iapPriceList = new Dictionary<string, string>();
        // A second login while the set-up waits does not start another.
        if (!IsInvoking(nameof(InitializeStore))) Invoke(nameof(InitializeStore), 0.1f);
    }

    public void InitializeStore()
    {
        var builder = new StoreConfiguration();
        foreach (var row in _designShopIapList) builder.AddProduct(row._productValue, ProductKind.Consumable);
        Log.Normal($"InitializePurchasing shopIapCount: {_designShopIapList.Count}");
        Store.Initialize(this, builder);
    }

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        SetAccountData();
        FillPrices();
        IAPManager.instance.ResultInit(true, "");
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Warning($"OnInitializeFailed InitializationFailureReason: {reason}");
        IAPManager.instance.ResultInit(false, "");
    }

    /// <summary>The store attaches the player's user code and the login's payload to every later purchase.</summary>
    private static void SetAccountData()
    {
        if (m_StoreExtensionProvider == null) return;
        m_StoreExtensionProvider.ObfuscatedAccountId = Global.Instance._User.GetUserCode();
        m_StoreExtensionProvider.ObfuscatedProfileId = IAPManager._aosPayLoad;
    }

    // ---- prices ----------------------------------------------------------------------------

    /// <summary>"$ 4.99" in dollars, else the currency code before the amount ("KRW 5,900").</summary>
    public static string PriceText(ProductMetadata price) =>
        price.IsoCurrencyCode == "USD"
            ? string.Format(CultureInfo.InvariantCulture, "$ {0:#,0.###}", price.LocalizedPrice)
            : string.Format(CultureInfo.InvariantCulture, "{1} {0:#,0.###}", price.LocalizedPrice, price.IsoCurrencyCode);

    private void FillPrices()
    {
        _iapPriceList = new Dictionary<string, string>();
        foreach (var p in m_StoreController!.Products.All)
            if (p.AvailableToPurchase) _iapPriceList[p.Definition.Id] = PriceText(p.Metadata);
    }

    public string GetPrice(string productId) => _iapPriceList != null && _iapPriceList.TryGetValue(productId, out var text) ? text : "";

    /// <summary>The first product for sale whose id contains the text.</summary>
    public StoreProduct? GetProduct(string productId) =>
        m_StoreController?.Products.All.FirstOrDefault(p => p.AvailableToPurchase && p.Definition.Id.Contains(productId, StringComparison.Ordinal));

    /// <summary>The purchase dialog's texts: the shop product's name, its price as the store prices it.</summary>
    private static StoreDialogTexts DialogTexts(StoreProduct product)
    {
        var row = TableManager.Get<DesignShopIAP>()?.DataList
            .FirstOrDefault(r => r._type == DesignShopIAP.Data.eMarketType.Google && r._productValue == product.Definition.Id);
        var shop = row?.GetShop();
        var name = shop != null ? TableManager.String(shop._name) : product.Definition.Id;
        var price = _instance?.GetPrice(product.Definition.Id) is { Length: > 0 } known ? known : PriceText(product.Metadata);
        return new StoreDialogTexts(TableManager.String(DialogTitleText), name, price, TableManager.String(DialogBuyText), TableManager.String(DialogCancelText));
    }

    // ---- purchases -------------------------------------------------------------------------

    public void BuyProductID(string productId)
    {
        var product = m_StoreController?.Products.WithId(productId);
        if (!IsInitialized || product == null || !product.AvailableToPurchase)
        {
            Log.Warning($"BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase: '{productId}'");
            IAPManager.instance.OnError(IAPManager.eErrorPopup.Failed, "");
            return;
        }
        Log.Normal($"Purchasing product asychronously: '{product.Definition.Id}'");
        m_StoreController!.InitiatePurchase(product);
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEvent? e)
    {
        if (e == null)
        {
            Log.Warning("ProcessPurchase::ProcessPurchase() args is NULL");
            return PurchaseProcessingResult.Pending;
        }
        var product = e.PurchasedProduct;
        Log.Normal($"ProcessPurchase: PASS. Product: '{product.Definition.Id}'");
        // Only a phone's store gives receipts the server knows; elsewhere the purchase stays with the store.
        if (!DeviceForm.AnswersAsPhone) return PurchaseProcessingResult.Pending;
        var record = ReadReceipt(product.Receipt, product.TransactionId, product.Definition.Id);
        if (record == null) return PurchaseProcessingResult.Pending;
        IAPManager.instance.ResultBuyProduct(true, record, "");
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>
    /// The receipt record of a platform-store purchase: the receipt's "Payload" holds the purchase
    /// data ("json") and its "signature". Null for a receipt that is not of that form (logged
    /// without its text).
    /// </summary>
    public static IAPData? ReadReceipt(string? receiptText, string? transactionId, string productId)
    {
        try
        {
            var receipt = JsonNode.Parse(receiptText ?? "") as JsonObject ?? throw new FormatException("the receipt is no object");
            var payload = JsonNode.Parse(Text(receipt, "Payload")) as JsonObject ?? throw new FormatException("the payload is no object");
            var json = Text(payload, "json");
            var data = new PurchaseData(json);
            return new IAPData
            {
                _productId = data.productId,
                _orderId = data.orderId,
                _strReceipt = data.token,
                _analyticsReceipt = json,
                _analyticsTID = transactionId,
                _analyticsSignature = payload["signature"] is JsonValue s && s.TryGetValue<string>(out var signature) ? signature : null,
            };
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error($"the store's receipt of '{productId}' is unreadable: {ex.GetType().Name}");
            return null;
        }
    }

    private static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var text) ? text : "";

    public void finishCompletedTransactions(string productId)
    {
        if (!IsInitialized)
        {
            Log.Warning("finishCompletedTransactions FAIL. Not initialized.");
            return;
        }
        var product = m_StoreController!.Products.WithId(productId);
        if (product != null) m_StoreController.ConfirmPendingPurchase(product);
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Log.Warning($"OnPurchaseFailed: FAIL. Product: '{product.Definition.StoreSpecificId}', PurchaseFailureReason: {reason}");
        IAPManager.instance.OnError(IAPManager.eErrorPopup.Failed, reason.ToString());
    }

    /// <summary>Restoring is an Apple store's; this store delivers its open purchases at every set-up.</summary>
    public void RestorePurchases() =>
        Log.Warning($"RestorePurchases FAIL. Not supported on this platform. Current = {DeviceInfo.Platform}");
}
