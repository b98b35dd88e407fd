/*
 * Tests a recycled list, which serves many rows with a few slots, and two carousel magnifiers,
 * which scale and lift items by their closeness to the view's centre. List builds the scroll view
 * and hands its Fill method to SetupWrapContentItem, which creates the slots and has Fill called
 * with the row a slot shows; Shown and Fills then tell what was recycled. Rows count downwards
 * from 0, so the last of 20 is -19. The tests step the host after moving the view and before
 * reading positions, scales or depths. Grid builds the carousel that works without recycling.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Tests.Widgets;

public class RecycledListTests
{
    /// <summary>A scroll view of 400 x <paramref name="height"/> (or that wide when horizontal) with a recycled list of rows 100 apart, and a row template beside it.</summary>
    private sealed class List : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly UIScrollView View;
        public readonly SceneObject Content;
        public readonly SceneObject Template;
        /// <summary>
        /// Holds the row last filled into a slot, keyed by the slot object, so a recycled slot
        /// overwrites its old entry.
        /// </summary>
        public readonly Dictionary<SceneObject, int> Shown = new();
        /// <summary>
        /// Counts calls of Fill since the last reset; a test sets it to 0 to measure one set-up or
        /// one frame.
        /// </summary>
        public int Fills;

        public List(float height = 600, UIScrollMovement movement = UIScrollMovement.Vertical, bool wrap = true)
        {
            var root = UIRoot.Create();
            var o = new SceneObject("Scroll", root.Owner);
            var panel = o.Add<UIPanel>();
            panel.Clipping = UIClipping.Clip;
            panel.Depth = 4;
            // The height parameter is the length along the scroll axis, so in a view that is not
            // vertical it becomes the width.
            panel.SetClipRegion(0, 0, movement == UIScrollMovement.Vertical ? 400 : height, movement == UIScrollMovement.Vertical ? height : 300);
            View = o.Add<UIScrollView>();
            View.Movement = movement;
            Content = new SceneObject("Grid", o);
            if (wrap) Content.Add<WrapContentRebase>().ItemSize = 100;
            Template = new SceneObject("Row", root.Owner);
            Template.Add<UISprite>().SetSize(90, 90);
            // The button has no click sound of its own, so a sound found on a slot must come from
            // the set-up. The empty Focus object is the marker that the magnifiers switch on and
            // off.
            var button = new SceneObject("Info", Template);
            button.Add<UISprite>().SetSize(40, 40);
            button.Add<BoxCollider>();
            button.Add<UIButton>();
            new SceneObject("Focus", Template);
            // The template is inactive, so the set-up has to activate the slots made from it.
            Template.SetActive(false);
            Host.Step();
        }

        public void Setup(int count) => WrapContentRebase.SetupWrapContentItem(View, Template, count, Fill);

        public void Fill(SceneObject slot, int slotIndex, int dataIndex)
        {
            Shown[slot] = dataIndex;
            Fills++;
        }

        /// <summary>
        /// Valid only for a list built with wrap left on; a bare list has no such component and
        /// this would be null.
        /// </summary>
        public WrapContentRebase Wrap => Content.Get<WrapContentRebase>()!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Six rows of 100 fit into 600. Twenty rows get 8 slots, one more than CalcClipItemCount gives
    /// for this view, while 3 rows still get 6. Slots can thus outnumber rows: with 3 rows Fill
    /// also receives -3 to -5, below the MinIndex of -2, and a fill callback has to cope with that.
    /// </summary>
    [Theory]
    [InlineData(20, 8, true, -19)]
    [InlineData(6, 7, true, -5)]
    [InlineData(3, 6, false, -2)]
    public void A_list_gets_the_slots_that_fit_plus_one_to_wrap_and_scrolls_only_when_its_rows_need_it(int rows, int slots, bool scrolls, int minIndex)
    {
        using var l = new List();
        l.Setup(rows);
        Assert.Equal(Enumerable.Range(1, slots).Select(i => "Item " + i), l.Content.Children.Select(c => c.Name));
        Assert.All(l.Content.Children, c => Assert.True(c.ActiveSelf));
        Assert.Equal((minIndex, 0), (l.Wrap.MinIndex, l.Wrap.MaxIndex));
        Assert.Equal(scrolls, l.View.Enabled);
        Assert.False(l.Wrap.CullContent);
        Assert.NotNull(l.Content.Find("Item 1/Info")!.Get<UIPlaySound>()); // the click sound is given
        if (!scrolls)
            Assert.Equal(Enumerable.Range(0, slots).Select(i => -100f * i), l.Content.Children.Select(c => c.LocalPosition.Y));
        // The slots show the rows 0, -1, -2 ... from the top.
        Assert.Equal(Enumerable.Range(0, slots).Select(i => -i), l.Content.Children.Select(c => l.Shown[c]));
    }

    [Fact]
    public void A_one_row_list_keeps_its_row_in_the_first_slot_when_the_view_moves()
    {
        using var l = new List();
        l.Setup(1);
        // ToList takes the snapshot now; a lazy query would run only at the comparison and so
        // compare the later state with itself.
        var before = l.Content.Children.Select(c => (c.Name, l.Shown[c], c.LocalPosition.Y)).ToList();
        // Its range (0 to 0) reads as no range at all: a move of the view must not wrap its slots.
        l.View.MoveRelative(new Vector3(0, 400, 0));
        l.View.ResetPosition();
        l.Host.Step(2);
        Assert.Equal(before, l.Content.Children.Select(c => (c.Name, l.Shown[c], c.LocalPosition.Y)));
    }

    /// <summary>
    /// The length is divided by the item size of 100 and rounded up, and one is added when there
    /// are more rows than that: 800 gives 8 + 1 = 9, while 650 with 3 rows stays at 7. An
    /// unrestricted view has no single axis to measure and gives 1.
    /// </summary>
    [Theory]
    [InlineData(600, UIScrollMovement.Vertical, 20, 7)]
    [InlineData(650, UIScrollMovement.Vertical, 20, 8)]  // 6.5 rows fit: 7, and one more
    [InlineData(650, UIScrollMovement.Vertical, 3, 7)]
    [InlineData(800, UIScrollMovement.Horizontal, 20, 9)]
    [InlineData(600, UIScrollMovement.Unrestricted, 20, 1)]
    public void The_slot_count_follows_the_view_length_along_the_axis(float length, UIScrollMovement movement, int rows, int expected)
    {
        using var l = new List(length, movement);
        Assert.Equal(expected, WrapContentRebase.CalcClipItemCount(l.View, 100, rows));
    }

    [Fact]
    public void Setting_up_a_filled_list_refreshes_it_in_place_and_a_list_that_shrinks_shows_from_its_start()
    {
        using var l = new List();
        l.Setup(20);
        var slots = l.Content.Children.ToList();
        // A move of 1000 is ten rows, so the eight slots now stand around row -12 and the list is
        // truly scrolled when it is set up again.
        l.View.MoveRelative(new Vector3(0, 1000, 0));
        l.Host.Step();
        Assert.Contains(-12, l.Shown.Values);

        l.Fills = 0;
        // The slots are kept and filled once apiece, eight fills in all, so that they show the new
        // data without being built again.
        l.Setup(30);
        Assert.Equal(slots, l.Content.Children);
        Assert.Equal(8, l.Fills);
        Assert.Equal(-29, l.Wrap.MinIndex);
        Assert.True(l.View.Enabled);

        // Filtered down to 3 rows while scrolled far down: the rows stand from the top of the view again.
        l.Setup(3);
        Assert.Equal(slots, l.Content.Children);
        Assert.False(l.View.Enabled);
        Assert.Equal(-2, l.Wrap.MinIndex);
        var top = l.View.Panel.WorldClipRect().Max.Y;
        // 45 is half the height of the 90-high sprite, not half the row spacing of 100.
        Assert.Equal(top - 45f, l.Content.Find("Item 1")!.Position.Y, 0.5f); // its row's top edge on the view's

        // A view without a recycled list under it is left alone.
        using var bare = new List(wrap: false);
        WrapContentRebase.SetupWrapContentItem(bare.View, bare.Template, 20, bare.Fill);
        Assert.Equal(0, bare.Content.ChildCount);
    }

    [Fact]
    public void Scrolling_ten_thousand_rows_keeps_its_slots_and_fills_at_most_one_row_a_frame()
    {
        using var l = new List();
        l.Setup(10_000);
        var slots = l.Content.Children.ToList();
        var worst = 0;
        // 37 a frame is less than a row of 100, so at most one slot can leave the view in a frame.
        // After 400 frames the list has moved 14,800, which is 148 rows.
        for (var frame = 0; frame < 400; frame++)
        {
            l.Fills = 0;
            l.View.MoveRelative(new Vector3(0, 37, 0));
            l.Host.Step();
            worst = Math.Max(worst, l.Fills);
        }
        Assert.Equal(1, worst);
        Assert.Equal(slots, l.Content.Children);
        // Far down, and still the rows of the slots' places.
        Assert.True(l.Shown.Values.Contains(-148), string.Join(",", l.Shown.Values));
        // A jump of 9,000 rows in one step, far beyond the length of all slots together, must
        // still land them on the right rows: 148 + 9,000 = 9,148, and the eight slots reach past
        // -9,150.
        l.View.MoveRelative(new Vector3(0, 100 * 9_000, 0));
        l.Host.Step();
        Assert.True(l.Shown.Values.Contains(-9_150), string.Join(",", l.Shown.Values));
    }

    // ---- centre magnifier ----------------------------------------------------------------------

    private static ScaleOnCenterWrapContent Magnify(List l, Vector3 increase, float fixedSize)
    {
        // Both callers add the magnifier before Setup. At the centre an item grows by the increase
        // and shifts across the scroll axis by the fixed size times the increase; further out both
        // effects shrink in proportion.
        var m = l.Content.Add<ScaleOnCenterWrapContent>();
        m._scaleIncreaseBy = increase;
        m._fixedSize = fixedSize;
        m._focusObject = "Focus";
        return m;
    }

    [Fact]
    public void A_recycled_carousel_grows_and_lifts_the_items_near_the_centre_and_marks_only_the_central_one()
    {
        // A horizontal list 500 wide: slots 100 apart, the first row at the view's centre.
        using var l = new List(500, UIScrollMovement.Horizontal);
        var m = Magnify(l, new Vector3(0.5f, 0.5f, 0), 100);
        l.Setup(20);
        // Moves the view by the opposite of the item's position, which puts Item 1 at the centre,
        // x = 0.
        l.View.MoveRelative(new Vector3(-l.Content.Find("Item 1")!.Position.X, 0, 0));
        l.Host.Step();
        var centre = l.Content.Children.OrderBy(c => MathF.Abs(c.Position.X)).First();
        Assert.Equal(0f, centre.Position.X, 0.5f);
        Assert.Equal(1.5f, centre.LocalScale.X, 0.01f);
        Assert.Equal(50f, centre.LocalPosition.Y, 0.01f); // 100 * 0.5, without the grid's half
        var next = l.Content.Children.First(c => MathF.Abs(c.Position.X - 100f) < 0.5f);
        Assert.Equal(1f, next.LocalScale.X, 0.01f); // one item size away the effect is spent
        Assert.Equal(0f, next.LocalPosition.Y, 0.01f);
        Assert.Equal(new[] { centre }, l.Content.Children.Where(c => c.Find("Focus")!.ActiveSelf));
        // The view's panel has depth 4: an ordinary item lies one above it and the central one two
        // above, so the enlarged item covers its neighbours.
        Assert.Equal(6, centre.Get<UIPanel>()!.Depth);
        Assert.Equal(5, next.Get<UIPanel>()!.Depth);
        Assert.Same(centre, m.Centred);

        // Half a step on, the two middle items share the effect: 1.25 and half the lift each.
        l.View.MoveRelative(new Vector3(-50, 0, 0));
        l.Host.Step();
        var halves = l.Content.Children.Where(c => MathF.Abs(MathF.Abs(c.Position.X) - 50f) < 0.5f).ToList();
        Assert.Equal(2, halves.Count);
        Assert.All(halves, h => Assert.Equal(1.25f, h.LocalScale.Y, 0.01f));
        Assert.All(halves, h => Assert.Equal(25f, h.LocalPosition.Y, 0.01f));
    }

    [Fact]
    public void A_vertical_carousel_shifts_its_items_on_x_and_a_magnifier_without_a_recycled_list_removes_itself()
    {
        using var l = new List(500);
        Magnify(l, new Vector3(0.2f, 0.2f, 0), 100);
        l.Setup(20);
        // Centres Item 1 and then moves it 30 further down. Its closeness is 1 - 30 / 100 = 0.7,
        // so the scale is 1 + 0.2 * 0.7 = 1.14 and the shift 100 * 0.2 * 0.7 = 14.
        l.View.MoveRelative(new Vector3(0, -l.Content.Find("Item 1")!.Position.Y - 30, 0));
        l.Host.Step();
        var item = l.Content.Find("Item 1")!;
        Assert.Equal(-30f, item.Position.Y, 0.5f);
        Assert.Equal(20f * 0.7f, item.LocalPosition.X, 0.01f); // f = 0.7 of a 20-unit shift
        Assert.Equal(1.14f, item.LocalScale.X, 0.01f);

        using var bare = new List(wrap: false);
        var lone = bare.Content.Add<ScaleOnCenterWrapContent>();
        ScaleOnCenterWrapContent.UpdateScaleOnCenter(bare.Content);
        // The removal is checked after a step, not straight after the update call.
        bare.Host.Step();
        Assert.Null(bare.Content.Get<ScaleOnCenterWrapContent>());
    }

    /// <summary>A horizontal grid of four cards 200 apart in an 800-wide view, the first at the centre.</summary>
    private static (HeadlessHost Host, ScaleOnCenter Magnifier, List<SceneObject> Items) Grid(bool rolling)
    {
        var host = new HeadlessHost();
        var root = UIRoot.Create();
        var o = new SceneObject("Scroll", root.Owner);
        var panel = o.Add<UIPanel>();
        panel.Clipping = UIClipping.Clip;
        panel.Depth = 10;
        panel.SetClipRegion(0, 0, 800, 300);
        o.Add<UIScrollView>().Movement = UIScrollMovement.Horizontal;
        var gridObject = new SceneObject("Grid", o);
        var grid = gridObject.Add<UIGrid>();
        grid.CellWidth = 200;
        var items = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            var item = new SceneObject("Slot" + i, gridObject);
            var card = new SceneObject("Card", item);
            card.Add<UISprite>().SetSize(150, 150);
            // Focus lies inside the card, a level deeper than in the recycled list, and the
            // magnifier has to find it there by its bare name.
            new SceneObject("Focus", card);
            items.Add(item);
        }
        var m = gridObject.Add<ScaleOnCenter>();
        m._scaleIncreaseBy = new Vector3(0.5f, 0.5f, 0);
        m._fixedSize = 100;
        m._focusObject = "Focus";
        m._isRollingMode = rolling;
        host.Step();
        // The update is called between two steps, so the tests start from a grid whose scales and
        // depths are already applied.
        ScaleOnCenter.UpdateScaleOnCenter(gridObject, false);
        host.Step();
        return (host, m, items);
    }

    [Fact]
    public void A_grid_carousel_scales_and_lifts_by_half_and_orders_depth_by_distance_in_rolling_mode()
    {
        // Closeness is measured here by the cell width of 200, not by the fixed size of 100: items
        // 0, 200, 400 and 600 away get 1, 0, -1 and -2. Growth and lift stop at 0, but the depth
        // order also uses the negative values.
        var (host, m, items) = Grid(rolling: true);
        using var _ = host;
        Assert.Equal(new[] { 1.5f, 1f, 1f, 1f }, items.Select(i => i.LocalScale.X));
        Assert.Equal(25f, items[0].LocalPosition.Y, 0.01f); // 100 * 0.5 * 0.5
        // Depth offsets 1, 0, 1, 2 by closeness 1, 0, -1, -2; then the farther the lower, the centre on top.
        Assert.Equal(new[] { 13, 12, 11, 10 }, items.Select(i => i.Get<UIPanel>()!.Depth));
        Assert.Equal(new[] { true, false, false, false }, items.Select(i => i.Find("Card/Focus")!.ActiveSelf));

        // Half a cell on, the first two items stand 100 to either side with a closeness of 0.5, so
        // each gets half the growth and half of the 25 lift.
        m._scrollView!.MoveRelative(new Vector3(-100, 0, 0));
        host.Step();
        Assert.Equal(1.25f, items[0].LocalScale.X, 0.01f);
        Assert.Equal(1.25f, items[1].LocalScale.X, 0.01f);
        Assert.Equal(12.5f, items[1].LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void Without_rolling_mode_the_grid_items_share_the_view_depth_and_the_centre_lies_two_above()
    {
        var (host, _, items) = Grid(rolling: false);
        using var __ = host;
        // 10 is the depth of the view's own panel. Items away from the centre share it, whatever
        // their distance.
        Assert.Equal(new[] { 12, 10, 10, 10 }, items.Select(i => i.Get<UIPanel>()!.Depth));
    }

    [Fact]
    public void A_grid_magnifier_without_a_grid_or_a_view_removes_itself()
    {
        using var host = new HeadlessHost();
        var root = UIRoot.Create();
        var loose = new SceneObject("Loose", root.Owner);
        // The object has its grid but no scroll view above it, and that alone makes the magnifier
        // remove itself.
        loose.Add<UIGrid>();
        loose.Add<ScaleOnCenter>();
        ScaleOnCenter.UpdateScaleOnCenter(loose, false);
        host.Step();
        Assert.Null(loose.Get<ScaleOnCenter>());
    }
}
