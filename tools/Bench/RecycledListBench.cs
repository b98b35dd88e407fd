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
        var root = UIRoot.Create();
        var o = new SceneObject("Scroll", root.Owner);
        var panel = o.Add<UIPanel>();
        panel.Clipping = UIClipping.SoftClip;
        panel.SetClipRegion(0, 0, 500, 600);
        _view = o.Add<UIScrollView>();
        _view.Movement = UIScrollMovement.Vertical;
        var content = new SceneObject("Content", o) { LocalPosition = new Vector3(0, 250, 0) };
        var names = new string[Rows];
        for (var i = 0; i < Rows; i++) names[i] = "Hero " + i;
        for (var i = 0; i < 8; i++)
        {
            var slot = new SceneObject($"Item {i + 1}", content) { LocalPosition = new Vector3(0, -i * 100 - 0.1f * i, 0) };
            var frame = slot.Add<UISprite>();
            frame.SpriteName = "list_slot";
            frame.Type = UISpriteType.Sliced;
            frame.SetSize(480, 90);
            var icon = new SceneObject("Icon", slot) { LocalPosition = new Vector3(-190, 0, 0) }.Add<UISprite>();
            icon.SpriteName = "hero_grade_3";
            icon.SetSize(64, 64);
            icon.Depth = 1;
            var name = new SceneObject("Name", slot) { LocalPosition = new Vector3(20, 12, 0) }.Add<UILabel>();
            name.SetSize(300, 30);
            name.Depth = 2;
            var level = new SceneObject("Level", slot) { LocalPosition = new Vector3(20, -18, 0) }.Add<UILabel>();
            level.SetSize(300, 24);
            level.Depth = 2;
            slot.Add<BoxCollider>();
            slot.Add<UIDragScrollView>();
        }
        var wrap = content.Add<UIWrapContent>();
        wrap.ItemSize = 100;
        wrap.MinIndex = 1 - Rows;
        wrap.MaxIndex = 0;
        var levels = Enumerable.Range(0, 100).Select(l => "Lv " + l).ToArray();
        wrap.OnInitializeItem = (slot, _, data) =>
        {
            _fills++;
            var row = -data;
            slot.Find("Name")!.Get<UILabel>()!.Text = names[row];
            slot.Find("Level")!.Get<UILabel>()!.Text = levels[row % 100];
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
        var y = _view.Owner.LocalPosition.Y;
        if (y > (Rows - 8) * 100f) _step = -37f;
        else if (y < 100f) _step = 37f;
        _view.MoveRelative(new Vector3(0, _step, 0));
        _host.Step();
    }
}
