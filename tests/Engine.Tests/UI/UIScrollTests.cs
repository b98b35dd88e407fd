/*
 * Checks scroll views and the layout and value widgets used with them: recycled lists, springs,
 * centring, grids, tables, scroll bars and sliders. View, Row and Recycled build the content, and
 * Drag plays a pointer gesture over several frames. Springs and momentum advance with the host's
 * frames, so tests step many frames before they check a resting position. Content moves by
 * shifting the scroll view's own object, which is why its LocalPosition is what many tests
 * compare.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIScrollTests
{
    /// <summary>A vertical view 400 x 600 at the origin.</summary>
    private static UIScrollView View(UIFixture ui, UIScrollMovement movement = UIScrollMovement.Vertical)
    {
        var o = new SceneObject("Scroll", ui.Root.Owner);
        var p = o.Add<UIPanel>();
        // Clipping gives the panel a bounded view, against which the content's edges are measured.
        p.Clipping = UIClipping.Clip;
        p.SetClipRegion(0, 0, 400, 600);
        var sv = o.Add<UIScrollView>();
        sv.Movement = movement;
        return sv;
    }

    /// <summary>
    /// The collider catches the pointer and UIDragScrollView passes the drag on to the view, so a
    /// view is dragged by its rows.
    /// </summary>
    private static SceneObject Row(SceneObject parent, string name, Vector3 at, int w = 380, int h = 90)
    {
        var o = new SceneObject(name, parent) { LocalPosition = at };
        var s = o.Add<UISprite>();
        s.SpriteName = "list_slot";
        s.SetSize(w, h);
        o.Add<BoxCollider>();
        o.Add<UIDragScrollView>();
        return o;
    }

    /// <summary>
    /// Moves in equal parts, one per frame, so by / steps sets the speed: 500 in 10 steps is 50
    /// units a frame. With release false the pointer stays down and the caller must release it.
    /// </summary>
    private static void Drag(UIFixture ui, Vector2 from, Vector2 by, int steps = 5, bool release = true)
    {
        ui.Input.Press(-1, from);
        ui.Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            ui.Input.Move(-1, from + by * i / steps);
            ui.Host.Step();
        }
        if (!release) return;
        ui.Input.Release(-1, from + by);
        ui.Host.Step();
    }

    /// <summary>20 rows of 100 in 8 slots, the first row at the view's top edge.</summary>
    private static (UIScrollView View, UIWrapContent Wrap, Dictionary<SceneObject, int> Shown) Recycled(UIFixture ui)
    {
        var sv = View(ui);
        // The first row's centre is at 250. Half a pitch of 100 above it lies 300, the top edge of
        // the 600 high view.
        var content = new SceneObject("Content", sv.Owner) { LocalPosition = new Vector3(0, 250, 0) };
        // Slots are created 100.1 apart, slightly off the ItemSize of 100.
        for (var i = 0; i < 8; i++) Row(content, $"Item {i + 1}", new Vector3(0, -i * 100 - 0.1f * i, 0));
        var wrap = content.Add<UIWrapContent>();
        wrap.ItemSize = 100;
        // Indices count downwards, as y does: 0 is the first row and -19 the twentieth.
        wrap.MinIndex = -19;
        wrap.MaxIndex = 0;
        var shown = new Dictionary<SceneObject, int>();
        // Must be set before the sorting and first frame, or the first fill of the slots would not
        // be recorded. A slot's entry is overwritten whenever it gets another row.
        wrap.OnInitializeItem = (slot, _, data) => shown[slot] = data;
        wrap.SortBasedOnScrollMovement();
        sv.ResetPosition();
        ui.Host.Step();
        return (sv, wrap, shown);
    }

    [Fact]
    public void A_recycled_list_of_20_rows_fills_8_slots_with_the_rows_they_show_while_scrolling()
    {
        using var ui = new UIFixture();
        var (sv, wrap, shown) = Recycled(ui);
        Assert.Equal(8, wrap.Slots.Count);
        // Compared as sets, since it does not matter which slot holds which row.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => -i).ToHashSet(), shown.Values.ToHashSet());

        // Scroll the content up by 5 rows: the top slots go to the bottom as rows -8 .. -12.
        Drag(ui, new Vector2(0, -200), new Vector2(0, 500), steps: 10);
        ui.Host.Step(120);
        Assert.False(sv.IsMoving);
        var rows = shown.Values.OrderByDescending(v => v).ToList();
        Assert.Equal(8, rows.Distinct().Count());
        Assert.All(rows, r => Assert.InRange(r, -19, 0));
        // Five rows scrolled away leave rows -5 to -10 inside the six-row view.
        Assert.True(rows.Min() <= -10, $"rows shown: {string.Join(",", rows)}");
        // Every slot shows the row of its position, and the rows are consecutive.
        foreach (var (slot, data) in shown) Assert.Equal(wrap.DataIndexOf(slot), data);
        // Eight distinct whole numbers whose first and last differ by 7 can have no gap.
        Assert.Equal(7, rows[0] - rows[^1]);

        // Far past the end: slots never leave the range and the last row ends at the view's bottom.
        for (var i = 0; i < 4; i++) Drag(ui, new Vector2(0, -250), new Vector2(0, 500), steps: 10);
        ui.Host.Step(200);
        // The last eight rows, -12 to -19, fill the eight slots.
        Assert.Equal(-19, shown.Values.Min());
        Assert.Equal(-12, shown.Values.Max());
        var (_, max) = sv.Bounds;
        var (min, _) = sv.Bounds;
        var r = sv.Panel.FinalClipRegion;
        // The clip region holds centre and size, so Y - W / 2 is the view's bottom edge.
        Assert.Equal(r.Y - r.W / 2, min.Y, 1f);
    }

    [Fact]
    public void Content_pulled_past_the_edge_springs_back_and_a_fling_comes_to_rest()
    {
        using var ui = new UIFixture();
        var sv = View(ui);
        var content = new SceneObject("Content", sv.Owner);
        for (var i = 0; i < 12; i++) Row(content, "R" + i, new Vector3(0, 250 - i * 100, 0));
        sv.ResetPosition();
        ui.Host.Step();
        // The resting place at the top, used below as the reference for overshoot and return.
        var top = sv.Owner.LocalPosition;

        // Pulled down past the top: while held it stays out, on release it springs back.
        Drag(ui, new Vector2(0, 0), new Vector2(0, -200), release: false);
        // Asks for just 50 of the 200 units dragged, so the content may lag behind the pointer
        // past the edge.
        Assert.True(sv.Owner.LocalPosition.Y < top.Y - 50);
        ui.Input.Release(-1, new Vector2(0, -200));
        ui.Host.Step();
        // The way back is run by a SpringPanel on the view's object, present from the frame of the
        // release.
        Assert.NotNull(sv.Owner.Get<SpringPanel>());
        ui.Host.Step(120);
        Assert.Equal(top.Y, sv.Owner.LocalPosition.Y, 0.2f);
        Assert.False(sv.IsMoving);

        // A quick fling keeps moving after release, slows down and stops inside the bounds.
        var stopped = 0;
        // Set after the first movement has settled, so it counts the fling alone.
        sv.OnStoppedMoving = () => stopped++;
        Drag(ui, new Vector2(0, -200), new Vector2(0, 150), steps: 3);
        var atRelease = sv.Owner.LocalPosition.Y;
        Assert.True(sv.CurrentMomentum.Y > 0, $"momentum {sv.CurrentMomentum} at {atRelease}");
        ui.Host.Step(3);
        Assert.True(sv.Owner.LocalPosition.Y > atRelease + 1, "momentum carries the content on");
        Assert.True(ui.Host.StepUntil(() => !sv.IsMoving, 600));
        // Extra frames after the stop would show a callback that fires again.
        ui.Host.Step(2);
        Assert.Equal(1, stopped);
        Assert.Equal(Vector3.Zero, sv.CurrentMomentum);
        var (min, max) = sv.Bounds;
        var view = sv.Panel.FinalClipRegion;
        // The content must still cover the view: its top at or above y + 300, its bottom at or
        // below y - 300, give or take half a unit.
        Assert.True(max.Y >= view.Y + 300 - 0.5f && min.Y <= view.Y - 300 + 0.5f);
    }

    [Fact]
    public void With_plain_momentum_the_content_is_held_at_the_edge_and_a_disabled_view_does_not_drag()
    {
        using var ui = new UIFixture();
        var sv = View(ui);
        sv.DragEffect = UIDragEffect.Momentum;
        var content = new SceneObject("Content", sv.Owner);
        for (var i = 0; i < 12; i++) Row(content, "R" + i, new Vector3(0, 250 - i * 100, 0));
        sv.ResetPosition();
        ui.Host.Step();
        var top = sv.Owner.LocalPosition.Y;
        Drag(ui, Vector2.Zero, new Vector2(0, -200), release: false);
        // Checked while the pointer is still down: without the spring effect the content does not
        // follow past the edge at all.
        Assert.Equal(top, sv.Owner.LocalPosition.Y, 0.01f);
        ui.Input.Release(-1, new Vector2(0, -200));
        ui.Host.Step();

        sv.Enabled = false;
        // Dragged upwards, where the content has room to scroll, so staying put can come from
        // nothing but Enabled.
        Drag(ui, Vector2.Zero, new Vector2(0, 200));
        Assert.Equal(top, sv.Owner.LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void Centre_on_child_springs_the_nearest_child_to_the_middle_and_a_click_centres_its_child()
    {
        using var ui = new UIFixture();
        var sv = View(ui, UIScrollMovement.Horizontal);
        sv.Panel.SetClipRegion(0, 0, 600, 200);
        // With cells 200 wide the cards stand at -200, 0, 200 and so on, which puts Card1 in the
        // middle of the view.
        var grid = new SceneObject("Grid", sv.Owner) { LocalPosition = new Vector3(-200, 0, 0) };
        var g = grid.Add<UIGrid>();
        g.CellWidth = 200;
        for (var i = 0; i < 6; i++)
        {
            var c = Row(grid, "Card" + i, Vector3.Zero, 180, 180);
            c.Add<UICenterOnClick>();
        }
        var centre = grid.Add<UICenterOnChild>();
        SceneObject? centred = null;
        centre.OnCenter = o => centred = o;
        ui.Host.Step();

        // Dragged left by 130: Card1 (at 0) went to -130, Card2 (at 200) to 70, the nearest.
        Drag(ui, new Vector2(0, 0), new Vector2(-130, 0));
        ui.Host.Step(120);
        Assert.Equal("Card2", centred?.Name);
        var world = grid.Find("Card2")!.Position;
        Assert.Equal(0f, world.X, 0.2f);

        // A click on a card centres it.
        ui.Tap(new Vector2(200, 0));
        ui.Host.Step(120);
        Assert.Equal("Card3", centred?.Name);
        Assert.Equal(0f, grid.Find("Card3")!.Position.X, 0.2f);

        // The view's own operation puts any child in the middle at once.
        UICenterOnChild.Spring(sv, grid.Find("Card0")!, 9999999f);
        Assert.Equal(0f, grid.Find("Card0")!.Position.X, 0.01f);
    }

    [Fact]
    public void A_spring_panel_retargeted_while_running_arrives_at_the_new_target_once()
    {
        using var ui = new UIFixture();
        var sv = View(ui);
        var sp = SpringPanel.Begin(sv.Owner, new Vector3(0, 100, 0), 8);
        var arrived = 0;
        sp.OnFinished = () => arrived++;
        ui.Host.Step(5);
        // Changes the running spring's target from 100 to 380 after five frames.
        sp.Target += new Vector3(0, 280, 0);
        ui.Host.Step(300);
        // Compared without tolerance: the spring ends on the target itself, not merely near it.
        Assert.Equal(new Vector3(0, 380, 0), sv.Owner.LocalPosition);
        // The clip offset runs opposite to the panel's movement, so the clipped window stays in
        // place while the content moves through it.
        Assert.Equal(new Vector2(0, -380), sv.Panel.ClipOffset);
        Assert.Equal(1, arrived);

        SpringPanel.Begin(sv.Owner, new Vector3(0, -50, 0), 9999999);
        Assert.Equal(-50f, sv.Owner.LocalPosition.Y);
    }

    [Fact]
    public void A_grid_skips_inactive_children_and_wraps_after_its_line_length()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Grid", ui.Root.Owner);
        var names = new[] { "A", "B", "Hidden", "C", "D" };
        foreach (var n in names) new SceneObject(n, o).Add<UISprite>();
        o.Find("Hidden")!.SetActive(false);
        var grid = o.Add<UIGrid>();
        grid.CellWidth = 100;
        grid.CellHeight = 50;
        grid.MaxPerLine = 3;
        grid.Reposition();
        Assert.Equal(new Vector3(0, 0, 0), o.Find("A")!.LocalPosition);
        Assert.Equal(new Vector3(100, 0, 0), o.Find("B")!.LocalPosition);
        // Hidden takes no cell, so C moves up into the third one, and D starts the next line at
        // -50.
        Assert.Equal(new Vector3(200, 0, 0), o.Find("C")!.LocalPosition);
        Assert.Equal(new Vector3(0, -50, 0), o.Find("D")!.LocalPosition);

        // Deferred: nothing moves until the frame's end.
        o.Find("Hidden")!.SetActive(true);
        grid.Arrangement = UIGridArrangement.Vertical;
        grid.RepositionNow = true;
        Assert.Equal(new Vector3(0, -50, 0), o.Find("D")!.LocalPosition);
        ui.Host.Step();
        // MaxPerLine now counts downwards: A, B and Hidden fill the first column at 0, -50 and
        // -100, and C and D begin the second at x 100.
        Assert.Equal(new Vector3(0, -100, 0), o.Find("Hidden")!.LocalPosition);
        Assert.Equal(new Vector3(100, 0, 0), o.Find("C")!.LocalPosition);
        Assert.Equal(new Vector3(100, -50, 0), o.Find("D")!.LocalPosition);
    }

    [Fact]
    public void A_table_stacks_children_by_their_sizes()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Table", ui.Root.Owner);
        var a = new SceneObject("A", o); a.Add<UISprite>().SetSize(100, 40);
        var b = new SceneObject("B", o); b.Add<UISprite>().SetSize(60, 80);
        var t = o.Add<UITable>();
        t.Columns = 1;
        t.Reposition();
        // Top edges: A's at 0, B's right under A's 40.
        Assert.Equal(new Vector3(50, -20, 0), a.LocalPosition);
        // B's top is at -40 and half its height is 40, so its centre is at -80. Its x is half of
        // 60, which aligns the left edges at 0.
        Assert.Equal(new Vector3(30, -80, 0), b.LocalPosition);
    }

    [Fact]
    public void Scroll_bars_follow_the_content_and_move_it()
    {
        using var ui = new UIFixture();
        var sv = View(ui);
        var content = new SceneObject("Content", sv.Owner);
        for (var i = 0; i < 12; i++) Row(content, "R" + i, new Vector3(0, 250 - i * 100, 0));
        var barObj = new SceneObject("Bar", ui.Root.Owner) { LocalPosition = new Vector3(220, 0, 0) };
        barObj.Add<UISprite>().SetSize(16, 600);
        var thumb = new SceneObject("Thumb", barObj);
        thumb.Add<UISprite>().SetSize(16, 100);
        var bar = barObj.Add<UIScrollBar>();
        bar.Direction = UISliderDirection.TopToBottom;
        sv.VerticalScrollBar = bar;
        sv.ResetPosition();
        ui.Host.Step();
        // The bar size is the visible share of the content: 600 of 1190 units, about 0.504. The
        // 1190 are 11 pitches of 100 and one row of 90.
        Assert.Equal(0.5f, bar.BarSize, 0.01f);
        Assert.Equal(0f, bar.Value, 0.01f);

        // Setting the value scrolls the view in the same call, without a frame, until the
        // content's bottom meets the view's.
        bar.Value = 1f;
        var (min, _) = sv.Bounds;
        var view = sv.Panel.FinalClipRegion;
        Assert.Equal(view.Y - 300f, min.Y, 0.5f);
        // Works the other way round: the view is moved to the middle and the bar follows.
        sv.SetDragAmount(0, 0.5f, true);
        Assert.Equal(0.5f, bar.Value, 0.01f);
    }

    [Fact]
    public void A_map_larger_than_its_panel_keeps_its_place_unless_a_gap_opens_and_then_springs_back()
    {
        using var ui = new UIFixture();
        var panel = ui.Panel("View", 1);
        panel.Clipping = UIClipping.Clip;
        panel.SetClipRegion(0, 0, 400, 300);
        var map = new SceneObject("Map", panel.Owner) { LocalPosition = new Vector3(100, 0, 0) };
        map.Add<UISprite>().SetSize(1000, 600);
        // The map spans -400..600 and covers the view's -200..200, so there is nothing to correct
        // and the result is false.
        Assert.False(panel.ConstrainTargetToBounds(map, immediate: false));

        // Dragged so its left edge (at 350 - 500 = -150) leaves a 50-unit gap at the view's left.
        map.LocalPosition = new Vector3(350, 0, 0);
        Assert.True(panel.ConstrainTargetToBounds(map, immediate: false));
        // Not immediate, so the call just starts the spring; the map moves in later frames and
        // closes the 50-unit gap at 300.
        Assert.Equal(350f, map.LocalPosition.X);
        ui.Host.Step(120);
        Assert.Equal(300f, map.LocalPosition.X, 0.2f);
    }

    [Fact]
    public void A_slider_shows_its_value_on_a_swappable_foreground_and_calls_only_its_current_handler()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Slider", ui.Root.Owner);
        o.Add<UISprite>().SetSize(200, 20);
        o.Add<BoxCollider>();
        var bar = new SceneObject("Foreground", o).Add<UISprite>();
        bar.SetSize(200, 20);
        // With the pivot at the left end, at x -100, the bar keeps that end when its width
        // changes.
        bar.Pivot = Pivots.Left;
        bar.Owner.LocalPosition = new Vector3(-100, 0, 0);
        var slider = o.Add<UISlider>();
        var seen = new List<string>();
        slider.SetOnChange(v => seen.Add("old " + v));
        slider.SetOnChange(v => seen.Add("new " + v));
        slider.Value = 0.25f;
        // A quarter of the full 200. The slider found the "Foreground" child without being given
        // it.
        Assert.Equal(50, bar.Width);
        Assert.Equal(["new 0.25"], seen);

        // A filled sprite swapped in shows the value as its fill.
        var fill = new SceneObject("Red", o).Add<UISprite>();
        fill.Type = UISpriteType.Filled;
        slider.Foreground = fill;
        Assert.Equal(0.25f, fill.FillAmount);
        // Values above 1 are held at 1.
        slider.Value = 2f;
        Assert.Equal(1f, fill.FillAmount);

        // Pressing on the bar sets the value where it was pressed (the new bar spans -50 .. 50).
        ui.Input.Press(-1, new Vector2(25, 0));
        ui.Host.Step();
        ui.Input.Release(-1, new Vector2(25, 0));
        ui.Host.Step();
        // (25 + 50) / 100 = 0.75. Measured on the 200 wide track it would be 0.625, so the current
        // foreground is what counts.
        Assert.Equal(0.75f, slider.Value, 0.01f);
    }
}
