using Engine.Core;

namespace Game.Client.Services.Purchase;

/// <summary>
/// The older bridge: calls the billing plugin built into the game's Android activity; its answers
/// reach <see cref="AndroidPluginManager"/>. Nothing in the game starts it.
/// </summary>
public sealed class AndroidBilling : Component
{
    public const string ObjectName = "AndroidBilling";

    private static AndroidBilling? _instance;

    /// <summary>The activity the plugin functions are called on.</summary>
    public static IBillingPlugin? _curActivity;

    public string _strPublicKey = "";
    public string _strPayLoad = "";
    public bool init;

    public static AndroidBilling GetInstance()
    {
        if (_instance != null && _instance.IsAttached && !_instance.Owner.IsDestroying
            && World.HasCurrent && World.Current.Roots.Contains(_instance.Owner.Root))
            return _instance;
        var obj = new SceneObject(ObjectName);
        SceneObject.KeepAcrossScenes(obj);
        _instance = obj.Add<AndroidBilling>();
        _curActivity = AltStoreBilling.Plugin;
        return _instance;
    }

    /// <summary>Once: keeps the key and payload and starts the plugin.</summary>
    public void InAppInit(string publicKey, string payload)
    {
        if (init) return;
        init = true;
        _strPublicKey = publicKey;
        _strPayLoad = payload;
        _curActivity?.CallActivity("InAppInit_U", publicKey, IsDebugBuild);
    }

    public void InAppBuyItem(string itemId)
    {
        if (init) _curActivity?.CallActivity("InAppBuyItem_U", itemId, _strPayLoad);
    }

    public void finishCompletedTransactions(string productId)
    {
        if (init) _curActivity?.CallActivity("InAppfinishCompletedTransactions", productId);
    }

#if DEBUG
    public const bool IsDebugBuild = true;
#else
    public const bool IsDebugBuild = false;
#endif

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
