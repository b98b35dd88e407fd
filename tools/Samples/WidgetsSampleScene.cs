/*
 * Shows the game's widgets on one screen: a wrapped list of 10,000 rows, a gauge that fills over
 * and over, tabs, a hint and a draggable map. Awake must set Screen first, because the Build
 * methods look up their nodes under it. After that the gauge drives itself, with its callback
 * scheduling FillAgain and FillAgain starting the next fill, while the tabs and the hint answer to
 * presses.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Client.Widgets;

namespace Samples;

/// <summary>A developer screen of the game's widgets ("Sample/Prefab_WidgetsSample").</summary>
public sealed class WidgetsSampleScene : Component
{
    public const string SceneName = "WidgetsSample";
    public const int Heroes = 10_000;
    public const string Hint = "Tabs select by their own buttons. A tap closes this hint.";

    /// <summary>
    /// These fields are filled by BuildGauge and BuildTabs during Awake, so the public methods that
    /// use them are meant to be called after it.
    /// </summary>
    private IncreaseGauge _gauge = null!;
    private UILabel _level = null!;
    private SimpleToolTip _tip = null!;
    private SceneObject _info = null!;

    public SceneObject Screen { get; private set; } = null!;

    protected override void Awake()
    {
        var root = UIRoot.Create("UIRoot", Owner);
        Screen = Templates.Instantiate("Sample/", "Prefab_WidgetsSample", root.Owner);
        BuildList();
        BuildGauge();
        BuildTabs();
        // The map starts a little dragged, so its far layer stands off by its own rate.
        var map = Screen.Find("MapWindow/View/Map")!;
        map.LocalPosition = new Vector3(-180, 0, 0);
    }

    private void BuildList()
    {
        var view = Screen.Find("Window/List")!.Get<UIScrollView>()!;
        var template = Screen.Find("Window/RowTemplate")!;
        WrapContentRebase.SetupWrapContentItem(view, template, Heroes, (slot, _, data) =>
        {
            // Indices fall as the list goes down: data -4321 is row 4321, shown as "Hero 4,322"
            // with level 30247 % 60 + 1 = 8 and icon hero_grade_2. The invariant culture keeps the
            // comma the same on every machine.
            var row = -data;
            slot.Find("Name")!.Get<UILabel>()!.Text = "Hero " + (row + 1).ToString("N0", CultureInfo.InvariantCulture);
            slot.Find("Level")!.Get<UILabel>()!.Text = $"Lv [5CC98A]{(row * 7) % 60 + 1}[-]";
            slot.Find("Icon")!.Get<UISprite>()!.SpriteName = "hero_grade_" + (row % 5 + 1);
        });
        // Far down the list, a row at the centre of the view.
        view.MoveRelative(new Vector3(0, 4_321 * 100, 0));
        var content = Screen.Find("Window/List/Content")!;
        // The jump need not leave a row exactly in the middle. The clip region's centre is turned
        // into a world position, the slot nearest to it in height is found, and the view is moved
        // by the gap between them.
        var centre = view.Owner.TransformPoint(new Vector3(view.Panel.FinalClipRegion.X, view.Panel.FinalClipRegion.Y, 0));
        var nearest = content.Children.OrderBy(c => MathF.Abs(c.Position.Y - centre.Y)).First();
        view.MoveRelative(new Vector3(0, centre.Y - nearest.Position.Y, 0));
    }

    private void BuildGauge()
    {
        var bar = Screen.Find("GaugeWindow/Gauge")!;
        _level = Screen.Find("GaugeWindow/Level")!.Get<UILabel>()!;
        _gauge = IncreaseGauge.Add(bar);
        _gauge.SetDuration(1.2f);
        _gauge.SetLabel(bar.Find("Label")!.Get<UILabel>());
        _gauge.SetEffect(Screen.Find("GaugeWindow/FxRoot"), Screen.Find("GaugeWindow/FxTemplate"));
        // The label follows the fill: FillAgain puts it back to "Lv 12" at the start of a run, and
        // this callback raises it when the gauge reports a full bar.
        _gauge.SetMaxCallback(_ => _level.Text = "Lv 13");
        // This is what makes the sample repeat: the callback waits 1.5 seconds and starts the same
        // fill again.
        _gauge.SetCallback(() => Invoke(nameof(FillAgain), 1.5f));
        // After the screen's first frames, whose time is the loading's.
        Invoke(nameof(FillAgain), 0.3f);
    }

    /// <summary>600 of 1,000 to the next level, then 450 of the 1,200 after it.</summary>
    public void FillAgain()
    {
        if (_gauge == null) return;
        _level.Text = "Lv 12";
        // Cleared before the segments are added, since this method runs repeatedly on the same
        // gauge. The first segment goes from 60% to full, the second from empty to 450 / 1,200 =
        // 37.5%.
        _gauge.Clear();
        _gauge.AddData([
            new Game.Rules.State.IncreaseGaugeData { _start = 600, _end = 1000, _max = 1000, _value = 1001 },
            new Game.Rules.State.IncreaseGaugeData { _start = 0, _end = 450, _max = 1200 },
        ]);
        _gauge.StartIncrease();
    }

    private void BuildTabs()
    {
        var selected = Screen.Find("TabsWindow/Selected")!.Get<UILabel>()!;
        Screen.Find("TabsWindow/Tabs")!.Add<RadioGroup>().Init(0, name => selected.Text = "Showing: [F2C94C]" + name + "[-]");
        var window = Screen.Find("TabsWindow")!;
        _tip = SimpleToolTip.Add(window);
        _info = window.Find("Info")!;
        _info.Get<UIButton>()!.SetOnClick(_ => ShowHint());
        // Shown once at the start too, so the hint is visible before the button is pressed.
        ShowHint();
    }

    public void ShowHint()
    {
        _tip.Show(_info.Position, Hint);
        // The shift is relative to where Show has just placed the tip, so it has to come second.
        _tip.OffsetLocalPosition(new Vector3(-160, 76, 0));
    }
}
