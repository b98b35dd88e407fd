using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Widgets;

namespace Bench;

/// <summary>
/// The list screens' recycled list as the widgets build it: 10,000 rows set up by
/// <see cref="WrapContentRebase"/> in the slots that fit (frame, icon, two labels and a focus
/// marker each), magnified at the centre by <see cref="ScaleOnCenterWrapContent"/> (a panel per
/// slot), scrolled by a steady drag. One call is one whole headless frame with the draw list collected.
/// </summary>
[MemoryDiagnoser]
public class WidgetListBench
{
    public const int Rows = 10_000;
    private HeadlessHost _host = null!;
    private UIScrollView _view = null!;
    private float _step = 37f;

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
        content.Add<WrapContentRebase>().ItemSize = 100;
        var magnifier = content.Add<ScaleOnCenterWrapContent>();
        magnifier._scaleIncreaseBy = new Vector3(0.08f, 0.08f, 0);
        magnifier._fixedSize = 100;
        magnifier._focusObject = "Focus";

        var template = new SceneObject("Row", root.Owner);
        var frame = template.Add<UISprite>();
        frame.SpriteName = "list_slot";
        frame.Type = UISpriteType.Sliced;
        frame.SetSize(480, 90);
        var focus = new SceneObject("Focus", template).Add<UISprite>();
        focus.SpriteName = "frame_focus";
        focus.SetSize(490, 98);
        var icon = new SceneObject("Icon", template) { LocalPosition = new Vector3(-190, 0, 0) }.Add<UISprite>();
        icon.SpriteName = "hero_grade_3";
        icon.SetSize(64, 64);
        icon.Depth = 1;
        var name = new SceneObject("Name", template) { LocalPosition = new Vector3(20, 12, 0) }.Add<UILabel>();
        name.SetSize(300, 30);
        name.Depth = 2;
        var level = new SceneObject("Level", template) { LocalPosition = new Vector3(20, -18, 0) }.Add<UILabel>();
        level.SetSize(300, 24);
        level.Depth = 2;
        template.Add<BoxCollider>();
        template.Add<UIDragScrollView>();
        template.SetActive(false);

        var names = new string[Rows];
        for (var i = 0; i < Rows; i++) names[i] = "Hero " + i;
        var levels = Enumerable.Range(0, 100).Select(l => "Lv " + l).ToArray();
        WrapContentRebase.SetupWrapContentItem(_view, template, Rows, (slot, _, data) =>
        {
            var row = -data;
            slot.Find("Name")!.Get<UILabel>()!.Text = names[row];
            slot.Find("Level")!.Get<UILabel>()!.Text = levels[row % 100];
        });
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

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
