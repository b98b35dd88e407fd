using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum UISpriteType { Simple, Sliced, Filled }
public enum UIFillDirection { Horizontal, Vertical, Radial90, Radial180, Radial360 }
public enum UIFlip { Nothing, Horizontally, Vertically, Both }

/// <summary>
/// A sprite of an atlas: simple, sliced by its borders, or filled (horizontal, vertical or radial,
/// by <see cref="FillAmount"/>), with flips. A missing atlas or sprite draws a placeholder.
/// </summary>
public sealed class UISprite : Widget
{
    private string _atlasFolder = "";
    private string _atlasName = "";
    private UIAtlas? _atlas;
    private bool _atlasLoaded;
    private float _fillAmount = 1f;

    /// <summary>"Folder/Name" of the atlas, e.g. "Common/Prefab_Common".</summary>
    public string Atlas
    {
        get => _atlasName.Length == 0 ? "" : UIAtlas.Key(_atlasFolder, _atlasName);
        set
        {
            var v = (value ?? "").Replace('\\', '/');
            var slash = v.LastIndexOf('/');
            SetAtlas(slash < 0 ? "" : v[..(slash + 1)], slash < 0 ? v : v[(slash + 1)..]);
        }
    }

    public string SpriteName { get; set; } = "";
    public UISpriteType Type { get; set; }
    public UIFillDirection FillDirection { get; set; } = UIFillDirection.Radial360;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fills from the other end (right, top, or anticlockwise).</summary>
    public bool Invert { get; set; }
    public UIFlip Flip { get; set; }

    public override string MaterialKey => "atlas:" + Atlas;

    public void SetAtlas(string folder, string name)
    {
        _atlasFolder = folder;
        _atlasName = name;
        _atlas = null;
        _atlasLoaded = false;
    }

    /// <summary>The loaded atlas, or null when it is missing.</summary>
    public UIAtlas? AtlasData
    {
        get
        {
            if (!_atlasLoaded)
            {
                _atlasLoaded = true;
                _atlas = _atlasName.Length == 0 ? null : UIAtlas.Load(_atlasFolder, _atlasName);
            }
            return _atlas;
        }
    }

    /// <summary>The atlas rectangle of the current sprite, or null (a placeholder) when there is none.</summary>
    public UISpriteData? SpriteData
    {
        get
        {
            var a = AtlasData;
            if (a == null || string.IsNullOrEmpty(SpriteName)) return null;
            var s = a.GetSprite(SpriteName);
            if (s == null) UIAtlas.ReportOnce(a.Name + "#" + SpriteName, $"sprite '{SpriteName}' is not in atlas '{a.Name}'; drawing a placeholder");
            return s;
        }
    }

    /// <summary>Sets the widget size to the sprite's pixel size.</summary>
    public void MakePixelPerfect()
    {
        var s = SpriteData;
        if (s != null) SetSize(s.Width, s.Height);
    }

    protected internal override void Fill(UIDrawContext ctx)
    {
        var r = LocalRect;
        var s = SpriteData;
        if (s == null)
        {
            DrawPlaceholder(ctx, r);
            return;
        }
        var key = AtlasData!.TexturePath;
        var src = new Vector4(s.X, s.Y, s.Width, s.Height);
        switch (Type)
        {
            case UISpriteType.Sliced when s.HasBorder:
                Sliced(ctx, key, s, r);
                break;
            case UISpriteType.Filled:
                Filled(ctx, r, (p, q, t) => ctx.TexturedTriangle(key, p, q, t, Uv(p, r, src), Uv(q, r, src), Uv(t, r, src), Color),
                    (cr, csrc) => ctx.Texture(key, FlipSource(csrc), cr.X, cr.Y, cr.Z, cr.W, Color), src);
                break;
            default:
                ctx.Texture(key, FlipSource(src), r.X, r.Y, r.Z, r.W, Color);
                break;
        }
    }

    private void DrawPlaceholder(UIDrawContext ctx, Vector4 r)
    {
        var name = string.IsNullOrEmpty(SpriteName) ? _atlasName : SpriteName;
        if (Type != UISpriteType.Filled || _fillAmount >= 1f)
        {
            // Sliced sprites are frames and backgrounds: a glyph on them would only be noise.
            Placeholder.Draw(ctx, name, r.X, r.Y, r.Z, r.W, Color, Type != UISpriteType.Sliced);
            return;
        }
        var fill = Placeholder.ColorFor(name) * Color;
        Filled(ctx, r, (p, q, t) => ctx.Triangle(p, q, t, fill),
            (cr, _) => ctx.RoundedRect(cr.X, cr.Y, cr.Z, cr.W, MathF.Min(8f, MathF.Min(cr.Z, cr.W) / 2f), fill), Vector4.Zero);
    }

    private Vector4 FlipSource(Vector4 src) => Flip switch
    {
        UIFlip.Horizontally => src with { Z = -src.Z },
        UIFlip.Vertically => src with { W = -src.W },
        UIFlip.Both => src with { Z = -src.Z, W = -src.W },
        _ => src,
    };

    private Vector2 Uv(Vector2 p, Vector4 r, Vector4 src)
    {
        var fx = r.Z <= 0 ? 0 : (p.X - r.X) / r.Z;
        var fy = r.W <= 0 ? 0 : (p.Y - r.Y) / r.W;
        if (Flip is UIFlip.Horizontally or UIFlip.Both) fx = 1 - fx;
        if (Flip is UIFlip.Vertically or UIFlip.Both) fy = 1 - fy;
        return new Vector2(src.X + fx * src.Z, src.Y + (1 - fy) * src.W);
    }

    private void Sliced(UIDrawContext ctx, string key, UISpriteData s, Vector4 r)
    {
        float l = s.BorderLeft, rt = s.BorderRight, b = s.BorderBottom, t = s.BorderTop;
        // Borders shrink together when the widget is smaller than they are.
        if (l + rt > r.Z && l + rt > 0) { var k = r.Z / (l + rt); l *= k; rt *= k; }
        if (b + t > r.W && b + t > 0) { var k = r.W / (b + t); b *= k; t *= k; }
        float[] xs = [r.X, r.X + l, r.X + r.Z - rt, r.X + r.Z];
        float[] ys = [r.Y, r.Y + b, r.Y + r.W - t, r.Y + r.W];
        // Source columns left to right and rows bottom to top (texture rows run top-down).
        float[] us = [s.X, s.X + s.BorderLeft, s.X + s.Width - s.BorderRight, s.X + s.Width];
        float[] vs = [s.Y + s.Height, s.Y + s.Height - s.BorderBottom, s.Y + s.BorderTop, s.Y];
        var flipX = Flip is UIFlip.Horizontally or UIFlip.Both;
        var flipY = Flip is UIFlip.Vertically or UIFlip.Both;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var si = flipX ? 2 - i : i; var sj = flipY ? 2 - j : j;
                var w = xs[i + 1] - xs[i]; var h = ys[j + 1] - ys[j];
                if (w <= 0 || h <= 0) continue;
                var u0 = us[si]; var u1 = us[si + 1];
                var vTop = vs[sj + 1]; var vBottom = vs[sj];
                var src = new Vector4(u0, vTop, u1 - u0, vBottom - vTop);
                if (flipX) src = src with { Z = -src.Z };
                if (flipY) src = src with { W = -src.W };
                ctx.Texture(key, src, xs[i], ys[j], w, h, Color);
            }
    }

    /// <summary>
    /// The filled part: a cropped rectangle for the straight fills (with its source), or a fan of
    /// triangles for the radial ones.
    /// </summary>
    private void Filled(UIDrawContext ctx, Vector4 r, Action<Vector2, Vector2, Vector2> triangle, Action<Vector4, Vector4> rect, Vector4 src)
    {
        var a = _fillAmount;
        if (a <= 0f) return;
        switch (FillDirection)
        {
            case UIFillDirection.Horizontal:
            {
                var w = r.Z * a;
                var x = Invert ? r.X + r.Z - w : r.X;
                var sw = src.Z * a;
                var sx = Invert != (Flip is UIFlip.Horizontally or UIFlip.Both) ? src.X + src.Z - sw : src.X;
                rect(new Vector4(x, r.Y, w, r.W), src with { X = sx, Z = sw });
                return;
            }
            case UIFillDirection.Vertical:
            {
                var h = r.W * a;
                var y = Invert ? r.Y + r.W - h : r.Y;
                var sh = src.W * a;
                // Texture rows run top-down, so the bottom of the widget is the end of the source.
                var fromBottom = !Invert != (Flip is UIFlip.Vertically or UIFlip.Both);
                var sy = fromBottom ? src.Y + src.W - sh : src.Y;
                rect(new Vector4(r.X, y, r.Z, h), src with { Y = sy, W = sh });
                return;
            }
        }
        if (a >= 1f && src != Vector4.Zero) { rect(r, src); return; }
        // Radial: the centre, the start direction and the sweep (clockwise unless inverted).
        Vector2 c; float start, sweep;
        switch (FillDirection)
        {
            case UIFillDirection.Radial90: c = new(r.X, r.Y); start = 90f; sweep = 90f; break;
            case UIFillDirection.Radial180: c = new(r.X + r.Z / 2, r.Y); start = 180f; sweep = 180f; break;
            default: c = new(r.X + r.Z / 2, r.Y + r.W / 2); start = 90f; sweep = 360f; break;
        }
        var dir = Invert ? 1f : -1f;
        if (FillDirection == UIFillDirection.Radial90 && Invert) start = 0f;
        if (FillDirection == UIFillDirection.Radial180 && Invert) start = 0f;
        var end = start + dir * sweep * a;
        var points = new List<Vector2> { RayToRect(c, start, r) };
        // Corners passed on the way, in sweep order.
        var corners = new[] { new Vector2(r.X, r.Y), new Vector2(r.X, r.Y + r.W), new Vector2(r.X + r.Z, r.Y + r.W), new Vector2(r.X + r.Z, r.Y) };
        var passed = new List<(float t, Vector2 p)>();
        foreach (var k in corners)
        {
            var d = k - c;
            if (d.LengthSquared() < 1e-6f) continue;
            var ang = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
            var t = (ang - start) * dir;
            t = ((t % 360f) + 360f) % 360f;
            if (t > 1e-3f && t < sweep * a - 1e-3f) passed.Add((t, k));
        }
        passed.Sort((p, q) => p.t.CompareTo(q.t));
        foreach (var (_, p) in passed) points.Add(p);
        points.Add(RayToRect(c, end, r));
        for (var i = 0; i + 1 < points.Count; i++) triangle(c, points[i], points[i + 1]);
    }

    /// <summary>Where a ray from a point inside (or on the edge of) a rectangle leaves it.</summary>
    private static Vector2 RayToRect(Vector2 c, float degrees, Vector4 r)
    {
        var rad = degrees * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.X + r.Z - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.Y + r.W - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}

/// <summary>
/// A whole texture in a rectangle, loaded by folder and name ("{name}.png"); <see cref="Solid"/>
/// draws a flat rectangle in its colour (backdrops). A missing texture draws a placeholder.
/// </summary>
public sealed class UITexture : Widget
{
    private string _texture = "";
    private string? _path;
    private bool _resolved;

    /// <summary>"Folder/Name" of the texture.</summary>
    public string Texture
    {
        get => _texture;
        set { _texture = value ?? ""; _resolved = false; }
    }

    /// <summary>Draws a plain rectangle of the widget colour instead of a picture.</summary>
    public bool Solid { get; set; }

    public override string MaterialKey => Solid ? "solid" : "texture:" + _texture;

    private string? ResolvedPath
    {
        get
        {
            if (_resolved) return _path;
            _resolved = true;
            _path = null;
            if (_texture.Length == 0) return null;
            var t = _texture.Replace('\\', '/');
            var slash = t.LastIndexOf('/');
            _path = UIContent.Find(slash < 0 ? "" : t[..slash], (slash < 0 ? t : t[(slash + 1)..]) + ".png");
            if (_path == null) UIAtlas.ReportOnce("texture:" + t, $"texture '{t}' not found; drawing a placeholder");
            return _path;
        }
    }

    protected internal override void Fill(UIDrawContext ctx)
    {
        var r = LocalRect;
        if (Solid) { ctx.Rect(r.X, r.Y, r.Z, r.W, Color); return; }
        var path = ResolvedPath;
        if (path == null)
        {
            var name = _texture.Length == 0 ? Owner.Name : _texture[(_texture.LastIndexOf('/') + 1)..];
            Placeholder.Draw(ctx, name, r.X, r.Y, r.Z, r.W, Color);
            return;
        }
        // A zero source is the whole texture.
        ctx.Texture(path, Vector4.Zero, r.X, r.Y, r.Z, r.W, Color);
    }
}
