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
        _view = HeroListRig.ScrollView();
        var content = new SceneObject("Content", _view.Owner) { LocalPosition = new Vector3(0, 250, 0) };
        content.Add<WrapContentRebase>().ItemSize = 100;
        var magnifier = content.Add<ScaleOnCenterWrapContent>();
        magnifier._scaleIncreaseBy = new Vector3(0.08f, 0.08f, 0);
        magnifier._fixedSize = 100;
        magnifier._focusObject = "Focus";

        var template = new SceneObject("Row", _view.Owner.Parent);
        HeroListRig.HeroRow(template, focus: true);
        template.SetActive(false);

        var texts = HeroListRig.Texts(Rows);
        WrapContentRebase.SetupWrapContentItem(_view, template, Rows, (slot, _, data) => HeroListRig.Fill(slot, -data, texts));
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame of a list that moves 37 units (a new row every third frame), turning at either end.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        HeroListRig.Drag(_view, Rows, ref _step);
        _host.Step();
    }
}
