namespace Game.Client.Services.Purchase;

/// <summary>
/// The coordinator of store purchases: it sets store purchasing up after every login, starts one
/// purchase for a shop product, hands each purchase the store delivers to the waiting buy flow
/// or, when nobody waits, to the server as a restore, and confirms a purchase to the store once
/// the server granted it. A purchase is never finished on the client alone.
/// </summary>
public sealed class IAPManager
{
    public enum eErrorPopup
    {
        illegal = 0,
        Failed = 1,
        RequiredUpdate = 2,
    }

    public const int FailedText = 55708;
    public const string RequiredUpdateText = "Update Required";

    private static IAPManager? _instance;

    public static IAPManager instance => _instance ??= new IAPManager();

    /// <summary>The platform store's public key of the login answer; kept, read by nothing.</summary>
    public static string _aosPublicKey = "";

    /// <summary>The login answer's payload: the obfuscated profile id of this account's purchases.</summary>
    public static string _aosPayLoad = "";

    public static string _oneStorePublicKey = "";
    public static string _oneStorePayload = "";

    /// <summary>Store purchasing is ready; set only by <see cref="ResultInit"/>.</summary>
    public bool _init;

    /// <summary>The result callback of the purchase started last; it stays until the next purchase replaces it.</summary>
    public BuyComponent.IAPDelegate? _buyBtnCallBack;

    /// <summary>Starts afresh, as a new run of the game (a new world of the tests).</summary>
    public static void Reset() => _instance = null;

    /// <summary>After every login: frees the buy lock and sets the store up (a ready store only renews the account data).</summary>
    public void Init()
    {
        // A purchase cut off by a failed transfer never reached its answer: the new session frees its lock.
        BuyComponent.UnLock();
        StoreIapHandler.GetInstance().InitializePurchasing(TableManager.Get<DesignShopIAP>()?.DataList);
    }

    public void BuyProduct(DesignShop.Data shop, BuyComponent.IAPDelegate callback)
    {
        if (!_init)
        {
            OnError(eErrorPopup.Failed, "");
            return;
        }
        _buyBtnCallBack = callback;
        var iap = GetIAP(shop);
        if (iap == null)
        {
            Log.Error($"shop product {shop._id} has no store product of the Google market");
            OnError(eErrorPopup.Failed, "");
            return;
        }
        StoreIapHandler.GetInstance().BuyProductID(iap._productValue);
    }

    public static DesignShopIAP.Data? GetIAP(DesignShop.Data shop) => shop.GetIAP(DesignShopIAP.Data.eMarketType.Google);

    public void ResultInit(bool isResult, string msg) => _init = isResult;

    public void ResultBuyProduct(bool isResult, IAPData? receipt, string msg)
    {
        if (_buyBtnCallBack != null)
        {
            _buyBtnCallBack(isResult, receipt);
            return;
        }
        if (!isResult || receipt == null) return;
        // A purchase of an earlier run that the store delivers again: the server maps its receipt to the product.
        var call = WebConnector.Instance.Add<WWWBuyItem>();
        var req = call.GetReq<BuyItemReq>();
        req._buyType = DesignShop.Data.BuyType.IAP;
        req._isRestore = true;
        req._iap = receipt;
        req._IsInstant = InstantShop.IsInstatntShop();
        call.Req();
    }

    /// <summary>The server granted (or had granted) the purchase: it is reported and confirmed to the store.</summary>
    public void ConsumeProduct(BuyItemReq req, BuyItemAck ack, DesignShop.Data shop)
    {
        if (!_init) return;
        var iap = GetIAP(shop);
        if (ack._error == BuyItemAck.eIAPError.succeed)
            AnalyticsIntegration.Instance.LogTransaction(iap?._productValue ?? req._iap?._productId ?? "", shop._price, AnalyticsIntegration.eCurrency.KRW,
                req._iap?._analyticsReceipt, req._iap?._analyticsSignature, req._iap?._analyticsTID);
        // Without a Google row the receipt's own product is confirmed, so a granted purchase never stays open.
        var product = iap?._productValue ?? req._iap?._productId;
        if (string.IsNullOrEmpty(product))
        {
            Log.Error($"the purchase of shop product {shop._id} names no store product to confirm");
            return;
        }
        StoreIapHandler.GetInstance().finishCompletedTransactions(product);
    }

    public void OnError(eErrorPopup kind, string msg)
    {
        BuyComponent.UnLock();
        _buyBtnCallBack?.Invoke(false, null);
        switch (kind)
        {
            case eErrorPopup.RequiredUpdate:
                MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, RequiredUpdateText);
                break;
            case eErrorPopup.Failed:
                MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, FailedText);
                break;
        }
    }
}
