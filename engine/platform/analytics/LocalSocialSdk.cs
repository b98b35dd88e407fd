using Engine.Core;

namespace Engine.Platform.Analytics;

/// <summary>
/// The social network's SDK of the desktop: used only for app analytics. Its start-up ends on the
/// main thread a frame later, as a phone SDK's does; app activations, app events and purchases go
/// to the collector as the "social" service. It has no deferred app links to hand out, so such a
/// request is answered with none.
/// </summary>
public sealed class LocalSocialSdk(AnalyticsService service)
{
    public const string ServiceName = "social";

    /// <summary>The deferred app link's answer: its raw text (JSON), empty when there is none.</summary>
    public sealed record AppLinkResult(string RawResult);

    public bool IsInitialized { get; private set; }

    public AnalyticsService Service { get; } = service;

    /// <summary>Starts the SDK; the completion handler runs on the main thread once it has ended.</summary>
    public void Init(MainThreadQueue mainThread, Action onInitComplete, Action<bool> onHideUnity)
    {
        _onHide = onHideUnity;
        mainThread.Post(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    private Action<bool>? _onHide;

    /// <summary>The SDK covers the game (false) or shows it again (true).</summary>
    public void HideGame(bool isGameShown) => _onHide?.Invoke(isGameShown);

    /// <summary>Forgets its start-up, as an SDK that lost its state while the game was away.</summary>
    public void LoseState() => IsInitialized = false;

    public void ActivateApp() => Service.Activation();

    public void FetchDeferredAppLinkData(Action<AppLinkResult?> answer) => answer(null);

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyList<AnalyticsParam> parameters)
    {
        var ps = new List<AnalyticsParam>(parameters.Count + 1);
        if (valueToSum is { } v) ps.Add(AnalyticsParam.Of("_valueToSum", (double)v));
        ps.AddRange(parameters);
        Service.Event(name, ps);
    }

    public void LogPurchase(float price, string currency, IReadOnlyList<AnalyticsParam> parameters)
    {
        var ps = new List<AnalyticsParam> { AnalyticsParam.Of("_valueToSum", (double)price), AnalyticsParam.Of("fb_currency", currency) };
        ps.AddRange(parameters);
        Service.Transaction("fb_mobile_purchase", ps);
    }
}
