namespace Engine.Platform.Store;

/// <summary>How the store sells a product: a consumable can be bought again once its purchase is confirmed.</summary>
public enum ProductKind { Consumable, NonConsumable, Subscription }

/// <summary>A product a game declares to the store: the game's id, the store's own id and its kind.</summary>
public sealed record ProductDefinition(string Id, string StoreSpecificId, ProductKind Kind);

/// <summary>What the store's catalogue tells of a product: its price in the account's currency.</summary>
public sealed record ProductMetadata(string IsoCurrencyCode, decimal LocalizedPrice);

/// <summary>
/// A product as the store knows it after the set-up: its definition, whether the catalogue sells
/// it, its price and, while a purchase of it is open, that purchase's receipt and transaction id.
/// </summary>
public sealed class StoreProduct
{
    internal StoreProduct(ProductDefinition definition, ProductMetadata? metadata)
    {
        Definition = definition;
        Metadata = metadata ?? new ProductMetadata("", 0m);
        AvailableToPurchase = metadata != null;
    }

    public ProductDefinition Definition { get; }

    public ProductMetadata Metadata { get; }

    public bool AvailableToPurchase { get; }

    /// <summary>The receipt of the open purchase of this product; null while none is open.</summary>
    public string? Receipt { get; internal set; }

    /// <summary>The store's transaction id of the open purchase; null while none is open.</summary>
    public string? TransactionId { get; internal set; }

    public bool HasReceipt => Receipt != null;
}

/// <summary>The products of a store's set-up, by the game's id.</summary>
public sealed class ProductCollection
{
    private readonly List<StoreProduct> _all;

    internal ProductCollection(List<StoreProduct> all) => _all = all;

    public IReadOnlyList<StoreProduct> All => _all;

    /// <summary>The product of that id, or null.</summary>
    public StoreProduct? WithId(string id) => _all.FirstOrDefault(p => p.Definition.Id == id);
}

/// <summary>What a listener makes of a delivered purchase: done with it, or to be kept open until confirmed.</summary>
public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>Why a purchase did not happen.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>Why the store could not be set up.</summary>
public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

/// <summary>A purchase the store delivers: its product, carrying the receipt and transaction id.</summary>
public sealed record PurchaseEvent(StoreProduct PurchasedProduct);

/// <summary>
/// The game's side of the store: told when the set-up ended and of every purchase delivered or
/// failed; all calls come on the main thread.
/// </summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason reason);

    PurchaseProcessingResult ProcessPurchase(PurchaseEvent e);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);

    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
}

/// <summary>The store after a set-up: its products, a purchase, the confirmation of an open one.</summary>
public interface IStoreController
{
    ProductCollection Products { get; }

    void InitiatePurchase(StoreProduct product);

    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>
/// The platform store's account data: the store attaches the obfuscated account and profile ids
/// to every later purchase, inside the signed purchase data, so the game's server can tell whose
/// purchase a receipt is.
/// </summary>
public interface IStoreExtensions
{
    string ObfuscatedAccountId { get; set; }

    string ObfuscatedProfileId { get; set; }
}

/// <summary>The products a game declares at a set-up.</summary>
public sealed class StoreConfiguration
{
    public List<ProductDefinition> Products { get; } = new();

    public StoreConfiguration AddProduct(string id, ProductKind kind)
    {
        Products.Add(new ProductDefinition(id, id, kind));
        return this;
    }
}
