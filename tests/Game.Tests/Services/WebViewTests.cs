/*
 * Runs the embedded web view, the web view popup and the support mail with no browser engine. The
 * constructor swaps in a factory that hands out FakeView objects, kept in _made in the order they
 * are opened, and a launcher that writes addresses to _launched; Dispose puts the previous ones
 * back. A test opens a page through the game's own code, picks its fake out of _made and raises
 * that fake's events by hand, playing the platform's part. Positions in _made matter: _made[1] is
 * the second view opened in that test.
 */
using System.Numerics;
using Engine.Platform;
using Engine.UI;
using Game.Tests.Screens;

namespace Game.Tests.Services;

/// <summary>
/// The embedded web view's roads over a view the test drives, the web view popup's frame on the
/// screen, the notice board's addresses and the support mail.
/// </summary>
public sealed class WebViewTests : IDisposable
{
    private readonly List<FakeView> _made = new();
    private readonly Func<INativeWebView?> _previous;
    private readonly Action<string> _previousLauncher;
    private readonly List<string> _launched = new();

    public WebViewTests()
    {
        // SetFactory returns the factory it replaces, and that is what Dispose later restores. The
        // lambda runs once for each view the game asks for, so the count of _made is the count of
        // views made.
        _previous = NativeWebViews.SetFactory(() =>
        {
            var v = new FakeView();
            _made.Add(v);
            return v;
        });
        _previousLauncher = UrlOpener.SetLauncher(_launched.Add);
        // This switch is static and one test turns it off, so it is set both before and after each
        // test.
        EmbeddedWebView.IsAndroid = true;
    }

    public void Dispose()
    {
        NativeWebViews.SetFactory(_previous);
        UrlOpener.SetLauncher(_previousLauncher);
        EmbeddedWebView.IsAndroid = true;
    }

    /// <summary>
    /// Only records what it is told and raises nothing by itself: Finish, Fail and AskClose are the
    /// test's way to act as the platform. Disposed is a flag only, so a disposed fake can still
    /// raise events, which the late-callback check relies on.
    /// </summary>
    private sealed class FakeView : INativeWebView
    {
        public event Action? PageFinished;
        public event Action<int, string>? PageError;
        public Func<bool>? ShouldClose { get; set; }
        public bool ZoomEnabled { get; set; }
        public bool IsVisible { get; private set; }
        public string Url { get; private set; } = "";
        /// <summary>
        /// The start value of -1 tells a view that was never shown from one shown with a fade of 0.
        /// </summary>
        public float Fade = -1;
        public (int, int, int, int) Frame;
        public bool Disposed;

        public void Load(string url) => Url = url;
        public void SetFrame(int x, int y, int width, int height) => Frame = (x, y, width, height);
        public void Show(float fadeSeconds) { IsVisible = true; Fade = fadeSeconds; }
        public void Dispose() => Disposed = true;
        public void Finish() => PageFinished?.Invoke();
        public void Fail(int code, string message) => PageError?.Invoke(code, message);
        /// <summary>
        /// Gives back the game's answer to a wish to close; with no handler set the answer is
        /// false.
        /// </summary>
        public bool AskClose() => ShouldClose?.Invoke() ?? false;
    }

    [Fact]
    public void A_view_shows_on_its_page_ignores_a_cancel_reports_errors_and_closes_itself_only_on_the_phone()
    {
        using var h = new Hub();
        var loaded = 0;
        // Each entry is (error, message): (true, text) for a failed page, (false, "") when the
        // view closes itself.
        var closes = new List<(bool, string)>();
        // A rectangle before any view is only kept, then given to the view that opens.
        EmbeddedWebView.WebViewRect(10, 20, 300, 200);
        Assert.True(EmbeddedWebView.Open("https://a.example/", () => loaded++, (e, m) => closes.Add((e, m))));
        var first = _made.Single();
        Assert.Equal(("https://a.example/", (10, 20, 300, 200)), (first.Url, first.Frame));
        // The view stays hidden after Load; finishing the page is what shows it, with a 0.4 s
        // fade, and calls the loaded callback.
        Assert.False(first.IsVisible);

        first.Finish();
        Assert.Equal((true, 0.4f, true, 1), (first.IsVisible, first.Fade, first.ZoomEnabled, loaded));

        // Code -999 is a cancelled load and is dropped before the closed callback; 404 just below
        // goes through and is also logged.
        first.Fail(-999, "-999 cancelled");
        Assert.Empty(closes);
        first.Fail(404, "not found");
        Assert.Equal([(true, "not found")], closes);
        Assert.Contains(h.Shell.Lines, l => l.Contains("Something wrong in webview loading: not found"));

        Assert.True(first.AskClose());
        Assert.Equal((false, ""), closes[^1]);
        // Off Android the same question is refused and reports nothing, so closes stays at the two
        // entries made so far.
        EmbeddedWebView.IsAndroid = false;
        Assert.False(first.AskClose());
        Assert.Equal(2, closes.Count);

        // A second view replaces the first, whose callbacks are forgotten.
        EmbeddedWebView.IsAndroid = true;
        EmbeddedWebView.Open("https://b.example/", null, null);
        var second = _made[1];
        Assert.True(first.Disposed);
        first.Finish();
        first.Fail(1, "late");
        // Still one load and two closes: the late events of the first view reached neither
        // callback.
        Assert.Equal((1, 2), (loaded, closes.Count));
        // Without a closed callback an error removes the view.
        second.Fail(500, "broken");
        Assert.True(second.Disposed);
        Assert.Null(EmbeddedWebView.Current);

        // A scene change takes the view with it.
        EmbeddedWebView.Open("https://c.example/", null, null);
        Assert.Equal(3, _made.Count);
        var c = World.Current.Find(EmbeddedWebView.ContainerName);
        Assert.NotNull(c);
        // A persistent container would outlive the scene change, and the view with it.
        Assert.False(c!.IsPersistent);
        h.EnterMain();
        Assert.True(c.IsDestroying, "container");
        Assert.True(_made[2].Disposed);
        Assert.Null(EmbeddedWebView.Current);
    }

    /// <summary>
    /// Columns: screen width and height, frame width and height in interface units, the frame's
    /// offset from the centre with y upwards, then the expected pixel x, y, width and height with y
    /// downwards from the top.
    /// </summary>
    public static TheoryData<float, float, int, int, float, float, int, int, int, int> Frames => new()
    {
        // A centred 1000 x 600 frame on 1920 x 1080.
        { 1920, 1080, 1000, 600, 0, 0, 210, 90, 1500, 900 },
        // Moved 100 to the left and 24 down: the view stands where the frame is drawn.
        { 1920, 1080, 1000, 600, -100, -24, 60, 126, 1500, 900 },
        // The design size itself, a frame moved up.
        { 1280, 720, 1040, 596, 0, 24, 120, 38, 1040, 596 },
        // Odd sizes drop the half's remainder; the results are truncated.
        { 1366, 768, 1001, 601, 0, 0, 149, 64, 1068, 641 },
    };

    /// <summary>
    /// Each axis is scaled by its own ratio to 1280 x 720. For the last row, x is 640 - 500 = 140
    /// units (half of 1001 taken as 500), times 1366 / 1280 gives 149.4, cut to 149; keeping the
    /// half as 500.5 would give 148. The width is 1001 x 1.0672 = 1068.3, cut to 1068.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void The_frame_maps_from_interface_units_to_screen_pixels(float sw, float sh, int fw, int fh, float fx, float fy, int x, int y, int w, int hgt) =>
        Assert.Equal((x, y, w, hgt), WebViewFrame.Map(sw, sh, 1280, 720, fw, fh, new Vector2(fx, fy)));

    [Fact]
    public void The_notice_board_opens_in_the_popup_over_its_frame_and_leaves_nothing_when_closed()
    {
        using var h = new Hub();
        Global.Instance._systemLocale = "ko-KR";
        WebConnector._defaultURL = "127.0.0.1:7000/";
        PMNotice.Show();
        var popup = PopupManager.Instance.GetPopupScript<PopupWebView>()!;
        Assert.Equal("http://127.0.0.1:7000/notice?ppk=sample-project&l=ko-KR", popup.Url);
        var view = _made.Single();
        Assert.Equal(WebViewFrame.Of(popup.Owner), view.Frame);
        // The indicator covers the wait: on from opening until the page reports that it finished.
        Assert.True(popup._indicator!.ActiveSelf);
        view.Finish();
        Assert.False(popup._indicator.ActiveSelf);

        // The back key presses the popup's "Close": the view and the popup go.
        SceneDirector.Instance.OnBackKey();
        h.Shell.Step(30);
        Assert.True(view.Disposed);
        Assert.Null(PopupManager.Instance.GetPopupScript<PopupWebView>());

        // With an argument the notice address takes another path and carries the argument as
        // "gid".
        PMNotice.Show("2");
        Assert.Equal("http://127.0.0.1:7000/notice/a/?ppk=sample-project&l=ko-KR&gid=2", _made[1].Url);
        // A page that fails: the box with the error, the popup closes 0.1 s later.
        _made[1].Fail(7, "host not found");
        h.Shell.Step(30);
        Assert.Null(PopupManager.Instance.GetPopupScript<PopupWebView>());
        var box = MsgBox.Instance._msgList.Last();
        Assert.Equal(TableManager.String(PopupWebView.ErrorTextId) + "\nhost not found", box.Find("Msg")!.Get<UILabel>()!.Text);
    }

    [Fact]
    public void Without_a_browser_engine_the_page_goes_to_the_system_browser_and_the_popup_says_so()
    {
        using var h = new Hub();
        // A factory that returns null plays a device without a browser engine. It replaces the
        // fixture's factory for this test only, as Dispose restores the one from before the
        // constructor.
        NativeWebViews.SetFactory(() => null);
        WebConnector._defaultURL = "127.0.0.1:7000/";
        PMNotice.Show();
        var popup = PopupManager.Instance.GetPopupScript<PopupWebView>()!;
        Assert.True(popup.InBrowser);
        Assert.Equal([popup.Url], _launched);
        Assert.Equal(TableManager.String(PopupWebView.BrowserTextId), popup.Owner.FindDeep("Message")!.Get<UILabel>()!.Text);
        // Handing the popup its "Close" object does what a press on that button would.
        popup.Message(popup.Owner.FindDeep("Close")!);
        h.Shell.Step(30);
        Assert.Null(PopupManager.Instance.GetPopupScript<PopupWebView>());
    }

    [Fact]
    public void The_support_mail_carries_its_four_values_and_the_log_keeps_neither_address_nor_body()
    {
        using var h = new Hub();
        var (address, subject, body) = PMNotice.MailForm();
        Assert.Equal("support@palmora.example.com", address);
        Assert.Equal(TableManager.String(58051), subject);
        var code = Global.Instance._User.GetUserCode();
        Assert.StartsWith("User code: " + code + "\nSystem: ", body);
        // A brace left in the body would mean a placeholder of the text was not filled in.
        Assert.DoesNotContain("{", body);
        PMNotice.ShowMailForm();
        var link = Assert.Single(_launched);
        Assert.StartsWith("mailto:support@palmora.example.com?subject=", link);
        // The body is percent-encoded in the link: the space becomes %20 and the colon %3A, so the
        // readable form from MailForm cannot be compared directly.
        Assert.Contains("&body=User%20code%3A%20" + code, link);
        Assert.DoesNotContain(h.Shell.Lines, l => l.Contains("support@") || l.Contains(code));
    }
}
