/*
 * Hosts web pages in native GTK windows that follow a rectangle of the game's canvas. TryCreate
 * asks Available, which starts GTK once and remembers the outcome; the constructor then builds a
 * hidden window, connects static callbacks and adds the view to the shared Open list. From then on
 * Pump drives the work: it steps the open views for position and fade, then runs GTK's loop, from
 * which WebKit's signals reach the callbacks and the public events. A view ends only through
 * Dispose, since the list and a GCHandle both keep it alive.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// A web view of WebKitGTK (GTK 3, WebKit 4.1) in a borderless window of its own, placed over the
/// game window. GTK runs on the game's main thread: its main loop is iterated once a frame by
/// <see cref="Pump"/>. Where the libraries or a display are missing, no view is made.
/// </summary>
public sealed unsafe class WebKitGtkWebView : INativeWebView
{
    private const string Gtk = "libgtk-3.so.0";
    private const string WebKit = "libwebkit2gtk-4.1.so.0";
    private const string GObject = "libgobject-2.0.so.0";

    // WebKitLoadEvent and the network error of a cancelled load.
    private const int LoadFinished = 3;
    private const int NetworkErrorCancelled = 302;
    private const uint ControlMask = 1 << 2;

    [DllImport(Gtk)] private static extern int gtk_init_check(IntPtr argc, IntPtr argv);
    [DllImport(Gtk)] private static extern IntPtr gtk_window_new(int type);
    [DllImport(Gtk)] private static extern void gtk_window_move(IntPtr window, int x, int y);
    [DllImport(Gtk)] private static extern void gtk_window_resize(IntPtr window, int width, int height);
    [DllImport(Gtk)] private static extern void gtk_window_set_decorated(IntPtr window, int decorated);
    [DllImport(Gtk)] private static extern void gtk_container_add(IntPtr container, IntPtr widget);
    [DllImport(Gtk)] private static extern void gtk_widget_show_all(IntPtr widget);
    [DllImport(Gtk)] private static extern void gtk_widget_realize(IntPtr widget);
    [DllImport(Gtk)] private static extern void gtk_widget_set_opacity(IntPtr widget, double opacity);
    [DllImport(Gtk)] private static extern void gtk_widget_set_size_request(IntPtr widget, int width, int height);
    [DllImport(Gtk)] private static extern void gtk_widget_destroy(IntPtr widget);
    [DllImport(Gtk)] private static extern int gtk_events_pending();
    [DllImport(Gtk)] private static extern int gtk_main_iteration_do(int blocking);
    [DllImport(WebKit)] private static extern IntPtr webkit_web_view_new();
    [DllImport(WebKit)] private static extern void webkit_web_view_load_uri(IntPtr view, [MarshalAs(UnmanagedType.LPUTF8Str)] string uri);
    [DllImport(WebKit)] private static extern double webkit_web_view_get_zoom_level(IntPtr view);
    [DllImport(WebKit)] private static extern void webkit_web_view_set_zoom_level(IntPtr view, double level);
    [DllImport(GObject)] private static extern ulong g_signal_connect_data(IntPtr instance, [MarshalAs(UnmanagedType.LPUTF8Str)] string signal,
        IntPtr handler, IntPtr data, IntPtr destroy, int flags);

    private const string Gdk = "libgdk-3.so.0";
    private const string Pixbuf = "libgdk_pixbuf-2.0.so.0";
    [DllImport(Gdk)] private static extern IntPtr gdk_get_default_root_window();
    [DllImport(Gdk)] private static extern IntPtr gdk_pixbuf_get_from_window(IntPtr window, int x, int y, int width, int height);
    [DllImport(Pixbuf)] private static extern IntPtr gdk_pixbuf_get_pixels(IntPtr pixbuf);
    [DllImport(Pixbuf)] private static extern int gdk_pixbuf_get_rowstride(IntPtr pixbuf);
    [DllImport(Pixbuf)] private static extern int gdk_pixbuf_get_n_channels(IntPtr pixbuf);
    [DllImport(GObject)] private static extern void g_object_unref(IntPtr obj);

    /// <summary>
    /// What the screen shows in a rectangle, native views included, as RGBA rows from the top;
    /// none where GTK is not running.
    /// </summary>
    public static byte[]? GrabScreen(int x, int y, int width, int height)
    {
        // Tests the field and not Available, so a grab does not start GTK by itself.
        if (!_ready || width <= 0 || height <= 0) return null;
        // Lets pending moves and redraws run first, so the capture shows the views where they
        // belong now.
        Pump();
        var pixbuf = gdk_pixbuf_get_from_window(gdk_get_default_root_window(), x, y, width, height);
        if (pixbuf == IntPtr.Zero) return null;
        try
        {
            var stride = gdk_pixbuf_get_rowstride(pixbuf);
            var channels = gdk_pixbuf_get_n_channels(pixbuf);
            var src = (byte*)gdk_pixbuf_get_pixels(pixbuf);
            var rgba = new byte[width * height * 4];
            for (var row = 0; row < height; row++)
                for (var col = 0; col < width; col++)
                {
                    // Source rows are stride bytes apart, which can exceed width * channels
                    // because of padding. With 3 columns of 3 channels and a stride of 12, row 1
                    // starts at byte 12, while its output starts at 1 * 3 * 4 = 12 in the tightly
                    // packed array.
                    var p = src + row * stride + col * channels;
                    var o = (row * width + col) * 4;
                    rgba[o] = p[0];
                    rgba[o + 1] = p[1];
                    rgba[o + 2] = p[2];
                    rgba[o + 3] = 255;
                }
            return rgba;
        }
        finally { g_object_unref(pixbuf); }
    }

    /// <summary>
    /// Mirrors GLib's error struct; field order and sizes must stay as they are, because
    /// OnLoadFailed reads native memory through it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct GError
    {
        public uint Domain;
        public int Code;
        public IntPtr Message;
    }

    /// <summary>
    /// Set before the attempt, so a failed start is also final for the run and is logged once.
    /// </summary>
    private static bool _tried;
    private static bool _ready;
    private static readonly List<WebKitGtkWebView> Open = new();

    /// <summary>
    /// Passed to the native signals as user data, so the static callbacks can find their view
    /// through Of.
    /// </summary>
    private readonly GCHandle _self;
    /// <summary>
    /// Zero once the view is disposed; the methods and load callbacks test it to turn late calls
    /// into no-ops.
    /// </summary>
    private IntPtr _window;
    private IntPtr _view;
    private int _x, _y, _width = 1, _height = 1;
    /// <summary>
    /// The screen rectangle last given to GTK. The initial width of -1 can't match a real one,
    /// since SetFrame keeps sizes at 1 or more, so the first Place goes through.
    /// </summary>
    private (int, int, int, int) _placed = (-1, -1, -1, -1);
    private bool _failed;
    private float _fadeSeconds;
    private Stopwatch? _fade;

    public event Action? PageFinished;
    public event Action<int, string>? PageError;
    public Func<bool>? ShouldClose { get; set; }
    public bool ZoomEnabled { get; set; }
    public bool IsVisible { get; private set; }
    public string Url { get; private set; } = "";

    public static int OpenCount => Open.Count;

    /// <summary>Whether the browser engine can be used here (GTK starts on the first ask, on the main thread).</summary>
    public static bool Available
    {
        get
        {
            if (_tried) return _ready;
            _tried = true;
            _ready = TryInitialize(out var why);
            EngineLog.Info(_ready ? "web view: WebKitGTK" : $"web view: none ({why}); pages open in the system's browser");
            return _ready;
        }
    }

    private static bool TryInitialize(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "no WebKitGTK on this system"; return false; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "no X display"; return false; }
        foreach (var lib in new[] { Gtk, WebKit, GObject })
        {
            // Probing by name turns a missing library into a readable reason before any import is
            // called.
            if (NativeLibrary.TryLoad(lib, out _)) continue;
            why = $"{lib} is not installed (Debian: libwebkit2gtk-4.1-0)";
            return false;
        }
        try
        {
            // Unlike gtk_init, this returns 0 when the display can't be opened instead of ending
            // the process.
            if (gtk_init_check(IntPtr.Zero, IntPtr.Zero) == 0) { why = "GTK could not open the display"; return false; }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return false;
        }
        return true;
    }

    public static INativeWebView? TryCreate() => Available ? new WebKitGtkWebView() : null;

    private WebKitGtkWebView()
    {
        _self = GCHandle.Alloc(this);
        var data = GCHandle.ToIntPtr(_self);
        _window = gtk_window_new(1); // a popup window: no frame, no window manager's placement
        gtk_window_set_decorated(_window, 0);
        _view = webkit_web_view_new();
        gtk_container_add(_window, _view);
        // Each function pointer type must match the C signature of its signal, with the user data
        // last; GLib does not check it, and a mismatch would corrupt the arguments.
        g_signal_connect_data(_view, "load-changed", (IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, void>)&OnLoadChanged, data, IntPtr.Zero, 0);
        g_signal_connect_data(_view, "load-failed", (IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, GError*, IntPtr, int>)&OnLoadFailed, data, IntPtr.Zero, 0);
        g_signal_connect_data(_view, "close", (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, void>)&OnClose, data, IntPtr.Zero, 0);
        g_signal_connect_data(_view, "scroll-event", (IntPtr)(delegate* unmanaged<IntPtr, byte*, IntPtr, int>)&OnScroll, data, IntPtr.Zero, 0);
        gtk_widget_realize(_window);
        Open.Add(this);
    }

    private static WebKitGtkWebView? Of(IntPtr data) => GCHandle.FromIntPtr(data).Target as WebKitGtkWebView;

    [UnmanagedCallersOnly]
    private static void OnLoadChanged(IntPtr view, int loadEvent, IntPtr data)
    {
        var self = Of(data);
        if (self == null || self._window == IntPtr.Zero || loadEvent != LoadFinished) return;
        // A failed load also ends with "finished": only its error is told.
        if (self._failed) return;
        Guard(() => self.PageFinished?.Invoke());
    }

    [UnmanagedCallersOnly]
    private static int OnLoadFailed(IntPtr view, int loadEvent, IntPtr uri, GError* error, IntPtr data)
    {
        var self = Of(data);
        if (self == null || self._window == IntPtr.Zero) return 0;
        var code = error == null ? 0 : error->Code;
        var message = error == null ? "" : Marshal.PtrToStringUTF8(error->Message) ?? "";
        // A load replaced by another is a cancellation, as a phone's view reports it.
        if (code == NetworkErrorCancelled) { code = -999; message = "-999 " + message; }
        else self._failed = true;
        Guard(() => self.PageError?.Invoke(code, message));
        // Nonzero marks the failure as handled, which keeps WebKit from showing its own error
        // page.
        return 1;
    }

    [UnmanagedCallersOnly]
    private static void OnClose(IntPtr view, IntPtr data)
    {
        var self = Of(data);
        if (self?.ShouldClose != null) Guard(() => self.ShouldClose());
    }

    [UnmanagedCallersOnly]
    private static int OnScroll(IntPtr widget, byte* scroll, IntPtr data)
    {
        var self = Of(data);
        if (self == null || !self.ZoomEnabled || scroll == null) return 0;
        // The offsets here and below follow GDK 3's scroll event with 8-byte pointers: state at
        // 40, direction at 44, vertical delta at 80.
        var state = *(uint*)(scroll + 40);
        if ((state & ControlMask) == 0) return 0;
        var direction = *(int*)(scroll + 44);
        var deltaY = *(double*)(scroll + 80);
        // Direction 0 is up and zooms in, 1 is down and zooms out. 4 is smooth scrolling, where a
        // negative delta means up: -0.5 has sign -1 and gives step 1. Sideways scrolling gives 0
        // and is left to the page.
        var step = direction switch { 0 => 1, 1 => -1, 4 => -Math.Sign(deltaY), _ => 0 };
        if (step == 0) return 0;
        var level = webkit_web_view_get_zoom_level(self._view) * (step > 0 ? 1.1 : 1 / 1.1);
        // Keeps zoom between half and triple size: from 2.9 a step in gives 3.19, which becomes
        // 3.0.
        webkit_web_view_set_zoom_level(self._view, Math.Clamp(level, 0.5, 3.0));
        // Reports the event as handled, so the page does not scroll while it zooms.
        return 1;
    }

    // A callback from native code must never throw through it.
    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Error($"web view: a page event failed: {e}"); }
    }

    public void Load(string url)
    {
        if (_view == IntPtr.Zero) return;
        Url = url;
        // Cleared before the load starts; a failure left from the previous page would otherwise
        // silence this one's PageFinished.
        _failed = false;
        webkit_web_view_load_uri(_view, url);
    }

    public void SetFrame(int x, int y, int width, int height)
    {
        (_x, _y, _width, _height) = (x, y, Math.Max(1, width), Math.Max(1, height));
        Place();
    }

    private void Place()
    {
        if (_window == IntPtr.Zero) return;
        // Adds up window, canvas and frame offsets into screen coordinates: a window at 100, a
        // canvas at 8 and a frame at 20 give x = 128.
        var at = (GameWindowGeometry.WindowX + GameWindowGeometry.CanvasX + _x, GameWindowGeometry.WindowY + GameWindowGeometry.CanvasY + _y, _width, _height);
        // Step comes here on each pump, so GTK is called only when the rectangle has changed.
        if (at == _placed) return;
        _placed = at;
        // The request goes first because GTK won't make a window smaller than its child asks for;
        // an old, larger request would block shrinking.
        gtk_widget_set_size_request(_view, _width, _height);
        gtk_window_resize(_window, _width, _height);
        gtk_window_move(_window, at.Item1, at.Item2);
    }

    public void Show(float fadeSeconds)
    {
        if (_window == IntPtr.Zero || IsVisible) return;
        IsVisible = true;
        _fadeSeconds = fadeSeconds;
        _fade = Stopwatch.StartNew();
        // Opacity and place are set before the window is shown, so it does not flash fully opaque
        // or at an old position.
        gtk_widget_set_opacity(_window, fadeSeconds > 0 ? 0 : 1);
        Place();
        gtk_widget_show_all(_window);
    }

    private void Step()
    {
        Place();
        if (_fade == null) return;
        // Opacity is the elapsed share of the fade: 0.2 s into 0.5 s gives 0.4. A zero or negative
        // duration gives 1 without dividing.
        var t = _fadeSeconds <= 0 ? 1 : Math.Min(1, _fade.Elapsed.TotalSeconds / _fadeSeconds);
        gtk_widget_set_opacity(_window, t);
        if (t >= 1) _fade = null;
    }

    /// <summary>Moves every view to where the game window is now and lets GTK and WebKit work.</summary>
    public static void Pump()
    {
        if (!_ready) return;
        // Walks a copy, so the list may change while views are stepped.
        foreach (var v in Open.ToArray()) v.Step();
        // The cap of 500 keeps a steady stream of events from holding up the frame; what is left
        // waits for the next pump. The 0 means an iteration does not block.
        for (var i = 0; i < 500 && gtk_events_pending() != 0; i++) gtk_main_iteration_do(0);
    }

    public void Dispose()
    {
        if (_window == IntPtr.Zero) return;
        var window = _window;
        // Cleared before the destroy, so load callbacks fired by it return early and a second
        // Dispose does not free the handle twice.
        _window = IntPtr.Zero;
        _view = IntPtr.Zero;
        IsVisible = false;
        PageFinished = null;
        PageError = null;
        ShouldClose = null;
        Open.Remove(this);
        gtk_widget_destroy(window);
        for (var i = 0; i < 500 && gtk_events_pending() != 0; i++) gtk_main_iteration_do(0);
        // Freed last, because callbacks run by the destroy and the loop above still look the view
        // up through this handle.
        _self.Free();
    }
}
