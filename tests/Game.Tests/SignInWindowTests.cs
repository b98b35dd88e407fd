/*
 * Plays a whole account sign-in through a real window and a local server. The test starts the
 * server on a data folder of its own and runs the game with a Driver component, which moves
 * through numbered steps, one Update at a time. Driver.Last carries the outcome back: the asserts
 * read it after GameApp.Run has returned. Each step waits on the game's own state with a frame
 * limit, so a stuck sign-in ends with an error or a step number rather than a hang.
 */
using Engine.Hosts;
using Engine.Platform;

namespace Game.Tests;

/// <summary>
/// The account sign-in in the real window: the first-login choice's account button opens the local
/// provider's sign-in page in the web view over the popup's frame; the page's form is sent (as the
/// player's "Sign in" would), the browser comes back to the game, and the game links the account.
/// </summary>
[Collection(WindowCollection.Name)]
public class SignInWindowTests
{
    [WindowFact]
    public void The_account_button_opens_the_sign_in_page_in_the_frame_and_a_completed_sign_in_links_the_account()
    {
        // Without the web view library the test returns early and so counts as passed; the console
        // line is the sign that nothing was checked.
        if (!WebKitGtkWebView.Available)
        {
            Console.WriteLine("skipped: no WebKitGTK here (Debian: libwebkit2gtk-4.1-0)");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), $"palmora-signin-{Guid.NewGuid():N}");
        var shots = Environment.GetEnvironmentVariable("PALMORA_TEST_SHOTS");
        var shot = Path.Combine(string.IsNullOrEmpty(shots) ? Path.GetTempPath() : shots, $"palmora-signin-{Guid.NewGuid():N}.png");
        var scope = new DataFolderScope(data);
        Prefs.Use(null);
        Directory.CreateDirectory(data);
        var server = new Server.LocalServer(new Server.ServerSettings
        {
            Port = 0,
            DatabasePath = Path.Combine(data, "accounts.db"),
            AesKey = CodecSettings.CreateRandomKey(),
        }, Server.Calls.CallRegistry.CreateDefault());
        // The server must be listening before the window opens, because the driver takes its port
        // from server.Port and not from the 0 in the settings.
        server.StartAsync().GetAwaiter().GetResult();
        // Cleared so that a result from an earlier run cannot be read as this one's.
        Driver.Last = null;
        try
        {
            // Blocks until the driver asks to quit or 3600 frames have run. If the frame limit
            // comes first, Error stays null and the step in the later messages shows how far the
            // sign-in got.
            GameApp.Run(new WindowHostOptions
            {
                Title = "Palmora sign-in test",
                MaxFrames = 60 * 60,
                OnStart = _ =>
                {
                    var o = new SceneObject("SignInDriver");
                    // The driver has to outlive scene changes, since the guest login may cause
                    // one.
                    SceneObject.KeepAcrossScenes(o);
                    var d = o.Add<Driver>();
                    d.Shot = shot;
                    d.Port = server.Port;
                    Driver.Last = d;
                },
            }, "MainSample", moreScenes: Samples.SampleScenes.Register);
            var result = Driver.Last!;
            // The driver's own exception is checked first, as it explains more than the flags that
            // failed after it.
            Assert.True(result.Error == null, result.Error);
            Assert.True(result.PageShown, $"the sign-in page never showed (step {result.Step})");
            Assert.Contains("/oauth/authorize?response_type=code", result.Url);
            Assert.True(result.Linked, $"the account was not linked (step {result.Step})");
            Assert.Equal(0, result.OpenViewsAfter);
            Assert.True(File.Exists(shot));
        }
        finally
        {
            // Runs after a failed assert too: the server is stopped first, and then the run's
            // state and data folder are handed to the cleanup.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            WindowTests.ForgetGameRun(scope, data);
            Console.WriteLine($"sign-in screenshot: {shot}");
        }
    }

    private sealed class Driver : Component
    {
        public static Driver? Last;
        public string Shot = "";
        public int Port;
        public string? Error;
        public string Url = "";
        public bool PageShown, Linked;
        /// <summary>
        /// Starts at -1 so that a count never taken cannot pass for the expected 0.
        /// </summary>
        public int OpenViewsAfter = -1;
        public int Step;
        private int _wait;
        private Task? _submit;

        protected override void Update()
        {
            // Ends the run on the first exception and keeps its text, which the test then reports
            // as its failure.
            try { Run(); }
            catch (Exception e)
            {
                Error = e.ToString();
                World.RequestQuit();
            }
        }

        private void Run()
        {
            var port = Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            switch (Step)
            {
                case 0:
                    // The counter moves only in frames where the main scene is active and no
                    // change is under way, so this waits for 30 such frames.
                    if (World.Scenes.ActiveName != MainScene.SceneName || SceneDirector.Instance.IsChangeScene() || ++_wait < 30) return;
                    // The sample's player has no session: a guest of this server signs in first.
                    WebConnector.setConnectInfo(false, "127.0.0.1:{0}/", port);
                    WebConnector.setConnectPingInfo("http://127.0.0.1:{0}/ping", port);
                    WebConnector.SetState(true);
                    Global.LoginID = "window-guest";
                    PopupPlatformLogin.IsAnswer = true;
                    AutoRequest.Instance.Enabled = false;
                    WebConnector.Instance.Login();
                    CloudServiceManager.Instance.Init();
                    _wait = 0;
                    Step = 1;
                    return;
                case 1:
                    _wait++;
                    // Goes on when the session key is there, requests are clear, the cloud service
                    // is ready and no scene is loading, but not before frame 60. After 1200 frames
                    // it gives up and reports the state of these conditions.
                    if (WebConnector._requestKey.Length == 0 || !WebConnector.GetClearState() || !CloudServiceManager.Instance.isInit
                        || SceneDirector.Instance.IsChangeScene() || World.Scenes.IsLoading || _wait < 60)
                    {
                        if (_wait > 60 * 20)
                            throw new TimeoutException($"the guest did not sign in: key {WebConnector._requestKey.Length} clear {WebConnector.GetClearState()} active {WebConnector.Instance._isActive} scene {World.Scenes.ActiveName}");
                        return;
                    }
                    var login = PopupManager.Instance.Show<PopupPlatformLogin>(PopupManager.PopupAnimation.None)!;
                    login.InitPopup();
                    // Passing the button to Message stands for the player's press on it.
                    login.Message(login.Owner.FindDeep("Google")!.Find("Button")!);
                    _wait = 0;
                    Step = 2;
                    return;
                case 2:
                    Url = PopupManager.Instance.GetPopupScript<PopupWebView>()?.Url ?? "";
                    // The address is read again each frame until the view is visible, so Url holds
                    // the one belonging to the page shown.
                    if (EmbeddedWebView.Current is not { IsVisible: true })
                    {
                        if (++_wait > 60 * 30) throw new TimeoutException("the sign-in page did not load");
                        return;
                    }
                    PageShown = true;
                    // Counting up from -60 gives the page about 60 more frames before the
                    // screenshot is asked for.
                    _wait = -60;
                    Step = 3;
                    return;
                case 3:
                    if (++_wait < 0) return;
                    ScreenCapture.Request(Shot);
                    // What the page's "Sign in" sends with a name typed: the browser then follows the answer back to the game.
                    var url = Url;
                    // Posts from a worker thread, so the game loop keeps running and can take the
                    // browser's return while the request is open.
                    _submit = Task.Run(async () =>
                    {
                        // Redirects are not followed by the client, because the answer's Location
                        // header is needed for the separate request below.
                        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
                        var query = System.Web.HttpUtility.ParseQueryString(new Uri(url).Query);
                        var form = new Dictionary<string, string> { ["account"] = "window-player", ["action"] = "allow" };
                        // The parameters of the authorize request go back with the form, as the
                        // page's own fields would send them.
                        foreach (var key in query.AllKeys) form[key!] = query[key]!;
                        var answer = await http.PostAsync(new Uri(new Uri(url), "/oauth/authorize"), new FormUrlEncodedContent(form));
                        // This request is the browser's return to the game; the link follows from
                        // it.
                        await http.GetAsync(answer.Headers.Location);
                    });
                    _wait = 0;
                    Step = 4;
                    return;
                case 4:
                    // A fault in the worker would otherwise go unseen until the 1800 frame limit;
                    // thrown here, it reaches Update's catch.
                    if (_submit is { IsFaulted: true }) throw _submit.Exception!;
                    if (Global.GoogleID.Length == 0)
                    {
                        if (++_wait > 60 * 30) throw new TimeoutException("no link after the sign-in");
                        return;
                    }
                    Linked = true;
                    _wait = 0;
                    Step = 5;
                    return;
                case 5:
                    // Gives the web view 60 frames to close before the open views are counted.
                    if (++_wait < 60) return;
                    OpenViewsAfter = NativeWebViews.OpenCount;
                    World.RequestQuit();
                    Step = 6;
                    return;
            }
        }
    }
}
