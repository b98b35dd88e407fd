using Engine.Core;
using Engine.Platform;

namespace Game.Client.Services.Cloud;

/// <summary>
/// The cloud app services and the account sign-in. The sign-in provider is the local server's
/// (the authorization code flow with PKCE and a loopback redirect, <see cref="LoopbackSignIn"/>):
/// its page opens in the game's web view, and the identity token and the stable cloud user id it
/// yields go to the server's account link. The continuations of the checks and of the sign-in run
/// on workers: they only keep values and hand the follow-up to the main thread.
/// </summary>
public sealed class CloudServiceManager : Component
{
    public const string ObjectName = "CloudServiceManager";

    /// <summary>The OAuth client id of the game's sign-in, a setting of the build; the server's audience setting names the same.</summary>
    public static string OAuthClientId { get; set; } = "104857600000-7f3a9c2e5b8d4f1a6c0e9b7d3a5f8c21.apps.identity.local";

    /// <summary>The sign-in itself (tests give one that answers at once).</summary>
    public static Func<string, string, string, Action<string>, CancellationToken, Task<LoopbackSignIn.Result>> SignIn { get; set; } = LoopbackSignIn.RunAsync;

    public static string mIdToken = "";
    public static string mUserId = "";

    public volatile bool isInit;
    public volatile bool isProcessing;
    public string? mAuth;
    private bool _configured;
    private CancellationTokenSource? _signing;

    public static CloudServiceManager Instance
    {
        get
        {
            var existing = World.Current.FindFirst<CloudServiceManager>(includeInactive: true);
            if (existing != null && !existing.Owner.IsDestroying) return existing;
            var obj = new SceneObject(ObjectName);
            SceneObject.KeepAcrossScenes(obj);
            return obj.Add<CloudServiceManager>();
        }
    }

    public bool Initialized => isInit;

    public bool IsInit() => isInit;

    /// <summary>Checks the services' dependencies once: a loopback listener for the sign-in's return.</summary>
    public void Init()
    {
        if (isInit || isProcessing) return;
        if (DeveloperSettings.IsDeveloper && (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())) return;
        isProcessing = true;
        Task.Run(() =>
        {
            var status = CheckDependencies();
            if (status == "Available")
            {
                Log.Normal("CloudServiceManager: the cloud services started");
                mAuth = "default";
                isInit = true;
            }
            else Log.Error($"CloudServiceManager: the cloud services could not start: {status}");
            isProcessing = false;
        });
    }

    private static string CheckDependencies()
    {
        try
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            probe.Stop();
            return "Available";
        }
        catch (System.Net.Sockets.SocketException e)
        {
            return "UnavailableOther (" + e.SocketErrorCode + ")";
        }
    }

    /// <summary>Signs in with an account of the provider and, when it succeeds, links it to the game account.</summary>
    public void SignInWithGoogle(bool linkWithCurrentAnonUser)
    {
        Log.Normal("CloudServiceManager: sign-in");
        mIdToken = "";
        mUserId = "";
        if (!isInit) return;
        // The sign-in's configuration (the client id of the token request) is made once per run.
        _configured = true;
        _signing?.Cancel();
        var signing = _signing = new CancellationTokenSource();
        var main = World.Current.MainThread;
        var provider = WebConnector.getConnectURL(null, "");
        var locale = Option.GetLanguage() == SupportLanguage.Language.Korean ? "ko" : "en";
        SignIn(provider, OAuthClientId, locale, page => main.Post(() => OpenPage(page, signing)), signing.Token).ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : new LoopbackSignIn.Result(LoopbackSignIn.Outcome.Failed, Error: t.Exception?.InnerException?.GetType().Name ?? "cancelled");
            main.Post(ClosePage);
            switch (result.Outcome)
            {
                case LoopbackSignIn.Outcome.Cancelled:
                    Log.Normal("CloudServiceManager: the sign-in was cancelled");
                    return;
                case LoopbackSignIn.Outcome.Failed:
                    Log.Normal("CloudServiceManager: the sign-in failed: " + result.Error);
                    return;
            }
            mIdToken = result.IdToken;
            HandleGoogleSignResult(result, main);
        }, TaskScheduler.Default);
    }

    public bool Configured => _configured;

    /// <summary>The cloud sign-in's end: the cloud user id is the provider's subject.</summary>
    public void HandleGoogleSignResult(LoopbackSignIn.Result result, MainThreadQueue main)
    {
        if (result.UserId.Length == 0)
        {
            Log.Error("CloudServiceManager: the cloud sign-in gave no user");
            return;
        }
        mUserId = result.UserId;
        main.Post(() => { if (IsAlive) Invoke(nameof(SendIntegrationGoogleSign), 0.1f); });
    }

    public void SendIntegrationGoogleSign()
    {
        var call = WebConnector.Instance.Add<WWWIntegration>();
        var req = call.GetReq<IntegrationReq>();
        req._integrationType = IntegrationReq.LoginType.GoogleSign;
        req._integrationKey = mUserId;
        req._aosAuth = mIdToken;
        call.Req();
    }

    // The provider's page in the web view popup; closing the popup cancels the sign-in.
    private static void OpenPage(string page, CancellationTokenSource signing)
    {
        if (signing.IsCancellationRequested) return;
        var popup = PopupManager.Instance.Show<PopupWebView>(PopupManager.PopupAnimation.None, true);
        popup?.InitPopup(page, () => signing.Cancel());
    }

    private static void ClosePage()
    {
        var popup = PopupManager.Instance.GetPopupScript<PopupWebView>();
        if (popup != null && popup.Url.Contains("/oauth/authorize", StringComparison.Ordinal)) popup.Close();
    }
}
