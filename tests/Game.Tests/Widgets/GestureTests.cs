/*
 * Drives the pinch, wheel, swipe and background widgets with simulated input on a headless host. A
 * test changes the world's InputState and then steps the host, and the widgets react to the change
 * in that step. For a pinch, the step after the press fixes the starting distance, and later moves
 * count from there. Fingers wraps this for touches, while the wheel and swipe tests use the
 * InputState directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Tests.Widgets;

public class GestureTests
{
    /// <summary>Fingers that go down in one frame and move in the next ones.</summary>
    private sealed class Fingers(HeadlessHost host)
    {
        private InputState Input => host.World.Input;

        public void Down(params Vector2[] at)
        {
            // All fingers land before the step, so the widget meets them in one frame. The
            // position in the array becomes the finger id that Move and Lift use.
            for (var i = 0; i < at.Length; i++) Input.Press(i, at[i]);
            host.Step();
        }

        public void Move(params Vector2[] to)
        {
            for (var i = 0; i < to.Length; i++) Input.Move(i, to[i]);
            host.Step();
        }

        public void Lift(int id)
        {
            // Released where it is held, so that the lift adds no movement of its own. The finger
            // must be down, as its place is looked up by id.
            Input.Release(id, Input.Held[id]);
            host.Step();
        }
    }

    /// <summary>
    /// Two fingers 200 apart around the centre; multiplying both by one factor changes their
    /// distance and nothing else.
    /// </summary>
    private static readonly Vector2 L = new(-100, 0), R = new(100, 0);

    /// <summary>
    /// Both fingers move 25 outward, from 200 apart to 250, and 50 * 0.002 = 0.1. From 0.95 that
    /// would give 1.05, so the maximum of 1 holds it.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0.8f)]
    [InlineData(0.95f, 1f)] // capped at the maximum
    public void Fingers_spreading_by_fifty_raise_the_scale_by_a_tenth_at_factor_two_thousandths(float from, float to)
    {
        using var host = new HeadlessHost();
        var zoom = new SceneObject("Zoom").Add<PinchZoom>();
        zoom.InitPinchZoom(from, 0.5f, 1f, null);
        zoom.Changefactor(0.002f);
        var f = new Fingers(host);
        f.Down(L, R);
        f.Move(L - new Vector2(25, 0), R + new Vector2(25, 0));
        Assert.Equal(to, zoom._curScale, 4);
        Assert.True(zoom.IsScaling());
    }

    [Fact]
    public void A_pinch_over_an_open_message_box_leaves_the_scale_alone()
    {
        using var host = new HeadlessHost();
        var zoom = new SceneObject("Zoom").Add<PinchZoom>();
        zoom.InitPinchZoom(0.7f, 0.5f, 1f, null);
        var box = MsgBox.Instance;
        // One entry in the list makes the box count as open, so a bare object is enough.
        box._msgList.Add(new SceneObject("Box", box.Owner));
        var f = new Fingers(host);
        f.Down(L, R);
        f.Move(L * 2, R * 2);
        Assert.Equal(0.7f, zoom._curScale);
        // The fingers stay down while the box closes: the pinch goes on with the next move and
        // needs no new touch.
        box._msgList.Clear();
        f.Move(L * 3, R * 3);
        Assert.True(zoom._curScale > 0.7f);
    }

    [Fact]
    public void Three_fingers_make_no_pinch_and_a_lifted_finger_frees_the_bound_view_without_a_fling()
    {
        using var host = new HeadlessHost();
        var root = UIRoot.Create();
        var viewObj = new SceneObject("View", root.Owner);
        viewObj.Add<UIPanel>();
        var view = viewObj.Add<UIScrollView>();
        var zoom = new SceneObject("Zoom").Add<PinchZoom>();
        zoom.InitPinchZoom(0.7f, 0.5f, 1f, view);
        var f = new Fingers(host);
        f.Down(L, R, Vector2.Zero);
        f.Move(L * 2, R * 2, new Vector2(0, 50));
        Assert.Equal(0.7f, zoom._curScale);
        Assert.True(view.Enabled);
        // With two fingers left, 400 apart, the same touches become a pinch. Spreading them to 440
        // raises the scale and disables the bound view, which would otherwise scroll along with
        // the fingers.
        f.Lift(2);
        f.Move(L * 2.2f, R * 2.2f);
        Assert.False(view.Enabled);
        Assert.True(zoom._curScale > 0.7f);
        // Set by hand, so that the zero after the lift shows the momentum was cleared. Left in
        // place, it could carry the view on once it is enabled again.
        view.CurrentMomentum = new Vector3(30, 0, 0);
        f.Lift(1);
        Assert.True(view.Enabled);
        Assert.Equal(Vector3.Zero, view.CurrentMomentum);
        Assert.False(view.IsPressed);
        Assert.False(zoom.IsScaling());
    }

    [Fact]
    public void The_mouse_wheel_zooms_the_scale_and_the_camera_the_way_spreading_fingers_do()
    {
        using var host = new HeadlessHost();
        var zoom = new SceneObject("Zoom").Add<PinchZoom>();
        zoom.InitPinchZoom(0.5f, 0.5f, 1f, null);
        var camera = new SceneObject("Camera").Add<UIWorldCamera>();
        camera.FieldOfView = 30;
        var zoom3D = new SceneObject("Map").Add<PinchZoom3D>();
        zoom3D.Init(camera, null);
        zoom3D.ChangeValue(15, 45);
        // One turn moves the two values in opposite directions, since a larger scale and a
        // narrower field of view both bring the picture closer. The camera starts midway between
        // 15 and 45, so it has room either way.
        host.World.Input.Scroll(1);
        host.Step();
        Assert.True(zoom._curScale > 0.5f);
        Assert.True(camera.FieldOfView < 30f); // closer
        Assert.True(zoom.IsScaling());
        // The wheel has no release to wait for, so scaling ends by itself in the first step
        // without a turn.
        host.Step();
        Assert.False(zoom.IsScaling());
        Assert.False(zoom3D.IsScaling());
    }

    [Fact]
    public void A_scroll_item_pinched_inward_at_0_52_lands_on_0_5_and_drags_again_after()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Map") { LocalScale = new Vector3(0.52f, 0.52f, 1) };
        var pinch = obj.Add<PinchZoomScrollItem>();
        var f = new Fingers(host);
        f.Down(L, R);
        f.Move(L * 0.99f, R * 0.99f); // however little they travel, one step
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), obj.LocalScale);
        Assert.True(pinch.IsScaling());
        f.Move(L * 0.5f, R * 0.5f); // at the minimum nothing more
        Assert.Equal(0.5f, obj.LocalScale.X);
        // The size of a step does not depend on the distance: the fingers go from 100 apart to
        // 200, and the scale still gains just 0.08.
        f.Move(L, R);
        Assert.Equal(0.58f, obj.LocalScale.X, 4);
        f.Lift(0);
        Assert.False(pinch.IsScaling());
    }

    [Fact]
    public void A_swipe_of_a_quarter_screen_to_the_left_is_reported_once_per_touch()
    {
        using var host = new HeadlessHost();
        var slide = SlideTouchInput.Add(new SceneObject("Town"));
        Assert.Same(slide, SlideTouchInput.Add(slide.Owner));
        var got = new List<SlideTouchInput.Direction>();
        slide.SetDelegate((_, d) => got.Add(d));
        var input = host.World.Input;
        input.Press(0, Vector2.Zero);
        host.Step();
        // The moves go on in the same direction after the swipe has counted, and the rise of 10
        // must not matter.
        foreach (var x in new[] { -100f, -320f, -400f, -600f })
        {
            input.Move(0, new Vector2(x, 10));
            host.Step();
        }
        Assert.Equal([SlideTouchInput.Direction.Left], got);
        // Only a lift ends the touch. The next press starts a new one, measured from its own
        // starting point.
        input.Release(0, new Vector2(-600, 10));
        host.Step();
        input.Press(0, Vector2.Zero);
        host.Step();
        input.Move(0, new Vector2(300, 0));
        host.Step();
        Assert.Equal([SlideTouchInput.Direction.Left, SlideTouchInput.Direction.Right], got);
    }

    [Fact]
    public void The_background_moves_by_the_dragged_layer_s_share_of_its_spare_width()
    {
        using var host = new HeadlessHost();
        var layer = new SceneObject("Back") { LocalPosition = new Vector3(0, 7, 0) };
        layer.Add<UISprite>().SetSize(1800, 720);
        var perspective = layer.Add<TownPerspective>();
        host.Step(); // without a target nothing moves
        Assert.Equal(new Vector3(0, 7, 0), layer.LocalPosition);
        var front = new SceneObject("Front");
        front.Add<BoxCollider>().Size = new Vector2(2280, 720);
        perspective.SetTarget(front);
        front.LocalPosition = new Vector3(-500, 0, 0); // half of its spare 1000
        host.Step();
        // The layer can spare 1800 - 1280 - 14 = 506. The front has gone 500 of its 2280 - 1280 =
        // 1000, so the layer goes half of 506, which is 253, to the same side and keeps its height
        // of 7.
        Assert.Equal(new Vector3(-(1800 - 1280 - 14) / 2f, 7, 0), layer.LocalPosition);
    }
}
