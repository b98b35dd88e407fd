using System.Numerics;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Tests.Widgets;

public class MoveScrollViewTests
{
    /// <summary>A vertical view 400 x 600 over ten rows of 100, the first row's top at the view's top.</summary>
    private static (HeadlessHost Host, UIScrollView View, SceneObject Content) List()
    {
        var host = new HeadlessHost();
        var root = UIRoot.Create();
        var o = new SceneObject("Scroll", root.Owner);
        var panel = o.Add<UIPanel>();
        panel.Clipping = UIClipping.Clip;
        panel.SetClipRegion(0, 0, 400, 600);
        var sv = o.Add<UIScrollView>();
        sv.Movement = UIScrollMovement.Vertical;
        var content = new SceneObject("Content", o);
        for (var i = 0; i < 10; i++)
        {
            var row = new SceneObject("Row" + i, content) { LocalPosition = new Vector3(0, 250 - i * 100, 0) };
            row.Add<UISprite>().SetSize(380, 100);
        }
        host.Step();
        return (host, sv, content);
    }

    [Fact]
    public void A_child_is_centred_kept_inside_the_content_and_a_disabled_view_stays()
    {
        var (host, sv, content) = List();
        using var _ = host;
        // Row 4 stands at -150: without the bounds the view centres it exactly.
        Util.MoveScrollView(sv, content.Find("Row4"), ignoreCalculateConstrain: true, isSpring: false);
        Assert.Equal(0f, content.Find("Row4")!.Position.Y, 0.01f);

        // Row 0 centred would open a gap above the list: the bounds keep its top at the view's top.
        Util.MoveScrollView(sv, content.Find("Row0"), false, false);
        Assert.Equal(250f, content.Find("Row0")!.Position.Y, 0.01f);

        // Springing: the target moves while it runs (the world map lifts it) and the view arrives there.
        var spring = Util.MoveScrollView(sv, content.Find("Row5"), false, true)!;
        Assert.Equal(8f, spring.Strength);
        spring.Target += new Vector3(0, 20, 0);
        host.Step(300);
        Assert.Equal(20f, content.Find("Row5")!.Position.Y, 0.1f);

        sv.Enabled = false;
        Assert.Null(Util.MoveScrollView(sv, content.Find("Row9"), false, false));
        Assert.Equal(20f, content.Find("Row5")!.Position.Y, 0.1f);
    }
}
