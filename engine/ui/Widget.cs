using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Common pivots; (0, 0) is the lower-left corner, (1, 1) the upper right (y up).</summary>
public static class Pivots
{
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
}

/// <summary>
/// Something the interface draws: a rectangle of integer size around a pivot, with a depth inside
/// its panel, a colour and an alpha. Each frame the root sorts widgets into draw calls; a widget
/// knows the draw call it fell in and whether it was drawn and not clipped.
/// </summary>
public abstract class Widget : Component
{
    private int _width = 100;
    private int _height = 100;

    /// <summary>Order inside the panel: higher draws later (on top).</summary>
    public int Depth { get; set; }

    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    public int Width
    {
        get => _width;
        set { if (_width != value) { _width = Math.Max(0, value); OnSizeChanged(); } }
    }

    public int Height
    {
        get => _height;
        set { if (_height != value) { _height = Math.Max(0, value); OnSizeChanged(); } }
    }

    /// <summary>The point of the rectangle that sits on the object's position, (0.5, 0.5) by default.</summary>
    public Vector2 Pivot { get; set; } = Pivots.Center;

    /// <summary>The draw call this widget fell in last frame; null when it was not drawn.</summary>
    public UIDrawCall? DrawCall { get; internal set; }

    /// <summary>Drawn last frame and not wholly clipped away.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The panel that drew this widget last frame.</summary>
    public UIPanel? Panel { get; internal set; }

    /// <summary>Called each time the widget's draw call is drawn.</summary>
    public event Action<UIDrawCall>? OnRender;

    // Told after the event, in no set order; kept apart from it so that the many effects following one
    // widget come and go without a new delegate list at each change.
    private List<IDrawFollower>? _followers;

    /// <summary>Tells the follower of each draw of this widget until it is removed; it follows one widget at a time.</summary>
    public void AddFollower(IDrawFollower follower)
    {
        if (follower.FollowIndex >= 0) throw new InvalidOperationException("the follower already follows a widget: remove it there first");
        var list = _followers ??= new List<IDrawFollower>();
        follower.FollowIndex = list.Count;
        list.Add(follower);
    }

    /// <summary>Stops telling the follower; nothing happens when it does not follow this widget.</summary>
    public void RemoveFollower(IDrawFollower follower)
    {
        var list = _followers;
        var i = follower.FollowIndex;
        if (list == null || i < 0 || i >= list.Count || !ReferenceEquals(list[i], follower)) return;
        // The last one takes its place: removal costs the same however many follow.
        var last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].FollowIndex = i;
        }
        list.RemoveAt(last);
        follower.FollowIndex = -1;
    }

    public int FollowerCount => _followers?.Count ?? 0;

    /// <summary>Widgets of one key next to each other share a draw call (an atlas, a font, a texture).</summary>
    public abstract string MaterialKey { get; }

    /// <summary>Alpha times the alphas of its panels, as drawn last frame.</summary>
    public float FinalAlpha { get; internal set; } = 1f;

    /// <summary>The rectangle in local units: lower-left corner and size.</summary>
    public Vector4 LocalRect => new(-Pivot.X * _width, -Pivot.Y * _height, _width, _height);

    /// <summary>World corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var r = LocalRect;
            var m = Owner.LocalToWorld;
            return
            [
                Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
                Vector3.Transform(new Vector3(r.X, r.Y + r.W, 0), m),
                Vector3.Transform(new Vector3(r.X + r.Z, r.Y + r.W, 0), m),
                Vector3.Transform(new Vector3(r.X + r.Z, r.Y, 0), m),
            ];
        }
    }

    /// <summary>Draws the widget's content into the frame's list.</summary>
    protected internal abstract void Fill(UIDrawContext ctx);

    protected virtual void OnSizeChanged() { }

    /// <summary>Brings derived state (a label's layout) up to date before the frame sorts and clips.</summary>
    protected internal virtual void Prepare() { }

    internal void RaiseRender(UIDrawCall dc)
    {
        OnRender?.Invoke(dc);
        var list = _followers;
        if (list == null) return;
        // From the end, so that one leaving while it is told moves no other past the walk.
        for (var i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) list[i].TargetDrawn(dc);
    }

    protected override void OnCloned(CloneMap map)
    {
        OnRender = null;
        _followers = null;
        DrawCall = null;
        Panel = null;
        IsVisible = false;
    }

    /// <summary>Sets width and height at once.</summary>
    public void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}

/// <summary>Where a widget draws: the frame's list and its transform into world units.</summary>
public sealed class UIDrawContext
{
    internal DrawList List = null!;
    internal Matrix4x4 Matrix;
    internal float AlphaFactor = 1f;
    internal bool AxisAligned;

    public DrawList DrawList => List;

    /// <summary>The widget's colour with the panels' alpha applied.</summary>
    public Color Tint(Color c) => c with { A = c.A * AlphaFactor };

    /// <summary>A perspective camera's projection of world points onto the canvas, when it draws.</summary>
    internal Func<Vector3, Vector2>? Project;
    internal float ProjectedScale = 1f;

    public Vector2 ToWorld(Vector2 local) =>
        Project == null ? Vector2.Transform(local, Matrix) : Project(Vector3.Transform(new Vector3(local, 0), Matrix));

    /// <summary>The uniform scale of the transform (for text size and corner radii).</summary>
    public float Scale => Project != null ? ProjectedScale : MathF.Sqrt(MathF.Abs(Matrix.M11 * Matrix.M22 - Matrix.M12 * Matrix.M21));

    internal void SetProjected(DrawList list, Matrix4x4 m, float alpha, Func<Vector3, Vector2> project, float scale)
    {
        Set(list, m, alpha);
        Project = project;
        ProjectedScale = scale;
        AxisAligned = false;
    }

    internal void Set(DrawList list, Matrix4x4 m, float alpha)
    {
        Project = null;
        List = list;
        Matrix = m;
        AlphaFactor = alpha;
        AxisAligned = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f;
    }

    private (float x, float y, float w, float h) WorldBox(float x, float y, float w, float h)
    {
        var a = ToWorld(new Vector2(x, y));
        var b = ToWorld(new Vector2(x + w, y + h));
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>A local rectangle (lower-left corner and size) in a flat colour.</summary>
    public void Rect(float x, float y, float w, float h, Color color)
    {
        if (AxisAligned)
        {
            var (bx, by, bw, bh) = WorldBox(x, y, w, h);
            List.Rect(bx, by, bw, bh, Tint(color));
            return;
        }
        Quad(x, y, w, h, Tint(color));
    }

    public void RoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        if (!AxisAligned) { Quad(x, y, w, h, Tint(color)); return; }
        var (bx, by, bw, bh) = WorldBox(x, y, w, h);
        List.RoundedRect(bx, by, bw, bh, radius * Scale, Tint(color));
    }

    public void RoundedRectLines(float x, float y, float w, float h, float radius, float thickness, Color color)
    {
        if (!AxisAligned) return;
        var (bx, by, bw, bh) = WorldBox(x, y, w, h);
        List.RoundedRectLines(bx, by, bw, bh, radius * Scale, thickness * Scale, Tint(color));
    }

    public void Circle(Vector2 centre, float radius, Color color) => List.Circle(ToWorld(centre), radius * Scale, Tint(color));

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        List.Triangle(ToWorld(a), ToWorld(b), ToWorld(c), Tint(color));

    /// <summary>Text whose box top-left (or top-centre, top-right by the alignment) is the local point.</summary>
    public void Text(string text, Vector2 at, float size, Color color, TextAlign align = TextAlign.Left) =>
        List.Text(text, ToWorld(at), size * Scale, Tint(color), align);

    /// <summary>
    /// A part of a texture (pixels, top-left origin; negative width or height flips) into a local rectangle.
    /// </summary>
    public void Texture(string key, Vector4 source, float x, float y, float w, float h, Color tint)
    {
        if (w <= 0 || h <= 0) return;
        if (AxisAligned)
        {
            // A mirrored transform flips the picture the same way.
            var flipX = Matrix.M11 < 0; var flipY = Matrix.M22 < 0;
            if (flipX) source = source with { Z = -source.Z };
            if (flipY) source = source with { W = -source.W };
            var (bx, by, bw, bh) = WorldBox(x, y, w, h);
            List.Texture(key, source, bx, by, bw, bh, Tint(tint));
            return;
        }
        // Rotated: two triangles with the matching texture coordinates.
        var u0 = source.X; var v0 = source.Y; var u1 = source.X + source.Z; var v1 = source.Y + source.W;
        var ll = ToWorld(new(x, y)); var ul = ToWorld(new(x, y + h)); var ur = ToWorld(new(x + w, y + h)); var lr = ToWorld(new(x + w, y));
        var t = Tint(tint);
        List.TexturedTriangle(key, ll, ul, ur, new(u0, v1), new(u0, v0), new(u1, v0), t);
        List.TexturedTriangle(key, ll, ur, lr, new(u0, v1), new(u1, v0), new(u1, v1), t);
    }

    /// <summary>A triangle of local points with texture coordinates in pixels.</summary>
    public void TexturedTriangle(string key, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint) =>
        List.TexturedTriangle(key, ToWorld(a), ToWorld(b), ToWorld(c), uvA, uvB, uvC, Tint(tint));

    private void Quad(float x, float y, float w, float h, Color tinted)
    {
        var ll = ToWorld(new(x, y)); var ul = ToWorld(new(x, y + h)); var ur = ToWorld(new(x + w, y + h)); var lr = ToWorld(new(x + w, y));
        List.Triangle(ll, ul, ur, tinted);
        List.Triangle(ll, ur, lr, tinted);
    }
}

/// <summary>Told each time a widget it follows is drawn (see <see cref="Widget.AddFollower"/>).</summary>
public interface IDrawFollower
{
    /// <summary>Its place among the widget's followers, kept by the widget; -1 while it follows none.</summary>
    int FollowIndex { get; set; }

    void TargetDrawn(UIDrawCall drawCall);
}
