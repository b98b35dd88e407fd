/*
 * Checks particle emitters from birth to drawing: how many are born, where they move, how scale,
 * space and look shape them, and how settings are read from text. Most tests take an emitter with
 * a fixed seed from a helper, change its settings, step a headless host and then count the
 * particles or read the commands that DrawContent writes to a draw list. The helper's emitter is
 * already playing when a test gets it, so tests whose settings matter from the start of a run call
 * Stop and Play first. Frames of a quarter or half second keep the expected sums exact.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosts;
using Engine.Particles;
using Engine.UI;

namespace Engine.Tests.Particles;

public class ParticleEmitterTests
{
    /// <summary>An emitter with fixed dice whose particles live long and stand still unless a test says otherwise.</summary>
    private static ParticleEmitter Emitter(SceneObject? parent = null, string name = "Fx")
    {
        var o = new SceneObject(name, parent);
        // Hidden while it is set up, so the emitter first starts when it is shown, with the seed
        // and the settings below in place.
        o.SetActive(false);
        var e = o.Add<ParticleEmitter>();
        e.AutoRandomSeed = false;
        e.RandomSeed = 7;
        // Far longer than the seconds the tests step through, so a particle count equals the
        // number of births unless a test shortens it.
        e.StartLifetime = 100;
        e.StartSpeed = 0;
        e.RateOverTime = 0;
        e.Look = ParticleLook.Circle;
        o.SetActive(true);
        return e;
    }

    private static List<DrawCommand> Drawn(ParticleEmitter e, DrawKind kind = DrawKind.Circle)
    {
        var list = new DrawList();
        // Draws directly, without a UI root or camera, so positions come out in plain scene units.
        e.DrawContent(list);
        // Particles of another look are filtered out without a word: a test that changes Look must
        // ask for the matching kind.
        return list.Commands.Where(c => c.Kind == kind).ToList();
    }

    [Theory]
    // looping, delay, seconds stepped -> particles born, still emitting
    [InlineData(true, 0f, 1f, 18, true)]
    [InlineData(true, 0f, 2f, 36, true)]
    [InlineData(false, 0f, 2f, 18, false)]
    [InlineData(true, 0.5f, 0.5f, 0, true)]
    [InlineData(true, 0.5f, 1f, 10, true)]
    [InlineData(true, 0.125f, 0.25f, 6, true)]
    public void Rate_and_bursts_follow_the_cycle(bool looping, float delay, float seconds, int born, bool emitting)
    {
        using var host = new HeadlessHost();
        var e = Emitter();
        e.Looping = looping;
        e.StartDelay = delay;
        e.Duration = 1;
        e.RateOverTime = 10;
        e.Bursts = [new ParticleBurst(0, 5), new ParticleBurst(0.5f, 1, Cycles: 3, Interval: 0.125f)];
        // Starts the run over, so the delay and the burst at 0 set above count from its beginning.
        e.Stop();
        e.Play();
        // Quarter-second frames keep the sums exact.
        host.Step((int)(seconds * 4), 0.25f);
        // A burst that falls exactly on the end of a frame belongs to the next one. So one second
        // gives 18 and not 23, although the second cycle's first burst is due at that moment.
        Assert.Equal(born, e.ParticleCount);
        Assert.Equal(emitting, e.IsEmitting);
    }

    [Fact]
    public void A_long_frame_plays_every_cycle_it_spans()
    {
        using var host = new HeadlessHost();
        var e = Emitter();
        e.Duration = 1;
        e.Bursts = [new ParticleBurst(0.1f, 1)];
        e.Stop();
        e.Play();
        // One single frame of 2.5 seconds. The burst comes due at 0.1, 1.1 and 2.1, and playback
        // stops halfway through the third cycle.
        host.Step(2.5f);
        Assert.Equal(3, e.ParticleCount);
        Assert.Equal(0.5f, e.PlaybackTime, 4);
    }

    [Fact]
    public void Gravity_pulls_and_angular_speed_turns()
    {
        using var host = new HeadlessHost();
        var e = Emitter();
        e.Gravity = 100;
        e.AngularSpeed = 360;
        e.Look = ParticleLook.Quad;
        e.SeparateSizeAxes = true;
        e.StartSizeX = 40;
        e.StartSizeY = 20;
        e.Emit(1);
        host.Step(4, 0.25f);
        // Four quarter-second steps: the speed grows by 25 each step before it moves the particle; a whole turn and back to flat.
        var flat = Assert.Single(Drawn(e, DrawKind.Rect));
        // The fall is (25 + 50 + 75 + 100) * 0.25 = 62.5 towards smaller y. A is the rectangle's
        // corner, half of 40 by 20 away from the centre.
        Assert.Equal(new Vector2(-20, -62.5f - 10), flat.A);
        host.Step(0.25f);
        // The fifth step ends at a quarter turn, and a turned quad is drawn as two triangles
        // instead of a rectangle.
        var turned = Drawn(e, DrawKind.Triangle);
        Assert.Equal(2, turned.Count);
        var ys = turned.SelectMany(t => new[] { t.A.Y, t.B.Y, t.C.Y }).ToList();
        Assert.Equal(40f, ys.Max() - ys.Min(), 2);   // upright: 40 tall
    }

    [Fact]
    public void A_run_that_does_not_loop_ends_when_its_last_particle_dies()
    {
        using var host = new HeadlessHost();
        var e = Emitter();
        e.Looping = false;
        e.Duration = 0.5f;
        e.StartLifetime = 1;
        e.Bursts = [new ParticleBurst(0, 4)];
        e.Stop();
        e.Play();
        // Half a second ends the run's emission, but its particles have another half second to
        // live, so it still counts as playing.
        host.Step(2, 0.25f);
        Assert.Equal(4, e.ParticleCount);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        host.Step(3, 0.25f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        Assert.False(e.IsRunning);
    }

    [Fact]
    public void Particles_run_in_scaled_time_unless_told_otherwise()
    {
        using var host = new HeadlessHost();
        var scaled = Emitter(name: "Scaled");
        var real = Emitter(name: "Real");
        foreach (var e in new[] { scaled, real }) { e.RateOverTime = 4; e.StartSpeed = 60; e.Direction = EmitDirection.Angle; e.EmitAngle = 0; }
        real.UseUnscaledTime = true;
        // Two quarter-second frames at 4 a second give two particles in each emitter.
        host.Step(2, 0.25f);
        var before = Drawn(scaled)[0].A;
        Time.TimeScale = 0;
        host.Step(4, 0.25f);
        Assert.Equal(2, scaled.ParticleCount);
        Assert.Equal(before, Drawn(scaled)[0].A);
        // Four more frames of real time add four births, while the scaled emitter neither bears
        // nor moves any.
        Assert.Equal(6, real.ParticleCount);
        Time.TimeScale = 1;
        host.Step(0.25f);
        Assert.Equal(3, scaled.ParticleCount);
        // 60 units a second for a quarter second is 15. The pause leaves no jump to make up for.
        Assert.Equal(before.X + 15, Drawn(scaled)[0].A.X, 3);
    }

    [Fact]
    public void The_pool_is_capped_and_a_running_emitter_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var e = Emitter();
        e.MaxParticles = 50;
        // Births far outrun the pool: 1000 a second living 0.125 seconds on average would need
        // about 125 places, against the 50 allowed.
        e.RateOverTime = 1000;
        e.StartLifetime = new FloatRange(0.05f, 0.2f);
        e.StartSpeed = new FloatRange(10, 40);
        e.Look = ParticleLook.Quad;
        e.StartRotation = new FloatRange(0, 90);
        e.ColorOverLifetime = ColorGradient.Between(Color.White, Color.Clear);
        host.Step(30);
        Assert.Equal(50, e.ParticleCount);
        // A list already as long as the frame needs, as the window's own is after its first frames.
        var list = new DrawList();
        for (var i = 0; i < 256; i++) list.Rect(0, 0, 1, 1, Color.White);
        list.Clear();
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // Called directly and not through host.Step, which leaves the host's own allocations
            // out of the measurement.
            e.Advance(1 / 60f);
            list.Clear();
            e.DrawContent(list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(e.ParticleCount <= 50);

        // A smaller pool keeps what fits; a larger one keeps them all and takes more.
        e.Stop();
        // Applies to particles born from here on, so the counts below do not change through
        // deaths.
        e.StartLifetime = 100;
        e.Emit(50);
        e.MaxParticles = 20;
        e.Emit(1);
        Assert.Equal(20, e.ParticleCount);
        e.MaxParticles = 30;
        e.Emit(100);
        Assert.Equal(30, e.ParticleCount);
        // Flat quads come as one rectangle and turned ones as two triangles, so the triangles are
        // halved before adding.
        Assert.Equal(30, Drawn(e, DrawKind.Triangle).Count / 2 + Drawn(e, DrawKind.Rect).Count);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        using var host = new HeadlessHost();
        var a = Emitter(name: "A");
        var b = Emitter(name: "B");
        var c = Emitter(name: "C");
        c.RandomSeed = 8;
        // The emitter has been running with seed 7 since the helper showed it; the restart makes
        // it take up the new seed.
        c.Stop();
        c.Play();
        foreach (var e in new[] { a, b, c })
        {
            e.Shape = EmitterShape.Box;
            e.ShapeScale = new Vector3(300, 40, 1);
            e.StartSize = new FloatRange(4, 12);
            e.RateOverTime = 30;
        }
        host.Step(20);
        Assert.Equal(Drawn(a).Select(x => (x.A, x.Radius)), Drawn(b).Select(x => (x.A, x.Radius)));
        Assert.NotEqual(Drawn(a).Select(x => x.A), Drawn(c).Select(x => x.A));
        // A restart from a stop deals the same dice again.
        var first = Drawn(a).Select(x => x.A).ToList();
        // Clears the living particles as well, as they would otherwise be drawn together with the
        // new ones and spoil the comparison.
        a.Stop(clear: true);
        a.Play();
        host.Step(20);
        Assert.Equal(first, Drawn(a).Select(x => x.A));
        // Left to their own dice, two emitters differ.
        var d1 = new SceneObject("D1").Add<ParticleEmitter>();
        var d2 = new SceneObject("D2").Add<ParticleEmitter>();
        d1.Emit(5);
        d2.Emit(5);
        host.Step();
        Assert.NotEqual(Drawn(d1, DrawKind.Rect).Select(x => x.A), Drawn(d2, DrawKind.Rect).Select(x => x.A));
    }

    [Fact]
    public void Shapes_and_directions_place_the_births()
    {
        using var host = new HeadlessHost();
        var box = Emitter(name: "Box");
        box.Shape = EmitterShape.Box;
        box.ShapeScale = new Vector3(200, 20, 1);
        var rim = Emitter(name: "Rim");
        rim.Shape = EmitterShape.Circle;
        rim.ShapeRadius = 30;
        rim.ShapeEdgeOnly = true;
        rim.ShapeScale = new Vector3(2, 1, 1);
        var rain = Emitter(name: "Rain");
        rain.Direction = EmitDirection.Angle;
        rain.EmitAngle = -90;
        rain.StartSpeed = 100;
        // Births on the outline must lie on one pair of sides or the other. The two Contains
        // checks below rule out an emitter that uses just the corners or one pair of sides.
        var outline = Emitter(name: "Outline");
        outline.Shape = EmitterShape.Box;
        outline.ShapeScale = new Vector3(200, 20, 1);
        outline.ShapeEdgeOnly = true;
        foreach (var e in new[] { box, rim, rain, outline }) e.Emit(40);
        Assert.All(Drawn(outline), c => Assert.True(MathF.Abs(MathF.Abs(c.A.X) - 100) < 1e-3f || MathF.Abs(MathF.Abs(c.A.Y) - 10) < 1e-3f, c.A.ToString()));
        Assert.Contains(Drawn(outline), c => MathF.Abs(c.A.X) < 90);
        Assert.Contains(Drawn(outline), c => MathF.Abs(c.A.Y) < 9);
        // The box is centred on the emitter, so a scale of 200 by 20 reaches 100 and 10 to each
        // side.
        Assert.All(Drawn(box), c => Assert.True(MathF.Abs(c.A.X) <= 100 && MathF.Abs(c.A.Y) <= 10));
        Assert.Contains(Drawn(box), c => MathF.Abs(c.A.X) > 50);
        // Stretched to an ellipse of 60 by 30.
        Assert.All(Drawn(rim), c => Assert.Equal(1f, c.A.X * c.A.X / 3600 + c.A.Y * c.A.Y / 900, 3));
        host.Step(0.5f);
        // An angle of -90 points towards smaller y: 100 a second for half a second gives -50, with
        // no sideways drift.
        Assert.All(Drawn(rain), c => { Assert.Equal(0, c.A.X, 3); Assert.Equal(-50, c.A.Y, 3); });
    }

    [Theory]
    // mode, the emitter's own scale, drawn size, centre of the circle the particles sit on (after flying 10 right), its radius
    [InlineData(ParticleScalingMode.Local, 1f, 10f, 110f, 10f)]       // the parent's scale is ignored
    [InlineData(ParticleScalingMode.Local, 1.5f, 15f, 115f, 15f)]     // its own is not
    [InlineData(ParticleScalingMode.Hierarchy, 1f, 20f, 80f, 20f)]    // everything doubles, and the mirror turns the flight left
    [InlineData(ParticleScalingMode.Hierarchy, 1.5f, 30f, 70f, 30f)]
    [InlineData(ParticleScalingMode.Shape, 1f, 10f, 110f, 20f)]       // only where they are born
    [InlineData(ParticleScalingMode.Shape, 1.5f, 10f, 110f, 30f)]
    public void Scaling_modes_decide_which_scales_reach_the_particles(ParticleScalingMode mode, float own, float size, float centreX, float radius)
    {
        using var host = new HeadlessHost();
        // The mirrored, doubled parent sits at x = 100. Its position counts in each mode; what
        // differs is the use of its scale.
        var root = new SceneObject("Effect") { LocalScale = new Vector3(-2, 2, 1), LocalPosition = new Vector3(100, 0, 0) };
        var e = Emitter(root);
        e.Owner.LocalScale = new Vector3(own, own, 1);
        e.ScalingMode = mode;
        e.StartSize = 10;
        e.Shape = EmitterShape.Circle;
        e.ShapeRadius = 10;
        e.ShapeEdgeOnly = true;
        e.Direction = EmitDirection.Angle;
        e.EmitAngle = 0;
        e.StartSpeed = 20;
        e.Emit(8);
        // The flight is 20 * 0.5 = 10 before scaling. In Hierarchy mode with an own scale of 1.5
        // the factor is 3 and mirrored, so the centre is 100 - 30 = 70. In Shape mode the flight
        // stays 10, giving 110, while the birth circle grows to 10 * 2 * 1.5 = 30.
        host.Step(0.5f);
        var drawn = Drawn(e);
        Assert.Equal(8, drawn.Count);
        Assert.All(drawn, c =>
        {
            Assert.Equal(size, c.Radius * 2, 3);
            Assert.Equal(radius, Vector2.Distance(c.A, new Vector2(centreX, 0)), 2);
        });
    }

    [Fact]
    public void World_particles_stay_where_they_were_born_when_the_emitter_moves()
    {
        using var host = new HeadlessHost();
        var local = Emitter(name: "Local");
        var world = Emitter(name: "World");
        world.SimulationSpace = SimulationSpace.World;
        local.Emit(1);
        world.Emit(1);
        // Both emitters move after the birth, so the local particle is carried along and the world
        // one stays at the origin.
        local.Owner.LocalPosition = world.Owner.LocalPosition = new Vector3(50, 30, 0);
        host.Step();
        Assert.Equal(new Vector2(50, 30), Drawn(local)[0].A);
        Assert.Equal(Vector2.Zero, Drawn(world)[0].A);

        // Born under a doubled parent, a world particle keeps the size it was born with.
        var parent = new SceneObject("Big") { LocalScale = new Vector3(2, 2, 1) };
        var grown = Emitter(parent, "Grown");
        grown.SimulationSpace = SimulationSpace.World;
        grown.ScalingMode = ParticleScalingMode.Hierarchy;
        grown.Emit(1);
        parent.LocalScale = Vector3.One;
        // A size of 10 doubled at birth is 20 across, so the radius stays 10 after the parent has
        // shrunk back.
        Assert.Equal(10f, Drawn(grown)[0].Radius);
    }

    [Fact]
    public void Each_look_draws_its_shape_at_the_particle()
    {
        using var host = new HeadlessHost();
        // Draws a single newborn particle at (100, 50) and then destroys its emitter. No frame is
        // stepped, so speed shows only in the streak's length.
        DrawCommand[] One(ParticleLook look, float rotation, bool wide)
        {
            var e = Emitter(name: look.ToString());
            e.Look = look;
            e.StartRotation = rotation;
            e.SeparateSizeAxes = wide;
            e.StartSizeX = 40;
            e.StartSizeY = 20;
            e.StartSize = 20;
            e.Direction = EmitDirection.Angle;
            e.EmitAngle = 0;
            e.StartSpeed = 200;
            e.StreakLength = 0.1f;
            e.Owner.LocalPosition = new Vector3(100, 50, 0);
            e.Emit(1);
            var list = new DrawList();
            e.DrawContent(list);
            SceneObject.Destroy(e.Owner);
            return list.Commands.ToArray();
        }
        static (float, float, float, float) Box(IEnumerable<Vector2> points) =>
            (points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
        static IEnumerable<Vector2> Corners(DrawCommand[] tris) => tris.SelectMany(t => new[] { t.A, t.B, t.C });

        var flat = Assert.Single(One(ParticleLook.Quad, 0, wide: true));
        // For a rectangle A is the corner and B the size: (100 - 20, 50 - 10) and 40 by 20.
        Assert.Equal((DrawKind.Rect, new Vector2(80, 40), new Vector2(40, 20)), (flat.Kind, flat.A, flat.B));
        var turned = One(ParticleLook.Quad, 90, wide: true);
        Assert.Equal(2, turned.Length);
        Assert.All(turned, t => Assert.Equal(DrawKind.Triangle, t.Kind));
        var (x0, y0, x1, y1) = Box(Corners(turned));
        // A quarter turn swaps the sides: 20 wide and 40 tall around the same centre.
        Assert.Equal((90f, 30f, 110f, 70f), (MathF.Round(x0), MathF.Round(y0), MathF.Round(x1), MathF.Round(y1)));
        // Turned by 30 degrees, the two triangles still cover the whole 40 by 20 around the particle.
        var slanted = One(ParticleLook.Quad, 30, wide: true);
        // Sums each triangle's area as half its cross product. The total must be 40 * 20 = 800,
        // which fails if the triangles overlap the wrong way or leave a gap.
        Assert.Equal(800f, slanted.Sum(t => MathF.Abs((t.B.X - t.A.X) * (t.C.Y - t.A.Y) - (t.B.Y - t.A.Y) * (t.C.X - t.A.X)) / 2), 1);
        // The triangles share a diagonal, so two opposite corners count twice. They balance each
        // other, and the mean of the six is still the centre.
        Assert.Equal(new Vector2(100, 50), Corners(slanted).Aggregate(Vector2.Zero, (a, b) => a + b) / 6);
        var (sx0, _, sx1, _) = Box(Corners(slanted));
        // The width of a turned rectangle: 2 * (17.32 + 5), about 44.64.
        Assert.Equal(2 * (20 * MathF.Cos(MathF.PI / 6) + 10 * MathF.Sin(MathF.PI / 6)), sx1 - sx0, 2);
        var streak = Assert.Single(One(ParticleLook.Streak, 0, wide: false));
        // The tail reaches back against the flight by speed times StreakLength, 200 * 0.1 = 20,
        // and the particle's size becomes the thickness.
        Assert.Equal((DrawKind.Line, new Vector2(80, 50), new Vector2(100, 50), 20f), (streak.Kind, streak.A, streak.B, streak.Thickness));
        var ellipse = One(ParticleLook.Circle, 0, wide: true);
        // A circle command has one radius, so a circle with two different sizes is built from
        // triangles.
        Assert.All(ellipse, t => Assert.Equal(DrawKind.Triangle, t.Kind));
        (x0, y0, x1, y1) = Box(Corners(ellipse));
        Assert.Equal((80f, 40f, 120f, 60f), (MathF.Round(x0), MathF.Round(y0), MathF.Round(x1), MathF.Round(y1)));
    }

    /// <summary>
    /// Accepts one number or two joined by "..", negative ones too. An open end is refused, and so
    /// is NaN, which number parsing would let through.
    /// </summary>
    [Theory]
    [InlineData("4", true)]
    [InlineData("-2..6.5", true)]
    [InlineData("", false)]
    [InlineData("1..", false)]
    [InlineData("x", false)]
    [InlineData("NaN", false)]
    public void Ranges_read_from_text(string text, bool ok) => Assert.Equal(ok, FloatRange.TryParse(text, null, out _));

    /// <summary>
    /// The parts are time, count, cycles and interval. The last two come together or not at all,
    /// and a negative time or count, no cycles or no interval is refused.
    /// </summary>
    [Theory]
    [InlineData("0:10", true)]
    [InlineData("0.5:4:2:0.1", true)]
    [InlineData("-1:10", false)]
    [InlineData("0:-1", false)]
    [InlineData("0:10:0:0.1", false)]
    [InlineData("0:10:2:0", false)]
    [InlineData("0:10:2", false)]
    [InlineData("0", false)]
    public void Bursts_read_from_text(string text, bool ok) => Assert.Equal(ok, ParticleBurst.TryParse(text, null, out _));

    /// <summary>
    /// Keys without a place take the ends of the life. In the third case 0.625 is halfway from 0.25
    /// to 1: (0.625 - 0.25) / 0.75 = 0.5. Before the first key its colour holds, so the fourth
    /// gives 0. In the last, hex 80 is 128 / 255 = 0.502.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF>#000000", 0.5f, 0.5f)]
    [InlineData("#000000>#FFFFFF@0.25>#000000", 0.125f, 0.5f)]
    [InlineData("#000000>#FFFFFF@0.25>#000000", 0.625f, 0.5f)]
    [InlineData("#000000@0.5>#FFFFFF", 0.25f, 0f)]
    [InlineData("#808080", 0.9f, 0.502f)]
    public void Gradients_blend_between_their_keys(string text, float at, float grey)
    {
        var c = ColorGradient.Parse(text).Evaluate(at);
        Assert.Equal(grey, c.R, 3);
        Assert.Equal(grey, c.B, 3);
    }

    [Theory]
    [InlineData("#FFFFFF>red")]
    [InlineData("#FFFFFF@2")]
    [InlineData("#FFFFFF@x>#000000")]
    [InlineData("")]
    public void Broken_gradients_and_colour_ranges_are_refused(string text)
    {
        Assert.False(ColorGradient.TryParse(text, null, out _));
        // The same broken texts serve for ranges once their separator is exchanged, so
        // "#FFFFFF>red" becomes "#FFFFFF..red".
        Assert.False(ColorRange.TryParse(text.Replace(">", ".."), null, out _));
    }

    [Fact]
    public void The_dice_spread_over_the_whole_unit_interval()
    {
        var r = new ParticleRandom(1);
        var seen = new int[10];
        for (var i = 0; i < 10_000; i++)
        {
            var f = r.NextFloat();
            // The upper bound is the largest float below 1. A result of exactly 1 would index past
            // the ten counters.
            Assert.InRange(f, 0f, 0.99999994f);
            seen[(int)(f * 10)]++;
        }
        // Each tenth should get about 1000 of the 10,000 draws, with a spread of about 30, so the
        // limits are wide. The fixed seed gives the same counts on each run.
        Assert.All(seen, n => Assert.InRange(n, 850, 1150));
        // A range picks between its bounds, a constant never moves.
        var sizes = Enumerable.Range(0, 200).Select(_ => new FloatRange(4, 12).Pick(ref r)).ToList();
        Assert.InRange(sizes.Min(), 4f, 4.5f);
        Assert.InRange(sizes.Max(), 11.5f, 12f);
        Assert.Equal(7f, FloatRange.Constant(7).Pick(ref r));
    }

    [Fact]
    public void Colour_and_size_change_over_the_life_and_additive_blending_wraps_the_particles()
    {
        using var host = new HeadlessHost();
        var e = Emitter();
        e.StartLifetime = 1;
        e.StartColor = new Color(1, 0.5f, 0);
        e.ColorOverLifetime = ColorGradient.Parse("#FFFFFF>#FFFFFF00");
        e.SizeOverLifetime = new Vector2(1, 0);
        e.StartSize = 40;
        e.Blend = BlendMode.Additive;
        e.Emit(1);
        host.Step(0.5f);
        var list = new DrawList();
        e.DrawContent(list);
        // The closing Blend command returns to Alpha, so whatever is drawn next is not added to
        // the picture as well.
        Assert.Equal([DrawKind.Blend, DrawKind.Circle, DrawKind.Blend], list.Commands.Select(c => c.Kind));
        Assert.Equal(BlendMode.Additive, list.Commands[0].Blend);
        Assert.Equal(BlendMode.Alpha, list.Commands[2].Blend);
        var c = list.Commands[1];
        // Halfway through its life the gradient gives white at half alpha, which is multiplied
        // into the start colour.
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), c.Color);
        // The size factor runs from 1 to 0 and is 0.5 here: 40 * 0.5 is 20 across, a radius of 10.
        Assert.Equal(10f, c.Radius);
    }

    [Fact]
    public void Stop_pause_clear_and_hiding_control_the_run()
    {
        using var host = new HeadlessHost();
        var e = Emitter();
        e.RateOverTime = 4;
        // At 4 a second each quarter-second frame brings one birth, so the counts below follow the
        // frames that emit.
        host.Step(2, 0.25f);
        Assert.Equal(2, e.ParticleCount);
        e.Pause();
        host.Step(4, 0.25f);
        Assert.Equal(2, e.ParticleCount);
        // Goes on from the pause: the two particles are kept and the next frame adds a third.
        e.Play();
        host.Step(0.25f);
        Assert.Equal(3, e.ParticleCount);
        e.Stop();
        host.Step(4, 0.25f);
        Assert.Equal(3, e.ParticleCount);   // stopped: no births, the living ones live on
        e.Play();
        host.Step(0.25f);
        Assert.Equal(4, e.ParticleCount);
        e.Owner.SetActive(false);
        // Hiding drops the particles at once, without waiting for a frame.
        Assert.Equal(0, e.ParticleCount);
        e.Owner.SetActive(true);            // shown again, it plays from the start
        Assert.True(e.IsEmitting);
        Assert.Equal(0f, e.PlaybackTime);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void A_clone_runs_apart_from_its_template()
    {
        using var host = new HeadlessHost();
        var e = Emitter();
        e.Bursts = [new ParticleBurst(0, 3)];
        // Stopped before any frame ran, so the template's own burst of 3 does not come and its
        // count is the 5 asked for below.
        e.Stop();
        e.Emit(5);
        var copy = SceneObject.Clone(e.Owner, null, "Copy").Get<ParticleEmitter>()!;
        Assert.NotSame(e.Material, copy.Material);
        Assert.NotSame(e.Bursts, copy.Bursts);
        // Changed on the copy to show that the template's material, checked next, is a separate
        // one.
        copy.Material!.RenderQueue = 3100;
        Assert.Equal(UIRoot.FirstRenderQueue, e.Material!.RenderQueue);
        host.Step();
        Assert.Equal(3, copy.ParticleCount);   // its own burst, none of the template's particles
        Assert.Equal(5, e.ParticleCount);
    }

    [Fact]
    public void An_emitter_draws_at_its_queue_among_the_widgets_and_inside_its_panel_clip()
    {
        // Without CollectDrawing there would be no collected commands to read in LastDraw, which
        // this test relies on.
        var ui = new HeadlessHost { CollectDrawing = true };
        using var _ = ui;
        var root = UIRoot.Create();
        var panel = new SceneObject("Panel", root.Owner).Add<UIPanel>();
        panel.Clipping = UIClipping.Clip;
        panel.SetClipRegion(0, 0, 400, 400);
        var back = new SceneObject("Back", panel.Owner).Add<UILabel>();
        back.Text = "under";
        var front = new SceneObject("Front", panel.Owner).Add<UISprite>();
        front.Atlas = "Test/Missing";
        front.SpriteName = "over";
        front.Depth = 1;
        var e = Emitter(panel.Owner);
        e.Target = back;
        // One queue step above the label it targets. That puts the particles over the label and
        // still under the sprite, whose Depth is 1.
        e.QueueOffset = 1;
        e.Emit(2);
        ui.Step();
        var drawn = ui.LastDraw.Commands;
        var kinds = drawn.Select(c => c.Kind).ToList();
        var firstCircle = kinds.IndexOf(DrawKind.Circle);
        var lastCircle = kinds.LastIndexOf(DrawKind.Circle);
        // The two circles follow each other directly, so the emitter is drawn as one block among
        // the widgets.
        Assert.Equal(firstCircle + 1, lastCircle);
        Assert.True(firstCircle > kinds.IndexOf(DrawKind.PushClip));
        Assert.True(firstCircle > drawn.ToList().FindIndex(c => c.Text == "under"));
        // Accepts three kinds for the sprite, since its atlas does not exist and the test does not
        // depend on how that is drawn.
        Assert.True(lastCircle < kinds.FindLastIndex(k => k is DrawKind.RoundedRect or DrawKind.Rect or DrawKind.Texture));
        Assert.Equal(back.DrawCall!.RenderQueue + 1, e.RenderQueue);
        // The panel's fade reaches the particles.
        panel.Alpha = 0.5f;
        ui.Step();
        Assert.Equal(0.5f, ui.LastDraw.Commands.First(c => c.Kind == DrawKind.Circle).Color.A, 3);
        panel.Alpha = 1;
        // Without a target it sits at its material's queue, beneath the first draw call.
        e.Target = null;
        ui.Step();
        // Clip commands are skipped because the panel still opens its clip before anything is
        // drawn.
        Assert.Equal(DrawKind.Circle, ui.LastDraw.Commands.First(c => c.Kind is not (DrawKind.PushClip or DrawKind.PopClip)).Kind);
    }

    [Fact]
    public void A_template_declares_emitters_on_named_children()
    {
        using var host = new HeadlessHost();
        // Covers each text form once inside a template: ranges with "..", vectors with commas,
        // gradient keys with "@", and bursts split by semicolons.
        var t = Templates.Parse("""
            object Effect_Thunder
              object glow pos=0,40
                ParticleEmitter shape=Circle shapeRadius=20 rateOverTime=12 startSize=30..60 separateSizeAxes=true startSizeX=90 startColor=#FFE08A..#FFFFFF colorOverLifetime=#FFFFFF@0>#FFC040@0.3>#FF000000@1 bursts=0:10;0.5:4:2:0.1 blend=Additive look=Quad
              object fog
                ParticleEmitter shape=Box shapeScale=300,20,1 startLifetime=1.5..2 scalingMode=Hierarchy
            """, "Effect_Thunder.layout");
        var fx = t.Instantiate(null);
        var glow = fx.Find("glow")!.Get<ParticleEmitter>()!;
        Assert.Equal(new FloatRange(30, 60), glow.StartSize);
        // A single number becomes a range with equal bounds.
        Assert.Equal(FloatRange.Constant(90), glow.StartSizeX);
        Assert.Equal(new ColorRange(Color.FromHex("FFE08A"), Color.White), glow.StartColor);
        Assert.Equal([new ParticleBurst(0, 10), new ParticleBurst(0.5f, 4, 2, 0.1f)], glow.Bursts);
        Assert.Equal(BlendMode.Additive, glow.Blend);
        Assert.Equal(Color.FromHex("FFC040"), glow.ColorOverLifetime!.Evaluate(0.3f));
        var fog = fx.Find("fog")!.Get<ParticleEmitter>()!;
        Assert.Equal(new Vector3(300, 20, 1), fog.ShapeScale);
        Assert.Equal(ParticleScalingMode.Hierarchy, fog.ScalingMode);
        // Settings the text leaves out keep their defaults.
        Assert.True(fog.Looping && fog.PlayOnAwake && !fog.UseUnscaledTime);
        Assert.True(glow.IsEmitting && fog.IsEmitting);

        // Bad values name the file, the line and what is wrong.
        string[] broken =
        [
            "ParticleEmitter startSize=3..x",
            "ParticleEmitter colorOverLifetime=#FFFFFF>red",
            "ParticleEmitter bursts=0:10;0.5",
            "ParticleEmitter maxParticles=0",
            "ParticleEmitter startLifetime=0",
            "ParticleEmitter duration=0",
            "ParticleEmitter rateOverTime=-1",
            "ParticleEmitter shapeRadius=-1",
            "ParticleEmitter streakLength=-1",
        ];
        foreach (var line in broken)
        {
            // Parsing and instantiating stand in one call, so the test holds whichever of the two
            // finds the bad value.
            var ex = Assert.Throws<TemplateException>(() =>
                Templates.Parse("object Fx\n  " + line + "\n", "Fx.layout").Instantiate(null));
            Assert.Equal(2, ex.Line);
            Assert.Contains("Fx.layout:2:", ex.Message);
        }
    }

    [Fact]
    public void A_world_camera_lifts_an_emitter_onto_its_plane_and_keeps_its_blending()
    {
        using var host = new HeadlessHost { CollectDrawing = true };
        var root = new SceneObject("StageWorld");
        new SceneObject("Camera", root).Add<UIWorldCamera>().FieldOfView = 30;
        var map = new SceneObject("Root", root) { LocalPosition = new Vector3(0, 0, 1000), Layer = Layers.World };
        var e = Emitter(map);
        e.Owner.Layer = Layers.World;
        e.Blend = BlendMode.Additive;
        e.Emit(1);
        host.Step();
        var drawn = host.LastDraw.Commands.Select(c => c.Kind).ToList();
        // The same three commands as without a camera: the projection must carry the blend
        // switches along with the circle and keep them around it.
        Assert.Equal([DrawKind.Blend, DrawKind.Circle, DrawKind.Blend], drawn);
        Assert.True(host.LastDraw.Commands[1].Radius > 5);    // nearer than the canvas plane: drawn larger than its 10 across
    }
}
