using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Game.Client.Services.Purchase;

/// <summary>
/// Receives the built-in billing plugin's answers, which it sends to this object by method name,
/// and hands them to the purchase coordinator. Tokens and purchase data are never logged.
/// </summary>
public sealed class AndroidPluginManager : Component
{
    public const string ObjectName = "AndroidPluginManager";

    public const int IABHELPER_ERROR_BASE = -1000, IABHELPER_REMOTE_EXCEPTION = -1001, IABHELPER_BAD_RESPONSE = -1002,
        IABHELPER_VERIFICATION_FAILED = -1003, IABHELPER_SEND_INTENT_FAILED = -1004, IABHELPER_USER_CANCELLED = -1005,
        IABHELPER_UNKNOWN_PURCHASE_RESPONSE = -1006, IABHELPER_MISSING_TOKEN = -1007, IABHELPER_UNKNOWN_ERROR = -1008,
        IABHELPER_SUBSCRIPTIONS_NOT_AVAILABLE = -1009, IABHELPER_INVALID_CONSUMPTION = -1010;

    public const int BILLING_RESPONSE_RESULT_OK = 0, BILLING_RESPONSE_RESULT_USER_CANCELED = 1, BILLING_RESPONSE_RESULT_BILLING_UNAVAILABLE = 3,
        BILLING_RESPONSE_RESULT_ITEM_UNAVAILABLE = 4, BILLING_RESPONSE_RESULT_DEVELOPER_ERROR = 5, BILLING_RESPONSE_RESULT_ERROR = 6,
        BILLING_RESPONSE_RESULT_ITEM_ALREADY_OWNED = 7, BILLING_RESPONSE_RESULT_ITEM_NOT_OWNED = 8;

    private static AndroidPluginManager? _instance;

    public static bool _init;

    public static AndroidPluginManager GetInstance()
    {
        if (_instance != null && _instance.IsAttached && !_instance.Owner.IsDestroying
            && World.HasCurrent && World.Current.Roots.Contains(_instance.Owner.Root))
            return _instance;
        var obj = new SceneObject(ObjectName);
        SceneObject.KeepAcrossScenes(obj);
        _instance = obj.Add<AndroidPluginManager>();
        return _instance;
    }

    /// <summary>An answer of the plugin, by the name of the method it calls; false for a name this object has not.</summary>
    public bool Receive(string method, string text)
    {
        switch (method)
        {
            case nameof(InAppInitResult_J): InAppInitResult_J(text); return true;
            case nameof(illegalError): illegalError(text); return true;
            case nameof(InAppBuyItemResult_J): InAppBuyItemResult_J(text); return true;
            case nameof(InAppConsumeResult_J): InAppConsumeResult_J(text); return true;
            default:
                Log.Warning($"the billing plugin called '{method}', which is no answer of the bridge");
                return false;
        }
    }

    public void InAppInitResult_J(string text)
    {
        _init = true;
        IAPManager.instance.ResultInit(true, "");
    }

    public void illegalError(string functionName) => IAPManager.instance.OnError(IAPManager.eErrorPopup.illegal, "");

    /// <summary>0 is a purchase under way (its consume answer follows); a cancel (-1005) and every other code end it.</summary>
    public void InAppBuyItemResult_J(string code)
    {
        if (int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n == BILLING_RESPONSE_RESULT_OK) return;
        IAPManager.instance.ResultBuyProduct(false, null, code);
    }

    /// <summary>A consumed purchase ("Result" 0) becomes the receipt record; any other answer ends the purchase.</summary>
    public void InAppConsumeResult_J(string json)
    {
        JsonObject? o = null;
        try { o = JsonNode.Parse(json) as JsonObject; }
        catch (JsonException) { }
        if (o == null || ResultCode(o) != BILLING_RESPONSE_RESULT_OK)
        {
            if (o == null) Log.Error("the billing plugin's consume answer is unreadable");
            IAPManager.instance.ResultBuyProduct(false, null, json);
            return;
        }
        var record = new IAPData
        {
            _productId = Text(o, "Sku"),
            _orderId = Text(o, "OrderId"),
            _strReceipt = Text(o, "Token"),
            _analyticsReceipt = Text(o, "purchaseData"),
            _analyticsTID = Text(o, "OrderId"),
            _analyticsSignature = Text(o, "signature"),
        };
        IAPManager.instance.ResultBuyProduct(true, record, json);
    }

    /// <summary>"Result" as an integer, whether the plugin wrote it as a number or a text; null when it is neither.</summary>
    private static int? ResultCode(JsonObject o)
    {
        if (o["Result"] is not JsonValue v) return null;
        if (v.TryGetValue<int>(out var n)) return n;
        return v.TryGetValue<string>(out var t) && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out n) ? n : null;
    }

    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var t) ? t : "";

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
