/*
 * Checks how effects take their render queue from a widget and how timed effects end. The queue
 * tests mostly start from Ui, a sprite on a panel with a fixed starting queue, so an expected
 * queue is that start plus the follower's offset. Time moves only through host.Step, where a whole
 * number is a count of frames and a fraction such as 0.25f the length of one frame. The bombs of a
 * world count in one TimeBombClock, whose Count and Room two tests read directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosts;
using Engine.Particles;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Tests.Widgets;

public class EffectTests
{
    /// <summary>
    /// Draws nothing; it is there to hold a material and a queue that the changers can set.
    /// </summary>
    private sealed class Mesh : UIQueuedDrawer
    {
        public override void DrawContent(DrawList list) { }
    }

    /// <summary>
    /// The sprite is the panel's first widget, so its draw call gets the starting queue itself. The
    /// caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, UISprite Widget) Ui(int startQueue = 3005)
    {
        var host = new HeadlessHost { CollectDrawing = true };
        var root = UIRoot.Create();
        var panel = new SceneObject("Panel", root.Owner).Add<UIPanel>();
        panel.RenderQueue = UIRenderQueue.StartAt;
        panel.StartingRenderQueue = startQueue;
        var w = new SceneObject("Gauge", panel.Owner).Add<UISprite>();
        return (host, w);
    }

    [Fact]
    public void A_layout_material_is_copied_at_its_queue_and_a_follower_sits_over_its_widget()
    {
        var (host, widget) = Ui();
        using var _ = host;
        var layout = new Material("Glow", renderQueue: 2500);
        var fx = new SceneObject("Fx");
        var mesh = fx.Add<Mesh>();
        mesh.SharedMaterial = new Material("Old");
        var changer = fx.Add<RenderQChanger>();
        changer._mat = layout;
        changer.ForceInit();
        // The mesh must get a copy: the queue 3100 goes on that copy, while the layout's material
        // stays at 2500 for whatever else uses it.
        Assert.NotSame(layout, mesh.SharedMaterial);
        Assert.Equal(3100, mesh.SharedMaterial!.RenderQueue);
        Assert.Equal(2500, layout.RenderQueue);

        // Bound before the widget was ever drawn: the low queue, then the widget's next frame.
        var follower = new SceneObject("Follower");
        var followerMesh = follower.Add<Mesh>();
        followerMesh.SharedMaterial = new Material("Own");
        follower.Add<RenderQChanger>();
        // The follower needs its RenderQChanger in place before this call. Until the widget has a
        // draw call there is no queue to add the offset to, hence NoDrawCallQueue.
        TargetRenderQChanger.BuildTargetRenderQ(follower, widget, 10);
        Assert.Equal(UIQueuedDrawer.NoDrawCallQueue, followerMesh.RenderQueue);
        host.Step();
        host.Step();
        // The widget draws at 3005, and the offset of 10 gives 3015.
        Assert.Equal(3015, followerMesh.RenderQueue);

        // Disabled and enabled again, the queue is applied again the next frame.
        followerMesh.SharedMaterial.RenderQueue = 1;
        // The material's queue was just set to 1, which no draw of the widget would give, so 3015
        // afterwards proves that enabling applies it anew.
        follower.SetActive(false);
        follower.SetActive(true);
        host.Step();
        Assert.Equal(3015, followerMesh.RenderQueue);
    }

    [Fact]
    public void A_hidden_follower_leaves_its_widgets_draws_and_when_shown_takes_up_the_last_one_at_once()
    {
        var (host, widget) = Ui();
        using var _ = host;
        var fx = new SceneObject("Fx");
        var mesh = fx.Add<Mesh>();
        mesh.SharedMaterial = new Material("Own");
        fx.Add<RenderQChanger>();
        TargetRenderQChanger.BuildTargetRenderQ(fx, widget, 2);
        host.Step(2);
        // Start 3005 plus offset 2.
        Assert.Equal(3007, mesh.RenderQueue);
        Assert.Equal(1, widget.FollowerCount);

        // Hidden (a pooled copy waiting): no longer told, its queue left as it was.
        fx.SetActive(false);
        Assert.Equal(0, widget.FollowerCount);
        // Moves the widget's queue while the follower is hidden; one that was still registered
        // would go to 3052 instead of staying at 3007.
        widget.Owner.Parent!.Get<UIPanel>()!.StartingRenderQueue = 3050;
        host.Step(2);
        Assert.Equal(3050, widget.DrawCall!.RenderQueue);
        Assert.Equal(3007, mesh.RenderQueue);

        // Shown again: the widget's last draw at once, and every draw after it.
        fx.SetActive(true);
        // Read without a step in between, so the value comes from the widget's last draw: 3050 +
        // 2.
        Assert.Equal(3052, mesh.RenderQueue);
        widget.Owner.Parent!.Get<UIPanel>()!.StartingRenderQueue = 3060;
        host.Step(2);
        Assert.Equal(3062, mesh.RenderQueue);

        // Bound to another widget, it leaves the first.
        var second = new SceneObject("Second", widget.Owner.Parent!).Add<UISprite>();
        // Binding again must take the follower off the old widget's list as well as put it on the
        // new one, hence the pair of counts.
        TargetRenderQChanger.BuildTargetRenderQ(fx, second, 2);
        Assert.Equal((0, 1), (widget.FollowerCount, second.FollowerCount));
    }

    [Fact]
    public void A_follower_in_change_mode_moves_its_registration_when_bound_to_another_widget()
    {
        var (host, first) = Ui();
        using var _ = host;
        var second = new SceneObject("Second", first.Owner.Parent!).Add<UILabel>();
        // The label needs text to have something to draw, as its DrawCall is read below.
        second.Text = "x";
        second.Depth = 5;
        var fx = new SceneObject("Fx");
        var mesh = fx.Add<Mesh>();
        mesh.SharedMaterial = new Material("Own");
        var follower = fx.Add<TargetRenderQChanger>();
        follower._mode = TargetRenderQChanger.Mode.Change;
        // Both targets are set before the first frame, so a registration left on the first widget
        // would show up as soon as both are drawn.
        follower.SetTarget(first, 1);
        follower.SetTarget(second, 1);
        host.Step();
        Assert.Equal(second.DrawCall!.RenderQueue + 1, mesh.RenderQueue);
        host.Step();
        Assert.Equal(second.DrawCall!.RenderQueue + 1, mesh.RenderQueue); // the first widget's draws no longer pull it back
    }

    [Fact]
    public void A_time_bomb_counts_only_while_enabled()
    {
        using var host = new HeadlessHost();
        var fx = new SceneObject("Fx");
        var bomb = fx.Add<TimeBomb>();
        // Of the 2 s, 0.5 s pass before the object is disabled. The 5 s while it is off do not
        // count, 1 s more makes 1.5 s, and the last 0.6 s passes the limit.
        bomb.SetTime(2);
        bomb.StartBomb();
        host.Step(0.5f);
        fx.SetActive(false);
        for (var i = 0; i < 10; i++) host.Step(0.5f);
        Assert.True(fx.IsAlive);
        fx.SetActive(true);
        host.Step(1f);
        Assert.True(fx.IsAlive);
        host.Step(0.6f);
        // One more frame lets the destruction complete before IsAlive is read.
        host.Step();
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Bombs_counting_side_by_side_each_go_off_in_their_own_frame_and_the_others_keep_their_count()
    {
        using var host = new HeadlessHost();
        // Frames of 0.25 s: the bombs of 0.5 s go off together on the second, while the one set again holds its new time.
        float[] times = [0.5f, 1f, 0.5f, 0.75f, 0.5f, 1.5f];
        // ToArray creates the bombs once; a lazy query would make new ones each time it was
        // walked.
        var bombs = times.Select((t, i) =>
        {
            var b = new SceneObject("Fx" + i).Add<TimeBomb>();
            b.SetTime(t);
            b.StartBomb();
            return b;
        }).ToArray();
        var gone = new int[times.Length];
        for (var frame = 1; frame <= 8; frame++)
        {
            // Set again before the second frame, this bomb counts its full second over frames 2 to
            // 5 and so goes off in 5 instead of 4.
            if (frame == 2) bombs[1].SetTime(1f);
            host.Step(0.25f);
            // Keeps the first frame in which a bomb is seen going; 0 means it is still there.
            for (var i = 0; i < bombs.Length; i++)
                if (gone[i] == 0 && (bombs[i].Owner.IsDestroying || !bombs[i].Owner.IsAlive)) gone[i] = frame;
        }
        // 0.5 s takes two frames, 0.75 s three and 1.5 s six. Quarters of a second are exact in
        // floating point, so rounding cannot shift a bomb by a frame.
        Assert.Equal([2, 5, 2, 3, 2, 6], gone);
        Assert.Equal(0, TimeBombClock.Of(host.World).Count);
    }

    [Fact]
    public void The_clock_holds_room_for_the_bombs_alive_so_they_all_count_at_once_without_growing_and_rounds_of_them_leave_it_as_it_was()
    {
        using var host = new HeadlessHost();
        var clock = TimeBombClock.Of(host.World);
        var room = 0;
        for (var round = 0; round < 10; round++)
        {
            var bombs = Enumerable.Range(0, 300).Select(i => new SceneObject("Fx" + i).Add<TimeBomb>()).ToArray();
            // Awake and not started: the room is held all the same.
            Assert.True(clock.Room >= bombs.Length, $"round {round}: room {clock.Room}");
            // The room after the first 300 bombs is the measure; the nine later rounds must find
            // and leave it unchanged.
            if (round == 0) room = clock.Room;
            foreach (var b in bombs)
            {
                b.SetTime(1f);
                b.StartBomb();
            }
            Assert.Equal(bombs.Length, clock.Count);
            // These bombs are destroyed before they go off, so the clock has to drop them on
            // destruction and not only when their time is up.
            foreach (var b in bombs) SceneObject.Destroy(b.Owner);
            host.Step();
            Assert.Equal(0, clock.Count);
            Assert.Equal(room, clock.Room);
        }
    }

    [Fact]
    public void A_target_line_spans_its_two_ends()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("A");
        var b = new SceneObject("B") { LocalPosition = new Vector3(30, 40, 0) };
        var lineObj = new SceneObject("Line");
        var sprite = lineObj.Add<UISprite>();
        var line = lineObj.Add<TargetLine>();
        line.SetLine(a, b);
        // The ends are 30 and 40 apart, a distance of 50, and the sprite is 4 wider than that. The
        // angle is atan(40 / 30), about 53.13 degrees.
        Assert.Equal(54, sprite.Width);
        Assert.Equal(53.13f, lineObj.LocalEulerAngles.Z, 2);
        // Hiding one end is enough to turn the line's sprite off on the next frame.
        b.SetActive(false);
        host.Step();
        Assert.False(sprite.Enabled);
    }

    [Fact]
    public void A_burst_calls_back_once_after_its_last_bullet_and_one_with_nowhere_to_fly_next_frame()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("Counter") { LocalPosition = new Vector3(300, 200, 0) };
        var burst = new SceneObject("Burst").Add<BulletEffect>();
        for (var i = 0; i < 5; i++) burst._bulletList.Add(new SceneObject("Bullet " + i, burst.Owner));
        burst._appearRangeStart = new Vector2(-50, -50);
        burst._appearRangeEnd = new Vector2(50, 50);
        burst._appearHeight = 30;
        // A counter and not a flag, so that a second callback from another bullet would be
        // noticed.
        var calls = 0;
        burst.Play(target, () => calls++);
        host.Step(120);
        Assert.Equal(1, calls);
        Assert.Equal(5, burst._endBulletCount);
        Assert.All(burst._bulletList, b => Assert.False(b.ActiveSelf));

        // Two bursts that cannot fly: one has a bullet and no target, the other a target and no
        // bullets.
        var lost = new SceneObject("Lost").Add<BulletEffect>();
        lost._bulletList.Add(new SceneObject("Bullet", lost.Owner));
        var empty = new SceneObject("Empty").Add<BulletEffect>();
        var late = new List<string>();
        lost.Play(null, () => late.Add("no target"));
        empty.Play(target, () => late.Add("no bullets"));
        // Play must not call back while it is still running; both callbacks come in the next
        // frame, in the order of the Play calls.
        Assert.Empty(late);
        host.Step();
        Assert.Equal(["no target", "no bullets"], late);
    }

    [Fact]
    public void A_scaled_effect_of_particles_draws_just_over_its_unit_and_under_the_next_widget()
    {
        var (host, unit) = Ui();
        using var _ = host;
        // Without a sprite name the unit would give no shape to compare the circles with.
        unit.SpriteName = "unit";
        var above = new SceneObject("Name", unit.Owner.Parent!).Add<UILabel>();
        above.Text = "above";
        above.Depth = 5;
        // The glow sends out three particles in one burst that stay in place for 5 s, so exactly
        // three circles are expected. The inactive fog shows that scaling reaches hidden children.
        var effect = Templates.Parse("""
            object 9001
              object glow
                ParticleEmitter shape=Circle shapeRadius=5 rateOverTime=0 bursts=0:3 startSize=10 startSpeed=0 startLifetime=5 look=Circle blend=Additive
                RenderQChanger
              object fog active=false
                ParticleEmitter shape=Box startSize=10 startSpeed=0 look=Circle
                RenderQChanger
            """, "9001.layout").Instantiate(unit.Owner.Parent);
        effect.Add<ParticleScaling>().SetScale(2);
        TargetRenderQChanger.BuildTargetRenderQ(effect, unit, 1);
        host.Step();
        host.Step();
        var glow = effect.Find("glow")!.Get<ParticleEmitter>()!;
        var fog = effect.Find("fog")!.Get<ParticleEmitter>()!;
        Assert.Equal(ParticleScalingMode.Hierarchy, glow.ScalingMode);
        Assert.Equal(ParticleScalingMode.Hierarchy, fog.ScalingMode);   // inactive ones follow too
        Assert.Equal(unit.DrawCall!.RenderQueue + 1, glow.RenderQueue);

        var drawn = host.LastDraw.Commands.ToList();
        var circles = drawn.Select((c, i) => (c, i)).Where(x => x.c.Kind == DrawKind.Circle).ToList();
        Assert.Equal(3, circles.Count);
        // The size is a diameter: 10 / 2 gives a radius of 5, doubled by the scale.
        Assert.All(circles, x => Assert.Equal(10f, x.c.Radius));          // size 10 at scale 2
        // The position in the command list is the order of painting, so comparing indexes shows
        // what lies over what.
        var unitLast = drawn.FindLastIndex(c => c.Kind is DrawKind.RoundedRect or DrawKind.Rect or DrawKind.Texture);
        Assert.True(circles[0].i > drawn.FindIndex(c => c.Kind is DrawKind.RoundedRect or DrawKind.Rect or DrawKind.Texture));
        Assert.True(circles[^1].i < drawn.FindIndex(c => c.Text == "above"));
        // The additive blend has to be switched on right before the first circle.
        Assert.Equal(DrawKind.Blend, drawn[circles[0].i - 1].Kind);
        Assert.True(unitLast < drawn.FindIndex(c => c.Text == "above"));
    }

    [Fact]
    public void A_layout_material_goes_to_the_particle_emitter_before_another_drawer_of_the_object()
    {
        using var host = new HeadlessHost();
        var fx = new SceneObject("Fx");
        // The mesh is added before the emitter, so being first on the object is not what decides
        // who gets the material.
        var mesh = fx.Add<Mesh>();
        var emitter = fx.Add<ParticleEmitter>();
        var changer = fx.Add<RenderQChanger>();
        changer._mat = new Material("Glow", renderQueue: 2500);
        changer.ForceInit();
        Assert.Equal(3100, emitter.RenderQueue);
        Assert.Equal("Glow", emitter.Material!.Name);
        Assert.Null(mesh.Material);

        // Without a layout material the emitter's own material is the one whose queue changes.
        var plain = new SceneObject("Plain");
        var own = plain.Add<ParticleEmitter>();
        // No _mat is set here, so the call changes the queue of what the emitter already has.
        plain.Add<RenderQChanger>().ChangeRenderQueue(3050);
        host.Step();
        Assert.Equal(3050, own.RenderQueue);
    }
}
