using Engine.Core;

namespace Game.Client.Services.Ads;

/// <summary>
/// The advertising front. The desktop has no ad network: interstitials are never ready, and
/// rewarded adverts come from a local stand-in that "plays" for a moment and then reports its
/// outcome, as a network's adapter does through its polling.
/// </summary>
public sealed class AdsIntegration
{
    public enum eState { Failed = 0, Success = 1, Not_Initialized = 2, Playing = 3 }

    public static AdsIntegration Instance { get; } = new();

    /// <summary>Set while an advert plays; the battle's pause request reads it.</summary>
    public bool _isAds;

    public bool Initialized { get; private set; }

    /// <summary>Starts the ad mediation once per run.</summary>
    public void Init()
    {
        if (Initialized) return;
        Initialized = true;
        EngineLog.Info("ads: mediation started (no networks on this platform)");
    }

    public enum AdsType { REWARD = 0, INTERSTITIAL = 1 }

    /// <summary>The name of the local stand-in network of rewarded adverts.</summary>
    public const string LocalNetwork = "local";

    /// <summary>The stand-in has a rewarded advert ready (tests switch it off).</summary>
    public bool RewardReady = true;

    /// <summary>How the stand-in's next rewarded advert ends (tests choose failures).</summary>
    public eState NextOutcome = eState.Success;

    /// <summary>Seconds a stand-in advert plays on the game clock.</summary>
    public float PlaySeconds = 1f;

    /// <summary>The network with an advert of the kind ready: the stand-in for rewarded ones, none for interstitials.</summary>
    public string? GetReadyAds(AdsType type) => type == AdsType.REWARD && RewardReady ? LocalNetwork : null;

    /// <summary>
    /// Shows a rewarded advert of a ready network at a placement; false (and no callback) when none
    /// is ready or one already plays. The result arrives on the main thread when it ends.
    /// </summary>
    public bool Show(Action<eState> result, string network, string placement)
    {
        if (_isAds || network != LocalNetwork || !RewardReady) return false;
        _isAds = true;
        EngineLog.Info($"ads: rewarded advert at {placement}");
        Analytics.AnalyticsIntegration.Instance.LogAdsRewardShow(placement, "Start");
        WebConnector.Instance.StartRoutine(Play(result, placement));
        return true;
    }

    private System.Collections.IEnumerator Play(Action<eState> result, string placement)
    {
        yield return new WaitForSeconds(PlaySeconds);
        _isAds = false;
        var outcome = NextOutcome;
        NextOutcome = eState.Success;
        Analytics.AnalyticsIntegration.Instance.LogAdsRewardShow(placement, outcome == eState.Success ? "Completed" : "Skip");
        Analytics.AnalyticsIntegration.Instance.LogRetention(outcome == eState.Success ? "ads_view_admob" : "ads_fail_admob");
        result(outcome);
    }

    /// <summary>Shows an interstitial; without a network it refuses at once and never calls back.</summary>
    public bool ShowInterstitial(Action<eState> result, string target)
    {
        EngineLog.Info($"ads: interstitial on {target} refused (no networks on this platform)");
        return false;
    }
}
