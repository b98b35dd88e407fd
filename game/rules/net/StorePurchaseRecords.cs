namespace Game.Rules.Net;

/// <summary>
/// A purchase at the local store, the stand-in of a real store: the store product asked for. The
/// store answers with a signed receipt, which the game hands to the purchase call as it would a
/// real store's.
/// </summary>
public class StorePurchaseReq : ReqParam
{
    /// <summary>The store's product id (the store product row's "productValue").</summary>
    public string _productId = "";
}

public class StorePurchaseAck : AckParam
{
    public IAPData _iap = new();
}
