using Engine.Core;
using Engine.Platform.Analytics;
using static Game.Client.Services.Analytics.AnalyticsIntegration;

namespace Game.Client.Services.Analytics;

/// <summary>
/// The second analytics service: started by the server settings' answer with the operator's key
/// (else the build's), on a phone only; then the user id and payments. The key is never logged.
/// </summary>
public sealed class SecondaryAnalyticsIntegration : Component
{
    public const string ApiKeySetting = "FLURRY_API_KEY_AOS";
    public const string ObjectName = "SecondaryAnalyticsIntegration";

    /// <summary>The build's key of the service; tests may empty it.</summary>
    public static string API_KEY { get; set; } = Game.Rules.Net.AnalyticsKeys.Built[Game.Rules.Net.AnalyticsKeys.Second];

    public static SecondaryAnalyticsIntegration Instance
    {
        get
        {
            var existing = World.Current.FindFirst<SecondaryAnalyticsIntegration>(includeInactive: true);
            if (existing != null && !existing.Owner.IsDestroying) return existing;
            var obj = new SceneObject(ObjectName);
            SceneObject.KeepAcrossScenes(obj);
            return obj.Add<SecondaryAnalyticsIntegration>();
        }
    }

    private bool initialize;
    private AnalyticsService? _service;

    public bool Initialized => initialize;

    public MyMessagingListener? Listener { get; private set; }

    public void Initialize()
    {
        if (initialize) return;
        var key = DBGameConfig.GetStr(ApiKeySetting);
        if (key.Length == 0) key = API_KEY;
        if (key.Length == 0) return;
        if (!OnPhone)
        {
            EngineLog.Info("second analytics: not on a phone, the service stays off");
            return;
        }
        // Crash reporting on, verbose logging, no push messaging: the service's own options, which
        // the desktop's uploader has no use for.
        _service = AnalyticsSdk.Service(Game.Rules.Net.AnalyticsKeys.Second);
        AnalyticsSdk.UpdateEndpoint().SetKey(Game.Rules.Net.AnalyticsKeys.Second, key);
        EngineLog.Info("second analytics: agent 1.0, release 1.0");
        _service.UserProperty("version_name", AppVersion);
        Listener = new MyMessagingListener();
        _service.Event("app_start");
        _service.Event("app_start_timed", AnalyticsParam.Of("step", "start"), AnalyticsParam.Of("source", "integration"));
        _service.Event("app_start_timed_end");
        EngineLog.Info("second analytics: start-up events recorded");
        initialize = true;
    }

    private static string AppVersion => typeof(SecondaryAnalyticsIntegration).Assembly.GetName().Version?.ToString() ?? "0";

    public void LogUserId(string userId)
    {
        if (!initialize) return;
        AnalyticsSdk.UpdateEndpoint();
        _service!.SetUserId(userId);
    }

    /// <summary>A payment of one unit; the purchase's signature is withheld as its transaction identifier.</summary>
    public void LogTransaction(string productId, decimal price, eCurrency currency)
    {
        if (!initialize) return;
        AnalyticsSdk.UpdateEndpoint();
        _service!.Transaction("payment", [AnalyticsParam.Of("productName", productId), AnalyticsParam.Of("productId", productId),
            AnalyticsParam.Of("quantity", 1L), AnalyticsParam.Of("price", (double)price), AnalyticsParam.Of("currency", currency.ToString()),
            AnalyticsParam.Of("transactionId", "")]);
    }

    /// <summary>The service's push listener: it takes no notification over and logs no token.</summary>
    public sealed class MyMessagingListener
    {
        public bool OnNotificationReceived(string title)
        {
            EngineLog.Info("second analytics: notification received: " + title);
            return false;
        }

        public bool OnNotificationClicked(string title)
        {
            EngineLog.Info("second analytics: notification clicked: " + title);
            return false;
        }

        public void OnNotificationCancelled(string title) => EngineLog.Info("second analytics: notification cancelled: " + title);

        public void OnTokenRefresh(string token) => EngineLog.Info("second analytics: a new push token arrived");

        public void OnForeignNotificationReceived() => EngineLog.Info("second analytics: a notification not sent by this service arrived");
    }
}
