namespace Game.Rules.Net;

/// <summary>
/// A purchase at the local store's back end, the stand-in of a platform store's servers: the
/// store product with the account data the store attaches. The back end answers with the
/// purchase data it signed, as a platform store's servers do.
/// </summary>
public class StorePurchaseReq : ReqParam
{
    /// <summary>The store's product id (the store product row's "productValue").</summary>
    public string _productId = "";

    public string _obfuscatedAccountId = "";
    public string _obfuscatedProfileId = "";
}

public class StorePurchaseAck : AckParam
{
    /// <summary>The purchase data text: order, product, token, time and the account data.</summary>
    public string _purchaseData = "";

    public string _signature = "";
}

/// <summary>The store's catalogue: the price of each product it sells, in the currency of the account's country.</summary>
public class StoreCatalogueReq : ReqParam
{
    public List<string> _productIds = new();

    /// <summary>The two-letter country of the store account ("KR", "US").</summary>
    public string _country = "";
}

public class StoreCatalogueAck : AckParam
{
    public List<StoreCatalogueEntry> _products = new();
}

public class StoreCatalogueEntry
{
    public string _productId = "";
    public string _currency = "";
    public decimal _price;
}
