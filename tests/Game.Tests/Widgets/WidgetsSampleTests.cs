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
        Assert.Equal(-270f * 0.88f, far.LocalPosition.X, 0.5f);
        input.Release(-1, at - new Vector2(120, 0));
        host.Step(200);

        var tip = screen.Find("TabsWindow")!.Get<SimpleToolTip>()!;
        Assert.True(tip.IsShown);
        var bubble = screen.Find("TabsWindow/SimpleToolTip")!;
        var p = new Vector2(bubble.Position.X, bubble.Position.Y);
        input.Press(-1, p);
        host.Step();
        input.Release(-1, p);
        host.Step();
        Assert.False(tip.IsShown);
    }
}
