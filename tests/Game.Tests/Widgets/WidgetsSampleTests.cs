/*
 * Runs the widgets sample scene headless and plays the user through the host's input: presses,
 * moves, releases and wheel notches, each followed by a step so that the widgets see it. Results
 * are read from the scene tree by path, so the tests rely on the object names the sample gives its
 * windows.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Tests.Widgets;

public class WidgetsSampleTests
{
    [Fact]
    public void The_widgets_sample_magnifies_its_central_row_drags_its_map_with_a_slower_layer_and_closes_its_hint_on_a_tap()
    {
        using var host = new HeadlessHost();
        var scene = new SceneObject(WidgetsSampleScene.SceneName);
        var sample = scene.Add<WidgetsSampleScene>();
        // The first frames let the sample build its screen and lay out its list; both tests wait
        // for them before they look anything up.
        host.Step(3);
        var screen = sample.Screen;

        var content = screen.Find("Window/List/Content")!;
        Assert.Equal(8, content.ChildCount);
        var focused = Assert.Single(content.Children, c => c.Find("Focus")!.ActiveSelf);
        Assert.Same(content.Get<ScaleOnCenterWrapContent>()!.Centred, focused);
        Assert.True(focused.LocalScale.X > 1.07f);
        Assert.StartsWith("Hero 4,3", focused.Find("Name")!.Get<UILabel>()!.Text);
        Assert.Equal("Showing: [F2C94C]Heroes[-]", screen.Find("TabsWindow/Selected")!.Get<UILabel>()!.Text);

        // A drag to the left on the map: the far layer follows at 800 / 1000 * 1.1 of its way.
        var map = screen.Find("MapWindow/View/Map")!;
        var far = screen.Find("MapWindow/View/Far")!;
        var input = host.World.Input;
        var at = new Vector2(20, 136);
        input.Press(-1, at);
        host.Step();
        for (var i = 1; i <= 4; i++)
        {
            input.Move(-1, at - new Vector2(30 * i, 0));
            host.Step();
        }
        Assert.Equal(-270f, map.LocalPosition.X);
        // The far layer covers 0.8 * 1.1 = 0.88 of the map's way: -237.6 for the map's -270.
        Assert.Equal(-270f * 0.88f, far.LocalPosition.X, 0.5f);
        input.Release(-1, at - new Vector2(120, 0));
        host.Step(200);

        var tip = screen.Find("TabsWindow")!.Get<SimpleToolTip>()!;
        // Still open after the drag and 200 more frames, so the tap below is what closes it.
        Assert.True(tip.IsShown);
        var bubble = screen.Find("TabsWindow/SimpleToolTip")!;
        var p = new Vector2(bubble.Position.X, bubble.Position.Y);
        input.Press(-1, p);
        host.Step();
        input.Release(-1, p);
        host.Step();
        Assert.False(tip.IsShown);
    }

    [Fact]
    public void The_wheel_zooms_the_sample_map_in_steps_without_scrolling_it()
    {
        using var host = new HeadlessHost();
        var sample = new SceneObject(WidgetsSampleScene.SceneName).Add<WidgetsSampleScene>();
        host.Step(3);
        var view = sample.Screen.Find("MapWindow/View")!;
        var map = view.Find("Map")!;
        var before = map.LocalPosition;
        var input = host.World.Input;
        input.Hover(new Vector2(view.Position.X, view.Position.Y));
        // One notch more than needed: 1 - 5 * 0.08 = 0.6, and the sixth must change nothing.
        for (var i = 0; i < 6; i++)
        {
            input.Scroll(-1);
            host.Step();
        }
        Assert.Equal(0.6f, view.LocalScale.X, 4); // five steps of 0.08 reach the floor
        host.Step(60);
        Assert.Equal(before.X, map.LocalPosition.X, 0.5f);
        input.Scroll(1);
        host.Step();
        // A single notch back gives 0.6 + 0.08, which shows that the notch spent at the floor was
        // not stored up.
        Assert.Equal(0.68f, view.LocalScale.X, 4);
    }
}
