using Engine.Core;

namespace Game.Client.Services.Purchase;

/// <summary>
/// The bridge to the billing plugin of the alternative Android store (plugin interface 5). Nothing
/// in the game starts it: store purchases go through <see cref="StoreIapHandler"/>. A caller that
/// starts it hands it the plugin first.
/// </summary>
public sealed class AltStoreBilling : Component
{
    public const int IAP_API_VERSION = 5;
    public const string ObjectName = "AltStoreBilling";
    public const string CallbackObjectName = "AltStoreBillingCallback";

    private static AltStoreBilling? _instance;

    /// <summary>The plugin's class on the Android side.</summary>
    public static IBillingPlugin? _jc;

    /// <summary>The plugin's request object.</summary>
    public static IBillingRequests? _iapRequestAdapter;

    /// <summary>The plugin said its service is available.</summary>
    public static bool _isServiceCreated;

    public string _devPayload = "";
    public string _base64EncodedPublicKey = "";

    /// <summary>The plugin the bridge talks to; none on a desktop.</summary>
    public static IBillingPlugin? Plugin { get; set; }

    public static AltStoreBilling GetInstance()
    {
        if (_instance != null && _instance.IsAttached && !_instance.Owner.IsDestroying
            && World.HasCurrent && World.Current.Roots.Contains(_instance.Owner.Root))
            return _instance;
        var obj = new SceneObject(ObjectName);
        SceneObject.KeepAcrossScenes(obj);
        _ = new SceneObject(CallbackObjectName, obj);
        _instance = obj.Add<AltStoreBilling>();
        _isServiceCreated = false;
        _jc = Plugin;
        _jc?.SetServiceAvailable(_instance.OnServiceAvailable);
        _iapRequestAdapter = _jc?.InitAndGet(CallbackObjectName);
        return _instance;
    }

    /// <summary>The plugin's service is up: purchasing is ready, and purchases still open are fetched.</summary>
    public void OnServiceAvailable()
    {
        IAPManager.instance.ResultInit(true, "");
        _isServiceCreated = true;
        RequestRestore();
    }

    public void InAppInit(bool isAuto)
    {
        _base64EncodedPublicKey = IAPManager._oneStorePublicKey;
        _devPayload = IAPManager._oneStorePayload;
        Request("connect", _base64EncodedPublicKey);
    }

    public void RequestRestore() => Request("getPurchase", "inapp");

    public void getPurchases()
    {
        if (ServiceReady()) Request("getPurchase", "inapp");
    }

    public void getPurchasesAuto()
    {
        if (ServiceReady()) Request("getPurchase", "auto");
    }

    public void buyProduct(string productId)
    {
        if (ServiceReady()) Request("launchPurchaseFlow", productId, "inapp", _devPayload, "", false);
    }

    public void buyProductAuto(string productId)
    {
        if (ServiceReady()) Request("launchPurchaseFlow", productId, "auto", _devPayload, "", false);
    }

    public void Consume(string json)
    {
        if (ServiceReady()) Request("consumeItem", json);
    }

    public void moveLoginFlow()
    {
        if (ServiceReady()) Request("launchLoginFlow");
    }

    public void isBillingSupported()
    {
        if (ServiceReady()) Request("isBillingSupported");
    }

    public void getProductDetails(string[] ids, string type)
    {
        if (ServiceReady()) Request("getProductDetails", ids, type);
    }

    public void manageRecurringAuto(string json, string command)
    {
        if (ServiceReady()) Request("manageRecurringAuto", json, command);
    }

    public void destroy()
    {
        _iapRequestAdapter?.Call("dispose");
        _isServiceCreated = false;
    }

    /// <summary>Without the service a request is dropped and the bridge connects instead.</summary>
    private bool ServiceReady()
    {
        if (_isServiceCreated) return true;
        InAppInit(false);
        return false;
    }

    private static void Request(string request, params object[] args) =>
        _iapRequestAdapter?.Call(request, [IAP_API_VERSION, .. args]);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
