/*
 * Starts one process-wide SDK through a persistent component and passes the game's events on to
 * it. InitSocialSdk either starts the SDK or, when it already runs, goes straight to the
 * completion step. OnInitComplete opens the gate that the event methods test, activates the app,
 * asks for the deferred link and schedules EndInit, which calls the caller back. Events funnel
 * through App, except purchases, which have an SDK call of their own. Coming back from a pause
 * activates the app again.
 */
using System.Collections;
using Engine.Core;
using Engine.Platform.Analytics;
using static Game.Client.Services.Analytics.AnalyticsIntegration;

namespace Game.Client.Services.Analytics;

/// <summary>
/// The social network's SDK, used only for app analytics: its start, app activations, the
/// deferred app link (read, not used), the game paused while the SDK covers it, and the front's
/// marketing events as app events. Events before the end of its start are dropped.
/// </summary>
public sealed class SocialSdkManager : Component
{
    public const string ObjectName = "SocialSdkManager";

    public delegate void SocialSdkInitDelegate();

    /// <summary>
    /// Created on the first read of Sdk. Being static, it can already be initialized when a new
    /// component starts, which is the case InitSocialSdk tests for.
    /// </summary>
    private static LocalSocialSdk? _sdk;

    /// <summary>The SDK of the process: it outlives a run's objects, as a phone's does.</summary>
    public static LocalSocialSdk Sdk => _sdk ??= new LocalSocialSdk(AnalyticsSdk.Service(LocalSocialSdk.ServiceName));

    /// <summary>Forgets the SDK of the process (tests start a new one).</summary>
    public static void ResetSdk() => _sdk = null;

    public static SocialSdkManager Instance
    {
        // Reading this can create the object. A component whose owner is being destroyed counts as
        // absent, so callers do not get one that is about to go.
        get
        {
            var existing = World.Current.FindFirst<SocialSdkManager>(includeInactive: true);
            if (existing != null && !existing.Owner.IsDestroying) return existing;
            var obj = new SceneObject(ObjectName);
            SceneObject.KeepAcrossScenes(obj);
            return obj.Add<SocialSdkManager>();
        }
    }

    /// <summary>
    /// Kept per component, apart from Sdk.IsInitialized: a new component drops events until its own
    /// OnInitComplete has run, even if the SDK is already up.
    /// </summary>
    private bool _isInitSocialSdk;
    private SocialSdkInitDelegate? _initDelegate;

    public bool IsInitSocialSdk => _isInitSocialSdk;

    public void InitSocialSdk(SocialSdkInitDelegate? callback = null)
    {
        // Each call replaces the stored callback, and null clears it; EndInit reads the field only
        // when it runs.
        _initDelegate = callback;
        if (Sdk.IsInitialized)
        {
            // Runs the same completion steps without a second Init. The callback then follows
            // after about 0.3 seconds: 0.1 here and 0.2 in OnInitComplete.
            Invoke(nameof(OnInitComplete), 0.1f);
            return;
        }
        Sdk.Init(World.Current.MainThread, OnInitComplete, OnHideGame);
    }

    public void OnInitComplete()
    {
        // Set before EndInit is scheduled, so the callback can log events at once without App
        // dropping them.
        _isInitSocialSdk = true;
        AnalyticsSdk.UpdateEndpoint();
        Sdk.ActivateApp();
        Sdk.FetchDeferredAppLinkData(DeepLinkCallback);
        Invoke(nameof(EndInit), 0.2f);
    }

    public void EndInit() => _initDelegate?.Invoke();

    protected override void OnApplicationPause(bool paused)
    {
        // Only a resume matters, and only after completion; until then the first activation is
        // left to OnInitComplete.
        if (paused || !_isInitSocialSdk) return;
        // Sdk can be a fresh, unstarted instance after ResetSdk, hence the second branch. It hands
        // over OnInitComplete again, which leads to the stored callback once more.
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Init(World.Current.MainThread, OnInitComplete, OnHideGame);
    }

    public void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    /// <summary>The deferred app link: its native address is read from "extras" and not used further.</summary>
    public void DeepLinkCallback(LocalSocialSdk.AppLinkResult? result)
    {
        // An absent or empty answer means there is no link and is not logged as an error.
        if (result == null || string.IsNullOrEmpty(result.RawResult)) return;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(result.RawResult);
            // The kind is tested first because TryGetProperty throws on anything but an object. An
            // answer of [] or {} ends in the catch below, while {"extras":{}} passes.
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object || !doc.RootElement.TryGetProperty("extras", out var extras))
                throw new System.Text.Json.JsonException("the answer has no \"extras\"");
            _ = extras.ToString();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            EngineLog.Info("Error: " + e.Message);
        }
    }

    /// <summary>
    /// A null value marks an event without an amount; parameters go on in the order given.
    /// </summary>
    private void App(string name, float? value, params AnalyticsParam[] ps)
    {
        if (!_isInitSocialSdk) return;
        AnalyticsSdk.UpdateEndpoint();
        Sdk.LogAppEvent(name, value, ps);
    }

    public void LogMarketing(string name, AnalyticsParam[] ps) => App(name, null, ps);

    /// <summary>
    /// The user code and locale are read before App tests the gate, so Global.Instance._User must
    /// exist even when the event is dropped.
    /// </summary>
    public void LogTimeOutRetry(string reqType, int requestCount) =>
        App("timeout_retry", null, AnalyticsParam.Of("user_code", Global.Instance._User.GetUserCode()), AnalyticsParam.Of("locale", SupportLanguageList.GetLocale()),
            AnalyticsParam.Of("request_type", reqType), AnalyticsParam.Of("request_count", requestCount));

    public void LogRetention(string name) => App("fb_mobile_content_view", null, AnalyticsParam.Of("ContentType", name));
    public void LogRetention(string name, string param) =>
        App("fb_mobile_content_view", null, AnalyticsParam.Of("ContentType", name), AnalyticsParam.Of("Description", param));
    /// <summary>
    /// The cohort number travels as text in ContentType, the field that holds the name in the
    /// retention events.
    /// </summary>
    public void LogCustomCohort(int type, string filterName) =>
        App("fb_mobile_content_view", null, AnalyticsParam.Of("ContentType", AnalyticsSdk.Text(type)), AnalyticsParam.Of("Description", filterName));
    public void LogFirstTimeExperience(string name) => App("fb_mobile_tutorial_completion", null, AnalyticsParam.Of("ContentType", name));
    public void LogItem(string name, string sku, string category, double price, long quantity, eCurrency currency, string signature) =>
        App("fb_mobile_spent_credits", (float)price, AnalyticsParam.Of("purchased_item", signature));

    /// <summary>
    /// Goes past App to LogPurchase, so it has to test the gate itself. The currency is sent as its
    /// enum name.
    /// </summary>
    public void LogTransaction(string productId, decimal price, eCurrency currency)
    {
        if (!_isInitSocialSdk) return;
        Sdk.LogPurchase((float)price, currency.ToString(), [AnalyticsParam.Of("packagename", productId)]);
    }

    /// <summary>
    /// The methods from here on have empty bodies: what they are given is discarded, whether or not
    /// the SDK has started.
    /// </summary>
    public void LogUserId(string userId) { }
    public void LogUserLevel(int level) { }
    public void LogUserFriendCount(int count) { }
    public void LogGender(char gender) { }
    public void LogBirthYear(int year) { }
    public void LogLanguage(string language) { }
    public void LogLanguageOS(string language) { }
    public void LogScreen(string title) { }
    public void LogTiming(string category, long interval) { }
    public void LogTiming(string category, long interval, string name) { }
    public void LogTiming(string category, long interval, string name, string label) { }
}
