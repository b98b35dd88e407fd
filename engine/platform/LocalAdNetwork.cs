using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Platform;

/// <summary>One advert the network can show: a picture ("Folder/Name" of a texture) and its title.</summary>
public sealed record AdCreative(string Picture, Func<string> Title);

/// <summary>
/// The advert network of this machine, in the place a phone's advert mediation SDK takes: it
/// loads rewarded and interstitial adverts, shows one at a time full screen over the game and
/// raises the SDK's events. A rewarded advert earns its reward only when it has run
/// <see cref="RewardedSeconds"/>: the network's back end (beside the game server) signs an
/// impression when it starts and, once it has run its length, a reward token that the rewarded
/// event hands on. The events fire on the main thread; what the application does with them is
/// its own affair.
/// </summary>
public sealed class LocalAdNetwork
{
    public const string ShowPath = "ads/show";
    public const string RewardPath = "ads/reward";

    /// <summary>How long a rewarded advert runs before it earns its reward.</summary>
    public const float RewardedSeconds = 5f;

    /// <summary>How long an interstitial runs before it can be closed.</summary>
    public const float InterstitialCloseSeconds = 2f;

    public static LocalAdNetwork Instance { get; } = new();

    public event Action? RewardedVideoClosed;
    public event Action<string>? RewardedVideoRewarded;
    public event Action? RewardedVideoShowFailed;
    public event Action? RewardedVideoEnded;
    public event Action? InterstitialShowFailed;
    public event Action? InterstitialClosed;

    private bool _rewardedLoaded;
    private bool _interstitialLoaded;

    public bool Started { get; private set; }

    public string AppKey { get; private set; } = "";

    public IReadOnlyList<string> AdUnits { get; private set; } = [];

    /// <summary>The adverts it has to show, in turn.</summary>
    public IReadOnlyList<AdCreative> Creatives { get; set; } = [];

    /// <summary>The back end's address of a path; none: rewarded adverts cannot earn a reward.</summary>
    public Func<string, string>? BackEnd { get; set; }

    /// <summary>Whom the rewards are for: the application's user id, signed into each reward.</summary>
    public int UserId { get; set; }

    /// <summary>Whether the network has adverts to give at all (a network without fill loads nothing).</summary>
    public bool HasFill { get; set; } = true;

    /// <summary>The application's pause state as last told.</summary>
    public bool Paused { get; private set; }

    /// <summary>The advert on screen, or none.</summary>
    public LocalAdScreen? Screen { get; private set; }

    public bool IsShowing => Screen is { IsAttached: true, IsAlive: true };

    /// <summary>The frame whose back key closed an advert: the application leaves that key alone.</summary>
    public int BackKeyFrame { get; internal set; } = -1;

    /// <summary>The back key of this frame is the advert's: one is on screen, or one just closed on it.</summary>
    public bool OwnsBackKey => IsShowing || (World.HasCurrent && BackKeyFrame == Time.FrameCount);

    private int _next;

    /// <summary>Starts the network with the application's key and the ad units it shows; the rewarded unit loads at once.</summary>
    public void Init(string appKey, params string[] adUnits)
    {
        AppKey = appKey;
        AdUnits = adUnits;
        Started = true;
        EngineLog.Info($"ads network: started with {adUnits.Length} ad units");
        LoadRewarded();
    }

    public bool IsRewardedVideoAvailable() => Started && HasFill && !IsShowing && _rewardedLoaded;

    public bool IsInterstitialReady() => Started && HasFill && !IsShowing && _interstitialLoaded;

    public void LoadInterstitial()
    {
        if (Started && HasFill && Creatives.Count > 0) _interstitialLoaded = true;
    }

    private void LoadRewarded() => _rewardedLoaded = Started && HasFill && Creatives.Count > 0;

    public void OnApplicationPause(bool paused) => Paused = paused;

    /// <summary>Shows the loaded rewarded advert; without one, the show fails through its event.</summary>
    public void ShowRewardedVideo(string placement)
    {
        if (!IsRewardedVideoAvailable())
        {
            RewardedVideoShowFailed?.Invoke();
            return;
        }
        _rewardedLoaded = false;
        Screen = LocalAdScreen.Open(this, NextCreative(), rewarded: true, placement);
    }

    /// <summary>Shows the loaded interstitial; without one, the show fails through its event.</summary>
    public void ShowInterstitial(string placement)
    {
        if (!IsInterstitialReady())
        {
            InterstitialShowFailed?.Invoke();
            return;
        }
        _interstitialLoaded = false;
        Screen = LocalAdScreen.Open(this, NextCreative(), rewarded: false, placement);
    }

    private AdCreative NextCreative() => Creatives[_next++ % Creatives.Count];

    // ---- what the screen reports ----------------------------------------------------------------

    internal void Ended(LocalAdScreen screen, bool rewarded, string? token)
    {
        if (!ReferenceEquals(screen, Screen)) return;
        Screen = null;
        if (!rewarded)
        {
            InterstitialClosed?.Invoke();
            return;
        }
        LoadRewarded();
        if (token != null)
        {
            RewardedVideoEnded?.Invoke();
            RewardedVideoRewarded?.Invoke(token);
        }
        RewardedVideoClosed?.Invoke();
    }

    internal void Failed(LocalAdScreen screen, bool rewarded)
    {
        if (!ReferenceEquals(screen, Screen)) return;
        Screen = null;
        if (rewarded)
        {
            LoadRewarded();
            RewardedVideoShowFailed?.Invoke();
        }
        else InterstitialShowFailed?.Invoke();
    }

    /// <summary>Posts a JSON object to the back end; the callback gets the answer's member, or null.</summary>
    internal void Post(string path, JsonObject body, string member, Action<string?> done)
    {
        if (BackEnd == null)
        {
            done(null);
            return;
        }
        WebFetch fetch;
        try
        {
            fetch = WebFetch.Post(BackEnd(path), Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json");
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            EngineLog.Warn($"ads network: the back end cannot be asked: {e.Message}");
            done(null);
            return;
        }
        fetch.TimeOut = TimeSpan.FromSeconds(10);
        fetch.Send(f =>
        {
            if (!f.Succeeded || f.HttpCode != 200)
            {
                EngineLog.Warn($"ads network: {path} answered {f.HttpCode} {f.Status}");
                done(null);
                return;
            }
            try
            {
                done(JsonNode.Parse(f.Text)?[member]?.GetValue<string>());
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                EngineLog.Warn($"ads network: the answer of {path} is unreadable");
                done(null);
            }
        });
    }

    /// <summary>Forgets everything (tests, and a fresh start of the application).</summary>
    public void Reset()
    {
        RewardedVideoClosed = null;
        RewardedVideoRewarded = null;
        RewardedVideoShowFailed = null;
        RewardedVideoEnded = null;
        InterstitialShowFailed = null;
        InterstitialClosed = null;
        if (IsShowing) SceneObject.Destroy(Screen!.Owner.Parent ?? Screen.Owner);
        BackKeyFrame = -1;
        Screen = null;
        Started = false;
        _rewardedLoaded = _interstitialLoaded = false;
        Creatives = [];
        BackEnd = null;
        UserId = 0;
        HasFill = true;
        Paused = false;
        _next = 0;
    }
}
