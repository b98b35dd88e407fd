/*
 * Passes the game's analytics calls on to three services that share one uploader. AnalyticsSdk
 * prepares that uploader with the install id, the service keys and the collector address, and
 * creates the services. Each adapter reaches its service through a private S property, which
 * refreshes the address on use, because the server may become known only later. The engine adapter
 * creates its service on first use, the cloud adapter does so once the cloud services are up, and
 * the attribution adapter needs Initialize first. The latter two drop calls made before that, and
 * the adapters differ in parameter names and value types.
 */
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.Platform.Analytics;
using Game.Client.Services.Cloud;
using static Game.Client.Services.Analytics.AnalyticsIntegration;

namespace Game.Client.Services.Analytics;

/// <summary>
/// The analytics SDK of the desktop as the adapters use it: one service of the shared uploader per
/// adapter, each presenting its build key to the local server's collector.
/// </summary>
public static class AnalyticsSdk
{
    public const string CollectorPath = "analytics/collect";

    /// <summary>
    /// The uploader that was last given its id and keys. It is compared by reference, so a
    /// different Shared instance is set up again while the same one is not.
    /// </summary>
    private static AnalyticsUploader? _prepared;

    /// <summary>A service of the SDK; its records go to the uploader of the data folder in use.</summary>
    public static AnalyticsService Service(string name)
    {
        // Preparing the uploader first means its keys are set before the new service can record
        // anything.
        UpdateEndpoint();
        return new AnalyticsService(name);
    }

    /// <summary>
    /// The uploader in use, with this install's id, the build's keys and the collector of the game
    /// server in use once its address is known.
    /// </summary>
    public static AnalyticsUploader UpdateEndpoint()
    {
        var up = AnalyticsUploader.Shared;
        if (!ReferenceEquals(up, _prepared))
        {
            up.Install = DeviceInfo.DeviceId;
            // Every built key is registered at once, so one pass serves all three adapters.
            foreach (var (service, key) in Game.Rules.Net.AnalyticsKeys.Built) up.SetKey(service, key);
            _prepared = up;
        }
        // Until a server address is known the endpoint is left as it is; a later call fills it in.
        if (!string.IsNullOrEmpty(WebConnector._defaultURL))
        {
            var url = WebConnector.getConnectURL(null, CollectorPath);
            // The address is assigned only when it differs, so the frequent calls from the
            // adapters do not set it again and again.
            if (up.Endpoint != url) up.Endpoint = url;
        }
        return up;
    }

    /// <summary>
    /// Integer arguments widen to long here, so types, years and quantities share one format.
    /// </summary>
    internal static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the point on every machine: 4.99 stays 4.99 and does not become
    /// 4,99 under a culture with decimal commas.
    /// </summary>
    internal static string Text(decimal d) => d.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The engine's analytics: custom events with a dictionary of values, the user id and a few attributes; always ready.</summary>
public sealed class EngineAnalyticsIntegration : Component
{
    private AnalyticsService? _service;

    /// <summary>
    /// The address is refreshed on each access, even after the service exists, since the game
    /// server can change while the service is kept.
    /// </summary>
    private AnalyticsService S
    {
        get
        {
            AnalyticsSdk.UpdateEndpoint();
            return _service ??= AnalyticsSdk.Service(Game.Rules.Net.AnalyticsKeys.Engine);
        }
    }

    /// <summary>
    /// Nothing to start: S creates the service on the first call that needs it.
    /// </summary>
    public void Initialize() { }
    public void StartSession() { }
    public void StopSession() => S.Event("stopSession", AnalyticsParam.Of("stopSession", ""));
    public void LogUserId(string userId) => S.SetUserId(userId);
    public void LogUserLevel(int level) { }
    public void LogUserFriendCount(int count) { }
    /// <summary>
    /// Only the characters 0 and 1 pass through; any other, such as M, is sent as 2. The cloud
    /// adapter sends the character unchanged.
    /// </summary>
    public void LogGender(char gender) => S.UserProperty("gender", gender is '0' or '1' ? gender.ToString() : "2");
    public void LogBirthYear(int year) => S.UserProperty("birthYear", AnalyticsSdk.Text(year));
    public void LogLanguage(string language) { }
    public void LogLanguageOS(string language) { }
    public void LogScreen(string title) => S.Event("sceneChange", AnalyticsParam.Of("sceneName", title));

    /// <summary>The store transaction: product, price and currency; the receipt and signature are withheld.</summary>
    public void LogTransaction(string productId, decimal price, eCurrency currency) =>
        S.Transaction("transaction", [AnalyticsParam.Of("productId", productId), AnalyticsParam.Of("price", AnalyticsSdk.Text(price)),
            AnalyticsParam.Of("currency", currency.ToString())]);

    /// <summary>
    /// The signature argument travels as transactionId. Price and quantity go as numbers, unlike in
    /// the attribution adapter, which turns them into text.
    /// </summary>
    public void LogItem(string name, string sku, string category, double price, long quantity, eCurrency currency, string signature) =>
        S.Event("buyItem", AnalyticsParam.Of("transactionId", signature), AnalyticsParam.Of("name", name), AnalyticsParam.Of("sku", sku),
            AnalyticsParam.Of("category", category), AnalyticsParam.Of("price", price), AnalyticsParam.Of("quantity", quantity),
            AnalyticsParam.Of("currency", currency.ToString()));

    public void LogFirstTimeExperience(string name) => S.Event("FirstTimeExperience", AnalyticsParam.Of("Action", name));
    public void LogRetention(string name) => S.Event("Retention", AnalyticsParam.Of("Action", name));
    /// <summary>
    /// The extra value goes under Label beside the same Action, so both overloads feed one
    /// Retention event.
    /// </summary>
    public void LogRetention(string name, string param) => S.Event("Retention", AnalyticsParam.Of("Action", name), AnalyticsParam.Of("Label", param));
    public void LogCustomCohort(int type, string filterName) =>
        S.Event("Cohort", AnalyticsParam.Of("Type", AnalyticsSdk.Text(type)), AnalyticsParam.Of("Name", filterName));
    /// <summary>
    /// Timings are not sent to this service; of the three adapters only the cloud one reports them.
    /// </summary>
    public void LogTiming(string category, long interval) { }
    public void LogTiming(string category, long interval, string name) { }
    public void LogTiming(string category, long interval, string name, string label) { }
    /// <summary>
    /// Name and parameters go out as the caller built them, without any check here.
    /// </summary>
    public void LogMarketing(string name, AnalyticsParam[] ps) => S.Event(name, ps);

    /// <summary>
    /// The user code and the locale are read at the moment of the call, so they describe the player
    /// and language of that time.
    /// </summary>
    public void LogTimeOutRetry(string reqType, int requestCount) =>
        S.Event("timeout_retry", AnalyticsParam.Of("user_code", Global.Instance._User.GetUserCode()), AnalyticsParam.Of("locale", SupportLanguageList.GetLocale()),
            AnalyticsParam.Of("request_type", reqType), AnalyticsParam.Of("request_count", requestCount));
}

/// <summary>
/// The cloud analytics: events with a typed parameter list, the user id and user properties, and
/// the game events. Ready once the cloud services have started; until then every call is dropped.
/// </summary>
public sealed class CloudAnalyticsIntegration : Component
{
    /// <summary>The service's predefined event of a payment.</summary>
    public const string AddPaymentInfo = "add_payment_info";

    private AnalyticsService? _service;

    /// <summary>
    /// Read live from the cloud manager, so this adapter has no start flag of its own to keep in
    /// step.
    /// </summary>
    public bool initialize => CloudServiceManager.Instance.Initialized;

    private AnalyticsService? S
    {
        get
        {
            // With null here, the S?. calls below skip the whole call, including the building of
            // its parameters. Such calls are lost, not queued for later.
            if (!initialize) return null;
            AnalyticsSdk.UpdateEndpoint();
            return _service ??= AnalyticsSdk.Service(Game.Rules.Net.AnalyticsKeys.Cloud);
        }
    }

    /// <summary>
    /// Empty because readiness comes from the cloud manager and the service is created on first
    /// use.
    /// </summary>
    public void Initialize() { }
    public void initDataList() { }
    public void StartSession() { }
    public void StopSession() { }
    public void LogUserId(string userId) => S?.SetUserId(userId);
    public void LogUserLevel(int level) { }
    public void LogUserFriendCount(int count) { }
    public void LogGender(char gender) => S?.UserProperty("gender", gender.ToString());
    public void LogBirthYear(int year) => S?.UserProperty("birthYear", AnalyticsSdk.Text(year));
    public void LogLanguage(string language) => S?.UserProperty("language", language);
    public void LogLanguageOS(string language) => S?.UserProperty("languageOS", language);
    /// <summary>
    /// The screen is kept as a user property here, where the engine adapter sends a sceneChange
    /// event.
    /// </summary>
    public void LogScreen(string title) => S?.UserProperty("screen", title);

    /// <summary>The payment event's six parameters; the receipt, signature and order id are withheld (empty).</summary>
    public void LogTransaction(string productId, decimal price, eCurrency currency) =>
        S?.Event(AddPaymentInfo, AnalyticsParam.Of("productionId", productId), AnalyticsParam.Of("price", (double)price),
            AnalyticsParam.Of("currency", currency.ToString()), AnalyticsParam.Of("receipt", ""), AnalyticsParam.Of("signature", ""),
            AnalyticsParam.Of("transactionId", ""));

    /// <summary>
    /// The signature keeps its own name here, while the other two adapters send the same argument
    /// as transactionId.
    /// </summary>
    public void LogItem(string name, string sku, string category, double price, long quantity, eCurrency currency, string signature) =>
        S?.Event("buyItem", AnalyticsParam.Of("name", name), AnalyticsParam.Of("sku", sku), AnalyticsParam.Of("category", category),
            AnalyticsParam.Of("price", price), AnalyticsParam.Of("quantity", quantity), AnalyticsParam.Of("currency", currency.ToString()),
            AnalyticsParam.Of("signature", signature));

    /// <summary>
    /// The category becomes the event's name and the action a parameter: LogRetention with
    /// ads_view_admob gives the event Retention with action set to ads_view_admob. The keys are
    /// lower case, unlike Action and Label in the other adapters.
    /// </summary>
    public void LogEvent(string category, string action) => S?.Event(category, AnalyticsParam.Of("action", action));
    public void LogEvent(string category, string action, string label) => S?.Event(category, AnalyticsParam.Of("action", action), AnalyticsParam.Of("label", label));
    /// <summary>
    /// The value stays a number here; the attribution adapter sends it as text.
    /// </summary>
    public void LogEvent(string category, string action, string label, long value) =>
        S?.Event(category, AnalyticsParam.Of("action", action), AnalyticsParam.Of("label", label), AnalyticsParam.Of("value", value));
    public void LogEvent(string category, IReadOnlyList<AnalyticsParam> parameters) => S?.Event(category, parameters);
    public void LogFirstTimeExperience(string name) => LogEvent("FirstTimeExperience", name);
    public void LogRetention(string name) => LogEvent("Retention", name);
    public void LogRetention(string name, string param) => LogEvent("Retention", name, param);
    /// <summary>
    /// The cohort passes through the general event, so the type arrives as action and the filter
    /// name as label, not as Type and Name.
    /// </summary>
    public void LogCustomCohort(int type, string filterName) => LogEvent("Cohort", AnalyticsSdk.Text(type), filterName);
    /// <summary>
    /// The category names the event and the interval is passed on as given, without conversion.
    /// </summary>
    public void LogTiming(string category, long interval) => S?.Event(category, AnalyticsParam.Of("interval", interval));
    public void LogTiming(string category, long interval, string name) =>
        S?.Event(category, AnalyticsParam.Of("interval", interval), AnalyticsParam.Of("name", name));
    public void LogTiming(string category, long interval, string name, string label) =>
        S?.Event(category, AnalyticsParam.Of("interval", interval), AnalyticsParam.Of("name", name), AnalyticsParam.Of("label", label));
    public void LogMarketing(string name, AnalyticsParam[] ps) => S?.Event(name, ps);

    /// <summary>
    /// The same four values as in the engine adapter, but with the count widened to long before it
    /// is sent.
    /// </summary>
    public void LogTimeOutRetry(string reqType, int requestCount) =>
        S?.Event("timeout_retry", AnalyticsParam.Of("user_code", Global.Instance._User.GetUserCode()), AnalyticsParam.Of("locale", SupportLanguageList.GetLocale()),
            AnalyticsParam.Of("request_type", reqType), AnalyticsParam.Of("request_count", (long)requestCount));
}

/// <summary>The install-attribution service: started with its developer key by the front, then the user id and purchases.</summary>
public sealed class AttributionIntegration : Component
{
    /// <summary>
    /// Set only by Initialize; unlike in the other adapters, S does not create it.
    /// </summary>
    private AnalyticsService? _service;
    private bool initialize;

    public bool Initialized => initialize;

    private AnalyticsService? S
    {
        get
        {
            // Calls made before Initialize has finished are dropped.
            if (!initialize) return null;
            AnalyticsSdk.UpdateEndpoint();
            return _service;
        }
    }

    /// <summary>Starts the service with the build's developer key (never logged); its start is reported as an app activation.</summary>
    public void Initialize()
    {
        // A second call must stop here, or it would report another activation and replace the
        // service.
        if (initialize) return;
        _service = AnalyticsSdk.Service(Game.Rules.Net.AnalyticsKeys.Attribution);
        _service.Activation();
        // Raised last, so an exception while creating or activating the service leaves the adapter
        // closed and a later call can try again.
        initialize = true;
    }

    /// <summary>
    /// The empty methods here accept calls that this service does not record.
    /// </summary>
    public void StartSession() { }
    public void StopSession() { }
    public void LogUserLevel(int level) { }
    public void LogUserFriendCount(int count) { }
    public void LogGender(char gender) { }
    public void LogBirthYear(int year) { }
    public void LogTiming(string category, long interval) { }
    public void LogTiming(string category, long interval, string name) { }
    public void LogTiming(string category, long interval, string name, string label) { }
    public void LogUserId(string userId) => S?.SetUserId(userId);
    public void LogScreen(string title) { }

    /// <summary>
    /// The product id fills both the content id and the content type, and the price goes as
    /// invariant text, such as 4.99.
    /// </summary>
    public void LogTransaction(string productId, decimal price, eCurrency currency) =>
        S?.Event("af_purchase", AnalyticsParam.Of("af_content_id", productId), AnalyticsParam.Of("af_content_type", productId),
            AnalyticsParam.Of("af_revenue", AnalyticsSdk.Text(price)), AnalyticsParam.Of("af_currency", currency.ToString()));

    /// <summary>
    /// Price and quantity are turned into invariant text, so their form does not depend on the
    /// player's culture.
    /// </summary>
    public void LogItem(string name, string sku, string category, double price, long quantity, eCurrency currency, string signature) =>
        S?.Event("buyItem", AnalyticsParam.Of("transactionId", signature), AnalyticsParam.Of("name", name), AnalyticsParam.Of("sku", sku),
            AnalyticsParam.Of("category", category), AnalyticsParam.Of("price", price.ToString(CultureInfo.InvariantCulture)),
            AnalyticsParam.Of("quantity", AnalyticsSdk.Text(quantity)), AnalyticsParam.Of("currency", currency.ToString()));

    public void LogFirstTimeExperience(string name) => S?.Event("FirstTimeExperience", AnalyticsParam.Of("Action", name));
    public void LogRetention(string name) => S?.Event("Retention", AnalyticsParam.Of("Action", name));
    public void LogRetention(string name, string param) => S?.Event("Retention", AnalyticsParam.Of("Action", name), AnalyticsParam.Of("Label", param));
    public void LogCustomCohort(int type, string filterName) =>
        S?.Event("Cohort", AnalyticsParam.Of("Type", AnalyticsSdk.Text(type)), AnalyticsParam.Of("Name", filterName));
    /// <summary>
    /// The same keys as the cloud adapter's four-argument event, with the value as text.
    /// </summary>
    public void LogEvent(string category, string action, string label, long value) =>
        S?.Event(category, AnalyticsParam.Of("action", action), AnalyticsParam.Of("label", label), AnalyticsParam.Of("value", AnalyticsSdk.Text(value)));

    /// <summary>The conversion data the service delivers: parsed into a map that nothing uses; only its size is logged.</summary>
    public void onConversionDataSuccess(string data) => EngineLog.Info($"attribution: conversion data ({ParseData(data).Count} fields)");

    /// <summary>
    /// Only the number of fields is logged, so the delivered values stay out of the log.
    /// </summary>
    public void onAppOpenAttribution(string data) => EngineLog.Info($"attribution: app open attribution ({ParseData(data).Count} fields)");

    public void onConversionDataFail(string error) => EngineLog.Info("attribution: conversion data failed: " + error);

    public void onAppOpenAttributionFailure(string error) => EngineLog.Info("attribution: app open attribution failed: " + error);

    /// <summary>
    /// Flattens the top level of a JSON object into text. For {"a":1,"b":{"c":2}} the map holds a
    /// as 1 and b as the raw text {"c":2}. Text that does not parse, including an empty string, is
    /// logged and gives an empty map.
    /// </summary>
    public static Dictionary<string, string> ParseData(string data)
    {
        var map = new Dictionary<string, string>();
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(data);
            // An array or a bare value at the top gives an empty map without a log line. When a
            // name occurs twice the later value wins, because the indexer overwrites where Add
            // would throw.
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject()) map[p.Name] = p.Value.ToString();
        }
        catch (System.Text.Json.JsonException e)
        {
            // Parse throws before anything is added, so the map returned after this is empty.
            EngineLog.Info("attribution: the conversion data does not parse: " + e.Message);
        }
        return map;
    }
}
