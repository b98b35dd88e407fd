using Engine.Core;

namespace Game.Client.Services.Ads;

/// <summary>
/// The advertising front. This stand-in only starts: the desktop has no ad network, so nothing is
/// ever ready; the ads front completes it.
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

    /// <summary>The network with an advert of the kind ready; none on the desktop.</summary>
    public string? GetReadyAds(AdsType type) => null;

    /// <summary>Shows an interstitial; without a network it refuses at once and never calls back.</summary>
    public bool ShowInterstitial(Action<eState> result, string target)
    {
        EngineLog.Info($"ads: interstitial on {target} refused (no networks on this platform)");
        return false;
    }
}
