namespace Engine.Platform;

/// <summary>
/// A web page drawn by a browser engine in a native window of its own that floats over the game
/// window. Its frame is given in pixels of the game's canvas (the letterboxed 1280 x 720 design
/// canvas as it is drawn now); the view follows the window as it moves.
/// </summary>
public interface INativeWebView : IDisposable
{
    /// <summary>The page finished loading.</summary>
    event Action? PageFinished;

    /// <summary>The page could not be loaded: a code and a message. A cancelled load says "-999".</summary>
    event Action<int, string>? PageError;

    /// <summary>The page asked to close its view (a script's window.close()); the answer says whether it may.</summary>
    Func<bool>? ShouldClose { get; set; }

    void Load(string url);

    void SetFrame(int x, int y, int width, int height);

    /// <summary>Shows the view, fading it in over the seconds.</summary>
    void Show(float fadeSeconds);

    bool ZoomEnabled { get; set; }

    bool IsVisible { get; }

    /// <summary>The address shown now.</summary>
    string Url { get; }
}

/// <summary>
/// Where the game's canvas is on the screen: the window host writes it every frame, so that native
/// views over the game find their place (a window without a host stays at the design size).
/// </summary>
public static class GameWindowGeometry
{
    /// <summary>The window's client area on the screen, in pixels.</summary>
    public static int WindowX { get; set; }
    public static int WindowY { get; set; }

    /// <summary>The canvas inside the window: its letterbox offset and its drawn size.</summary>
    public static int CanvasX { get; set; }
    public static int CanvasY { get; set; }
    public static int CanvasWidth { get; set; } = 1280;
    public static int CanvasHeight { get; set; } = 720;

    public static void Set(int windowX, int windowY, int canvasX, int canvasY, int canvasWidth, int canvasHeight)
    {
        WindowX = windowX;
        WindowY = windowY;
        CanvasX = canvasX;
        CanvasY = canvasY;
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
    }
}

/// <summary>The web views this machine can show: the browser engine where it is present.</summary>
public static class NativeWebViews
{
    private static Func<INativeWebView?> _factory = () => InWindow ? WebKitGtkWebView.TryCreate() : null;

    /// <summary>Set by the window host: a game without a window (headless, tests) makes no native views.</summary>
    public static bool InWindow { get; set; }

    /// <summary>A new hidden view, or none where no browser engine is present.</summary>
    public static INativeWebView? Create() => _factory();

    /// <summary>Replaces how views are made (tests); returns the previous way.</summary>
    public static Func<INativeWebView?> SetFactory(Func<INativeWebView?> factory)
    {
        var old = _factory;
        _factory = factory;
        return old;
    }

    /// <summary>Runs the browser engine's pending work; the window host calls it once a frame on the main thread.</summary>
    public static void Pump() => WebKitGtkWebView.Pump();

    /// <summary>The screen's pixels in a rectangle with the native views on it (RGBA rows from the top); none without them.</summary>
    public static byte[]? GrabScreen(int x, int y, int width, int height) => WebKitGtkWebView.GrabScreen(x, y, width, height);

    /// <summary>Views still open (a closed one leaves none behind).</summary>
    public static int OpenCount => WebKitGtkWebView.OpenCount;
}
