/*
 * Opens real windows and checks them from both sides: a click sent through the X server must reach
 * a button once, and a label must leave glyph pixels in a screenshot. Each test puts its scene
 * together in OnStart, lets Run block until the host closes the window, and asserts afterwards on
 * captured counters, the saved picture or the clock. Tests that lack a display or the X libraries
 * are skipped by their attributes before any window opens.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Raylib_cs;

namespace Game.Tests;

/// <summary>A window test that also needs the X test extension to send the window real clicks.</summary>
public sealed class XTestFactAttribute : FactAttribute
{
    public XTestFactAttribute()
    {
        // A reason that already holds for window tests comes first; the X libraries are probed
        // only when there is none, so the message names the first obstacle.
        if (new WindowFactAttribute().Skip is { } skip) Skip = skip;
        else if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libXtst.so.6", out _) || !NativeLibrary.TryLoad("libX11.so.6", out _))
            Skip = "no X test extension (libXtst.so.6): clicks cannot be sent to the window";
    }
}

/// <summary>The window itself: what it draws and what it hears, on whatever fonts and display the machine has.</summary>
[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    private static partial class X
    {
        /// <summary>
        /// The runtime binds these imports at their first call, so a machine without the libraries
        /// can still load the class and skip the test.
        /// </summary>
        [DllImport("libX11.so.6")] public static extern nint XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] public static extern int XSync(nint display, int discard);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
        /// <summary>
        /// The delay is a C unsigned long, 64 bits wide on 64-bit Linux, hence ulong; screen -1
        /// means the one the pointer is on.
        /// </summary>
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
    }

    /// <summary>Sends a click to the middle of the window on the given frame: press and release in one go.</summary>
    private sealed class Clicker : Component
    {
        public int AtFrame;
        private int _frame;

        protected override void Update()
        {
            // Counts from 1 and matches a single frame, so the click is sent once however long the
            // window stays open.
            if (++_frame != AtFrame) return;
            var d = X.XOpenDisplay(null);
            // Without a display connection no click goes out, and the test then fails on a count
            // of 0.
            if (d == 0) return;
            var at = Raylib.GetWindowPosition();
            X.XTestFakeMotionEvent(d, -1, (int)at.X + Raylib.GetScreenWidth() / 2, (int)at.Y + Raylib.GetScreenHeight() / 2, 0);
            // Button 1 goes down and, with the next call, up again; no frame runs between them,
            // which is the case under test.
            X.XTestFakeButtonEvent(d, 1, 1, 0);
            X.XTestFakeButtonEvent(d, 1, 0, 0);
            // Waits until the X server has handled the events, so press and release are both done
            // before this Update returns.
            X.XSync(d, 0);
            X.XCloseDisplay(d);
        }
    }

    [XTestFact]
    public void A_click_whose_press_and_release_land_between_two_frames_clicks_once_even_as_the_first_input()
    {
        var clicks = 0;
        new WindowHost(new WindowHostOptions
        {
            Title = "click test",
            MaxFrames = 40,
            OnStart = world =>
            {
                var root = UIRoot.Create();
                var o = new SceneObject("Button", root.Owner);
                o.Add<UISprite>().SetSize(400, 200);
                o.Add<BoxCollider>();
                o.Add<UIButton>().SetOnClick(_ => clicks++);
                // Frame 10 of 40 leaves 30 frames for the click to arrive and for an unwanted
                // second one to show.
                root.Owner.Add<Clicker>().AtFrame = 10;
            },
        }).Run();
        Assert.Equal(1, clicks);
    }

    [WindowFact]
    public void A_known_label_draws_glyphs_inside_its_rectangle()
    {
        var path = Path.Combine(Path.GetTempPath(), $"palmora-label-{Guid.NewGuid():N}.png");
        try
        {
            new WindowHost(new WindowHostOptions
            {
                Title = "label test",
                ScreenshotPath = path,
                ScreenshotFrame = 5,
                OnStart = _ =>
                {
                    var root = UIRoot.Create();
                    var label = new SceneObject("Label", root.Owner).Add<UILabel>();
                    label.SetSize(600, 100);
                    label.FontSize = 64;
                    label.Text = "Start 시작";
                },
            }).Run();
            var img = Raylib.LoadImage(path);
            try
            {
                // The canvas colour fills the window; inside the label's box some pixels are not it.
                var background = Raylib.GetImageColor(img, 5, 5);
                // The sampled box is 560 by 80 pixels around the middle; every second pixel each
                // way makes 280 * 40 = 11,200 samples, of which more than 100 must differ.
                int cx = img.Width / 2, cy = img.Height / 2, differ = 0;
                for (var y = cy - 40; y < cy + 40; y += 2)
                    for (var x = cx - 280; x < cx + 280; x += 2)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        // The three channel differences are summed, so a slight change of shade
                        // stays below the limit of 60 and does not count as a glyph.
                        if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 60) differ++;
                    }
                Assert.True(differ > 100, $"only {differ} pixels of the label differ from the background");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { File.Delete(path); }
    }

    [WindowFact]
    public void A_window_opened_right_after_another_closed_opens_too()
    {
        // The display resets itself once its last client has gone; the second window must wait for it, not crash.
        var frames = 0;
        // Two runs of two frames each must add up to at least 4, so a second window that opened
        // but drew nothing would fail too.
        for (var i = 0; i < 2; i++)
        {
            var host = new WindowHost(new WindowHostOptions { Title = "again", MaxFrames = 2 });
            host.Run();
            frames += host.World.Clock.FrameCount;
        }
        Assert.True(frames >= 4, $"{frames} frames in two windows");
    }
}
