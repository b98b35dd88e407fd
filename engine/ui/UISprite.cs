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
    private string _atlasKey = "";
    private UIAtlas? _atlas;
    private bool _atlasLoaded;
    private float _fillAmount = 1f;

    /// <summary>"Folder/Name" of the atlas, e.g. "Common/Prefab_Common".</summary>
    public string Atlas
    {
        get => _atlasKey;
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

    private string _materialKey = "atlas:";

    public override string MaterialKey => _materialKey;

    public void SetAtlas(string folder, string name)
    {
        // The keys are made again only when the names change: icons are given their atlas again and again.
        if (!string.Equals(folder, _atlasFolder, StringComparison.Ordinal) || !string.Equals(name, _atlasName, StringComparison.Ordinal))
        {
            _atlasFolder = folder;
            _atlasName = name;
            _atlasKey = name.Length == 0 ? "" : UIAtlas.Key(folder, name);
            _materialKey = "atlas:" + _atlasKey;
        }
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
                _atlas = _atlasName.Length == 0 ? null : UIAtlas.Load(_atlasFolder, _atlasName, _atlasKey);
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
            {
                Span<Vector2> pts = stackalloc Vector2[8];
                var n = FillShape(r, src, pts, out var cr, out var csrc, out var c);
                if (n < 0) ctx.Texture(key, FlipSource(csrc), cr.X, cr.Y, cr.Z, cr.W, Color);
                for (var i = 0; i + 1 < n; i++)
                    ctx.TexturedTriangle(key, c, pts[i], pts[i + 1], Uv(c, r, src), Uv(pts[i], r, src), Uv(pts[i + 1], r, src), Color);
                break;
            }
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
        Span<Vector2> pts = stackalloc Vector2[8];
        var n = FillShape(r, Vector4.Zero, pts, out var cr, out _, out var c);
        if (n < 0) ctx.RoundedRect(cr.X, cr.Y, cr.Z, cr.W, MathF.Min(8f, MathF.Min(cr.Z, cr.W) / 2f), fill);
        for (var i = 0; i + 1 < n; i++) ctx.Triangle(c, pts[i], pts[i + 1], fill);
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
        // On the stack: every framed sprite is cut into nine on each frame it is drawn.
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.X + r.Z - rt, r.X + r.Z };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b, r.Y + r.W - t, r.Y + r.W };
        // Source columns left to right and rows bottom to top (texture rows run top-down).
        Span<float> us = stackalloc float[] { s.X, s.X + s.BorderLeft, s.X + s.Width - s.BorderRight, s.X + s.Width };
        Span<float> vs = stackalloc float[] { s.Y + s.Height, s.Y + s.Height - s.BorderBottom, s.Y + s.BorderTop, s.Y };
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
    /// The filled part: -1 with a cropped rectangle (and its source) for the straight fills, or the
    /// number of points of a fan about <paramref name="centre"/> for the radial ones (0: nothing).
    /// </summary>
    private int FillShape(Vector4 r, Vector4 src, Span<Vector2> pts, out Vector4 rect, out Vector4 rectSrc, out Vector2 centre)
    {
        rect = r; rectSrc = src; centre = default;
        var a = _fillAmount;
        if (a <= 0f) return 0;
        switch (FillDirection)
        {
            case UIFillDirection.Horizontal:
            {
                var w = r.Z * a;
                var sw = src.Z * a;
                rect = new Vector4(Invert ? r.X + r.Z - w : r.X, r.Y, w, r.W);
                var sx = Invert != (Flip is UIFlip.Horizontally or UIFlip.Both) ? src.X + src.Z - sw : src.X;
                rectSrc = src with { X = sx, Z = sw };
                return -1;
            }
            case UIFillDirection.Vertical:
            {
                var h = r.W * a;
                var sh = src.W * a;
                rect = new Vector4(r.X, Invert ? r.Y + r.W - h : r.Y, r.Z, h);
                // Texture rows run top-down, so the bottom of the widget is the end of the source.
                var fromBottom = !Invert != (Flip is UIFlip.Vertically or UIFlip.Both);
                rectSrc = src with { Y = fromBottom ? src.Y + src.W - sh : src.Y, W = sh };
                return -1;
            }
        }
        if (a >= 1f && src != Vector4.Zero) return -1;
        // Radial: the centre, the start direction and the sweep (clockwise unless inverted).
        float start, sweep;
        switch (FillDirection)
        {
            case UIFillDirection.Radial90: centre = new(r.X, r.Y); start = Invert ? 0f : 90f; sweep = 90f; break;
            case UIFillDirection.Radial180: centre = new(r.X + r.Z / 2, r.Y); start = Invert ? 0f : 180f; sweep = 180f; break;
            default: centre = new(r.X + r.Z / 2, r.Y + r.W / 2); start = 90f; sweep = 360f; break;
        }
        var dir = Invert ? 1f : -1f;
        var end = sweep * a;
        var n = 0;
        pts[n++] = RayToRect(centre, start, r);
        // The corners passed on the way, in sweep order (at most four).
        Span<float> at = stackalloc float[4];
        Span<Vector2> corner = stackalloc Vector2[4];
        var k = 0;
        for (var i = 0; i < 4; i++)
        {
            var p = new Vector2(i < 2 ? r.X : r.X + r.Z, i is 1 or 2 ? r.Y + r.W : r.Y);
            var d = p - centre;
            if (d.LengthSquared() < 1e-6f) continue;
            var t = (MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg - start) * dir;
            t = ((t % 360f) + 360f) % 360f;
            if (t <= 1e-3f || t >= end - 1e-3f) continue;
            var j = k++;
            while (j > 0 && at[j - 1] > t) { at[j] = at[j - 1]; corner[j] = corner[j - 1]; j--; }
            at[j] = t; corner[j] = p;
        }
        for (var i = 0; i < k; i++) pts[n++] = corner[i];
        pts[n++] = RayToRect(centre, start + dir * end, r);
        return n;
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
        set { _texture = value ?? ""; _resolved = false; _key = "texture:" + _texture; }
    }

    private string _key = "texture:";

    /// <summary>Draws a plain rectangle of the widget colour instead of a picture.</summary>
    public bool Solid { get; set; }

    public override string MaterialKey => Solid ? "solid" : _key;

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
            _source = _path == null ? Vector4.Zero : PngSource(_path);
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
        // The whole picture; tilted or seen in perspective it needs its size for the texture coordinates.
        ctx.Texture(path, _source, r.X, r.Y, r.Z, r.W, Color);
    }

    private Vector4 _source;

    /// <summary>The whole picture as a source rectangle in pixels, from the PNG header; zero (the whole texture) when unreadable.</summary>
    private static Vector4 PngSource(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) < 24) return Vector4.Zero;
            var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return w > 0 && h > 0 ? new Vector4(0, 0, w, h) : Vector4.Zero;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Vector4.Zero;
        }
    }
}
