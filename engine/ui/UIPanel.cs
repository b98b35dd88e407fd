using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum UIClipping
{
    /// <summary>No clipping.</summary>
    None,
    /// <summary>Hard-edged rectangle.</summary>
    Clip,
    /// <summary>Rectangle whose inner edge fades over <see cref="UIPanel.ClipSoftness"/>.</summary>
    SoftClip,
    /// <summary>Not clipped, but the region still bounds "constrain target to bounds".</summary>
    ConstrainOnly,
}

public enum UIRenderQueue
{
    /// <summary>Continues from the previous panel's last draw call (the first one is 3000).</summary>
    Automatic,
    /// <summary>Starts at <see cref="UIPanel.StartingRenderQueue"/> and counts up.</summary>
    StartAt,
}

/// <summary>
/// A group of widgets drawn together: its depth orders it among the panels, its alpha fades all of
/// them, and it may clip them to a rectangle (nested clipping panels intersect).
/// </summary>
public sealed class UIPanel : Component
{
    internal readonly List<Widget> Widgets = new();
    internal readonly List<UIDrawCall> DrawCallList = new();
    internal int CollectIndex;
    internal bool HasWorldClip;
    internal Vector2 WorldClipMin, WorldClipMax;
    internal Vector2 WorldSoftness;

    /// <summary>The queue just after this panel's last draw call in the last frame (its first one when it drew nothing).</summary>
    internal int EndQueue;

    /// <summary>The frame of the root's build that set <see cref="EndQueue"/>.</summary>
    internal int BuiltIn = -1;

    public int Depth { get; set; }

    public float Alpha { get; set; } = 1f;

    public UIClipping Clipping { get; set; }

    /// <summary>The clip rectangle in local units: centre x, centre y, width, height.</summary>
    public Vector4 ClipRegion { get; set; } = new(0, 0, 300, 200);

    /// <summary>Moves the clip rectangle; scroll views move the panel one way and this the other.</summary>
    public Vector2 ClipOffset { get; set; }

    /// <summary>Width of the soft edge on each axis, in local units.</summary>
    public Vector2 ClipSoftness { get; set; } = new(4, 4);

    public UIRenderQueue RenderQueue { get; set; }
    public int StartingRenderQueue { get; set; } = 3000;

    /// <summary>The panel above this one in the hierarchy, found during the last frame.</summary>
    public UIPanel? ParentPanel { get; internal set; }

    /// <summary>Alpha times the parent panels' alphas, as of the last frame.</summary>
    public float FinalAlpha { get; internal set; } = 1f;

    public bool Clips => Clipping is UIClipping.Clip or UIClipping.SoftClip;

    /// <summary>The draw calls this panel made last frame, in order.</summary>
    public IReadOnlyList<UIDrawCall> DrawCalls => DrawCallList;

    /// <summary>The clip rectangle with its offset: centre x, centre y, width, height (local units).</summary>
    public Vector4 FinalClipRegion => new(ClipRegion.X + ClipOffset.X, ClipRegion.Y + ClipOffset.Y, ClipRegion.Z, ClipRegion.W);

    public void SetClipRegion(float cx, float cy, float w, float h) => ClipRegion = new(cx, cy, w, h);

    /// <summary>This panel's own clip rectangle in world units (min, max), ignoring rotation.</summary>
    public (Vector2 Min, Vector2 Max) WorldClipRect()
    {
        var r = FinalClipRegion;
        var m = Owner.LocalToWorld;
        var a = Vector3.Transform(new Vector3(r.X - r.Z / 2, r.Y - r.W / 2, 0), m);
        var b = Vector3.Transform(new Vector3(r.X + r.Z / 2, r.Y + r.W / 2, 0), m);
        return (new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>Whether a world point lies inside every clipping rectangle of this panel and its parents.</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        for (var p = this; p != null; p = p.ParentPanel ?? FindParentPanel(p))
        {
            if (!p.Clips) continue;
            var (min, max) = p.WorldClipRect();
            if (worldPoint.X < min.X || worldPoint.X > max.X || worldPoint.Y < min.Y || worldPoint.Y > max.Y) return false;
        }
        return true;
    }

    /// <summary>Whether any part of the widget lies inside the clipping (computed as of now).</summary>
    public bool IsVisible(Widget w)
    {
        ComputeWorldClip(this);
        if (!HasWorldClip) return true;
        return Overlaps(w, WorldClipMin, WorldClipMax);
    }

    internal static bool Overlaps(Widget w, Vector2 min, Vector2 max)
    {
        var r = w.LocalRect;
        var m = w.Owner.LocalToWorld;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var v = Vector2.Transform(new Vector2(i < 2 ? r.X : r.X + r.Z, i % 2 == 0 ? r.Y : r.Y + r.W), m);
            x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y);
            x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
        }
        return x1 > min.X && x0 < max.X && y1 > min.Y && y0 < max.Y;
    }

    internal static UIPanel? FindParentPanel(UIPanel p)
    {
        for (var o = p.Owner.Parent; o != null; o = o.Parent)
        {
            var q = o.Get<UIPanel>();
            if (q != null && q.Enabled) return q;
        }
        return null;
    }

    /// <summary>Intersects the clip rectangles of the panel chain into the panel's world clip.</summary>
    internal static void ComputeWorldClip(UIPanel p)
    {
        var parent = p.ParentPanel ?? FindParentPanel(p);
        var has = false;
        Vector2 min = default, max = default, soft = default;
        if (parent != null)
        {
            ComputeWorldClip(parent);
            has = parent.HasWorldClip;
            min = parent.WorldClipMin; max = parent.WorldClipMax; soft = parent.WorldSoftness;
        }
        if (p.Clips)
        {
            var (a, b) = p.WorldClipRect();
            if (has)
            {
                a = Vector2.Max(a, min);
                b = Vector2.Max(a, Vector2.Min(b, max));
            }
            min = a; max = b; has = true;
            if (p.Clipping == UIClipping.SoftClip)
            {
                var s = p.Owner.LossyScale;
                soft = new Vector2(MathF.Abs(p.ClipSoftness.X * s.X), MathF.Abs(p.ClipSoftness.Y * s.Y));
            }
            else soft = Vector2.Zero;
        }
        p.HasWorldClip = has;
        p.WorldClipMin = min; p.WorldClipMax = max; p.WorldSoftness = soft;
    }

    /// <summary>
    /// The move (in this panel's local units) that brings a box (local min and max) over the clip
    /// region: a box smaller than the region comes inside it; a larger one may sit anywhere that
    /// leaves no gap at either edge (so a dragged map or a long list keeps its place).
    /// </summary>
    public Vector2 CalculateConstrainOffset(Vector2 min, Vector2 max) => UIMotion.ConstrainOffset(this, min, max);

    /// <summary>
    /// Moves a target (content under this panel) so the bounds of its widgets lie over the clip
    /// region, at once or with a spring (<see cref="SpringPosition"/>, strength 13). True when it had to move.
    /// </summary>
    public bool ConstrainTargetToBounds(SceneObject target, bool immediate = true)
    {
        var bounds = UIMath.LocalBounds(Owner, target);
        if (bounds == null) return false;
        var offset = CalculateConstrainOffset(bounds.Value.Min, bounds.Value.Max);
        if (offset.LengthSquared() < 1e-6f) return false;
        var worldNow = Owner.TransformPoint(Vector3.Zero);
        var worldTo = Owner.TransformPoint(new Vector3(offset, 0));
        var delta = worldTo - worldNow;
        if (immediate)
        {
            target.Position += delta;
            return true;
        }
        var to = target.Parent == null ? target.LocalPosition + delta : target.Parent.InverseTransformPoint(target.Position + delta);
        SpringPosition.Begin(target, to, 13f);
        return true;
    }

    /// <summary>
    /// The same for a target whose bounds the caller keeps (panel space, min and max): the bounds
    /// follow an immediate move; a spring (strength 13, in real time) leaves them to be measured again.
    /// True when it had to move.
    /// </summary>
    public bool ConstrainTargetToBounds(SceneObject target, ref (Vector3 Min, Vector3 Max) bounds, bool immediate)
    {
        var offset = CalculateConstrainOffset(new Vector2(bounds.Min.X, bounds.Min.Y), new Vector2(bounds.Max.X, bounds.Max.Y));
        if (offset.LengthSquared() <= 0f) return false;
        var delta = Owner.TransformPoint(new Vector3(offset, 0)) - Owner.TransformPoint(Vector3.Zero);
        if (immediate)
        {
            target.Position += delta;
            var shift = new Vector3(offset, 0);
            bounds = (bounds.Min + shift, bounds.Max + shift);
            var running = target.Get<SpringPosition>();
            if (running != null) running.Enabled = false;
            return true;
        }
        var to = target.Parent == null ? target.LocalPosition + delta : target.Parent.InverseTransformPoint(target.Position + delta);
        var sp = SpringPosition.Begin(target, to, 13f);
        sp.IgnoreTimeScale = true;
        return true;
    }
}

/// <summary>Widgets of one panel and one key drawn in a row, with the render queue they were given.</summary>
public sealed class UIDrawCall
{
    internal readonly List<Widget> WidgetList = new();

    public UIPanel Panel { get; internal set; } = null!;
    public string MaterialKey { get; internal set; } = "";

    /// <summary>The global drawing order number; figures and effects place themselves relative to it.</summary>
    public int RenderQueue { get; internal set; }

    /// <summary>Index of this draw call within its panel.</summary>
    public int Index { get; internal set; }

    public IReadOnlyList<Widget> Widgets => WidgetList;

    public override string ToString() => $"{MaterialKey} #{RenderQueue} ({WidgetList.Count} widgets)";
}

public static class UIMath
{
    /// <summary>The box around every active widget under an object, in the space of <paramref name="relativeTo"/>.</summary>
    public static (Vector2 Min, Vector2 Max)? LocalBounds(SceneObject relativeTo, SceneObject content)
    {
        Matrix4x4.Invert(relativeTo.LocalToWorld, out var inv);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        var any = false;
        foreach (var w in content.GetAllInChildren<Widget>())
        {
            if (!w.Enabled) continue;
            foreach (var c in w.WorldCorners)
            {
                var l = Vector3.Transform(c, inv);
                min = Vector2.Min(min, new Vector2(l.X, l.Y));
                max = Vector2.Max(max, new Vector2(l.X, l.Y));
                any = true;
            }
        }
        return any ? (min, max) : null;
    }
}
