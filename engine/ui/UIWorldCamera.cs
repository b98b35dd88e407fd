using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Layer numbers the engine itself knows.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;

    /// <summary>Objects seen through a perspective world camera (the world map's nodes and figures).</summary>
    public const int World = 8;
}

/// <summary>
/// A perspective camera for objects of one layer (<see cref="Layers.World"/>): it looks along its
/// object's +z axis, draws the widgets and lines of that layer under <see cref="Root"/> projected
/// onto the 1280 x 720 canvas (beneath the interface), and finds the colliders under a touch by
/// casting a ray. The world map tilts its plane of nodes and zooms by the field of view.
/// </summary>
public sealed class UIWorldCamera : Component, IDrawSource
{
    private static readonly List<UIWorldCamera> Active = new();
    private readonly UIDrawContext _ctx = new();
    private readonly DrawList _scratch = new();
    private readonly List<(float Depth, int Panel, int Widget, int Order, Component Item)> _items = new();
    private float _fov = 60f;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = Math.Clamp(float.IsFinite(value) ? value : 60f, 1f, 179f);
    }

    public float NearClip { get; set; } = 1f;
    public float FarClip { get; set; } = 100000f;

    public int CullingLayer { get; set; } = Layers.World;

    /// <summary>The tree it draws; its object's root when unset.</summary>
    public SceneObject? Root { get; set; }

    public Vector2 DesignSize { get; set; } = new(UIRoot.DesignWidth, UIRoot.DesignHeight);

    /// <summary>Whether an enabled world camera draws this layer (the interface root and event camera then leave it alone).</summary>
    public static bool Draws(int layer)
    {
        for (var i = 0; i < Active.Count; i++)
            if (Active[i].CullingLayer == layer && Active[i].InRunningWorld) return true;
        return false;
    }

    // A camera of a world that stopped without closing its objects (a finished test) is ignored.
    private bool InRunningWorld => !Destroyed && IsAttached && Engine.Core.World.HasCurrent && Owner.World == Engine.Core.World.Current;

    protected override void OnEnable()
    {
        Active.Add(this);
        World.AddDrawSource(this);
        // The world lies beneath the interface: the roots draw after the cameras.
        foreach (var r in World.FindAll<UIRoot>())
        {
            if (!r.IsActiveAndEnabled) continue;
            World.RemoveDrawSource(r);
            World.AddDrawSource(r);
        }
    }

    protected override void OnDisable()
    {
        Active.Remove(this);
        World.RemoveDrawSource(this);
    }

    private float Focal => DesignSize.Y * 0.5f / MathF.Tan(_fov * MathUtil.Deg2Rad * 0.5f);

    /// <summary>A world point in the camera's space (z: distance ahead).</summary>
    public Vector3 WorldToView(Vector3 world)
    {
        Matrix4x4.Invert(Owner.LocalToWorld, out var view);
        return Vector3.Transform(world, view);
    }

    /// <summary>The canvas point (design units, centre origin, y up) of a world point; null behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world)
    {
        var v = WorldToView(world);
        if (v.Z < NearClip || v.Z > FarClip) return null;
        var f = Focal / v.Z;
        return new Vector2(v.X * f, v.Y * f);
    }

    /// <summary>The ray through a canvas point: origin and unit direction in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenToRay(Vector2 screen)
    {
        var m = Owner.LocalToWorld;
        var dir = Vector3.Normalize(Vector3.TransformNormal(new Vector3(screen.X / Focal, screen.Y / Focal, 1f), m));
        return (m.Translation, dir);
    }

    /// <summary>Where the ray through a canvas point meets the plane of an object (its local z = 0); null when it misses.</summary>
    public Vector3? ScreenToPlane(Vector2 screen, SceneObject plane)
    {
        var (o, d) = ScreenToRay(screen);
        var m = plane.LocalToWorld;
        var n = Vector3.TransformNormal(Vector3.UnitZ, m);
        var denom = Vector3.Dot(d, n);
        if (MathF.Abs(denom) < 1e-6f) return null;
        var t = Vector3.Dot(m.Translation - o, n) / denom;
        return t < 0 ? null : o + d * t;
    }

    /// <summary>The nearest enabled collider of the layer under a canvas point, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        SceneObject? best = null;
        var bestDist = float.MaxValue;
        foreach (var col in (Root ?? Owner.Root).GetAllInChildren<BoxCollider>())
        {
            var o = col.Owner;
            if (!col.Enabled || o.Layer != CullingLayer) continue;
            var hit = ScreenToPlane(screen, o);
            if (hit == null) continue;
            var l = o.InverseTransformPoint(hit.Value);
            var s = col.EffectiveSize;
            var c = col.EffectiveCenter;
            if (s.X <= 0 || s.Y <= 0 || MathF.Abs(l.X - c.X) > s.X / 2 || MathF.Abs(l.Y - c.Y) > s.Y / 2) continue;
            var dist = WorldToView(hit.Value).Z;
            // Nearer wins; at equal distance the later (drawn on top) one.
            if (dist <= bestDist + 0.001f) { bestDist = dist; best = o; }
        }
        return best;
    }

    /// <summary>What any world camera has under a canvas point (the last enabled camera first).</summary>
    public static SceneObject? RaycastAll(Vector2 screen)
    {
        for (var i = Active.Count - 1; i >= 0; i--)
        {
            if (!Active[i].InRunningWorld) continue;
            var hit = Active[i].Raycast(screen);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The world camera that draws an object, or null.</summary>
    public static UIWorldCamera? For(SceneObject o)
    {
        for (var i = Active.Count - 1; i >= 0; i--)
            if (Active[i].CullingLayer == o.Layer && Active[i].InRunningWorld) return Active[i];
        return null;
    }

    public void Collect(DrawList list)
    {
        _items.Clear();
        var order = 0;
        Gather(Root ?? Owner.Root, null, ref order);
        // Far things first, then the interface order among equals.
        _items.Sort(static (a, b) =>
            MathF.Abs(a.Depth - b.Depth) > 0.5f ? b.Depth.CompareTo(a.Depth)
            : a.Panel != b.Panel ? a.Panel.CompareTo(b.Panel)
            : a.Widget != b.Widget ? a.Widget.CompareTo(b.Widget)
            : a.Order.CompareTo(b.Order));
        Func<Vector3, Vector2> project = ProjectClamped;
        foreach (var (_, _, _, _, item) in _items)
        {
            try
            {
                if (item is Widget w)
                {
                    w.Prepare();
                    var centre = w.Owner.Position;
                    var v = WorldToView(centre);
                    var lossy = w.Owner.LossyScale;
                    var scale = Focal / MathF.Max(v.Z, NearClip) * MathF.Abs(lossy.X);
                    var alpha = w.Panel?.FinalAlpha ?? 1f;
                    _ctx.SetProjected(list, w.Owner.LocalToWorld, alpha, project, scale);
                    w.Fill(_ctx);
                }
                else if (item is LineRenderer line)
                {
                    line.Emit(list, p => WorldToScreen(p), p => Focal / MathF.Max(WorldToView(p).Z, NearClip));
                }
                else if (item is UIQueuedDrawer drawer)
                {
                    _scratch.Clear();
                    drawer.DrawContent(_scratch);
                    Reproject(_scratch, list, drawer.Owner);
                }
            }
            catch (Exception e) { EngineLog.Error($"world drawing of {item.GetType().Name} on '{item.Owner.Path}' failed: {e.Message}"); }
        }
    }

    /// <summary>
    /// Commands drawn flat (the plane seen straight on, depth dropped) put back on the plane of
    /// <paramref name="plane"/> and seen through this camera. Clips are left out.
    /// </summary>
    private void Reproject(DrawList flat, DrawList output, SceneObject plane)
    {
        var m = plane.LocalToWorld;
        var origin = m.Translation;
        var n = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (MathF.Abs(n.Z) < 1e-4f) return; // seen edge-on: nothing to lift
        Vector3 Lift(Vector2 q) => new(q.X, q.Y, origin.Z - ((q.X - origin.X) * n.X + (q.Y - origin.Y) * n.Y) / n.Z);
        Vector2 P(Vector2 q) => ProjectClamped(Lift(q));
        float S(Vector2 q) => Focal / MathF.Max(WorldToView(Lift(q)).Z, NearClip);
        foreach (ref readonly var c in flat.CommandSpan)
        {
            switch (c.Kind)
            {
                case DrawKind.Rect:
                case DrawKind.RoundedRect:
                {
                    var (ll, ul, ur, lr) = Corners(c.A, c.B);
                    output.Triangle(P(ll), P(ul), P(ur), c.Color);
                    output.Triangle(P(ll), P(ur), P(lr), c.Color);
                    break;
                }
                case DrawKind.RoundedRectLines:
                {
                    var (ll, ul, ur, lr) = Corners(c.A, c.B);
                    var t = c.Thickness * S(c.A);
                    output.Line(P(ll), P(ul), t, c.Color); output.Line(P(ul), P(ur), t, c.Color);
                    output.Line(P(ur), P(lr), t, c.Color); output.Line(P(lr), P(ll), t, c.Color);
                    break;
                }
                case DrawKind.Circle: output.Circle(P(c.A), c.Radius * S(c.A), c.Color); break;
                case DrawKind.Line: output.Line(P(c.A), P(c.B), c.Thickness * S(c.A), c.Color); break;
                case DrawKind.Text: output.Text(c.Text ?? "", P(c.A), c.FontSize * S(c.A), c.Color, c.Align); break;
                case DrawKind.Triangle: output.Triangle(P(c.A), P(c.B), P(c.C), c.Color); break;
                case DrawKind.TexturedTriangle:
                    output.Add(c with { A = P(c.A), B = P(c.B), C = P(c.C) });
                    break;
                case DrawKind.Blend: output.Add(c); break;
                case DrawKind.Texture:
                {
                    var (ll, ul, ur, lr) = Corners(c.A, c.B);
                    var src = c.SourceRect;
                    float u0 = src.X, v0 = src.Y, u1 = src.X + src.Z, v1 = src.Y + src.W;
                    var key = c.TextureKey ?? "";
                    output.TexturedTriangle(key, P(ll), P(ul), P(ur), new(u0, v1), new(u0, v0), new(u1, v0), c.Color);
                    output.TexturedTriangle(key, P(ll), P(ur), P(lr), new(u0, v1), new(u1, v0), new(u1, v1), c.Color);
                    break;
                }
            }
        }
    }

    private static (Vector2, Vector2, Vector2, Vector2) Corners(Vector2 at, Vector2 size) =>
        (at, at + new Vector2(0, size.Y), at + size, at + new Vector2(size.X, 0));

    private Vector2 ProjectClamped(Vector3 world)
    {
        var v = WorldToView(world);
        var z = MathF.Max(v.Z, NearClip);
        var f = Focal / z;
        return new Vector2(v.X * f, v.Y * f);
    }

    private void Gather(SceneObject o, UIPanel? panel, ref int order)
    {
        if (!o.ActiveInHierarchy || o.IsDestroying) return;
        var p = o.Get<UIPanel>();
        if (p != null && p.Enabled) panel = p;
        if (o.Layer == CullingLayer)
        {
            foreach (var c in o.Components)
            {
                if (!c.Enabled) continue;
                if (c is Widget w)
                {
                    if (w.Width <= 0 || w.Height <= 0 || w.Alpha <= 0.001f) continue;
                    var z = WorldToView(o.Position).Z;
                    if (z < NearClip || z > FarClip) continue;
                    w.Panel = panel;
                    _items.Add((z, panel?.Depth ?? 0, w.Depth, order++, w));
                }
                else if (c is LineRenderer l)
                {
                    if (l.PositionCount > 0) _items.Add((WorldToView(o.Position).Z, panel?.Depth ?? 0, int.MaxValue, order++, l));
                }
                else if (c is UIQueuedDrawer d)
                {
                    // Figures and effects: drawn flat as the interface would, then lifted onto their plane.
                    _items.Add((WorldToView(o.Position).Z, panel?.Depth ?? 0, d.QueueOffset, order++, d));
                }
            }
        }
        foreach (var child in o.Children) Gather(child, panel, ref order);
    }
}

/// <summary>
/// A strip of line segments through points (world space, or the object's local space), with a width
/// and colour blended from start to end. Drawn among the interface at <see cref="UIQueuedDrawer.QueueOffset"/>
/// (over the widgets by default), or by a world camera when it is on the camera's layer.
/// </summary>
public sealed class LineRenderer : UIQueuedDrawer
{
    private List<Vector3> _positions = new();

    public LineRenderer() => QueueOffset = 5000;

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            var n = Math.Max(0, value);
            while (_positions.Count < n) _positions.Add(Vector3.Zero);
            if (_positions.Count > n) _positions.RemoveRange(n, _positions.Count - n);
        }
    }

    public IReadOnlyList<Vector3> Positions => _positions;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    public void SetColors(Color start, Color end) { StartColor = start; EndColor = end; }

    public void SetWidth(float start, float end) { StartWidth = start; EndWidth = end; }

    private Vector3 PointAt(int i) => UseWorldSpace ? _positions[i] : Owner.TransformPoint(_positions[i]);

    public override void DrawContent(DrawList list) => Emit(list, p => new Vector2(p.X, p.Y), _ => 1f);

    /// <summary>Writes the segments through a projection (null: the point is not visible).</summary>
    internal void Emit(DrawList list, Func<Vector3, Vector2?> project, Func<Vector3, float> widthScaleAt)
    {
        var n = _positions.Count;
        if (n < 2) return;
        var segments = Loop ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % n;
            var pa = PointAt(i);
            var a = project(pa);
            var b = project(PointAt(j));
            if (a == null || b == null) continue;
            var t = segments == 1 ? 0f : (float)i / segments;
            var width = (StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier;
            var c = new Color(StartColor.R + (EndColor.R - StartColor.R) * t, StartColor.G + (EndColor.G - StartColor.G) * t,
                StartColor.B + (EndColor.B - StartColor.B) * t, StartColor.A + (EndColor.A - StartColor.A) * t);
            list.Line(a.Value, b.Value, MathF.Max(1f, width * widthScaleAt(pa)), c);
        }
    }

    protected override void OnCloned(CloneMap map) => _positions = new List<Vector3>(_positions);
}
