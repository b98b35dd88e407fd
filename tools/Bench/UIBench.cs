/*
 * Measures what it costs to turn one crowded screen into a draw list, both headless and in a real
 * window. UIBenchScreen.Build makes the same tree for both uses from a fixed seed. UIBench builds
 * it once under a HeadlessHost, collects it once to warm up, and then refills one shared DrawList
 * in each benchmark call. UIWindowFps builds it when its WindowHost starts, and takes its timings
 * from a draw source that the host calls while drawing.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;

namespace Bench;

/// <summary>A busy interface screen: 2,000 widgets in 20 panels (sprites, labels, flat textures; some panels clip).</summary>
public static class UIBenchScreen
{
    public const int Panels = 20;
    public const int WidgetsPerPanel = 100;

    /// <summary>
    /// The seed fixes the depths, so runs with the same seed sort the same screen. Depths are drawn
    /// in order, each panel's before its widgets', so one more call on rnd changes the depths after
    /// it.
    /// </summary>
    public static UIRoot Build(int seed = 7)
    {
        var rnd = new Random(seed);
        var root = UIRoot.Create("UIRoot");
        for (var p = 0; p < Panels; p++)
        {
            // Five columns by four rows: panel 7 is in column 2, row 1, at x = -560 + 560 = 0 and
            // y = 270 - 180 = 90.
            var po = new SceneObject("Panel" + p, root.Owner) { LocalPosition = new Vector3(-560 + (p % 5) * 280, 270 - (p / 5) * 180, 0) };
            var panel = po.Add<UIPanel>();
            panel.Depth = rnd.Next(0, 40);
            // Panels 0, 3, 6 and so on up to 18 clip, seven of the twenty.
            if (p % 3 == 0)
            {
                panel.Clipping = UIClipping.SoftClip;
                panel.SetClipRegion(0, 0, 260, 160);
            }
            for (var i = 0; i < WidgetsPerPanel; i++)
            {
                var o = new SceneObject("W" + i, po) { LocalPosition = new Vector3(-120 + (i % 10) * 26, -80 + (i / 10) * 17, 0) };
                Widget w;
                // The last digit picks the kind, so a panel gets 60 sprites, 30 labels and 10 flat
                // textures.
                switch (i % 10)
                {
                    case < 6:
                        var s = o.Add<UISprite>();
                        s.Atlas = i % 2 == 0 ? "Bench/AtlasA" : "Bench/AtlasB";
                        s.SpriteName = "icon_" + (i % 7);
                        // Multiples of 5 end in 0 or 5, both sprite digits, so 20 sprites a panel
                        // are filled ones.
                        if (i % 5 == 0) { s.Type = UISpriteType.Filled; s.FillAmount = 0.6f; }
                        w = s;
                        break;
                    case < 9:
                        var l = o.Add<UILabel>();
                        l.Text = i % 3 == 0 ? "[F2C94C]" + i + "[-]" : "Lv " + i;
                        l.FontSize = 18;
                        w = l;
                        break;
                    default:
                        var t = o.Add<UITexture>();
                        t.Solid = true;
                        t.Color = Color.FromHex("#222C3B");
                        w = t;
                        break;
                }
                w.SetSize(24, 16);
                w.Depth = rnd.Next(0, 20);
            }
        }
        return root;
    }
}

/// <summary>Sorting the 2,000-widget screen into draw calls and writing its draw list, headless.</summary>
[MemoryDiagnoser]
public class UIBench
{
    private HeadlessHost _host = null!;
    private UIRoot _root = null!;
    private readonly DrawList _list = new();
    private List<Widget> _widgets = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _root = UIBenchScreen.Build();
        _host.Step();
        _widgets = _root.Owner.GetAllInChildren<Widget>();
        _root.Collect(_list); // first frame: atlases looked up, label layouts made
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A steady frame: nothing changed since the last one.</summary>
    [Benchmark]
    public int CollectFrame()
    {
        // Emptied first, so the returned count covers this call alone.
        _list.Clear();
        _root.Collect(_list);
        return _list.Count;
    }

    /// <summary>A frame after 200 widgets changed depth, so the panels re-sort.</summary>
    [Benchmark]
    public int CollectFrameAfterDepthChanges()
    {
        _frame++;
        for (var i = 0; i < 200; i++)
        {
            // 37 shares no factor with 2,000, so with that many widgets the 200 picks are all
            // different; the frame term shifts the set by 11 each call.
            var w = _widgets[(i * 37 + _frame * 11) % _widgets.Count];
            // Adding 7 modulo 20 changes the depth every time and keeps it within 0 to 19, the
            // range Build draws from: 15 becomes 2.
            w.Depth = (w.Depth + 7) % 20;
        }
        _list.Clear();
        _root.Collect(_list);
        return _list.Count;
    }
}

/// <summary>The same screen in a real window for a number of frames; reports frames per second.</summary>
public static class UIWindowFps
{
    /// <summary>Runs the screen; a target of 0 runs as fast as the display allows, to see the headroom over 60.</summary>
    public static int Run(int frames, int targetFps)
    {
        var counter = new FrameCounter();
        var host = new WindowHost(new WindowHostOptions
        {
            Title = "UI frame rate",
            TargetFps = targetFps > 0 ? targetFps : 10000,
            MaxFrames = frames,
            OnStart = world =>
            {
                UIBenchScreen.Build();
                world.AddDrawSource(counter);
            },
        });
        host.Run();
        // The first frames load the font and warm up; count from the tenth.
        var seconds = (counter.LastTicks - counter.TenthTicks) / (double)Stopwatch.Frequency;
        // Ten frames are over at the starting timestamp, so 310 frames give 300 intervals; the run
        // has to be longer than ten frames.
        var fps = (counter.Frames - 10) / seconds;
        var times = counter.FrameMs.Skip(10).OrderBy(x => x).ToList();
        // The cast rounds down, so the index stays inside the sorted list: 300 times give index
        // 285. An empty list reports 0.
        var p95 = times.Count > 0 ? times[(int)(times.Count * 0.95)] : 0;
        // The limit is about 18.2 ms, which leaves a 60 Hz frame of 16.7 ms some room for jitter.
        var slow = times.Count(t => t > 1000.0 / 55);
        Console.WriteLine($"{UIBenchScreen.Panels * UIBenchScreen.WidgetsPerPanel} widgets in {UIBenchScreen.Panels} panels, " +
                          $"target {(targetFps > 0 ? targetFps.ToString() : "none")}: {counter.Frames} frames, {fps:F1} frames per second " +
                          $"({1000 / fps:F2} ms a frame, 95% within {p95:F2} ms, {slow} frames slower than 1/55 s)");
        return 0;
    }

    /// <summary>
    /// Adds nothing to the draw list; being collected is its signal that a frame was drawn.
    /// </summary>
    private sealed class FrameCounter : IDrawSource
    {
        public int Frames { get; private set; }
        public long TenthTicks { get; private set; }
        public long LastTicks { get; private set; }

        public List<double> FrameMs { get; } = new();

        public void Collect(DrawList list)
        {
            Frames++;
            var now = Stopwatch.GetTimestamp();
            // Zero means no earlier frame, so the first call records no interval and FrameMs holds
            // one entry fewer than Frames.
            if (LastTicks != 0) FrameMs.Add((now - LastTicks) * 1000.0 / Stopwatch.Frequency);
            LastTicks = now;
            if (Frames == 10) TenthTicks = LastTicks;
        }
    }
}
