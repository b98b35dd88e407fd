using Engine.Core;
using Engine.Platform;

namespace Game.Client.Services.Ads;

/// <summary>
/// The advert network adapter the front registers as "ironsrc": it drives the advert SDK (the
/// machine's own advert network), answers readiness, shows an advert and turns the SDK's events
/// into one result per advert. The events only set fields; the result is delivered from the
/// adapter's own polling, every sixth frame while an advert is on, with the music resumed and the
/// advert logged. A rewarded advert's reward token, signed by the network's back end, is kept for
/// the call that asks the server for the reward.
/// </summary>
public sealed class MediationAdsAdapter : AdsObject
{
    public const string NetworkName = "ironsrc";
    public const string ObjectName = "MediationAdsAdapter";

    /// <summary>The SDK's app key, a setting of the build.</summary>
    public const string AppKey = "palm7e2c1";

    public const string RewardedUnit = "rewardedvideo";
    public const string InterstitialUnit = "interstitial";

    /// <summary>The creatives of the machine's network: pictures of the game with a line each.</summary>
    public static readonly (string picture, int textId)[] Creatives =
    [
        ("Title/title_bg", 46901),
        ("Worldmap/map_events", 46902),
        ("Battle/Background/bg_battle_3", 46903),
    ];

    public enum PlayState { Wait = 0, Playing = 1, End = 2 }

    public AdsIntegration.AdsMessage? _delegate;
    public bool _showResult;
    public string _arg = "";
    public AdsType _adsType = AdsType.REWARD;
    public int _tick;
    public PlayState _currentPlayState = PlayState.Wait;

    /// <summary>The reward token of the last rewarded advert watched to its end, until a call takes it.</summary>
    private static string _rewardToken = "";

    private static LocalAdNetwork Sdk => LocalAdNetwork.Instance;

    public override bool Initialize()
    {
        _adsName = NetworkName;
        var sdk = Sdk;
        // A fresh start forgets the handlers of an earlier world's adapter.
        sdk.Reset();
        sdk.Creatives = Creatives.Select(c => new AdCreative(c.picture, () => TableManager.String(c.textId))).ToList();
        sdk.BackEnd = path => WebConnector.getConnectURL(null, path);
        sdk.Init(AppKey, RewardedUnit, InterstitialUnit);
        sdk.RewardedVideoClosed += RewardedVideoOnAdClosedEvent;
        sdk.RewardedVideoRewarded += RewardedVideoOnAdRewardedEvent;
        sdk.RewardedVideoShowFailed += RewardedVideoOnAdShowFailedEvent;
        sdk.RewardedVideoEnded += RewardedVideoOnAdEndedEvent;
        sdk.InterstitialShowFailed += InterstitialOnAdShowFailedEvent;
        sdk.InterstitialClosed += InterstitialOnAdClosedEvent;
        sdk.LoadInterstitial();
        return true;
    }

    public override bool IsReady(AdsType type)
    {
        switch (type)
        {
            case AdsType.REWARD:
                return Sdk.IsRewardedVideoAvailable();
            case AdsType.INTERSTITIAL:
                if (!Sdk.IsInterstitialReady()) Sdk.LoadInterstitial();
                return Sdk.IsInterstitialReady();
            default:
                return false;
        }
    }

    public override int Show(AdsType type, AdsIntegration.AdsMessage? callback, string placement)
    {
        _delegate = callback;
        _arg = placement;
        _adsType = type;
        var sdk = Sdk;
        if (type == AdsType.INTERSTITIAL)
        {
            if (!sdk.IsInterstitialReady())
            {
                _delegate = null;
                return (int)AdsIntegration.eState.Failed;
            }
            sdk.ShowInterstitial(placement);
        }
        else
        {
            if (!sdk.IsRewardedVideoAvailable())
            {
                _delegate = null;
                return (int)AdsIntegration.eState.Failed;
            }
            // The reward is signed for this account: the server pays only its own player.
            sdk.UserId = Global.Instance._User._id;
            _rewardToken = "";
            sdk.ShowRewardedVideo(placement);
        }
        AdsIntegration.Instance.LogAds(type, _adsName, placement, eState.Start);
        _currentPlayState = PlayState.Playing;
        return 1;
    }

    public override void ShowBanner() { }

    public override void HideBanner() { }

    /// <summary>Hands over the reward token of the last advert watched (once); empty when there is none.</summary>
    public static string TakeRewardToken()
    {
        var token = _rewardToken;
        _rewardToken = "";
        return token;
    }

    // ---- the SDK's events: fields only --------------------------------------------------------

    private void RewardedVideoOnAdClosedEvent()
    {
        if (_currentPlayState == PlayState.Playing) _currentPlayState = PlayState.End;
    }

    private void RewardedVideoOnAdRewardedEvent(string token)
    {
        _rewardToken = token;
        _showResult = true;
    }

    private void RewardedVideoOnAdShowFailedEvent()
    {
        if (_currentPlayState == PlayState.Playing) _currentPlayState = PlayState.End;
    }

    private void RewardedVideoOnAdEndedEvent() => Log.Normal("MediationAdsAdapter rewarded video ended");

    private void InterstitialOnAdShowFailedEvent()
    {
        if (_currentPlayState == PlayState.Playing) _currentPlayState = PlayState.End;
    }

    private void InterstitialOnAdClosedEvent()
    {
        Sdk.LoadInterstitial();
        if (_currentPlayState == PlayState.Playing) _currentPlayState = PlayState.End;
    }

    // ---- polling ------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_currentPlayState == PlayState.Wait) return;
        if (_tick > 5)
        {
            _tick = 0;
            if (_currentPlayState == PlayState.End)
            {
                _currentPlayState = PlayState.Wait;
                AdsResult();
                return;
            }
        }
        _tick++;
    }

    private void AdsResult()
    {
        AdsIntegration.Instance._isAds = false;
        SoundManager.Instance.ResumeSound();
        if (_delegate != null)
        {
            try
            {
                _delegate(_showResult ? AdsIntegration.eState.Success : AdsIntegration.eState.Failed);
            }
            catch (Exception e)
            {
                Log.Error($"AdsResult callback fail: {e.Message}");
            }
        }
        AnalyticsIntegration.Instance.LogRetention(_showResult ? "ads_view_admob" : "ads_fail_admob");
        AdsIntegration.Instance.LogAds(_adsType, _adsName, _arg, _showResult ? eState.Completed : eState.Skip);
        _showResult = false;
        _delegate = null;
    }
}
