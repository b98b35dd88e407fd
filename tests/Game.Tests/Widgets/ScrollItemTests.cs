/*
 * Tests dragging, flinging, edge limits, wheel scrolling and parallax of a scroll item in a
 * headless host. The nested fixture builds the scene, and its press, move and release helpers
 * queue one pointer event and then run a frame, so a test reads positions right after a call. Much
 * of the arithmetic rests on the fixture's sizes: a map of 1000 x 600 behind a window of 400 x 300
 * can travel 300 sideways and 150 up or down before an edge of the map enters the window. The host
 * belongs to the fixture, so a test has to dispose of the fixture.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Tests.Widgets;

public class ScrollItemTests
{
    /// <summary>A view 400 x 300 at the origin whose scroll item drags a map of 1000 x 600 centred in it.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScrollItem Item;
        public readonly SceneObject Map;
        public readonly UIPanel Panel;

        public Fixture(ScrollItem.DragEffect effect = ScrollItem.DragEffect.MomentumAndSpring, Vector3? scale = null)
        {
            var root = UIRoot.Create();
            var view = new SceneObject("View", root.Owner);
            Panel = view.Add<UIPanel>();
            Panel.Clipping = UIClipping.Clip;
            Panel.SetClipRegion(0, 0, 400, 300);
            view.Add<BoxCollider>().Size = new Vector2(400, 300);
            Map = new SceneObject("Map", view);
            Map.Add<UISprite>().SetSize(1000, 600);
            // The view is off while the item is added, so target, effect and scale are already set
            // when it is switched on. Setting them after activation would let the item start with
            // its defaults.
            view.SetActive(false);
            Item = view.Add<ScrollItem>();
            Item.target = Map;
            Item.dragEffect = effect;
            Item.scale = scale ?? new Vector3(1, 1, 0);
            view.SetActive(true);
            Host.Step();
        }

        public InputState Input => Host.World.Input;

        /// <summary>
        /// Pointer -1 is the main button; the pinch test uses -2 for the right one. One frame per
        /// event keeps a press and the moves after it from merging into a single update.
        /// </summary>
        public void Press(Vector2 at) { Input.Press(-1, at); Host.Step(); }
        public void MoveTo(Vector2 at) { Input.Move(-1, at); Host.Step(); }
        public void Release(Vector2 at) { Input.Release(-1, at); Host.Step(); }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_drag_after_a_press_moves_nothing_and_a_fling_comes_to_rest_on_whole_units()
    {
        using var f = new Fixture();
        f.Press(Vector2.Zero);
        // This move only starts the drag. Later distances count from here and not from the press:
        // 50.4 - 20 = 30.4, which lands on 30.
        f.MoveTo(new Vector2(20, 0));
        Assert.True(f.Item.IsDragStarted);
        Assert.Equal(Vector3.Zero, f.Map.LocalPosition);
        f.MoveTo(new Vector2(50.4f, 0));
        Assert.Equal(new Vector3(30, 0, 0), f.Map.LocalPosition); // 30.4 kept as a whole unit
        f.MoveTo(new Vector2(80.4f, 0));
        Assert.Equal(60f, f.Map.LocalPosition.X);
        f.Release(new Vector2(80.4f, 0));
        Assert.False(f.Item.IsPressed);

        // The fling carries on a little, slows down and stops where the momentum runs out.
        f.Host.Step(600);
        var x = f.Map.LocalPosition.X;
        // The map was let go at 60 and its travel ends at 300, so this range demands at least one
        // more unit of movement and a stop short of the edge.
        Assert.InRange(x, 61f, 299f);
        Assert.Equal(MathF.Round(x), x);
        Assert.Equal(Vector3.Zero, f.Item.Momentum);
    }

    [Fact]
    public void Content_dragged_past_the_edge_springs_back_with_a_spring_and_is_held_there_without_one()
    {
        using (var f = new Fixture())
        {
            f.Press(Vector2.Zero);
            f.MoveTo(new Vector2(10, 0));
            // After the starting move to 10 come eight moves of 50, from 60 to 410, which makes
            // 400 in total and 100 more than the map's travel of 300.
            for (var x = 60; x <= 410; x += 50) f.MoveTo(new Vector2(x, 0));
            Assert.Equal(400f, f.Map.LocalPosition.X); // a 100-unit gap at the view's left while held
            f.Release(new Vector2(410, 0));
            f.Host.Step(300);
            Assert.Equal(300f, f.Map.LocalPosition.X, 0.5f); // the map's left edge back on the view's
        }
        using (var f = new Fixture(ScrollItem.DragEffect.Momentum))
        {
            f.Press(Vector2.Zero);
            f.MoveTo(new Vector2(10, 0));
            for (var x = 60; x <= 410; x += 50)
            {
                f.MoveTo(new Vector2(x, 0));
                // Checked after each move, because a limit applied only at the end of the drag
                // would pass the final check while the map overshot on the way.
                Assert.True(f.Map.LocalPosition.X <= 300f);
            }
            Assert.Equal(300f, f.Map.LocalPosition.X);
        }
    }

    [Fact]
    public void A_press_while_pinching_leaves_the_item_unpressed_and_the_right_button_does_not_drag()
    {
        using var f = new Fixture();
        var pinch = f.Item.Owner.Add<PinchZoomScrollItem>();
        // The pinch component and its scaling flag are set by hand, so the test needs no
        // two-finger gesture.
        f.Item._pinchZoom = pinch;
        pinch._isScaling = true;
        f.Press(Vector2.Zero);
        Assert.False(f.Item.IsPressed);
        // Ends the refused press, so the right-button half starts with no button held and its
        // result can't come from the first press.
        f.Release(Vector2.Zero);

        pinch._isScaling = false;
        f.Input.Press(-2, Vector2.Zero);
        f.Host.Step();
        Assert.False(f.Item.IsPressed);
        f.Input.Release(-2, Vector2.Zero);
        f.Host.Step();
    }

    [Fact]
    public void Moving_relatively_shifts_the_object_and_its_clip_the_other_way_so_the_view_stays_put()
    {
        using var f = new Fixture();
        var before = f.Map.Position;
        // The owner moves by +10 and the clip offset by -10, so the two cancel out and the window
        // keeps its place in the world, while the map, a child of the owner, is carried along by
        // 10.
        f.Item.MoveRelative(new Vector3(10, 0, 0));
        Assert.Equal(new Vector3(10, 0, 0), f.Item.Owner.LocalPosition);
        Assert.Equal(new Vector2(-10, 0), f.Panel.ClipOffset);
        Assert.Equal(before + new Vector3(10, 0, 0), f.Map.Position);
        // The content stands 10 further right of the clip's centre.
        var (min, max) = f.Item.GetBounds();
        // The bounds are in the view's own space. The map has not moved relative to its parent, so
        // its left edge is still at -1000 / 2 = -500.
        Assert.Equal(-500f, min.X);
        Assert.Equal(-10f, f.Panel.FinalClipRegion.X);
    }

    [Fact]
    public void A_wheel_turn_down_moves_a_vertical_list_up_as_a_finger_would_and_it_comes_to_rest()
    {
        // With a scale of zero on x, the item can move the map only vertically, which the later
        // check on X relies on.
        using var f = new Fixture(scale: new Vector3(0, 1, 0));
        // Puts the pointer over the view without pressing, so the wheel turn has a place to act
        // on.
        f.Input.Hover(Vector2.Zero);
        f.Input.Scroll(-1f);
        f.Host.Step(300);
        var y = f.Map.LocalPosition.Y;
        Assert.InRange(y, 60f, 150f); // about one row
        Assert.Equal(MathF.Round(y), y);
        Assert.Equal(0f, f.Map.LocalPosition.X);
        // Twice the first turn and the other way, so the map has to pass its starting point and
        // end below zero.
        f.Input.Scroll(2f);
        f.Host.Step(300);
        Assert.True(f.Map.LocalPosition.Y < 0f);
    }

    [Fact]
    public void A_child_forwards_its_drags_and_a_child_is_brought_into_view_inside_the_content()
    {
        using var f = new Fixture();
        var card = new SceneObject("Card", f.Map) { LocalPosition = new Vector3(100, 0, 0) };
        card.Add<UISprite>().SetSize(80, 80);
        card.Add<BoxCollider>();
        card.Add<DragScrollItem>();
        f.Host.Step();
        f.Press(new Vector2(100, 0));
        // The move to 90 starts the drag and shifts nothing; the move to 60 then gives 60 - 90 =
        // -30.
        f.MoveTo(new Vector2(90, 0));
        f.MoveTo(new Vector2(60, 0));
        Assert.Equal(-30f, f.Map.LocalPosition.X);
        // The test never assigns the item to the card's component, so this shows that the
        // component found it by itself.
        Assert.Same(f.Item, card.Get<DragScrollItem>()!.Driven);
        f.Release(new Vector2(60, 0));
        // Lets the fling die out, so the card is at rest when its position is used to aim the next
        // finger.
        f.Host.Step(600);

        // A finger holds the card when the card is switched off: the item is let go, not left pressed.
        f.Input.Press(3, new Vector2(card.Position.X, 0));
        f.Host.Step();
        Assert.True(f.Item.IsPressed);
        card.SetActive(false);
        Assert.False(f.Item.IsPressed);
        // The finger is still down as far as the input state knows, so it is lifted before the
        // card comes back on.
        f.Input.Release(3, new Vector2(card.Position.X, 0));
        f.Host.Step();
        card.SetActive(true);

        // The card is centred; a far corner of the map stops at the map's edge.
        var corner = new SceneObject("Corner", f.Map) { LocalPosition = new Vector3(490, 290, 0) };
        // Without a spring the move is complete on return, which is why the checks follow with no
        // frame in between.
        Util.MoveScrollItem(f.Item, card, ignoreCalculateConstrain: false, isSpring: false);
        // The clip centre is in the panel's own space and the card's position in the world's, so
        // the centre is transformed before the two are compared.
        Assert.Equal(0f, card.Position.X - f.Panel.Owner.TransformPoint(new Vector3(f.Panel.FinalClipRegion.X, 0, 0)).X, 0.01f);
        // Centring the corner would need the map at -490, -290. The edges stop it at -300, -150,
        // the full travel on both axes.
        Util.MoveScrollItem(f.Item, corner, false, false);
        // The view stays where it is on screen: the map's right and top edges stand on the view's.
        Assert.Equal(Vector2.Zero, f.Panel.WorldClipRect().Min + new Vector2(200, 150));
        Assert.Equal(-300f, f.Map.Position.X, 0.01f);
        Assert.Equal(-150f, f.Map.Position.Y, 0.01f);
        f.Item.Enabled = false;
        Assert.Null(Util.MoveScrollItem(f.Item, card, false, false));
    }

    [Fact]
    public void Parallax_layers_follow_the_content_at_the_rate_of_their_size()
    {
        using var f = new Fixture(scale: new Vector3(1, 0, 0));
        f.Map.Add<BoxCollider>().Size = new Vector2(1000, 600);
        var layer = new SceneObject("Far", f.Item.Owner);
        layer.Add<UISprite>().SetSize(500, 300);
        layer.Add<ScrollItemLayers>();
        f.Host.Step();
        f.Map.LocalPosition = new Vector3(-100, 0, 0);
        f.Host.Step();
        // The layer is half as wide as the map, 500 / 1000, so a shift of -100 becomes -50, and
        // the further factor of 1.1 makes it -55.
        Assert.Equal(-100f * 0.5f * 1.1f, layer.LocalPosition.X, 0.01f);

        var sv = new SceneObject("List", f.Item.Owner.Parent);
        sv.Add<UIPanel>();
        var view = sv.Add<UIScrollView>();
        var reference = new SceneObject("Ground", sv).Add<UISprite>();
        reference.SetSize(2000, 100);
        var bg = new SceneObject("Sky", f.Item.Owner.Parent);
        bg.Add<UISprite>().SetSize(1000, 100);
        ScrollViewLayers.Get(bg).Init(view, reference, 0.4f);
        // Here the list itself moves and takes the ground sprite with it. The sky is its sibling,
        // so any movement of the sky comes from the layers component: -200 * 0.4 * 1000 / 2000 =
        // -40.
        sv.LocalPosition = new Vector3(-200, 0, 0);
        f.Host.Step();
        Assert.Equal(-200f * 0.4f * 1000f / 2000f, bg.LocalPosition.X, 0.01f);
    }
}
