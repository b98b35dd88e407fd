/*
 * Covers the geometry behind dragging and scrolling: where a ray meets the drag plane, how far a
 * panel pushes content back into its view, and which rows a recycled list shows after a huge jump.
 * The tests work with plain positions and direct calls instead of pointer events. Frames are
 * stepped where a spring or the list's first layout needs them.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIDragTests
{
    [Fact]
    public void A_drag_plane_meets_straight_and_slanted_rays_where_they_cross_it_and_misses_rays_along_it()
    {
        var flat = UIDragPlane.Through(new Vector3(10, 20, 5), Quaternion.Identity);
        Assert.Equal(-Vector3.UnitZ, flat.Normal);
        Assert.True(flat.Raycast(new Vector3(3, 4, -100), Vector3.UnitZ, out var hit));
        Assert.Equal(new Vector3(3, 4, 5), hit);

        // Tilted 90 degrees about y, the plane stands upright through x = 10.
        var upright = UIDragPlane.Through(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // The ray climbs as fast as it moves right, so it meets x = 10 at y = 10.
        Assert.True(upright.Raycast(Vector3.Zero, Vector3.Normalize(new Vector3(1, 1, 0)), out hit));
        Assert.Equal(10f, hit.X, 3);
        Assert.Equal(10f, hit.Y, 3);
        Assert.False(upright.Raycast(Vector3.Zero, Vector3.UnitY, out _));
        Assert.False(upright.Raycast(Vector3.Zero, -Vector3.UnitX, out _)); // behind the ray's origin
    }

    [Fact]
    public void Constraining_a_target_by_kept_bounds_moves_them_with_it_at_once_or_leaves_it_to_a_real_time_spring()
    {
        using var ui = new UIFixture();
        var panel = ui.Panel("View", 1);
        panel.Clipping = UIClipping.Clip;
        panel.SetClipRegion(0, 0, 400, 300);
        var map = new SceneObject("Map", panel.Owner);
        map.Add<UISprite>().SetSize(1000, 600);

        // Bounds kept by the caller (a content rect) that leave a 50-unit gap at the view's left.
        var bounds = (Min: new Vector3(-150, -300, 0), Max: new Vector3(850, 300, 0));
        // The view spans x -200 to 200 and the bounds start at -150, so content and bounds both
        // shift by -50. The second call then finds nothing to correct.
        Assert.True(panel.ConstrainTargetToBounds(map, ref bounds, immediate: true));
        Assert.Equal(-50f, map.LocalPosition.X);
        Assert.Equal(new Vector3(-200, -300, 0), bounds.Min);
        Assert.False(panel.ConstrainTargetToBounds(map, ref bounds, immediate: true));

        // Putting the gap back while the map stays at -50 makes the spring's goal -100. The call
        // itself only starts the spring, so the position is unchanged until frames run.
        bounds = (new Vector3(-150, -300, 0), new Vector3(850, 300, 0));
        Time.TimeScale = 0f; // a paused game still springs the content back
        try
        {
            Assert.True(panel.ConstrainTargetToBounds(map, ref bounds, immediate: false));
            Assert.Equal(-50f, map.LocalPosition.X);
            ui.Host.Step(120);
            Assert.Equal(-100f, map.LocalPosition.X, 0.2f);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void A_recycled_list_that_jumps_a_million_units_shows_the_rows_of_its_new_place_at_once()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Scroll", ui.Root.Owner);
        var p = o.Add<UIPanel>();
        p.Clipping = UIClipping.Clip;
        p.SetClipRegion(0, 0, 400, 600);
        var sv = o.Add<UIScrollView>();
        sv.Movement = UIScrollMovement.Vertical;
        var content = new SceneObject("Content", o) { LocalPosition = new Vector3(0, 250, 0) };
        for (var i = 0; i < 8; i++)
            new SceneObject($"Item {i + 1}", content) { LocalPosition = new Vector3(0, -i * 100, 0) }.Add<UISprite>().SetSize(380, 90);
        var wrap = content.Add<UIWrapContent>();
        wrap.ItemSize = 100;
        // Indices run downwards from 0 to -9,999, and row n sits at y = n * 100.
        wrap.MinIndex = -9_999;
        wrap.MaxIndex = 0;
        var shown = new Dictionary<SceneObject, int>();
        // Keyed by slot, the dictionary holds just the latest row of each of the eight recycled
        // objects.
        wrap.OnInitializeItem = (slot, _, data) => shown[slot] = data;
        wrap.SortBasedOnScrollMovement();
        ui.Host.Step();

        sv.MoveRelative(new Vector3(0, 950_000, 0));
        Assert.Contains(-9_500, shown.Values);
        sv.MoveRelative(new Vector3(0, 100_000, 0)); // past the end: the last rows, none beyond
        Assert.Equal(-9_999, shown.Values.Min());
        // The three moves add up to zero, so the list is back at its start with rows -7 to 0.
        sv.MoveRelative(new Vector3(0, -1_050_000, 0));
        Assert.Equal(Enumerable.Range(-7, 8), shown.Values.Order());
    }
}
