using Engine.Core;

namespace Game.Client.Services.Ads;

/// <summary>The base of an advert network's adapter: what the advert front asks of every network.</summary>
public abstract class AdsObject : Component
{
    public enum AdsType { BANNER = 0, INTERSTITIAL = 1, REWARD = 2 }

    /// <summary>The state of an advert in the advert log.</summary>
    public enum eState { Start = 0, Skip = 1, Completed = 2 }

    /// <summary>The adapter's own network name.</summary>
    public string _adsName = "";

    /// <summary>Starts the network.</summary>
    public abstract bool Initialize();

    /// <summary>An advert of the kind can be shown now.</summary>
    public abstract bool IsReady(AdsType type);

    /// <summary>
    /// 1 when the advert is being shown (the adapter calls back later); any other value is the
    /// <see cref="AdsIntegration.eState"/> to report at once, and the callback is forgotten.
    /// </summary>
    public abstract int Show(AdsType type, AdsIntegration.AdsMessage? callback, string placement);

    public abstract void ShowBanner();

    public abstract void HideBanner();
}
