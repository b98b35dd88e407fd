using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Game.Client.Popups.Account;

/// <summary>
/// The frame around a web page: the native web view is laid exactly over the frame sprite
/// "BG" / "White", with the indicator shown until the page has loaded. Where the machine has no
/// browser engine the page opens in the system's browser and the popup says so.
/// </summary>
public sealed class PopupWebView : PopupBase
{
    public const string PopupName = "WebView";
    public const int ErrorTextId = 58070;
    public const int BrowserTextId = 58071;
    public const int LoadingTextId = 58072;

    public delegate void EndCall();

    public int _x, _y, _width, _height;
    public EndCall? _delegate;
    public SceneObject? _indicator;

    private SceneObject? _body;
    private (int, int) _canvas;
    private bool _closed;

    /// <summary>The address asked for, and whether it went to the system's browser instead of the frame.</summary>
    public string Url { get; private set; } = "";
    public bool InBrowser { get; private set; }

    public void InitPopup(string url, EndCall? del)
    {
        Url = url;
        _delegate = del;
        _body = PopupLayout.Build(this, PopupName, Message);
        _indicator = _body.Find("Indicator");
        _indicator?.SetActive(true);
        _indicator?.Find("Label")?.Get<UILabel>()?.SetPlainText(TableManager.String(LoadingTextId));
        (_x, _y, _width, _height) = WebViewFrame.Of(Owner);
        _canvas = (GameWindowGeometry.CanvasWidth, GameWindowGeometry.CanvasHeight);
        if (EmbeddedWebView.Open(url, LoadComplete, CloseFromWebView))
        {
            EmbeddedWebView.WebViewRect(_x, _y, _width, _height);
            return;
        }
        // No browser engine here: the system's browser shows the page, the frame says where it went.
        InBrowser = UrlOpener.Open(url);
        _indicator?.SetActive(false);
        ShowMessage(TableManager.String(InBrowser ? BrowserTextId : ErrorTextId));
    }

    private void ShowMessage(string text)
    {
        var label = _body?.Find("Message");
        label?.SetActive(true);
        label?.Get<UILabel>()?.SetPlainText(text);
    }

    public void LoadComplete() => _indicator?.SetActive(false);

    public void CloseFromWebView(bool isError, string errorMsg)
    {
        Invoke(nameof(Close), 0.1f);
        if (!isError) return;
        var text = TableManager.String(ErrorTextId) + (string.IsNullOrEmpty(errorMsg) ? "" : "\n" + errorMsg);
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, text);
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _delegate?.Invoke();
        EmbeddedWebView.Close();
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.None);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") Close();
    }

    // The view follows the frame when the window is resized.
    protected override void Update()
    {
        if (_closed || _canvas == (GameWindowGeometry.CanvasWidth, GameWindowGeometry.CanvasHeight)) return;
        _canvas = (GameWindowGeometry.CanvasWidth, GameWindowGeometry.CanvasHeight);
        (_x, _y, _width, _height) = WebViewFrame.Of(Owner);
        EmbeddedWebView.WebViewRect(_x, _y, _width, _height);
    }

    protected override void OnDestroy() => EmbeddedWebView.Close();
}
