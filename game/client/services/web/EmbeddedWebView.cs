using Engine.Core;
using Engine.Platform;

namespace Game.Client.Services.Web;

/// <summary>
/// One native web view over the game at a screen rectangle, with its loaded and closed callbacks.
/// It lives on an object of the current scene: a scene change removes it, and with it the view.
/// </summary>
public sealed class EmbeddedWebView : Component
{
    public delegate void LoadCompleteDelegate();

    public delegate void CloseDelegate(bool isError, string message);

    public const string ContainerName = "EmbeddedWebView";
    public const float FadeSeconds = 0.4f;

    private static EmbeddedWebView? _instance;
    private static SceneObject? _container;

    private LoadCompleteDelegate? _loadCompleteDelegate;
    private CloseDelegate? _closeDelegate;
    private INativeWebView? _webView;
    private SceneObject? _viewObject;
    private int _x, _y, _width, _height;

    /// <summary>Whether the device is the phone whose view may close itself; the desktop answers as one.</summary>
    public static bool IsAndroid { get; set; } = true;

    /// <summary>The open view, if any (tests, the popups' fallback).</summary>
    public static INativeWebView? Current => Alive?._webView;

    /// <summary>The last rectangle in screen pixels.</summary>
    public static (int X, int Y, int Width, int Height) Rect => Alive is { } i ? (i._x, i._y, i._width, i._height) : default;

    private static World? _world;

    private static EmbeddedWebView? Alive =>
        _instance != null && ReferenceEquals(_world, World.Current) && !_instance.Owner.IsDestroying ? _instance : null;

    private static EmbeddedWebView Instance
    {
        get
        {
            if (Alive is { } live) return live;
            // A root object of the scene: the next scene load removes it, and the view with it.
            _container = new SceneObject(ContainerName);
            _instance = _container.Add<EmbeddedWebView>();
            _world = World.Current;
            return _instance;
        }
    }

    /// <summary>Opens a new view on the address; a view still open is removed first with its callbacks.</summary>
    public static bool Open(string url, LoadCompleteDelegate? loaded, CloseDelegate? closed)
    {
        // The editor shows no native views; the developer mode stands for it here.
        if (DeveloperSettings.IsDeveloper) return false;
        var self = Instance;
        self.RemoveView();
        self._loadCompleteDelegate = loaded;
        self._closeDelegate = closed;
        var view = NativeWebViews.Create();
        if (view == null) return false;
        self._viewObject = new SceneObject("WebView", self.Owner);
        self._webView = view;
        view.PageFinished += () => self.OnPageFinished(view);
        view.PageError += (code, message) => self.OnPageError(view, code, message);
        view.ShouldClose = () => self.OnShouldClose(view);
        view.Load(url);
        if (self._width > 0) view.SetFrame(self._x, self._y, self._width, self._height);
        return true;
    }

    /// <summary>Loads another address in the open view.</summary>
    public static void Load(string url) => Alive?._webView?.Load(url);

    public static void Close() => Alive?.RemoveView();

    public static void WebViewRect(int x, int y, int width, int height)
    {
        var self = Instance;
        (self._x, self._y, self._width, self._height) = (x, y, width, height);
        self._webView?.SetFrame(x, y, width, height);
    }

    private void OnPageFinished(INativeWebView view)
    {
        if (!ReferenceEquals(view, _webView)) return;
        view.Show(FadeSeconds);
        view.ZoomEnabled = true;
        _loadCompleteDelegate?.Invoke();
    }

    private void OnPageError(INativeWebView view, int code, string message)
    {
        if (!ReferenceEquals(view, _webView)) return;
        if (message.Contains("-999", StringComparison.Ordinal)) return;
        if (_closeDelegate != null) _closeDelegate(true, message);
        else RemoveView();
        Log.Normal("Something wrong in webview loading: " + message);
    }

    private bool OnShouldClose(INativeWebView view)
    {
        if (!IsAndroid || !ReferenceEquals(view, _webView)) return false;
        if (_closeDelegate != null) _closeDelegate(false, "");
        else RemoveView();
        return true;
    }

    private void RemoveView()
    {
        var view = _webView;
        _webView = null;
        _loadCompleteDelegate = null;
        _closeDelegate = null;
        view?.Dispose();
        if (_viewObject != null) SceneObject.Destroy(_viewObject);
        _viewObject = null;
    }

    protected override void OnDestroy()
    {
        RemoveView();
        if (ReferenceEquals(_instance, this)) { _instance = null; _container = null; }
    }
}
