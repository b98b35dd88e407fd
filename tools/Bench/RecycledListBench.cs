using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;

namespace Bench;

/// <summary>
/// A recycled list of 10,000 rows in 8 live slots (frame, icon and two labels each) scrolled by a
/// steady drag; one benchmark call is one whole headless frame with the draw list collected.
/// </summary>
[MemoryDiagnoser]
public class RecycledListBench
{
    public const int Rows = 10_000;
    private HeadlessHost _host = null!;
    private UIScrollView _view = null!;
    private float _step = 37f;
    private int _fills;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost { CollectDrawing = true };
        _view = HeroListRig.ScrollView();
        var content = new SceneObject("Content", _view.Owner) { LocalPosition = new Vector3(0, 250, 0) };
        var texts = HeroListRig.Texts(Rows);
        for (var i = 0; i < 8; i++)
            HeroListRig.HeroRow(new SceneObject($"Item {i + 1}", content) { LocalPosition = new Vector3(0, -i * 100 - 0.1f * i, 0) });
        var wrap = content.Add<UIWrapContent>();
        wrap.ItemSize = 100;
        wrap.MinIndex = 1 - Rows;
        wrap.MaxIndex = 0;
        wrap.OnInitializeItem = (slot, _, data) =>
        {
            _fills++;
            HeroListRig.Fill(slot, -data, texts);
        };
        wrap.SortBasedOnScrollMovement();
        _view.ResetPosition();
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// rows filled: {_fills}");
        _host.Dispose();
    }

    /// <summary>One frame of a list that moves 37 units (a new row every third frame), turning at either end.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        HeroListRig.Drag(_view, Rows, ref _step);
        _host.Step();
    }
}
