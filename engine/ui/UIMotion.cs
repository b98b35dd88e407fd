using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Spring and momentum arithmetic shared by scroll views, springs and drags.</summary>
public static class UIMotion
{
    /// <summary>
    /// The share of the remaining distance a spring of this strength covers in <paramref name="dt"/>
    /// seconds; a huge strength (9999999) covers all of it, a jump.
    /// </summary>
    public static float SpringLerp(float strength, float dt)
    {
        if (strength <= 0f || dt <= 0f) return 0f;
        var f = 1f - MathF.Exp(-strength * MathF.Min(dt, 1f));
        return f > 0.9999f ? 1f : f;
    }

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float dt) =>
        Vector3.Lerp(from, to, SpringLerp(strength, dt));

    public static float SpringLerp(float from, float to, float strength, float dt) =>
        from + (to - from) * SpringLerp(strength, dt);

    /// <summary>
    /// Slows a velocity (units per drag step) by a friction of this strength over dt seconds and
    /// returns the distance travelled meanwhile. Each millisecond keeps (1 - strength/1000) of the speed.
    /// </summary>
    public static Vector3 SpringDampen(ref Vector3 velocity, float strength, float dt)
    {
        if (dt > 1f) dt = 1f;
        var perMs = 1f - strength * 0.001f;
        if (perMs <= 0f) { velocity = Vector3.Zero; return Vector3.Zero; }
        var ms = MathF.Round(dt * 1000f);
        var total = MathF.Pow(perMs, ms);
        // Integral of v * perMs^t over the elapsed milliseconds, scaled to a frame-step unit.
        var travelled = velocity * ((total - 1f) / MathF.Log(perMs));
        velocity *= total;
        return travelled * 0.06f;
    }

    public static Vector2 SpringDampen(ref Vector2 velocity, float strength, float dt)
    {
        var v = new Vector3(velocity, 0);
        var d = SpringDampen(ref v, strength, dt);
        velocity = new Vector2(v.X, v.Y);
        return new Vector2(d.X, d.Y);
    }

    /// <summary>Rounds half to even, as positions snapped to whole units are.</summary>
    public static float RoundEven(float v) => MathF.Round(v, MidpointRounding.ToEven);

    public static Vector3 Round(Vector3 v) => new(RoundEven(v.X), RoundEven(v.Y), RoundEven(v.Z));

    /// <summary>
    /// The box around every active widget of a subtree, in the space of <paramref name="relativeTo"/>;
    /// (zero, zero) when there is none.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) CalculateRelativeWidgetBounds(SceneObject relativeTo, SceneObject content,
        bool includeInactive = false)
    {
        Matrix4x4.Invert(relativeTo.LocalToWorld, out var inv);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        var any = false;
        foreach (var w in content.GetAllInChildren<Widget>(includeInactive))
        {
            if (!w.Enabled) continue;
            var r = w.LocalRect;
            var m = w.Owner.LocalToWorld * inv;
            for (var i = 0; i < 4; i++)
            {
                var c = new Vector3(r.X + (i is 2 or 3 ? r.Z : 0), r.Y + (i is 1 or 2 ? r.W : 0), 0);
                var l = Vector3.Transform(c, m);
                min = Vector3.Min(min, l);
                max = Vector3.Max(max, l);
                any = true;
            }
        }
        return any ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    /// <summary>
    /// The move that keeps a content box (panel space) covering or inside a panel's view: content
    /// longer than the view may sit anywhere that leaves no gap at either end; shorter content
    /// stays inside. Soft edges narrow the view.
    /// </summary>
    public static Vector2 ConstrainOffset(UIPanel panel, Vector2 min, Vector2 max)
    {
        var r = panel.FinalClipRegion;
        var rMin = new Vector2(r.X - r.Z / 2, r.Y - r.W / 2);
        var rMax = new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
        if (panel.Clipping == UIClipping.SoftClip)
        {
            rMin += panel.ClipSoftness;
            rMax -= panel.ClipSoftness;
            rMax = Vector2.Max(rMin, rMax);
        }
        return new Vector2(Axis(min.X, max.X, rMin.X, rMax.X, startIsLow: true), Axis(min.Y, max.Y, rMin.Y, rMax.Y, startIsLow: false));
    }

    private static float Axis(float lo, float hi, float rLo, float rHi, bool startIsLow)
    {
        if (hi - lo >= rHi - rLo)
        {
            // Longer than the view: no gap may open at either end.
            if (lo > rLo) return rLo - lo;
            if (hi < rHi) return rHi - hi;
            return 0f;
        }
        // Shorter: it stays inside; one that sticks out both ways cannot, so it goes to the start.
        if (lo < rLo && hi > rHi) return startIsLow ? rLo - lo : rHi - hi;
        if (lo < rLo) return rLo - lo;
        if (hi > rHi) return rHi - hi;
        return 0f;
    }
}

/// <summary>
/// Moves a panel (a scroll view's) towards a target local position with a spring; the clip offset
/// moves the other way so the view stays put while the content slides. The target may change while
/// it runs. Strength 8 is a soft glide; 9999999 jumps in one frame.
/// </summary>
public sealed class SpringPanel : Component
{
    public Vector3 Target { get; set; }
    public float Strength { get; set; } = 10f;

    /// <summary>Called once each time the panel arrives.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>The spring running now, for callbacks.</summary>
    public static SpringPanel? Current { get; private set; }

    /// <summary>Starts (or retargets) the spring of a panel's object and enables it.</summary>
    public static SpringPanel Begin(SceneObject panelObject, Vector3 target, float strength)
    {
        var sp = panelObject.GetOrAdd<SpringPanel>();
        sp.Target = target;
        sp.Strength = strength;
        sp.OnFinished = null;
        sp.Enabled = true;
        // A jump lands at once, not a frame later.
        if (strength >= 9999f) sp.Advance(1f);
        return sp;
    }

    protected override void Update() => Advance(Time.UnscaledDeltaTime);

    internal void Advance(float dt)
    {
        if (!Enabled) return;
        var o = Owner;
        var before = o.LocalPosition;
        var after = UIMotion.SpringLerp(before, Target, Strength, dt);
        var done = (after - Target).LengthSquared() < 0.01f;
        if (done) after = Target;
        UIScrollView.ShiftPanel(o, after - before);
        if (!done) return;
        Enabled = false;
        var previous = Current;
        Current = this;
        try { OnFinished?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"spring end on '{o.Path}' failed: {e}"); }
        finally { Current = previous; }
    }
}

/// <summary>Moves an object to a target position (local or world) with a spring; the target may change while it runs.</summary>
public sealed class SpringPosition : Component
{
    public Vector3 Target { get; set; }
    public float Strength { get; set; } = 10f;
    public bool WorldSpace { get; set; }
    public bool IgnoreTimeScale { get; set; }

    public Action<SpringPosition>? OnFinished { get; set; }

    public static SpringPosition Begin(SceneObject obj, Vector3 target, float strength)
    {
        var sp = obj.GetOrAdd<SpringPosition>();
        sp.Target = target;
        sp.Strength = strength;
        sp.OnFinished = null;
        sp.Enabled = true;
        return sp;
    }

    protected override void Update()
    {
        var dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var o = Owner;
        var now = WorldSpace ? o.Position : o.LocalPosition;
        var next = UIMotion.SpringLerp(now, Target, Strength, dt);
        var done = (next - Target).LengthSquared() < 0.01f;
        if (done) next = Target;
        if (WorldSpace) o.Position = next; else o.LocalPosition = next;
        if (!done) return;
        Enabled = false;
        try { OnFinished?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"spring end on '{o.Path}' failed: {e}"); }
    }
}
