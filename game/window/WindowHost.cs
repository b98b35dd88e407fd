using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Hosts;
using Engine.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Game.Window;

/// <summary>How the window host runs; the screenshot fields serve tools and CI.</summary>
public sealed record WindowHostOptions
{
    public string Title { get; init; } = "Game";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;

    /// <summary>The frame rate the game wants, asked before every frame's wait; unset: <see cref="TargetFps"/>.</summary>
    public Func<int>? FrameRate { get; init; }

    /// <summary>The pacer of a window run with these options: the game's choice, else the fixed rate.</summary>
    public FramePacer NewPacer()
    {
        var fixedRate = TargetFps;
        return new FramePacer(FrameRate ?? (() => fixedRate));
    }

    /// <summary>Write a PNG of the window to this file after <see cref="ScreenshotFrame"/> frames, then close.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 120;

    /// <summary>Further screenshots: (frame, path) pairs; the last one closes the window.</summary>
    public IReadOnlyList<(int Frame, string Path)> Screenshots { get; init; } = [];

    /// <summary>Close after this many frames (0: run until the window is closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>
    /// 4x multisampling of edges; unset: on, except on a virtual display (xvfb-run), where the
    /// software renderer would spend a third of each frame on it.
    /// </summary>
    public bool? Antialiasing { get; init; }

    /// <summary>Called once after the window opened and before the first frame, to build the first scene.</summary>
    public Action<World>? OnStart { get; init; }
}

/// <summary>
/// A resizable Raylib window on a 1280 x 720 design canvas: letterboxed, origin at the centre and
/// y up. The mouse is reported as touches (-1 left, -2 right, -3 middle) and Escape as the back key.
/// </summary>
public sealed class WindowHost
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    private readonly WindowHostOptions _options;
    private readonly DrawList _draw = new();
    private FontCache? _fonts;
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly Stack<(Rectangle Rect, Vector2 Soft)> _clips = new();
    private Shader _softClip;
    private bool _hasSoftClip;
    private bool _softActive;
    private int _locRect = -1, _locSoft = -1;
    private float _scale = 1f;
    private Vector2 _offset;
    private bool _eventsSeen;

    public WindowHost(WindowHostOptions options)
    {
        _options = options;
        World = new World(new SystemWallClock(), realTime: true) { Desktop = new RaylibDesktop() };
        World.Current = World;
    }

    /// <summary>The window library's clipboard and cursor; only asked once the window is open.</summary>
    private sealed class RaylibDesktop : IDesktop
    {
        public string ClipboardText
        {
            get => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : "";
            set { if (Raylib.IsWindowReady()) Raylib.SetClipboardText(value ?? ""); }
        }

        public bool CursorVisible
        {
            get => !Raylib.IsWindowReady() || !Raylib.IsCursorHidden();
            set
            {
                if (!Raylib.IsWindowReady()) return;
                if (value) Raylib.ShowCursor();
                else Raylib.HideCursor();
            }
        }
    }

    public World World { get; }

    /// <summary>Opens the window and runs frames until it is closed or the game quits.</summary>
    public void Run()
    {
        // Finding the fonts (asking fontconfig, reading character maps) needs no window: it runs
        // while the window opens.
        var fontChain = Task.Run(() => FontChain.Build(FontLocator.Candidates()));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (_options.Antialiasing ?? !OnVirtualDisplay()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // Without a display the window library crashes the process inside its own start, so the
        // display is held open across it (a display whose last client just left resets itself).
        var held = NoDisplayException.HoldDisplay();
        try { Raylib.InitWindow(_options.Width, _options.Height, _options.Title); }
        finally { NoDisplayException.Release(held); }
        if (!Raylib.IsWindowReady()) throw new NoDisplayException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null);
        // Keys reach a window with the focus; a bare virtual screen has no window manager to give it.
        Raylib.SetWindowFocused();
        _eventsSeen = WindowEvents.TryInstall(World.PendingInput, ToDesign);
        NativeWebViews.InWindow = true;
        EngineLog.Info(_eventsSeen
            ? "input: every button, key and character event in order, from the window's callbacks"
            : "input: sampled once per frame (the window's callbacks are out of reach here)");
        // Frames are paced here rather than by the library, which waits a full period after each
        // frame's end: one late frame then costs a frame, where a cadence simply catches up.
        Raylib.SetTargetFPS(0);
        var pacer = _options.NewPacer();
        pacer.Follow();
        Raylib.SetWindowMinSize(320, 180);
        _fonts = new FontCache(fontChain.GetAwaiter().GetResult());
        var measurer = TextMetrics.Current;
        TextMetrics.Current = _fonts;
        LoadSoftClipShader();
        var audio = RaylibAudio.TryOpen();
        if (audio != null) Audio.Output = audio;
        var shots = new List<(int Frame, string Path)>(_options.Screenshots);
        if (_options.ScreenshotPath != null) shots.Add((_options.ScreenshotFrame, _options.ScreenshotPath));
        shots.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        var lastShot = shots.Count > 0 ? shots[^1].Frame : 0;
        try
        {
            _options.OnStart?.Invoke(World);
            var frame = 0;
            while (!Raylib.WindowShouldClose() && !World.QuitRequested)
            {
                frame++;
                UpdateViewport();
                // A minimised window is a game sent to the background: the game saves and rests.
                World.SetPaused(Raylib.IsWindowMinimized());
                ReadInput();
                var dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
                World.BeginFrame(frame == 1 ? 1f / Math.Max(pacer.Fps, 1) : dt);
                World.CollectDraw(_draw);
                _fonts.Prepare(_draw);
                Raylib.BeginDrawing();
                DrawCanvasBackground();
                Execute(_draw);
                Raylib.EndDrawing();
                World.EndFrame();
                NativeWebViews.Pump();
                audio?.Update();
                pacer.Wait();
                foreach (var (f, path) in shots)
                    if (f == frame) Capture(path);
                while (ScreenCapture.TryTake(out var asked)) Capture(asked);
                if (lastShot > 0 && frame >= lastShot) break;
                if (_options.MaxFrames > 0 && frame >= _options.MaxFrames) break;
            }
        }
        finally
        {
            World.NotifyQuit();
            if (audio != null)
            {
                Audio.Output = null!;
                audio.Dispose();
                Raylib.CloseAudioDevice();
            }
            // Text is measured as before again: the window's fonts go with it.
            TextMetrics.Current = measurer;
            _fonts.Dispose();
            if (_hasSoftClip) Raylib.UnloadShader(_softClip);
            foreach (var t in _textures.Values) if (t.HasValue) Raylib.UnloadTexture(t.Value);
            WindowEvents.Uninstall();
            NativeWebViews.InWindow = false;
            Raylib.CloseWindow();
        }
    }

    /// <summary>A display made by xvfb-run, or software rendering asked for outright.</summary>
    private static bool OnVirtualDisplay() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1"
        || (Environment.GetEnvironmentVariable("XAUTHORITY") ?? "").Contains("xvfb-run", StringComparison.Ordinal);

    private static void Capture(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // With a web page open the picture is taken from the screen itself, where its native view is.
        if (NativeWebViews.OpenCount > 0 && CaptureWithNativeViews(full)) { EngineLog.Info($"screenshot written to {full}"); return; }
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        EngineLog.Info($"screenshot written to {full}");
    }

    private static unsafe bool CaptureWithNativeViews(string path)
    {
        var at = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var rgba = NativeWebViews.GrabScreen((int)at.X, (int)at.Y, w, h);
        if (rgba == null) return false;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(img, path);
        }
        return true;
    }

    private void UpdateViewport()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _scale = MathF.Min(w / DesignWidth, h / DesignHeight);
        _offset = new Vector2((w - DesignWidth * _scale) / 2f, (h - DesignHeight * _scale) / 2f);
        // Native views over the game (web pages) follow the canvas as the window moves or resizes.
        var at = Raylib.GetWindowPosition();
        GameWindowGeometry.Set((int)at.X, (int)at.Y, (int)_offset.X, (int)_offset.Y,
            (int)MathF.Round(DesignWidth * _scale), (int)MathF.Round(DesignHeight * _scale));
    }

    /// <summary>Design units (centre origin, y up) to window pixels.</summary>
    public Vector2 ToScreen(Vector2 design) =>
        _offset + new Vector2(design.X + DesignWidth / 2f, DesignHeight / 2f - design.Y) * _scale;

    public Vector2 ToDesign(Vector2 screen)
    {
        var p = (screen - _offset) / _scale;
        return new Vector2(p.X - DesignWidth / 2f, DesignHeight / 2f - p.Y);
    }

    /// <summary>
    /// The frame's input: button, key and character events in the order the window saw them (from
    /// its event callbacks), then where held buttons are now. Without the callbacks the polled
    /// states are sampled once per frame, where a press and a release between two frames are lost.
    /// </summary>
    private readonly List<int> _heldMouse = new();

    private void ReadInput()
    {
        var input = World.Input;
        var pos = ToDesign(Raylib.GetMousePosition());
        // The events first, in their order; then where held buttons are now.
        World.PendingInput.DrainInto(input);
        if (!_eventsSeen) SampleInput(input, pos);
        // Held mouse buttons follow the mouse; fingers (a road's) keep their own place.
        // Asked every frame: nothing is allocated unless a button is held.
        if (input.Held.Count > 0)
        {
            _heldMouse.Clear();
            foreach (var id in input.Held.Keys)
                if (id < 0) _heldMouse.Add(id);
            foreach (var id in _heldMouse) input.Move(id, pos);
        }
        input.Hover(pos);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        input.PinchModifier = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
    }

    private static void SampleInput(InputState input, Vector2 pos)
    {
        (MouseButton button, int id)[] buttons = [(MouseButton.Left, -1), (MouseButton.Right, -2), (MouseButton.Middle, -3)];
        foreach (var (button, id) in buttons)
        {
            if (Raylib.IsMouseButtonPressed(button)) input.Press(id, pos);
            if (Raylib.IsMouseButtonReleased(button)) input.Release(id, pos);
        }
        // The key queue keeps a back key pressed and let go within one frame.
        var backTapped = false;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k == (int)KeyboardKey.Escape && !Raylib.IsKeyDown(KeyboardKey.Escape)) backTapped = true;
        if (backTapped) input.TapBack();
        else
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.PressBack();
            if (Raylib.IsKeyReleased(KeyboardKey.Escape)) input.ReleaseBack();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PressBackspace();
        var sb = new StringBuilder();
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            sb.Append(char.ConvertFromUtf32(ch));
        if (sb.Length > 0) input.Type(sb.ToString());
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.PressReturn();
    }

    private void DrawCanvasBackground()
    {
        // The design canvas, and black bars where the window is wider or taller than it. Clearing
        // in the canvas colour spares a full-window fill, which a software renderer feels.
        Raylib.ClearBackground(new RColor(0x1B, 0x24, 0x33, 0xFF));
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_offset.X >= 0.5f)
        {
            Raylib.DrawRectangleV(Vector2.Zero, new Vector2(_offset.X, h), RColor.Black);
            Raylib.DrawRectangleV(new Vector2(w - _offset.X, 0), new Vector2(_offset.X + 1, h), RColor.Black);
        }
        if (_offset.Y >= 0.5f)
        {
            Raylib.DrawRectangleV(Vector2.Zero, new Vector2(w, _offset.Y), RColor.Black);
            Raylib.DrawRectangleV(new Vector2(0, h - _offset.Y), new Vector2(w, _offset.Y + 1), RColor.Black);
        }
    }

    private static RColor ToRay(Engine.Core.Color c) =>
        new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
            (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    /// <summary>A rectangle given by its lower-left corner and size in design units, in window pixels.</summary>
    private Rectangle ScreenRect(Vector2 lowerLeft, Vector2 size)
    {
        var topLeft = ToScreen(new Vector2(lowerLeft.X, lowerLeft.Y + size.Y));
        return new Rectangle(topLeft.X, topLeft.Y, size.X * _scale, size.Y * _scale);
    }

    private void Execute(DrawList list)
    {
        _clips.Clear();
        PushScissor(new Rectangle(_offset.X, _offset.Y, DesignWidth * _scale, DesignHeight * _scale), Vector2.Zero);
        foreach (ref readonly var c in list.CommandSpan)
        {
            var color = ToRay(c.Color);
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    Raylib.DrawRectangleRec(ScreenRect(c.A, c.B), color);
                    break;
                case DrawKind.RoundedRect:
                {
                    var r = ScreenRect(c.A, c.B);
                    // Segments 0: the renderer picks as many as the corner's pixel radius needs.
                    Raylib.DrawRectangleRounded(r, Roundness(r, c.Radius * _scale), 0, color);
                    break;
                }
                case DrawKind.RoundedRectLines:
                {
                    var r = ScreenRect(c.A, c.B);
                    Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, c.Radius * _scale), 0, MathF.Max(1f, c.Thickness * _scale), color);
                    break;
                }
                case DrawKind.Circle:
                    Raylib.DrawCircleV(ToScreen(c.A), c.Radius * _scale, color);
                    break;
                case DrawKind.Line:
                    Raylib.DrawLineEx(ToScreen(c.A), ToScreen(c.B), MathF.Max(1f, c.Thickness * _scale), color);
                    break;
                case DrawKind.Triangle:
                    // Raylib wants counter-clockwise on screen; y flips, so order by the signed area.
                    var a = ToScreen(c.A); var b = ToScreen(c.B); var d = ToScreen(c.C);
                    var cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
                    if (cross > 0) Raylib.DrawTriangle(a, d, b, color);
                    else Raylib.DrawTriangle(a, b, d, color);
                    break;
                case DrawKind.Text:
                    DrawText(c, color);
                    break;
                case DrawKind.Texture:
                    DrawTexture(c, color);
                    break;
                case DrawKind.PushClip:
                    PushScissor(ScreenRect(c.A, c.B), c.D * _scale);
                    break;
                case DrawKind.TexturedTriangle:
                    DrawTexturedTriangle(c, color);
                    break;
                case DrawKind.PopClip:
                    PopScissor();
                    break;
                case DrawKind.Blend:
                    SetBlend(c.Blend);
                    break;
            }
        }
        SetBlend(Engine.Core.BlendMode.Alpha);
        SetSoft(null);
        Raylib.EndScissorMode();
    }

    private Engine.Core.BlendMode _blend;

    // Additive particles brighten what lies beneath; the frame starts and ends blending by alpha.
    private void SetBlend(Engine.Core.BlendMode mode)
    {
        if (mode == _blend) return;
        if (_blend != Engine.Core.BlendMode.Alpha) Raylib.EndBlendMode();
        if (mode == Engine.Core.BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        _blend = mode;
    }

    private static float Roundness(Rectangle r, float radius)
    {
        var shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0 ? 0 : Math.Clamp(radius * 2f / shorter, 0f, 1f);
    }

    private void PushScissor(Rectangle r, Vector2 soft)
    {
        if (_clips.Count > 0)
        {
            var (p, _) = _clips.Peek();
            var x0 = MathF.Max(p.X, r.X); var y0 = MathF.Max(p.Y, r.Y);
            var x1 = MathF.Min(p.X + p.Width, r.X + r.Width); var y1 = MathF.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push((r, soft));
        ApplyScissor(r, soft);
    }

    private void PopScissor()
    {
        if (_clips.Count <= 1) return;
        _clips.Pop();
        var (r, soft) = _clips.Peek();
        ApplyScissor(r, soft);
    }

    private void ApplyScissor(Rectangle r, Vector2 soft)
    {
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        SetSoft(soft.X > 0.01f || soft.Y > 0.01f ? (r, soft) : null);
    }

    // A soft clip fades the last pixels inside its edge; the scissor still cuts what lies outside.
    private const string SoftClipFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 clipRect;
        uniform vec2 softness;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 p = gl_FragCoord.xy;
            float fx = softness.x > 0.0 ? clamp(min(p.x - clipRect.x, clipRect.z - p.x) / softness.x, 0.0, 1.0) : 1.0;
            float fy = softness.y > 0.0 ? clamp(min(p.y - clipRect.y, clipRect.w - p.y) / softness.y, 0.0, 1.0) : 1.0;
            finalColor = vec4(c.rgb, c.a * fx * fy);
        }
        """;

    private void LoadSoftClipShader()
    {
        try
        {
            _softClip = Raylib.LoadShaderFromMemory(null!, SoftClipFragment);
            _hasSoftClip = Raylib.IsShaderValid(_softClip) && _softClip.Id != Rlgl.GetShaderIdDefault();
            if (_hasSoftClip)
            {
                _locRect = Raylib.GetShaderLocation(_softClip, "clipRect");
                _locSoft = Raylib.GetShaderLocation(_softClip, "softness");
            }
            else EngineLog.Warn("soft clipping is not available on this display; clips are hard-edged");
        }
        catch (Exception e)
        {
            _hasSoftClip = false;
            EngineLog.Warn($"soft clipping is not available: {e.Message}");
        }
    }

    private void SetSoft((Rectangle Rect, Vector2 Soft)? soft)
    {
        if (!_hasSoftClip) return;
        if (soft == null)
        {
            if (_softActive) { Raylib.EndShaderMode(); _softActive = false; }
            return;
        }
        var (r, s) = soft.Value;
        // The shader sees window pixels with the origin at the bottom.
        float h = Raylib.GetScreenHeight();
        var rect = new Vector4(r.X, h - (r.Y + r.Height), r.X + r.Width, h - r.Y);
        if (_softActive) Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_softClip, _locRect, rect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_softClip, _locSoft, s, ShaderUniformDataType.Vec2);
        if (!_softActive) { Raylib.BeginShaderMode(_softClip); _softActive = true; }
    }

    private void DrawText(in DrawCommand c, RColor color)
    {
        if (string.IsNullOrEmpty(c.Text) || _fonts == null) return;
        var size = c.FontSize * _scale;
        var at = ToScreen(c.A);
        if (c.Align == TextAlign.Left && !c.Text.Contains('\n'))
        {
            _fonts.Draw(c.Text, at, size, color);
            return;
        }
        var lines = _fonts.LinesOf(c.Text);
        var y = at.Y;
        foreach (var line in lines)
        {
            var x = at.X;
            if (c.Align != TextAlign.Left)
            {
                var width = _fonts.MeasurePixels(line, size).X;
                x -= c.Align == TextAlign.Center ? width / 2f : width;
            }
            _fonts.Draw(line, new Vector2(x, y), size, color);
            y += size * 1.2f;
        }
    }

    private Texture2D? GetTexture(string key)
    {
        if (!_textures.TryGetValue(key, out var tex))
        {
            tex = null;
            if (File.Exists(key))
            {
                var t = Raylib.LoadTexture(key);
                if (t.Id != 0)
                {
                    Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                    tex = t;
                }
            }
            if (tex == null) EngineLog.Warn($"texture '{key}' could not be loaded");
            _textures[key] = tex;
        }
        return tex;
    }

    private void DrawTexture(in DrawCommand c, RColor tint)
    {
        if (c.TextureKey == null) return;
        var tex = GetTexture(c.TextureKey);
        if (!tex.HasValue) return;
        var src = c.SourceRect;
        var source = src == Vector4.Zero
            ? new Rectangle(0, 0, tex.Value.Width, tex.Value.Height)
            : new Rectangle(src.X, src.Y, src.Z, src.W);
        Raylib.DrawTexturePro(tex.Value, source, ScreenRect(c.A, c.B), Vector2.Zero, 0f, tint);
    }

    private void DrawTexturedTriangle(in DrawCommand c, RColor tint)
    {
        if (c.TextureKey == null) return;
        var tex = GetTexture(c.TextureKey);
        if (!tex.HasValue) return;
        float tw = tex.Value.Width, th = tex.Value.Height;
        var p = new[] { ToScreen(c.A), ToScreen(c.B), ToScreen(c.C) };
        var uv = new[] { new Vector2(c.SourceRect.X, c.SourceRect.Y), new Vector2(c.SourceRect.Z, c.SourceRect.W), c.D };
        // Counter-clockwise on screen, as the renderer culls the other side.
        var cross = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[1].Y - p[0].Y) * (p[2].X - p[0].X);
        int[] order = cross > 0 ? [0, 2, 1] : [0, 1, 2];
        // Textured triangles go in a draw call of their own: mixed into the quads of the batch
        // (sprites and text), a texture change leaves the quads after them off their vertices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.CheckRenderBatchLimit(3);
        // Begin resets the texture when the drawing mode changes, so the texture is set after it.
        Rlgl.Begin(4);
        Rlgl.SetTexture(tex.Value.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        foreach (var i in order)
        {
            Rlgl.TexCoord2f(uv[i].X / tw, uv[i].Y / th);
            Rlgl.Vertex2f(p[i].X, p[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }
}

/// <summary>The window could not open: no display to open it on.</summary>
public sealed class NoDisplayException : Exception
{
    public const string Advice = "on a machine without a display run it under Xvfb: xvfb-run -a dotnet run --project game";

    public NoDisplayException(string what) : base($"the game's window needs a display: {what}; {Advice}") { }

    /// <summary>
    /// On Linux the window library speaks X11: a connection to the display it names is opened and
    /// held until the window is up (<see cref="Release"/>). An X server whose last client has just
    /// left resets itself and refuses connections for a moment, so it is asked again for up to 3 s.
    /// </summary>
    public static IntPtr HoldDisplay()
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new NoDisplayException(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is none (DISPLAY and WAYLAND_DISPLAY are unset)"
                : "no X display (DISPLAY is unset; the window library does not speak Wayland alone)");
        try
        {
            for (var attempt = 0; attempt < 30; attempt++)
            {
                var x = XOpenDisplay(IntPtr.Zero);
                if (x != IntPtr.Zero) return x;
                Thread.Sleep(100);
            }
        }
        catch (DllNotFoundException)
        {
            throw new NoDisplayException($"DISPLAY={display}, but the X library (libX11) is not installed");
        }
        throw new NoDisplayException($"the display DISPLAY={display} does not answer");
    }

    /// <summary>Lets go of the connection <see cref="HoldDisplay"/> opened.</summary>
    public static void Release(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
