/*
 * Checks which interface object receives a press, click, drag, long press or wheel turn, by
 * feeding simulated input to a headless world and reading back what was reported. The event tests
 * build buttons under panels in a fresh UIFixture, queue input, and step the host so that a frame
 * handles it. Fixture buttons write their names to ui.Clicks, while a Recorder on an object logs
 * its handler calls in order. Both logs keep growing during a test, so later assertions repeat
 * earlier entries unless the log was cleared. The last test checks the camera's mapping between
 * screen and design units.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIEventTests
{
    /// <summary>
    /// Logs handler calls as strings, so that one list comparison checks both which calls came and
    /// in what order.
    /// </summary>
    private sealed class Recorder : Component, IUIPressHandler, IUIClickHandler, IUIDragHandler, IUILongPressHandler, IUIScrollHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Sum of the drag deltas. OnDrag adds here and leaves Events alone, so the number of drag
        /// frames does not affect the expected event list.
        /// </summary>
        public Vector2 Dragged;
        /// <summary>
        /// The touch id is part of the text: the mouse, id -1, gives "press-1" and "release-1".
        /// </summary>
        public void OnPress(UITouch t, bool pressed) => Events.Add(pressed ? $"press{t.Id}" : $"release{t.Id}");
        public void OnClick(UITouch t) => Events.Add("click");
        public void OnDragStart(UITouch t) => Events.Add("dragstart");
        public void OnDrag(UITouch t, Vector2 d) => Dragged += d;
        public void OnDragEnd(UITouch t) => Events.Add("dragend");
        public void OnLongPress(UITouch t) => Events.Add("long");
        public void OnScroll(float d) => Events.Add($"wheel{d}");
    }

    [Fact]
    public void The_topmost_of_three_overlapping_panels_gets_the_click()
    {
        using var ui = new UIFixture();
        // Hierarchy order differs from depth order, so only the depth can pick the winner.
        ui.Button("Low", ui.Panel("A", 10).Owner, Vector2.Zero);
        // High spans x -30..70 and y -20..40, so (5, 5) lies inside all three 100 x 60 buttons.
        ui.Button("High", ui.Panel("B", 30).Owner, new Vector2(20, 10));
        ui.Button("Middle", ui.Panel("C", 20).Owner, new Vector2(-20, 0));
        ui.Host.Step();

        ui.Tap(new Vector2(5, 5));
        Assert.Equal(["High"], ui.Clicks);

        // Outside the top one only the others overlap: the middle one wins.
        ui.Tap(new Vector2(-60, -20));
        // Middle spans x -70..30 and contains x = -60, which High does not reach.
        Assert.Equal(["High", "Middle"], ui.Clicks);
    }

    [Fact]
    public void Widget_depth_orders_colliders_inside_one_panel_and_a_disabled_button_ignores_the_click()
    {
        using var ui = new UIFixture();
        var panel = ui.Panel("P", 5).Owner;
        // Both buttons have the same place and panel, which leaves the widget depth to decide
        // between them.
        ui.Button("Under", panel, Vector2.Zero, depth: 1);
        var over = ui.Button("Over", panel, Vector2.Zero, depth: 2);
        ui.Host.Step();
        ui.Tap(Vector2.Zero);
        Assert.Equal(["Over"], ui.Clicks);

        over.IsEnabled = false;
        ui.Tap(Vector2.Zero);
        // Ignored, and it still covers the button beneath.
        Assert.Equal(["Over"], ui.Clicks);
        // The state follows IsEnabled without a further press on the button.
        Assert.Equal(UIButtonState.Disabled, over.State);

        over.IsEnabled = true;
        ui.Tap(Vector2.Zero);
        Assert.Equal(["Over", "Over"], ui.Clicks);
    }

    [Fact]
    public void A_drag_beyond_the_click_distance_is_no_click_but_a_small_wobble_is()
    {
        using var ui = new UIFixture();
        // At 200 x 200 the pointer is still over the card at (30, -10), so the click is lost
        // through the distance moved and not through leaving the button.
        var b = ui.Button("Card", ui.Panel("P", 1).Owner, Vector2.Zero, 200, 200);
        // Sits on the same object as the button, so both take part in the same touch.
        var rec = b.Owner.Add<Recorder>();
        ui.Host.Step();

        ui.Input.Press(-1, Vector2.Zero); ui.Host.Step();
        Assert.True(b.IsPressed);
        ui.Input.Move(-1, new Vector2(15, 0)); ui.Host.Step();
        // The deltas are (15, 0) and (15, -10). Their sum must equal the whole way from the press,
        // so the movement that started the drag is not lost.
        ui.Input.Move(-1, new Vector2(30, -10)); ui.Host.Step();
        ui.Input.Release(-1, new Vector2(30, -10)); ui.Host.Step();
        Assert.Empty(ui.Clicks);
        Assert.False(b.IsPressed);
        // The drag ends before the release is reported, and no "click" stands between or after
        // them.
        Assert.Equal(["press-1", "dragstart", "dragend", "release-1"], rec.Events);
        Assert.Equal(new Vector2(30, -10), rec.Dragged);

        rec.Events.Clear();
        ui.Input.Press(-1, Vector2.Zero); ui.Host.Step();
        // Six units stay within the mouse's slack, while the roughly 32 units above went beyond
        // it.
        ui.Input.Move(-1, new Vector2(6, 0)); ui.Host.Step();
        ui.Input.Release(-1, new Vector2(6, 0)); ui.Host.Step();
        Assert.Equal(["Card"], ui.Clicks);

        // A finger is allowed more slack than the mouse.
        ui.Input.Press(0, Vector2.Zero); ui.Host.Step();
        ui.Input.Move(0, new Vector2(30, 0)); ui.Host.Step();
        ui.Input.Release(0, new Vector2(30, 0)); ui.Host.Step();
        Assert.Equal(["Card", "Card"], ui.Clicks);
    }

    [Fact]
    public void A_long_press_fires_once_and_is_no_click()
    {
        using var ui = new UIFixture();
        var b = ui.Button("Hero", ui.Panel("P", 1).Owner, Vector2.Zero);
        var rec = b.Owner.Add<Recorder>();
        ui.Host.Step();

        ui.Input.Press(0, Vector2.Zero);
        ui.Host.Step(120); // two seconds held
        ui.Input.Release(0, Vector2.Zero); ui.Host.Step();
        // Counts just the "long" entries, because the recorder logs presses and releases as well.
        Assert.Equal(1, rec.Events.Count(e => e == "long"));
        Assert.Empty(ui.Clicks);

        // A new press may long-press again.
        ui.Input.Press(0, Vector2.Zero); ui.Host.Step(40);
        ui.Input.Release(0, Vector2.Zero); ui.Host.Step();
        Assert.Equal(2, rec.Events.Count(e => e == "long"));
        // Released before the time: a click, no long press.
        ui.Input.Press(0, Vector2.Zero); ui.Host.Step(10);
        ui.Input.Release(0, Vector2.Zero); ui.Host.Step();
        Assert.Equal(2, rec.Events.Count(e => e == "long"));
        // A single entry for three presses also proves that the second long press gave no click.
        Assert.Equal(["Hero"], ui.Clicks);
    }

    [Fact]
    public void A_full_screen_collider_swallows_touches_and_wheel()
    {
        using var ui = new UIFixture();
        ui.Button("Below", ui.Panel("Scene", 50).Owner, new Vector2(300, 200));
        var backdrop = ui.Panel("Popup_Tower_Parent", 4998).Owner;
        // The backdrop has a collider and a recorder but no button, so swallowing must come from
        // the collider alone.
        var box = backdrop.Add<BoxCollider>();
        box.Size = new Vector2(2560, 1440);
        var rec = backdrop.Add<Recorder>();
        var popup = ui.Panel("Tower", 5000, backdrop).Owner;
        ui.Button("Close", popup, Vector2.Zero);
        ui.Host.Step();

        ui.Tap(new Vector2(300, 200));
        // The wheel has no position of its own here; the hover puts the pointer over the backdrop
        // before the scroll.
        ui.Input.Hover(new Vector2(300, 200));
        ui.Input.Scroll(1);
        ui.Host.Step();
        Assert.Empty(ui.Clicks);
        // For a touch that counts as a click, the release is reported first and the click after
        // it.
        Assert.Equal(["press-1", "release-1", "click", "wheel1"], rec.Events);

        // The popup's own button lies above its backdrop.
        ui.Tap(Vector2.Zero);
        Assert.Equal(["Close"], ui.Clicks);

        // The Tower panel is a child of the backdrop, so this takes both out of the way and the
        // scene button can be reached again.
        backdrop.SetActive(false);
        ui.Tap(new Vector2(300, 200));
        Assert.Equal(["Close", "Below"], ui.Clicks);
    }

    [Fact]
    public void Two_interface_roots_share_one_dispatch_and_the_later_root_lies_above()
    {
        using var ui = new UIFixture();
        ui.Button("Scene", ui.Panel("P", 90000).Owner, Vector2.Zero);
        var overlay = UIRoot.Create("Overlay");
        // This panel keeps its default depth, against 90000 in the first root. The button stands
        // at y 200, clear of the scene's button, so each can be tapped separately.
        ui.Button("Fade", new SceneObject("Panel", overlay.Owner).Add<UIPanel>().Owner, new Vector2(0, 200));
        ui.Host.Step();

        ui.Tap(Vector2.Zero);
        Assert.Equal(["Scene"], ui.Clicks);
        ui.Tap(new Vector2(0, 200));
        Assert.Equal(["Scene", "Fade"], ui.Clicks);

        // The overlay's full-screen blocker wins over any depth of the scene below it.
        var blocker = new SceneObject("Lock", overlay.Owner).Add<BoxCollider>();
        blocker.Size = new Vector2(2560, 1440);
        ui.Tap(Vector2.Zero);
        Assert.Equal(["Scene", "Fade"], ui.Clicks);
    }

    [Fact]
    public void Handlers_replace_or_append_and_one_handler_binds_every_button_under_a_root()
    {
        using var ui = new UIFixture();
        var panel = ui.Panel("Popup", 1).Owner;
        var back = ui.Button("Back", panel, new Vector2(-200, 0));
        var ok = ui.Button("Ok", panel, new Vector2(200, 0));
        // Inactive while BindAll runs: the later "msg:Ok" shows that binding reaches inactive
        // buttons too.
        ok.Owner.SetActive(false);
        var got = new List<string>();
        // Replaces the handler the fixture installed, which is why ui.Clicks stays empty, whereas
        // AddOnClick below adds a second handler behind this one.
        UIButton.BindAll(panel, o => got.Add("msg:" + o.Name));
        back.AddOnClick(o => got.Add("hook:" + o.Name));
        ok.Owner.SetActive(true);
        ui.Host.Step();

        ui.Tap(new Vector2(-200, 0));
        ui.Tap(new Vector2(200, 0));
        Assert.Equal(["msg:Back", "hook:Back", "msg:Ok"], got);
        Assert.Empty(ui.Clicks);

        // Runs the first handler without any touch. Had the appended one run as well, the last
        // entry would be "hook:Back".
        Assert.True(back.RunFirstHandler());
        Assert.Equal("msg:Back", got[^1]);
    }

    /// <summary>
    /// Columns are screen size, screen point and expected design point. Design units are 1280 x 720
    /// with the origin in the centre and y pointing up, while screen y points down. On 2560 x 1440
    /// the scale is 2, so the corner gives (640, -360). On 1280 x 1000 the scale stays 1 and each
    /// bar is (1000 - 720) / 2 = 140 high, so screen y 140 is the design top, 360.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360, 0, 0)]
    [InlineData(1280, 720, 0, 0, -640, 360)]
    [InlineData(2560, 1440, 2560, 1440, 640, -360)]
    [InlineData(1280, 1000, 0, 140, -640, 360)] // letterboxed: bars above and below
    public void The_interface_camera_maps_screen_to_design_units_and_back(float sw, float sh, float sx, float sy, float wx, float wy)
    {
        using var ui = new UIFixture();
        var world = ui.Camera.ScreenToWorld(new Vector2(sx, sy), new Vector2(sw, sh));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        // Going back must give the starting pixel, so the two conversions have to agree on scale
        // and bars.
        var back = ui.Camera.WorldToScreen(world, new Vector2(sw, sh));
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }
}
