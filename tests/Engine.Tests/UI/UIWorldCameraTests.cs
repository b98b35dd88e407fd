/*
 * Checks that objects on the world layer are projected by a UIWorldCamera, drawn in perspective
 * and clickable where they appear. WorldMap builds the shared scene, a camera and a tilted plane,
 * and Node puts clickable sprites on it. A test steps the host to produce a frame, then compares
 * the commands in LastDraw with WorldToScreen or with a projection worked out by hand. The last
 * test covers a LineRenderer under the interface root and needs no world camera.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIWorldCameraTests
{
    /// <summary>A map whose plane is tilted -45 degrees about x, 1000 units ahead of the camera.</summary>
    private static (UIWorldCamera Camera, SceneObject Map) WorldMap(UIFixture ui)
    {
        var root = new SceneObject("StageWorld");
        var camObj = new SceneObject("Camera", root);
        var cam = camObj.Add<UIWorldCamera>();
        // The projection check further down uses half of this angle, 15 degrees, so the two must
        // change together.
        cam.FieldOfView = 30;
        var map = new SceneObject("Root", root) { LocalPosition = new Vector3(0, 0, 1000), Layer = Layers.World };
        map.LocalEulerAngles = new Vector3(-45, 0, 0);
        return (cam, map);
    }

    /// <summary>
    /// The sprite gives the node its picture and size, while the collider and button let it take
    /// taps. Each click adds the node's name to the list, so the list records both which nodes were
    /// hit and in what order.
    /// </summary>
    private static SceneObject Node(SceneObject map, string name, Vector2 at, List<string> clicks)
    {
        var o = new SceneObject(name, map) { LocalPosition = new Vector3(at, 0), Layer = Layers.World };
        var s = o.Add<UISprite>();
        s.SpriteName = "stage_node";
        s.SetSize(80, 80);
        o.Add<BoxCollider>();
        o.Add<UIButton>().SetOnClick(p => clicks.Add(p.Name));
        return o;
    }

    [Fact]
    public void A_picture_on_the_tilted_plane_is_drawn_whole_not_as_one_texel()
    {
        using var ui = new UIFixture();
        var folder = Path.Combine(Path.GetTempPath(), "palmora-map-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // A PNG header is enough: its size gives the texture coordinates.
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52 }.CopyTo(png, 0);
        // PNG keeps width and height as big-endian 32-bit numbers at offsets 16 and 20. The width
        // of 640 is the upper bound expected of the texture coordinates below.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 640);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 360);
        File.WriteAllBytes(Path.Combine(folder, "map_bg.png"), png);
        // Held in a variable so that the finally block can remove this same delegate and leave
        // other sources alone.
        UIContent.Source source = (f, n) => f == "Maps" ? Path.Combine(folder, n) : null;
        UIContent.Sources.Add(source);
        try
        {
            var (_, map) = WorldMap(ui);
            var picture = new SceneObject("Map", map) { Layer = Layers.World }.Add<UITexture>();
            picture.Texture = "Maps/map_bg";
            picture.SetSize(1600, 900);
            ui.Host.Step();
            // These three fields are read as the horizontal texture coordinates of a triangle's
            // corners, in texels. A picture drawn whole spans 0 to 640 over all its triangles; one
            // squeezed to a single texel would give the same minimum and maximum.
            var uvs = ui.Host.LastDraw.Commands.Where(c => c.Kind == DrawKind.TexturedTriangle && c.TextureKey!.EndsWith("map_bg.png"))
                .SelectMany(c => new[] { c.SourceRect.X, c.SourceRect.Z, c.D.X }).ToList();
            Assert.NotEmpty(uvs);
            Assert.Equal((0f, 640f), (uvs.Min(), uvs.Max()));
        }
        finally
        {
            UIContent.Sources.Remove(source);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Nodes_on_a_tilted_plane_are_drawn_in_perspective_and_take_clicks_where_they_appear()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        var (cam, map) = WorldMap(ui);
        Node(map, "1", new Vector2(0, 0), clicks);
        var far = Node(map, "2", new Vector2(0, 200), clicks);
        ui.Host.Step();

        // The centre node sits in the middle of the canvas; one higher on the plane lies farther
        // away, so it appears higher but less than 200 * cos 45 scaled.
        Assert.Equal(Vector2.Zero, cam.WorldToScreen(map.Position)!.Value);
        var s2 = cam.WorldToScreen(far.Position)!.Value;
        // Focal length in canvas units: half the canvas height, 360, over the tangent of half the
        // view angle, about 1344. A point then appears at y times focal over depth.
        var focal = 360f / MathF.Tan(15f * MathUtil.Deg2Rad);
        Assert.True(s2.Y > 0);
        // A point 200 along a plane tilted 45 degrees shifts about 141 in depth. The check accepts
        // either direction and guards against a flat plane, on which the next check would prove
        // little.
        Assert.True(MathF.Abs(far.Position.Z - 1000f) > 100f, "the plane is tilted");
        Assert.Equal(far.Position.Y * focal / far.Position.Z, s2.Y, 0.01f);

        // Hits follow the projection, through the ordinary interface events.
        ui.Tap(s2);
        ui.Tap(Vector2.Zero);
        // Nothing lies here, so this tap must add no third name to the list.
        ui.Tap(new Vector2(0, -300));
        Assert.Equal(["2", "1"], clicks);

        // The camera draws them; the interface root does not.
        ui.Host.Step();
        Assert.DoesNotContain(ui.Root.DrawCalls.SelectMany(d => d.Widgets), w => w.Owner.Layer == Layers.World);
        Assert.Contains(ui.Host.LastDraw.Commands, c => c.Kind is DrawKind.Triangle or DrawKind.RoundedRect or DrawKind.TexturedTriangle);

        // Zooming in (a narrower view) spreads the nodes apart.
        cam.FieldOfView = 15;
        // Halving the angle from 30 to 15 scales by tan 15 over tan 7.5, about 2.04, so 1.9 leaves
        // a small margin.
        Assert.True(cam.WorldToScreen(far.Position)!.Value.Y > s2.Y * 1.9f);
    }

    /// <summary>A figure stand-in: draws a flat square around its object, as interface drawers do.</summary>
    private sealed class Square : UIQueuedDrawer
    {
        /// <summary>
        /// Uses only x and y and drops the depth, so the perspective seen in the test has to be
        /// added after this drawing is queued.
        /// </summary>
        public override void DrawContent(DrawList list)
        {
            var p = Owner.Position;
            list.Rect(p.X - 10, p.Y - 10, 20, 20, Color.White);
        }
    }

    [Fact]
    public void A_figure_on_the_world_layer_is_lifted_onto_its_plane_and_drawn_in_perspective()
    {
        using var ui = new UIFixture();
        var (cam, map) = WorldMap(ui);
        var figure = new SceneObject("Figure", map) { LocalPosition = new Vector3(0, 200, 0), Layer = Layers.World };
        figure.Add<Square>();
        ui.Host.Step();
        var tris = ui.Host.LastDraw.Commands.Where(c => c.Kind == DrawKind.Triangle).ToList();
        // The square's single rectangle arrives as two triangles, since a projected rectangle is
        // no longer upright and even.
        Assert.Equal(2, tris.Count);
        // Its centre lands where the camera sees the object, not at its flat x, y.
        var at = cam.WorldToScreen(figure.Position)!.Value;
        // A and C are taken as opposite corners of the square, so their midpoint is its centre.
        // Perspective shifts that midpoint slightly, hence the tolerances.
        var centre = (tris[0].A + tris[0].C) / 2;
        Assert.Equal(at.X, centre.X, 0.5f);
        Assert.Equal(at.Y, centre.Y, 1f);
        Assert.NotEqual(figure.Position.Y, centre.Y, 1f);
    }

    [Fact]
    public void A_line_renderer_draws_its_segments_with_blended_colours()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Path", ui.Root.Owner);
        var line = o.Add<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0)]);
        line.SetColors(Color.White, Color.Black);
        line.SetWidth(4, 4);
        ui.Host.Step();
        var lines = ui.Host.LastDraw.Commands.Where(c => c.Kind == DrawKind.Line).ToList();
        // Three points make two segments, the second ending at the last point.
        Assert.Equal(2, lines.Count);
        Assert.Equal(new Vector2(100, 100), lines[1].B);
        Assert.Equal(1f, lines[0].Color.R);
        // White to black over three evenly spaced points gives 1, 0.5 and 0. The values match each
        // segment's starting point, so the second one is mid grey.
        Assert.Equal(0.5f, lines[1].Color.R, 0.01f);
    }
}
