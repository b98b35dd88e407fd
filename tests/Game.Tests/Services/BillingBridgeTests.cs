/*
 * Drives both billing bridges through one fake plugin that writes each call as a line of text, so
 * the tests compare names, arguments and order as strings. Calls go from a bridge to the plugin;
 * answers come back when a test runs the stored availability callback or hands a named answer to
 * AndroidPluginManager, and purchase outcomes arrive in a result list through the IAPManager
 * callback. The bridges and managers keep static state, which the constructor sets up and Dispose
 * puts back. The receipt tests at the end need none of this and call StoreIapHandler's static
 * readers directly.
 */
using Game.Tests.Shell;

namespace Game.Tests.Services;

/// <summary>The alternative billing bridges driven by a plugin of the test's own.</summary>
public sealed class BillingBridgeTests : IDisposable
{
    private readonly ShellHost _shell = new("Main");
    private readonly FakePlugin _plugin = new();
    /// <summary>
    /// Filled by the callback set in the constructor, in order of arrival; a failed purchase counts
    /// as an entry too, so the list's length shows which answers produced a result.
    /// </summary>
    private readonly List<(bool ok, IAPData? iap)> _results = new();

    public BillingBridgeTests()
    {
        IAPManager.Reset();
        AltStoreBilling.Plugin = _plugin;
        IAPManager._oneStorePublicKey = "public-key";
        IAPManager._oneStorePayload = "payload";
        IAPManager.instance._buyBtnCallBack = (ok, iap) => _results.Add((ok, iap));
    }

    /// <summary>
    /// xUnit builds a new instance for each test, but these statics outlive it, so whatever stays
    /// set would reach the next test. The unlock matters when an assertion fails between Lock and
    /// the answer that releases it.
    /// </summary>
    public void Dispose()
    {
        AltStoreBilling.Plugin = null;
        IAPManager._oneStorePublicKey = IAPManager._oneStorePayload = "";
        IAPManager.Reset();
        BuyComponent.UnLock();
        _shell.Dispose();
    }

    private sealed class FakePlugin : IBillingPlugin, IBillingRequests
    {
        public readonly List<string> Calls = new();
        public Action? Available;
        public string? CallbackObject;

        /// <summary>
        /// Returning itself as the request object puts activity calls and requests into the same
        /// list, so their relative order can be checked.
        /// </summary>
        public IBillingRequests InitAndGet(string callbackObject)
        {
            CallbackObject = callbackObject;
            return this;
        }

        /// <summary>
        /// Keeps the callback without running it, which lets the test decide when the store's
        /// service becomes available.
        /// </summary>
        public void SetServiceAvailable(Action callback) => Available = callback;

        public void CallActivity(string function, params object[] args) => Calls.Add(Line(function, args));

        public void Call(string request, params object[] args) => Calls.Add(Line(request, args));

        /// <summary>
        /// Formats a call as name(arg,arg): a string array becomes [a;b], numbers use the invariant
        /// culture, and null or empty text leaves nothing between the commas, as in
        /// "payload,,False". The line doesn't tell whether it came through Call or CallActivity.
        /// </summary>
        private static string Line(string name, object[] args) =>
            name + "(" + string.Join(",", args.Select(a => a is string[] list ? "[" + string.Join(";", list) + "]" : Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture))) + ")";
    }

    [Fact]
    public void The_alternative_store_connects_instead_of_a_request_until_its_service_is_available_then_restores()
    {
        var bridge = AltStoreBilling.GetInstance();
        Assert.Equal(AltStoreBilling.CallbackObjectName, _plugin.CallbackObject);

        bridge.buyProduct("gems"); // no service yet: dropped, the bridge connects with the store's key
        Assert.Equal(["connect(5,public-key)"], _plugin.Calls);
        Assert.Equal("payload", bridge._devPayload);
        Assert.False(IAPManager.instance._init);

        _plugin.Calls.Clear();
        // Plays the store's signal. The field is still null if the bridge never registered a
        // callback, so this call also proves the registration.
        _plugin.Available!();
        Assert.True(IAPManager.instance._init);
        Assert.Equal(["getPurchase(5,inapp)"], _plugin.Calls); // the purchases still open

        _plugin.Calls.Clear();
        bridge.buyProduct("gems");
        bridge.buyProductAuto("pass");
        bridge.getPurchasesAuto();
        bridge.Consume("{}");
        bridge.getProductDetails(["a", "b"], "inapp");
        bridge.manageRecurringAuto("{}", "cancel");
        bridge.isBillingSupported();
        bridge.moveLoginFlow();
        bridge.destroy();
        // One line per bridge call, in calling order. The two purchases differ in the third
        // argument, "inapp" against "auto", and both carry the payload taken over when the bridge
        // connected.
        Assert.Equal([
            "launchPurchaseFlow(5,gems,inapp,payload,,False)", "launchPurchaseFlow(5,pass,auto,payload,,False)", "getPurchase(5,auto)",
            "consumeItem(5,{})", "getProductDetails(5,[a;b],inapp)", "manageRecurringAuto(5,{},cancel)", "isBillingSupported(5)",
            "launchLoginFlow(5)", "dispose()"], _plugin.Calls);
        Assert.False(AltStoreBilling._isServiceCreated);
    }

    [Fact]
    public void The_built_in_plugin_starts_once_and_its_answers_reach_the_coordinator()
    {
        var billing = AndroidBilling.GetInstance();
        billing.InAppBuyItem("gems"); // not started: nothing
        billing.InAppInit("key", "load");
        // The second start must leave no trace: the list below holds a single InAppInit_U line
        // with "key", and the purchase still carries "load" from the first start.
        billing.InAppInit("other", "other");
        billing.InAppBuyItem("gems");
        billing.finishCompletedTransactions("gems");
        Assert.Equal([$"InAppInit_U(key,{AndroidBilling.IsDebugBuild})", "InAppBuyItem_U(gems,load)", "InAppfinishCompletedTransactions(gems)"], _plugin.Calls);

        var answers = AndroidPluginManager.GetInstance();
        // Receive tells whether the answer's name is known, not whether the purchase went well:
        // true here, false for the unknown name below.
        Assert.True(answers.Receive("InAppInitResult_J", ""));
        Assert.True(AndroidPluginManager._init && IAPManager.instance._init);
        Assert.False(answers.Receive("NoSuchAnswer", ""));

        answers.Receive("InAppBuyItemResult_J", "0"); // under way: nothing yet
        answers.Receive("InAppBuyItemResult_J", "-1005");
        answers.Receive("InAppBuyItemResult_J", "6");
        answers.Receive("InAppConsumeResult_J", """{"Result":"1"}""");
        answers.Receive("InAppConsumeResult_J", "not json");
        answers.Receive("InAppConsumeResult_J",
            """{"Result":0,"Sku":"gems","OrderId":"O-1","Token":"tok","purchaseData":"{\"orderId\":\"O-1\"}","signature":"sig"}""");
        // Five results from six answers: "0" adds none, then -1005, 6, a consume Result of "1" and
        // unreadable JSON each add a failure, and the complete consume answer adds the success.
        Assert.Equal([false, false, false, false, true], _results.Select(r => r.ok));
        var iap = _results[^1].iap!;
        // The order id fills both _orderId and _analyticsTID. purchaseData is JSON held as text
        // inside JSON, so one parse removes the escapes and the inner text arrives unparsed.
        Assert.Equal(("gems", "O-1", "tok", "{\"orderId\":\"O-1\"}", "O-1", "sig"),
            (iap._productId, iap._orderId, iap._strReceipt, iap._analyticsReceipt, iap._analyticsTID, iap._analyticsSignature));
        Assert.Null(iap._clientOriginalTransactionId);

        // Locked first so that the assertion below can fail: without it, _isLock could be false
        // without the answer having done anything.
        BuyComponent.Lock();
        answers.Receive("illegalError", "InAppBuyItem_U");
        Assert.False(BuyComponent._isLock);
        Assert.False(MsgBox.Instance.IsMsgBoxOpen()); // illegal shows nothing
    }
}

/// <summary>The store adapter's reading of a platform-store receipt into the record the server verifies.</summary>
public class StoreReceiptRecordTests
{
    /// <summary>
    /// The payload goes in as a text value, so ToJsonString escapes it. With the purchase data
    /// inside the payload, a full receipt is JSON nested three deep, and the reader has to parse
    /// each level separately.
    /// </summary>
    private static string Receipt(string payload) =>
        new System.Text.Json.Nodes.JsonObject { ["Store"] = "LocalStore", ["TransactionID"] = "O-1", ["Payload"] = payload }.ToJsonString();

    private const string Data = """{"orderId":"O-1","productId":"gems","purchaseToken":"tok"}""";

    [Fact]
    public void The_payloads_purchase_data_and_signature_fill_the_record_field_by_field()
    {
        var payload = new System.Text.Json.Nodes.JsonObject { ["json"] = Data, ["signature"] = "sig" }.ToJsonString();
        var iap = StoreIapHandler.ReadReceipt(Receipt(payload), "O-1", "gems")!;
        Assert.Equal(("gems", "O-1", "tok", Data, "O-1", "sig"),
            (iap._productId, iap._orderId, iap._strReceipt, iap._analyticsReceipt, iap._analyticsTID, iap._analyticsSignature));
        // The chain gives null only if all three fields are null, so one assertion covers them.
        Assert.Null(iap._clientOriginalTransactionId ?? iap._TID ?? iap._oneStoreV5ProductJSonData);

        // A missing signature is no reason to refuse the receipt: the record still comes back,
        // with a null signature.
        var unsigned = new System.Text.Json.Nodes.JsonObject { ["json"] = Data }.ToJsonString();
        Assert.Null(StoreIapHandler.ReadReceipt(Receipt(unsigned), "O-1", "gems")!._analyticsSignature);
    }

    /// <summary>
    /// Three ways to fail, each further in: text that isn't JSON, an array where an object is
    /// needed, and a proper outer object and payload whose "json" text is the number 5 instead of
    /// purchase data.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("{\"Payload\": \"{\\\"json\\\": \\\"5\\\"}\"}")]
    public void A_receipt_of_another_form_gives_no_record(string receipt) => Assert.Null(StoreIapHandler.ReadReceipt(receipt, "O-1", "gems"));

    /// <summary>
    /// Prices are passed as text because an attribute can't hold a decimal. Thousands are grouped
    /// and decimals aren't padded: 1234.5 stays 1,234.5, while 748.0001 loses its tiny fraction.
    /// </summary>
    [Theory]
    [InlineData("USD", "4.99", "$ 4.99")]
    [InlineData("USD", "1234.5", "$ 1,234.5")]
    [InlineData("KRW", "5900", "KRW 5,900")]
    [InlineData("JPY", "748.0001", "JPY 748")]
    public void Price_texts_put_a_dollar_sign_before_dollars_and_the_currency_code_before_the_rest(string currency, string price, string text) =>
        Assert.Equal(text, StoreIapHandler.PriceText(new Engine.Platform.Store.ProductMetadata(currency, decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture))));
}
