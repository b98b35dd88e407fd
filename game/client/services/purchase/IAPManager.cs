namespace Game.Client.Services.Purchase;

/// <summary>
/// The purchase coordinator: buys store products at the store stand-in, hands purchases the store
/// delivers again to the server as restores, and finishes a purchase once the server delivered it.
/// </summary>
public sealed class IAPManager
{
    public static IAPManager instance { get; } = new();

    public static string _oneStorePublicKey = "";
    public static string _oneStorePayload = "";
    public static string _aosPublicKey = "";
    public static string _aosPayLoad = "";

    public bool Initialised { get; private set; }

    /// <summary>Starts store purchasing; the store hands over every purchase not yet finished, each sent as a restore.</summary>
    public void Init()
    {
        Initialised = true;
        foreach (var purchase in LocalStore.Instance.Pending()) ResultBuyProduct(purchase);
    }

    /// <summary>A purchase the store delivers again: the server maps its receipt to the product.</summary>
    public void ResultBuyProduct(IAPData purchase)
    {
        var call = WebConnector.Instance.Add<WWWBuyItem>();
        var req = call.GetReq<BuyItemReq>();
        req._buyType = DesignShop.Data.BuyType.IAP;
        req._iap = purchase;
        req._isRestore = true;
        req._buyCount = 1;
        call.Req();
    }

    /// <summary>
    /// Buys the store product of a shop product. <paramref name="done"/> gets the purchase with its
    /// receipt, or null when the product has no store product or the store refused.
    /// </summary>
    public void BuyProduct(DesignShop.Data row, Action<IAPData?> done)
    {
        var product = row.GetIAP(ePlatform.aos)?._productValue;
        if (string.IsNullOrEmpty(product))
        {
            Log.Error($"shop product {row._id} has no store product");
            done(null);
            return;
        }
        LocalStore.Instance.Purchase(product, done);
    }

    /// <summary>The server delivered (or had delivered) a purchase: the store's transaction of its order is finished.</summary>
    public void ConsumeProduct(BuyItemReq req, BuyItemAck ack, DesignShop.Data row)
    {
        if (!Initialised) return;
        if (ack._error == BuyItemAck.eIAPError.succeed) AnalyticsIntegration.Instance.StorePurchase(row._id, req._iap?._productId ?? "");
        if (!LocalStore.Instance.Finish(req._iap?._orderId))
            Log.Warning($"the store had no pending purchase of order {req._iap?._orderId} (product {row._id})");
    }
}
