using System.Globalization;
using Engine.Core;
using Engine.Platform;

namespace Game.Client.Services.Ads;

/// <summary>
/// The single entry point for adverts. Screens ask it for a ready network, then show a rewarded
/// advert (or, from the main scene's notice queue, an interstitial) through it; every request is
/// answered exactly once: through the callback, or for an interstitial that cannot start through
/// a false result alone. It keeps the network adapters by name and the order they are tried in,
/// which the server's "ADS_ORDER" gives at the first request (else the defaults, for the run).
/// Owners of the no-adverts product are granted every rewarded request without an advert.
/// </summary>
public sealed class AdsIntegration : Component
{
    public enum eState { Failed = 0, Success = 1, Not_Initialized = 2, Playing = 3 }

    public delegate void AdsMessage(eState state);

    public const string ObjectName = "AdsIntegration";
    public const string OrderSetting = "ADS_ORDER";

    /// <summary>The orders tried when the server names none.</summary>
    public static readonly IReadOnlyList<string> DefaultOrder = [MediationAdsAdapter.NetworkName, "unityads", "admob"];

    private static AdsIntegration? instance;

    /// <summary>The front of the current world, made (on a persistent object of its own) on first use.</summary>
    public static AdsIntegration Instance
    {
        get
        {
            var i = instance;
            if (i != null && i.IsAttached && i.IsAlive && ReferenceEquals(i.World, World.Current)) return i;
            var obj = new SceneObject(ObjectName);
            SceneObject.KeepAcrossScenes(obj);
            return instance = obj.Add<AdsIntegration>();
        }
    }

    public List<string> _orderList = new();
    public Dictionary<string, AdsObject> _adsObjctList = new();
    public bool initialize;

    /// <summary>Read as the sign that an advert is on screen; the adapter clears it with each result.</summary>
    public bool _isAds;

    /// <summary>Started (the title scene's start-up).</summary>
    public bool Initialized => initialize;

    /// <summary>The server's setting of the network order; tests hand their own.</summary>
    public static Func<string> OrderText { get; set; } = () => DBGameConfig.GetStr(OrderSetting);

    /// <summary>The engine's mobile-platform test.</summary>
    private static bool IsMobile => DeviceInfo.IsMobilePlatform;

    /// <summary>Starts the mediation adapter once and registers it under its network name; its answer is not needed.</summary>
    public void Init()
    {
        if (initialize) return;
        Log.Normal("Init AdsIntegration");
        var obj = new SceneObject(MediationAdsAdapter.ObjectName);
        SceneObject.KeepAcrossScenes(obj);
        var adapter = obj.Add<MediationAdsAdapter>();
        adapter.Initialize();
        _adsObjctList[MediationAdsAdapter.NetworkName] = adapter;
        initialize = true;
    }

    /// <summary>Fills the order list from "ADS_ORDER" once; whether it has entries.</summary>
    public bool InitOrderList()
    {
        if (_orderList.Count > 0) return true;
        var text = OrderText();
        if (string.IsNullOrEmpty(text)) return false;
        _orderList.Clear();
        foreach (var name in text.ToLower(CultureInfo.InvariantCulture).Split(',')) _orderList.Add(name.Trim());
        return _orderList.Count > 0;
    }

    /// <summary>The adapter to show an advert of the kind with, or none.</summary>
    public AdsObject? GetReadyAds(AdsObject.AdsType type)
    {
        if (!initialize || !IsMobile) return null;
        // Empty at the first request: the defaults hold for the rest of the run.
        if (!InitOrderList()) _orderList.AddRange(DefaultOrder);
        var first = true;
        foreach (var name in _orderList)
        {
            if (!_adsObjctList.TryGetValue(name, out var ads)) continue;
            if (first && ShopManager.IsNoAds()) return ads;
            first = false;
            if (ads.IsReady(type)) return ads;
        }
        return null;
    }

    /// <summary>A rewarded advert at a placement; the result comes once through the callback.</summary>
    public bool Show(AdsMessage? callback, AdsObject? target, string placement)
    {
        if (ShopManager.IsNoAds())
        {
            callback?.Invoke(eState.Success);
            return true;
        }
        if (!DeviceInfo.IsReachable() || !initialize)
        {
            callback?.Invoke(eState.Failed);
            return false;
        }
        // Counted on asking, before the device and the network are, as the missions always have.
        MissionProgressManager.Instance.AddMissionProgress(DesignCriteria.Data.TYPE.Ads_Count, 1, 0, 0);
        if (!IsMobile)
        {
            callback?.Invoke(eState.Failed);
            return false;
        }
        var result = Start(AdsObject.AdsType.REWARD, callback, target, placement);
        if (result == 1) return true;
        callback?.Invoke((eState)result);
        return false;
    }

    /// <summary>An interstitial; false (without a callback) when none can start, and the caller moves on itself.</summary>
    public bool ShowInterstitial(AdsMessage? callback, AdsObject? target)
    {
        var filters = TableManager.Get<DesignStandardTime>()?.InterstitialFilters;
        if (filters != null && filters.Contains(Option.GetLanguageOrg()) || ShopManager.Instance.IsNoAutoAds())
        {
            callback?.Invoke(eState.Success);
            return true;
        }
        if (!DeviceInfo.IsReachable() || !initialize || !IsMobile) return false;
        var result = Start(AdsObject.AdsType.INTERSTITIAL, callback, target, "");
        if (result != 1) callback?.Invoke((eState)result);
        return true;
    }

    private int Start(AdsObject.AdsType type, AdsMessage? callback, AdsObject? target, string placement)
    {
        if (target != null) return target.IsReady(type) ? target.Show(type, callback, placement) : (int)eState.Failed;
        var result = (int)eState.Failed;
        foreach (var name in _orderList)
        {
            if (!_adsObjctList.TryGetValue(name, out var ads) || !ads.IsReady(type)) continue;
            result = ads.Show(type, callback, placement);
            if (result == 1) return 1;
        }
        return result;
    }

    /// <summary>
    /// The reward token of the rewarded advert just watched, for the call that asks the server for
    /// its reward (once; empty when there is none, as for a no-adverts owner).
    /// </summary>
    public static string TakeRewardToken() => MediationAdsAdapter.TakeRewardToken();

    /// <summary>The advert log of the adapters: each advert when it starts and when it ends.</summary>
    public void LogAds(AdsObject.AdsType type, string adsName, string placement, AdsObject.eState state)
    {
        var analytics = AnalyticsIntegration.Instance;
        switch (type)
        {
            case AdsObject.AdsType.REWARD:
                analytics.LogAdsRewardShow(placement, state.ToString());
                break;
            case AdsObject.AdsType.INTERSTITIAL:
                analytics.LogAdsInterstitialShow("MainScene", state.ToString());
                break;
            default:
                analytics.LogComplete(string.Format(CultureInfo.InvariantCulture, "{0}Ads_{1}", type, placement));
                break;
        }
    }

    /// <summary>The application's pause goes on to the advert SDK.</summary>
    protected override void OnApplicationPause(bool paused) => LocalAdNetwork.Instance.OnApplicationPause(paused);
}
