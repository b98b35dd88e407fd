/*
 * Plays the maintenance popup through to the server's notice page in a real window, then closes it
 * with the back key. The test method starts a server and blocks in GameApp.Run while a Driver
 * component works inside the game loop, one state per frame. The driver stores what it sees in its
 * fields and asks the world to quit; the asserts run only after that. The driver that ran is
 * reached through the static Driver.Last, since the host builds it in its own start callback.
 */
using Engine.Hosts;
using Engine.Platform;
using Engine.UI;

namespace Game.Tests;

/// <summary>
/// The notice board in the real window: the maintenance popup's "Yes" opens the local server's
/// board in the native web view, which covers the popup's frame; the back key closes it and leaves
/// no native window behind.
/// </summary>
[Collection(WindowCollection.Name)]
public class WebViewWindowTests
{
    // The board's page background; the popup's frame sprite is a dark panel.
    private const int PageR = 0xF4, PageG = 0xF1, PageB = 0xE8;

    [WindowFact]
    public void The_notice_board_from_the_maintenance_popup_shows_the_servers_page_inside_the_frame_and_the_back_key_closes_it()
    {
        // Returning here counts as a pass, so the console line is the only sign that nothing was
        // checked.
        if (!WebKitGtkWebView.Available)
        {
            Console.WriteLine("skipped: no WebKitGTK here (Debian: libwebkit2gtk-4.1-0)");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), $"palmora-webview-{Guid.NewGuid():N}");
        // PALMORA_TEST_SHOTS keeps the picture in a folder of one's own for a look.
        var shots = Environment.GetEnvironmentVariable("PALMORA_TEST_SHOTS");
        var shot = Path.Combine(string.IsNullOrEmpty(shots) ? Path.GetTempPath() : shots, $"palmora-webview-{Guid.NewGuid():N}.png");
        var scope = new DataFolderScope(data);
        Prefs.Use(null);
        // The board comes from a local server of the test's own; the sample main scene needs none.
        Directory.CreateDirectory(data);
        // Port 0 lets the system pick a free port, so the real number can be read from server.Port
        // only after StartAsync. The database lies in the data folder, which has to exist first.
        var server = new Server.LocalServer(new Server.ServerSettings
        {
            Port = 0,
            DatabasePath = Path.Combine(data, "accounts.db"),
            AesKey = CodecSettings.CreateRandomKey(),
        }, Server.Calls.CallRegistry.CreateDefault());
        server.StartAsync().GetAwaiter().GetResult();
        // This instance is attached to no object; it only carries the path and port into the start
        // callback, where CopyFrom takes them over.
        var driver = new Driver { Shot = shot, Port = server.Port };
        try
        {
            // The cap of 3600 frames leaves room for the 1800 that step 1 may wait, so a page that
            // does not load is reported by the driver's own timeout.
            GameApp.Run(new WindowHostOptions
            {
                Title = "Palmora web view test",
                MaxFrames = 60 * 60,
                OnStart = _ =>
                {
                    var o = new SceneObject("WebViewDriver");
                    // The object is made before the main scene is up, so it must outlive the scene
                    // change or the driver would go with it.
                    SceneObject.KeepAcrossScenes(o);
                    o.Add<Driver>().CopyFrom(driver);
                },
            }, "MainSample", moreScenes: Samples.SampleScenes.Register);
            // The error text is asserted first: after an exception the later fields hold defaults,
            // and their failures would hide the cause.
            var result = Driver.Last!;
            Assert.True(result.Error == null, result.Error);
            Assert.True(result.PageShown, $"the page never finished loading (step {result.Step}, url {result.Url}, open {NativeWebViews.OpenCount})");
            Assert.StartsWith("http://127.0.0.1:", result.Url);
            Assert.Contains("/notice?ppk=sample-project&l=", result.Url);
            // Most of the frame's inside is the page, not the popup.
            Assert.True(result.PageShare > 0.6, $"only {result.PageShare:P0} of the frame shows the page");
            Assert.True(result.Closed, "the back key left the popup open");
            Assert.Equal(0, result.OpenViewsAfter);
            Assert.True(File.Exists(shot), "no screenshot of the page in its frame");
        }
        finally
        {
            // The server is stopped before the run's folder is forgotten, because its database is
            // in that folder.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            WindowTests.ForgetGameRun(scope, data);
            Console.WriteLine($"web view screenshot: {shot}");
        }
    }

    private sealed class Driver : Component
    {
        /// <summary>
        /// Set by CopyFrom; the one link from the window run back to the test method.
        /// </summary>
        public static Driver? Last;
        public string Shot = "";
        public int Port;
        public string? Error;
        public string Url = "";
        public bool PageShown, Closed;
        public double PageShare;
        /// <summary>
        /// Starts at -1 so that a run which never reaches step 4 cannot pass for one that left zero
        /// views.
        /// </summary>
        public int OpenViewsAfter = -1;
        /// <summary>
        /// _settle counts frames on the ready main scene; _wait is the frame counter the later
        /// steps share, so a step that needs a fresh count sets it first.
        /// </summary>
        private int _step, _wait, _settle;
        public int Step => _step;

        public void CopyFrom(Driver d)
        {
            Shot = d.Shot;
            Port = d.Port;
            Last = this;
        }

        /// <summary>
        /// Turns an exception into text for the test to assert on and ends the run at once instead
        /// of idling until the frame cap.
        /// </summary>
        protected override void Update()
        {
            try { Run(); }
            catch (Exception e)
            {
                Error = e.ToString();
                World.RequestQuit();
            }
        }

        private void Run()
        {
            switch (_step)
            {
                case 0:
                    // The tests short-circuit, so _settle grows only on frames where the main
                    // scene is active and no change is running; the thirtieth such frame goes on.
                    if (World.Scenes.ActiveName != MainScene.SceneName || SceneDirector.Instance.IsChangeScene() || ++_settle < 30) return;
                    // The address must point at the test's server before the popup is used, as the
                    // page opened from it is asserted to start with this host.
                    WebConnector.setConnectInfo(false, "127.0.0.1:{0}/", Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    var maintenance = PopupManager.Instance.Show<PopupMaintenance>(PopupManager.PopupAnimation.None, true)!;
                    maintenance.InitPopup("", "");
                    // Hands the popup its own "Yes" object, which stands in for a click on that
                    // button.
                    maintenance.Message(maintenance.Owner.FindDeep("Yes")!);
                    _step = 1;
                    return;
                case 1:
                    var popup = PopupManager.Instance.GetPopupScript<PopupWebView>();
                    Url = popup?.Url ?? "";
                    // The pattern is false for no view as well as for a hidden one, so both keep
                    // waiting.
                    if (EmbeddedWebView.Current is not { IsVisible: true })
                    {
                        if (++_wait > 60 * 30) throw new TimeoutException("the page did not finish loading in 30 s");
                        return;
                    }
                    PageShown = true;
                    // Let the fade end and the page paint.
                    if (++_wait < 0) return;
                    // Counting up from -60 makes step 2 return 59 times and go on at the sixtieth
                    // frame.
                    _wait = -60;
                    _step = 2;
                    return;
                case 2:
                    if (++_wait < 0) return;
                    var (x, y, w, h) = EmbeddedWebView.Rect;
                    var inset = 8;
                    // The view's rectangle is relative to the canvas, so the window's place and
                    // the canvas offset are added to get screen coordinates. The inset trims 8
                    // pixels from each side to keep the frame's edge out: a width of 400 is read
                    // as 384.
                    var pixels = NativeWebViews.GrabScreen(GameWindowGeometry.WindowX + GameWindowGeometry.CanvasX + x + inset,
                        GameWindowGeometry.WindowY + GameWindowGeometry.CanvasY + y + inset, w - 2 * inset, h - 2 * inset)!;
                    var page = 0;
                    // Four bytes a pixel, the first three compared with the page colour. Each may
                    // be off by up to 5, so red 0xF4 (244) accepts 239 to 249.
                    for (var i = 0; i < pixels.Length; i += 4)
                        if (Math.Abs(pixels[i] - PageR) < 6 && Math.Abs(pixels[i + 1] - PageG) < 6 && Math.Abs(pixels[i + 2] - PageB) < 6) page++;
                    PageShare = page / (pixels.Length / 4.0);
                    // Asked for one step before the back key, while the page is still open.
                    ScreenCapture.Request(Shot);
                    _step = 3;
                    return;
                case 3:
                    SceneDirector.Instance.OnBackKey();
                    _wait = 0;
                    _step = 4;
                    return;
                case 4:
                    // Gives the popup and its native view 30 frames to go away before both are
                    // looked for.
                    if (++_wait < 30) return;
                    Closed = PopupManager.Instance.GetPopupScript<PopupWebView>() == null;
                    OpenViewsAfter = NativeWebViews.OpenCount;
                    World.RequestQuit();
                    // No case handles 5, so frames that still run before the quit do nothing.
                    _step = 5;
                    return;
            }
        }
    }
}
