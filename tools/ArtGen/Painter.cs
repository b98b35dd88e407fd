using System.Numerics;
using Engine.Core;
using Engine.Skeleton;
using SkiaSharp;

namespace ArtGen;

public enum BadgeShape { Square, Circle, Hex, Diamond, Shield }

/// <summary>The generator's drawing pieces: badges, panels, buttons, portraits and backdrops.</summary>
public static class Painter
{
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true };

    public static SKPaint Line(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round };

    private static SKPaint Gradient(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    private static SKPath ShapePath(BadgeShape shape, SKRect r, float radius)
    {
        var p = new SKPath();
        float cx = r.MidX, cy = r.MidY, rx = r.Width / 2, ry = r.Height / 2;
        switch (shape)
        {
            case BadgeShape.Circle:
                p.AddOval(r);
                break;
            case BadgeShape.Hex:
                for (var i = 0; i < 6; i++)
                {
                    var a = i * MathF.PI / 3;
                    var (x, y) = (cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
                    if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
                }
                p.Close();
                break;
            case BadgeShape.Diamond:
                p.MoveTo(cx, r.Top); p.LineTo(r.Right, cy); p.LineTo(cx, r.Bottom); p.LineTo(r.Left, cy); p.Close();
                break;
            case BadgeShape.Shield:
                p.MoveTo(r.Left, r.Top + ry * 0.2f); p.LineTo(cx, r.Top); p.LineTo(r.Right, r.Top + ry * 0.2f);
                p.CubicTo(r.Right, r.Top + ry * 1.3f, cx + rx * 0.5f, r.Bottom - ry * 0.2f, cx, r.Bottom);
                p.CubicTo(cx - rx * 0.5f, r.Bottom - ry * 0.2f, r.Left, r.Top + ry * 1.3f, r.Left, r.Top + ry * 0.2f);
                p.Close();
                break;
            default:
                p.AddRoundRect(r, radius, radius);
                break;
        }
        return p;
    }

    /// <summary>
    /// An icon: a shape in the kind's colour (lighter at the top), a soft border in the rarity's
    /// colour and the glyph in front.
    /// </summary>
    public static void Badge(SKCanvas c, SKRect r, BadgeShape shape, SKColor kind, SKColor border, string glyph, SKColor? glyphColor = null)
    {
        var inner = SKRect.Inflate(r, -3, -3);
        using (var path = ShapePath(shape, inner, r.Width * 0.18f))
        {
            using (var shadow = Fill(new SKColor(0, 0, 0, 60)))
            {
                c.Save();
                c.Translate(0, 2);
                c.DrawPath(path, shadow);
                c.Restore();
            }
            using (var g = Gradient(inner, Glyphs.Lighter(kind, 0.18f), Glyphs.Darker(kind, 0.3f))) c.DrawPath(path, g);
            using (var b = Line(border, Math.Max(2f, r.Width / 24f))) c.DrawPath(path, b);
        }
        var gc = glyphColor ?? Glyphs.Lighter(kind, 0.75f);
        var box = SKRect.Inflate(r, -r.Width * 0.22f, -r.Height * 0.22f);
        Glyphs.Draw(c, glyph, box, gc, Glyphs.Darker(kind, 0.2f));
    }

    /// <summary>A plain icon without a backing: the glyph alone in its colour (currencies on the top bar).</summary>
    public static void Emblem(SKCanvas c, SKRect r, SKColor color, string glyph) =>
        Glyphs.Draw(c, glyph, SKRect.Inflate(r, -r.Width * 0.06f, -r.Height * 0.06f), color, Glyphs.Darker(color, 0.3f));

    /// <summary>
    /// A sliceable panel: rounded (radius 8), filled flat (a gradient would smear when the middle
    /// is stretched), with a 1-unit lighter border; a raised one has a light top edge and a dark lip.
    /// </summary>
    public static void Panel(SKCanvas c, SKRect r, SKColor fill, SKColor border, float radius = 8, bool raised = false)
    {
        var body = SKRect.Inflate(r, -0.5f, -0.5f);
        if (raised)
        {
            using var lip = Fill(Glyphs.Darker(fill, 0.3f));
            c.DrawRoundRect(body, radius, radius, lip);
            body = new SKRect(body.Left, body.Top, body.Right, body.Bottom - 2);
        }
        using (var f = Fill(fill)) c.DrawRoundRect(body, radius, radius, f);
        if (raised)
        {
            using var shine = Line(Glyphs.Lighter(fill, 0.25f), 1.5f);
            c.Save();
            c.ClipRect(new SKRect(r.Left, r.Top, r.Right, r.Top + radius));
            c.DrawRoundRect(SKRect.Inflate(body, -1.5f, -1.5f), radius - 1, radius - 1, shine);
            c.Restore();
        }
        using var b = Line(border, 1);
        c.DrawRoundRect(body, radius, radius, b);
    }

    /// <summary>A button face: the panel's raised look in the button's colour.</summary>
    public static void Button(SKCanvas c, SKRect r, SKColor face) => Panel(c, r, face, Glyphs.Lighter(face, 0.2f), 8, true);

    /// <summary>A filled gauge bar (sliceable): the colour with a light stripe along its top.</summary>
    public static void Gauge(SKCanvas c, SKRect r, SKColor color)
    {
        // Small corners: a filled bar stretches the sprite, and its corners with it.
        using (var g = Gradient(r, Glyphs.Lighter(color, 0.25f), Glyphs.Darker(color, 0.15f))) c.DrawRoundRect(r, 3, 3, g);
        using var shine = Fill(new SKColor(255, 255, 255, 60));
        c.DrawRoundRect(new SKRect(r.Left + 2, r.Top + 2, r.Right - 2, r.Top + r.Height * 0.4f), 2, 2, shine);
    }

    /// <summary>A soft ground shadow.</summary>
    public static void Shadow(SKCanvas c, SKRect r)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(r.MidX, r.MidY), r.Width / 2, [new SKColor(0, 0, 0, 110), new SKColor(0, 0, 0, 0)], SKShaderTileMode.Clamp),
        };
        c.Save();
        c.Scale(1, r.Height / r.Width, r.MidX, r.MidY);
        c.DrawCircle(r.MidX, r.MidY, r.Width / 2, p);
        c.Restore();
    }

    /// <summary>Grade stars along the bottom of a box: as many as the grade, in its colour.</summary>
    public static void Stars(SKCanvas c, SKRect r, int count, SKColor color)
    {
        var size = Math.Min(r.Height, r.Width / Math.Max(1, count));
        var x0 = r.MidX - size * count / 2;
        for (var i = 0; i < count; i++)
            Glyphs.Draw(c, "star", new SKRect(x0 + i * size, r.Top, x0 + (i + 1) * size, r.Top + size), color, Glyphs.Lighter(color, 0.5f));
    }

    // ---- portraits ---------------------------------------------------------------------------

    /// <summary>
    /// A figure posed at its setup pose in the given skin, facing right, fitted into the box:
    /// whole, or its head and shoulders (a bust).
    /// </summary>
    public static void Figure(SKCanvas c, SkeletonData data, string skin, SKRect box, bool bust)
    {
        var sk = new Skeleton(data) { FlipX = true };
        sk.SetSkin(skin);
        sk.SetToSetupPose();
        sk.UpdateWorldTransform();
        var b = sk.ComputeBounds();
        if (b.Width <= 0 || b.Height <= 0) return;
        // The bust shows the top 80 % of the figure (head, body and weapon arm), the whole figure the legs too.
        var top = b.Max.Y;
        var span = bust ? b.Height * 0.8f : b.Height;
        var scale = bust ? box.Height / span * 0.9f : Math.Min(box.Height / span, box.Width / b.Width) * 0.92f;
        var cx = box.MidX - b.Center.X * scale;
        var cy = bust ? box.Top + top * scale + box.Height * 0.08f : box.MidY + b.Center.Y * scale;
        var list = new DrawList();
        var m = new Matrix4x4(scale, 0, 0, 0, 0, -scale, 0, 0, 0, 0, 1, 0, cx, cy, 0, 1);
        sk.Draw(list, m);
        // Triangles of one shape and colour go into one path, so shared edges leave no seams.
        SKPath? path = null;
        Engine.Core.Color last = default;
        void Flush()
        {
            if (path == null) return;
            using var p = Fill(ToSk(last));
            c.DrawPath(path, p);
            path.Dispose();
            path = null;
        }
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind != DrawKind.Triangle) continue;
            if (path != null && cmd.Color != last) Flush();
            last = cmd.Color;
            path ??= new SKPath();
            path.MoveTo(cmd.A.X, cmd.A.Y);
            path.LineTo(cmd.B.X, cmd.B.Y);
            path.LineTo(cmd.C.X, cmd.C.Y);
            path.Close();
        }
        Flush();
    }

    private static SKColor ToSk(Engine.Core.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>A hero card: backdrop in the attribute's colour, the whole figure, a frame in the grade's colour and its stars.</summary>
    public static void Card(SKCanvas c, SKRect r, SKColor attribute, SKColor frame, int stars, SkeletonData? figure, string skin, bool skinCard)
    {
        var inner = SKRect.Inflate(r, -3, -3);
        using (var g = Gradient(inner, Glyphs.Darker(attribute, 0.35f), Glyphs.Darker(attribute, 0.75f))) c.DrawRoundRect(inner, 10, 10, g);
        using (var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(r.MidX, r.MidY - r.Height * 0.05f), r.Width * 0.6f,
                [Glyphs.Lighter(attribute, 0.2f).WithAlpha(120), attribute.WithAlpha(0)], SKShaderTileMode.Clamp),
        }) c.DrawRoundRect(inner, 10, 10, glow);
        using (var floor = Fill(new SKColor(0, 0, 0, 70))) c.DrawOval(new SKRect(r.MidX - r.Width * 0.3f, r.Bottom - r.Height * 0.2f, r.MidX + r.Width * 0.3f, r.Bottom - r.Height * 0.13f), floor);
        if (figure != null) Figure(c, figure, skin, new SKRect(r.Left + 8, r.Top + 10, r.Right - 8, r.Bottom - r.Height * 0.16f), false);
        if (skinCard)
        {
            using var ribbon = Fill(Palette.Gold);
            using var rp = new SKPath();
            rp.MoveTo(r.Right - 34, r.Top + 3); rp.LineTo(r.Right - 3, r.Top + 3); rp.LineTo(r.Right - 3, r.Top + 34); rp.Close();
            c.DrawPath(rp, ribbon);
        }
        if (stars > 0) Stars(c, new SKRect(r.Left + 8, r.Bottom - r.Height * 0.14f, r.Right - 8, r.Bottom - 6), stars, Palette.Gold);
        using var b = Line(frame, 4);
        c.DrawRoundRect(SKRect.Inflate(r, -2, -2), 10, 10, b);
    }

    /// <summary>A small portrait: head and shoulders of the figure in a rounded square of the attribute's colour.</summary>
    public static void Mini(SKCanvas c, SKRect r, SKColor attribute, SKColor frame, SkeletonData? figure, string skin)
    {
        var inner = SKRect.Inflate(r, -3, -3);
        using (var g = Gradient(inner, Glyphs.Darker(attribute, 0.3f), Glyphs.Darker(attribute, 0.7f))) c.DrawRoundRect(inner, 12, 12, g);
        if (figure != null)
        {
            c.Save();
            using (var clip = new SKPath()) { clip.AddRoundRect(inner, 12, 12); c.ClipPath(clip, antialias: true); }
            Figure(c, figure, skin, new SKRect(inner.Left, inner.Top + 4, inner.Right, inner.Bottom + 6), true);
            c.Restore();
        }
        using var b = Line(frame, 3);
        c.DrawRoundRect(SKRect.Inflate(r, -2, -2), 12, 12, b);
    }

    // ---- backdrops ---------------------------------------------------------------------------

    /// <summary>Rolling hills in layers, far ones paler: the ground of maps and battles.</summary>
    public static void Hills(SKCanvas c, float w, float h, SKColor color, float horizon, int seed, int layers = 3)
    {
        for (var l = 0; l < layers; l++)
        {
            var t = l / (float)Math.Max(1, layers - 1);
            var col = Palette.Mix(Glyphs.Lighter(color, 0.35f), Glyphs.Darker(color, 0.25f), t);
            var baseY = horizon + l * (h - horizon) * 0.18f;
            using var p = new SKPath();
            p.MoveTo(0, h);
            p.LineTo(0, baseY);
            var steps = 8;
            for (var i = 0; i <= steps; i++)
            {
                var x = w * i / steps;
                var bump = MathF.Sin((i + seed * 1.7f + l * 2.3f) * 1.3f) * h * 0.05f + MathF.Sin((i * 0.6f + seed + l) * 2.1f) * h * 0.025f;
                var prevX = w * (i - 0.5f) / steps;
                if (i == 0) p.LineTo(x, baseY + bump);
                else p.QuadTo(prevX, baseY + bump - h * 0.03f, x, baseY + bump);
            }
            p.LineTo(w, h);
            p.Close();
            using var f = Fill(col);
            c.DrawPath(p, f);
        }
    }

    public static void Sky(SKCanvas c, float w, float h, SKColor top, SKColor bottom)
    {
        var r = new SKRect(0, 0, w, h);
        using var g = Gradient(r, top, bottom);
        c.DrawRect(r, g);
    }

    public static void Clouds(SKCanvas c, float w, float h, int seed, byte alpha = 70)
    {
        using var f = Fill(new SKColor(255, 255, 255, alpha));
        for (var i = 0; i < 5; i++)
        {
            var x = (i * 0.23f + seed * 0.37f) % 1f * w;
            var y = h * (0.1f + (i * 0.13f + seed * 0.07f) % 0.25f);
            var s = w * (0.05f + (i % 3) * 0.015f);
            c.DrawOval(new SKRect(x - s * 1.6f, y - s * 0.4f, x + s * 1.6f, y + s * 0.4f), f);
            c.DrawOval(new SKRect(x - s * 0.7f, y - s * 0.75f, x + s * 0.8f, y + s * 0.2f), f);
        }
    }

    public static void StarField(SKCanvas c, float w, float h, int count, int seed)
    {
        using var f = Fill(new SKColor(255, 255, 255, 150));
        for (var i = 0; i < count; i++)
        {
            var x = (i * 0.618034f + seed * 0.13f) % 1f * w;
            var y = (i * 0.381966f * 1.7f + seed * 0.29f) % 1f * h;
            c.DrawCircle(x, y, 0.6f + i % 3 * 0.4f, f);
        }
    }
}
