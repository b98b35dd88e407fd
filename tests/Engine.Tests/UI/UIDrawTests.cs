/*
 * Steps a host and reads the recorded draw commands to check what is drawn, in which order and
 * under which clip. Widgets are grouped into draw calls by panel, depth and material, numbered
 * upwards from 3000, and queued drawers slot in among them by target and offset. The later tests
 * cover clipping, placeholders for missing art, nine-piece sprites and the lookup of atlases by
 * name. Draw calls and visibility are settled during a step, so each change is followed by one
 * before it is checked.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIDrawTests
{
    /// <summary>Draws one red marker rectangle at its slot.</summary>
    private sealed class Marker : UIQueuedDrawer
    {
        /// <summary>
        /// The tests find this drawer's command by its colour, so no widget beside it should be
        /// drawn as a rectangle of the same colour.
        /// </summary>
        public override void DrawContent(DrawList list) => list.Rect(0, 0, 1, 1, Color.FromHex("#FF00FF"));
    }

    /// <summary>
    /// The name serves both as object name and as sprite name. Where the atlas is not registered
    /// the sprite is drawn as a placeholder, whose colour follows from that name.
    /// </summary>
    private static UISprite Sprite(SceneObject parent, string name, string atlas, int depth, Vector2 at = default, int size = 40)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var s = o.Add<UISprite>();
        s.Atlas = atlas;
        s.SpriteName = name;
        s.Depth = depth;
        s.SetSize(size, size);
        return s;
    }

    [Fact]
    public void Draw_calls_are_numbered_per_panel_and_atlas_run_and_a_component_draws_at_its_slot()
    {
        using var ui = new UIFixture();
        var panel = ui.Panel("Cards", 1).Owner;
        var a = Sprite(panel, "a", "Card/Atlas", 0);
        var b = Sprite(panel, "b", "Card/Atlas", 1);
        var labelObj = new SceneObject("Count", panel);
        var label = labelObj.Add<UILabel>();
        label.Text = "12";
        label.Depth = 2;
        // Shares the atlas of a and b, but the label at depth 2 lies between them, so this sprite
        // cannot join their draw call and opens a third.
        var c = Sprite(panel, "c", "Card/Atlas", 3);
        // The same atlas again, in another panel: draw calls are not shared across panels, so this
        // one gets its own number.
        var later = Sprite(ui.Panel("Top", 2).Owner, "d", "Card/Atlas", 0);
        // A figure over card b: draws after b's draw call and before the label's.
        var figure = new SceneObject("Figure", panel).Add<Marker>();
        figure.Target = b;
        figure.QueueOffset = 1;
        var rendered = new List<int>();
        b.OnRender += dc => rendered.Add(dc.RenderQueue);
        ui.Host.Step();

        Assert.Equal(3000, a.DrawCall!.RenderQueue);
        Assert.Same(a.DrawCall, b.DrawCall);
        Assert.Equal(3001, label.DrawCall!.RenderQueue);
        Assert.Equal(3002, c.DrawCall!.RenderQueue);
        Assert.Equal(3003, later.DrawCall!.RenderQueue);
        // The queue is b's 3000 plus the offset 1. That ties with the label's 3001, and the
        // command order below shows that the drawer goes first on a tie.
        Assert.Equal(3001, figure.RenderQueue);
        // One entry after one step: the callback ran once and was handed the draw call that b
        // shares with a.
        Assert.Equal([3000], rendered);

        var cmds = ui.Host.LastDraw.Commands;
        var marker = IndexOf(cmds, k => k.Kind == DrawKind.Rect && k.Color == Color.FromHex("#FF00FF"));
        var text = IndexOf(cmds, k => k.Kind == DrawKind.Text && k.Text == "12");
        Assert.True(marker > 0 && marker < text, $"the figure ({marker}) draws before the label ({text})");
        // Both sprites of the first draw call come before it, the third after the label.
        // (each placeholder is its lighter border panel and its fill)
        Assert.Equal(4, cmds.Take(marker).Count(k => k.Kind == DrawKind.RoundedRect));
        Assert.Equal(4, cmds.Take(text).Count(k => k.Kind == DrawKind.RoundedRect));

        // A depth change reorders: the label goes under both sprites and the panels keep their order.
        label.Depth = -1;
        ui.Host.Step();
        // The label now comes first at 3000. Nothing separates a, b and c any more, so they merge
        // into 3001, the other panel moves up to 3002, and the figure follows its target to 3001 +
        // 1.
        Assert.Equal(3000, label.DrawCall!.RenderQueue);
        Assert.Equal(3001, a.DrawCall!.RenderQueue);
        Assert.Equal(3001, c.DrawCall!.RenderQueue);
        Assert.Equal(3002, later.DrawCall!.RenderQueue);
        Assert.Equal(3002, figure.RenderQueue);

        // A figure whose target is not drawn falls back to the fixed low queue.
        b.Owner.SetActive(false);
        ui.Host.Step();
        Assert.Null(b.DrawCall);
        Assert.Equal(UIQueuedDrawer.NoDrawCallQueue, figure.RenderQueue);
    }

    [Fact]
    public void A_figure_far_above_its_target_stays_within_the_targets_panel_under_the_panels_after_it()
    {
        using var ui = new UIFixture();
        var field = ui.Panel("Field", 1).Owner;
        var ground = Sprite(field, "ground", "Field/Atlas", 0);
        var bar = new SceneObject("Bar", field).Add<UILabel>();
        bar.Text = "hp";
        bar.Depth = 5;
        var menu = new SceneObject("Toggle", ui.Panel("Menu", 30).Owner).Add<UILabel>();
        menu.Text = "menu";
        var popup = new SceneObject("Home", ui.Panel("Popup", 40).Owner).Add<UILabel>();
        popup.Text = "popup";
        // An enemy ten draw calls over the ground, as the field places its rows; and a flash with a fixed high queue.
        var enemy = new SceneObject("Enemy", field).Add<Marker>();
        enemy.Target = ground;
        // The sum would be 3010, beyond the few draw calls of all three panels, so sorting by
        // number alone would put the enemy over the popup. The panel of its target sets the limit.
        enemy.QueueOffset = 10;
        var flash = new SceneObject("Flash", menu.Owner).Add<Marker>();
        // This marker has no target, so its queue comes from the material; its place under the
        // Menu panel keeps it below the popup in spite of the 5000.
        flash.Material = new Material("flash") { RenderQueue = 5000 };
        ui.Host.Step();

        var cmds = ui.Host.LastDraw.Commands;
        // Holds positions in the command list in ascending order, so the first is the marker drawn
        // earlier.
        var marks = Enumerable.Range(0, cmds.Count).Where(i => cmds[i].Kind == DrawKind.Rect && cmds[i].Color == Color.FromHex("#FF00FF")).ToList();
        int TextAt(string t) => IndexOf(cmds, k => k.Kind == DrawKind.Text && k.Text == t);
        Assert.Equal(2, marks.Count);
        Assert.True(TextAt("hp") < marks[0] && marks[0] < TextAt("menu"), "the enemy draws over the field and under the menu");
        Assert.True(TextAt("menu") < marks[1] && marks[1] < TextAt("popup"), "the flash draws over its panel and under the popup");
    }

    [Fact]
    public void A_root_that_joins_the_host_sorts_among_its_panels_by_depth_and_alone_draws_itself()
    {
        using var ui = new UIFixture();
        ui.Root.IsHost = true;
        void Text(SceneObject panel, string text) => new SceneObject(text, panel).Add<UILabel>().Text = text;
        Text(ui.Panel("Menu", 40).Owner, "menu");
        Text(ui.Panel("Popup", 5000).Owner, "popup");
        // A ticker kept across scenes: a root of its own, made before the scene's.
        var tickerRoot = new SceneObject("Notice");
        tickerRoot.Add<UIRoot>().JoinsHost = true;
        var strip = new SceneObject("Strip", tickerRoot).Add<UIPanel>();
        // Lies between the depths 40 and 5000 of the host's panels, so the ticker must come out
        // between them although it hangs under another root.
        strip.Depth = 4000;
        Text(strip.Owner, "ticker");
        List<string?> Texts() => ui.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.Text).Select(k => k.Text).ToList();

        ui.Host.Step();
        Assert.Equal(["menu", "ticker", "popup"], Texts());

        // Without a host (between scenes) the ticker still draws, once.
        ui.Root.Enabled = false;
        ui.Host.Step();
        // The menu and popup go with their disabled root. A list of exactly one text also shows
        // that the ticker is not drawn twice.
        Assert.Equal(["ticker"], Texts());
    }

    /// <summary>
    /// Gives the position of the first match, or -1 if there is none.
    /// </summary>
    private static int IndexOf(IReadOnlyList<DrawCommand> cmds, Func<DrawCommand, bool> f)
    {
        for (var i = 0; i < cmds.Count; i++) if (f(cmds[i])) return i;
        return -1;
    }

    [Fact]
    public void Clipping_hides_widgets_outside_the_panel_and_nested_clips_intersect()
    {
        using var ui = new UIFixture();
        var outer = ui.Panel("Scroll", 1);
        outer.Clipping = UIClipping.SoftClip;
        // The region is given as centre and size, so this one reaches from -100 to 100 on both
        // axes.
        outer.SetClipRegion(0, 0, 200, 200);
        outer.ClipSoftness = new Vector2(8, 8);
        var inside = Sprite(outer.Owner, "inside", "X/Y", 0, new Vector2(50, 0));
        var outside = Sprite(outer.Owner, "outside", "X/Y", 0, new Vector2(500, 0));
        var inner = ui.Panel("Inner", 2, outer.Owner);
        inner.Clipping = UIClipping.Clip;
        inner.SetClipRegion(150, 0, 200, 100); // reaches past the outer clip on the right
        // Spans x 170 to 190, within the inner region of 50 to 250 but past the outer edge at 100,
        // so only the intersection can hide it. The next sprite, at 70 to 90, lies in both.
        var innerOut = Sprite(inner.Owner, "innerOut", "X/Y", 0, new Vector2(180, 0), 20);
        var innerIn = Sprite(inner.Owner, "innerIn", "X/Y", 0, new Vector2(80, 0), 20);
        ui.Button("Hidden", outer.Owner, new Vector2(500, 0));
        ui.Host.Step();

        Assert.True(inside.IsVisible);
        Assert.NotNull(inside.DrawCall);
        Assert.False(outside.IsVisible);
        Assert.Null(outside.DrawCall);
        Assert.False(innerOut.IsVisible);
        Assert.True(innerIn.IsVisible);

        var clips = ui.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.PushClip).ToList();
        Assert.Contains(clips, k => k.A == new Vector2(-100, -100) && k.B == new Vector2(200, 200) && k.D == new Vector2(8, 8));
        // The two clips overlap from x 50 to 100 and y -50 to 50, which is recorded as corner (50,
        // -50) and size (50, 100).
        Assert.Contains(clips, k => k.A == new Vector2(50, -50) && k.B == new Vector2(50, 100));
        // Each clip pushed has to be popped, or it would go on cutting whatever is drawn later.
        Assert.Equal(clips.Count, ui.Host.LastDraw.Commands.Count(k => k.Kind == DrawKind.PopClip));

        // A clipped-away button cannot be pressed.
        ui.Tap(new Vector2(500, 0));
        Assert.Empty(ui.Clicks);

        // The clip offset moves the window over the content (as a scroll view does).
        outer.ClipOffset = new Vector2(400, 0);
        ui.Host.Step();
        // The window now covers x 300 to 500 and this sprite spans 480 to 520: being partly inside
        // is enough to be visible.
        Assert.True(outside.IsVisible);
        Assert.False(inside.IsVisible);
    }

    [Fact]
    public void Constrain_target_to_bounds_moves_content_back_inside_the_clip()
    {
        using var ui = new UIFixture();
        var panel = ui.Panel("View", 1);
        panel.Clipping = UIClipping.Clip;
        panel.SetClipRegion(0, 0, 400, 300);
        var content = new SceneObject("Content", panel.Owner) { LocalPosition = new Vector3(300, 0, 0) };
        Sprite(content, "row", "X/Y", 0, default, 100);
        // The 100-wide row at 300 reaches x 350 while the view ends at 200, so the content moves
        // back by 150. The second call returns false because nothing is left to move.
        Assert.True(panel.ConstrainTargetToBounds(content));
        Assert.Equal(new Vector3(150, 0, 0), content.LocalPosition);
        Assert.False(panel.ConstrainTargetToBounds(content));
    }

    [Fact]
    public void Missing_art_draws_placeholders_logged_once_and_fills_cover_their_share()
    {
        using var ui = new UIFixture();
        var lines = new List<string>();
        var old = EngineLog.SetSink((_, m) => lines.Add(m));
        try
        {
            var panel = ui.Panel("P", 1).Owner;
            var gold = Sprite(panel, "icon_gold", "Common/NoSuchAtlas", 0, new Vector2(-200, 0), 64);
            Sprite(panel, "icon_ruby", "Common/NoSuchAtlas", 0, new Vector2(-100, 0), 64);
            var radial = Sprite(panel, "gauge", "Common/NoSuchAtlas", 0, new Vector2(100, 0), 100);
            radial.Type = UISpriteType.Filled;
            radial.FillDirection = UIFillDirection.Radial360;
            // This is 135 of 360 degrees.
            radial.FillAmount = 0.375f; // from the top round to the lower-right diagonal
            var bar = Sprite(panel, "bar", "Common/NoSuchAtlas", 0, new Vector2(300, 0), 100);
            bar.Type = UISpriteType.Filled;
            bar.FillDirection = UIFillDirection.Horizontal;
            // The box runs from x 250 to 350, so a quarter of it is 25 units wide from the left
            // edge.
            bar.FillAmount = 0.25f;
            // Four sprites name the missing atlas and three frames are drawn, so a message per
            // sprite or per frame would show up as more than one line.
            ui.Host.Step(3);

            Assert.Single(lines, l => l.Contains("Common/NoSuchAtlas"));
            var cmds = ui.Host.LastDraw.Commands;
            // Gold by its kind, with a one-unit lighter border around it.
            Assert.Contains(cmds, k => k.Kind == DrawKind.RoundedRect && k.Color == Color.FromHex("#F2C94C") && k.A == new Vector2(-231, -31) && k.B == new Vector2(62, 62));
            // The border fills the whole 64-unit box, whose corner is -200 - 32 = -232; the fill
            // is set in by one unit on each side, giving -231 and a size of 62.
            Assert.Contains(cmds, k => k.Kind == DrawKind.RoundedRect && k.Color == Color.FromHex("#F2C94C").Lighter(0.12f) && k.A == new Vector2(-232, -32));
            Assert.Contains(cmds, k => k.Kind == DrawKind.RoundedRect && k.Color == Color.FromHex("#EB5757"));
            // A name of no kind gets its colour from its letters, the same on every machine:
            // FNV-1a of "gauge" is 1054449520, hue 160, saturation 0.55, value 0.49.
            var gauge = Placeholder.ColorFor("gauge");
            // Blue lies two thirds of the way from red to green, 0.2646 + 0.2254 * 2/3 = 0.4149,
            // which is what hue 160 means: 40 of the 60 degrees from green to cyan.
            Assert.Equal(0.2646f, gauge.R, 3);
            Assert.Equal(0.49f, gauge.G, 3);
            Assert.Equal(0.4149f, gauge.B, 3);
            Assert.NotEqual(gauge, Placeholder.ColorFor("gauges"));
            Assert.Contains(cmds, k => k.Kind == DrawKind.Triangle && k.A == new Vector2(100, 0) && k.Color.R == gauge.R && k.Color.G == gauge.G);

            // Radial: triangles about the centre covering three eighths of the box.
            var area = cmds.Where(k => k.Kind == DrawKind.Triangle && k.A == new Vector2(100, 0))
                .Sum(k => MathF.Abs((k.B.X - k.A.X) * (k.C.Y - k.A.Y) - (k.B.Y - k.A.Y) * (k.C.X - k.A.X)) / 2f);
            // Each triangle's area is half the cross product of its two edges from the centre,
            // taken as absolute so that the winding does not matter. The sum must be 3750.
            Assert.Equal(0.375f * 100 * 100, area, 1);
            // Horizontal: the left quarter.
            Assert.Contains(cmds, k => k.Kind == DrawKind.RoundedRect && k.A == new Vector2(250, -50) && k.B == new Vector2(25, 100));
            Assert.True(gold.IsVisible);
        }
        finally { EngineLog.SetSink(old); }
    }

    [Fact]
    public void A_sliced_sprite_of_a_real_atlas_keeps_its_corners_and_stretches_its_middle()
    {
        using var ui = new UIFixture();
        var atlas = new UIAtlas("Test/Frames", "/tmp/frames.png", 64, 64);
        // Borders of 8 on each side of a 32-pixel sprite leave a middle of 16 x 16.
        atlas.Add(new UISpriteData("frame", 0, 0, 32, 32, 8, 8, 8, 8));
        UIAtlas.Register("Test/", "Frames", atlas);
        var s = Sprite(ui.Panel("P", 1).Owner, "frame", "Test/Frames", 0, default, 100);
        s.Type = UISpriteType.Sliced;
        ui.Host.Step();

        var pieces = ui.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.Texture).ToList();
        // Three columns by three rows. Source rectangles count pixels down from the top while
        // units count upwards, so the lower-left corner is read from row 32 - 8 = 24.
        Assert.Equal(9, pieces.Count);
        // Lower-left corner: 8 x 8 units from the bottom-left 8 x 8 pixels of the sprite.
        Assert.Contains(pieces, k => k.A == new Vector2(-50, -50) && k.B == new Vector2(8, 8) && k.SourceRect == new Vector4(0, 24, 8, 8));
        // Centre: stretched 84 x 84 from the middle 16 x 16 pixels.
        Assert.Contains(pieces, k => k.A == new Vector2(-42, -42) && k.B == new Vector2(84, 84) && k.SourceRect == new Vector4(8, 8, 16, 16));

        // Frames are drawn on every frame: drawing one, cut into nine, allocates nothing once the lists have grown.
        ui.Host.Step();
        // The steps before this one have let the lists reach their size. The counter covers this
        // thread alone, but it takes in the whole step, so an allocation anywhere in the frame
        // fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_sprite_given_its_atlas_again_takes_what_is_registered_now_and_a_new_name_changes_its_keys()
    {
        using var ui = new UIFixture();
        var first = new UIAtlas("Test/Again", "/tmp/a.png", 64, 64);
        UIAtlas.Register("Test/", "Again", first);
        var s = new SceneObject("S", ui.Panel("P", 1).Owner).Add<UISprite>();
        s.SetAtlas("Test/", "Again");
        Assert.Same(first, s.AtlasData);
        var second = new UIAtlas("Test/Again", "/tmp/b.png", 64, 64);
        UIAtlas.Register("Test/", "Again", second);
        // The names are the same as before, so a sprite that skipped the lookup for unchanged
        // names would still hold the first atlas.
        s.SetAtlas("Test/", "Again");
        Assert.Same(second, s.AtlasData);
        Assert.Equal(("Test/Again", "atlas:Test/Again"), (s.Atlas, s.MaterialKey));
        s.SetAtlas("Test/", "Other");
        // No atlas was registered here as "Other", yet the name and the material key change all
        // the same; batching depends on the key.
        Assert.Equal(("Test/Other", "atlas:Test/Other"), (s.Atlas, s.MaterialKey));
        s.SetAtlas("", "");
        // With empty names the key shrinks to its bare prefix, and there is no atlas data.
        Assert.Equal(("", "atlas:"), (s.Atlas, s.MaterialKey));
        Assert.Null(s.AtlasData);
    }
}
