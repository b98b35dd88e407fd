namespace Engine.Platform.Store;

/// <summary>A purchase the store asks its back end for, with the account data it attaches.</summary>
public sealed record StoreOrder(string ProductId, string ObfuscatedAccountId, string ObfuscatedProfileId);

/// <summary>The purchase data text the back end signed, and its signature.</summary>
public sealed record SignedPurchase(string PurchaseData, string Signature);

/// <summary>
/// The store's servers: they price the catalogue and sign each purchase. Answers come on the main
/// thread; a null answer means the back end refused or could not be reached, with why.
/// </summary>
public interface IStoreBackEnd
{
    void Catalogue(IReadOnlyList<string> productIds, Action<IReadOnlyDictionary<string, ProductMetadata>?, string> done);

    void Purchase(StoreOrder order, Action<SignedPurchase?, string> done);
}

/// <summary>The texts of the store's purchase dialog for one product, in the player's language.</summary>
public sealed record StoreDialogTexts(string Title, string Product, string Price, string Buy, string Cancel);
