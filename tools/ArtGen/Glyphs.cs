/*
 * Draws small named pictures onto a canvas as plain vector shapes, each in a main and a second
 * colour. Draw maps the 100 x 100 unit space onto the target box, then runs Shape twice: once
 * shifted down in translucent black for the shadow, once in the real colours. Shape picks the
 * picture by name and builds it through the path and stroke helpers or direct canvas calls. No
 * state is kept between calls apart from the list of names, and the canvas transform is put back
 * at the end of Draw.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// The simple shapes icons carry so two things tell apart at a glance (a coin, a gem, a sword, a
/// flame ...), drawn in a box of 100 x 100 units with y down. No letters: the look never depends on
/// a font.
/// </summary>
public static class Glyphs
{
    /// <summary>
    /// Each name here has its own case in Shape except "spiral", which is reached through the
    /// default branch. A name added here without a case raises no error and simply comes out as the
    /// spiral.
    /// </summary>
    public static readonly string[] All =
    [
        "coin", "gem", "ruby", "stone", "bolt", "ticket", "scroll", "book", "star", "sword", "shield", "ring", "amulet",
        "boot", "helm", "flask", "spool", "quill", "sparkle", "lantern", "token", "shard", "heart", "flame", "drop",
        "moon", "sun", "cross", "bow", "staff", "claw", "wing", "check", "lock", "x", "arrow", "hourglass", "crown",
        "flag", "tower", "pin", "skull", "chest", "calendar", "hex", "leaf", "eye", "meteor", "dice", "gift", "spiral",
    ];

    /// <summary>Draws a glyph filling the box, with a soft shadow below it.</summary>
    public static void Draw(SKCanvas c, string glyph, SKRect box, SKColor color, SKColor? accent = null)
    {
        c.Save();
        // Translate has to come before Scale, so that the box position is not scaled as well. With
        // Left 10 and Width 50, glyph x 100 lands at 10 + 100 * 0.5 = 60. Width and height scale
        // separately, so a box that is not square stretches the picture.
        c.Translate(box.Left, box.Top);
        c.Scale(box.Width / 100f, box.Height / 100f);
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 70), IsAntialias = true })
        {
            c.Save();
            // The offset is in glyph units, so it grows with the box: 4 units are 2 pixels in a
            // box 50 pixels high on an otherwise unscaled canvas. The inner Save and Restore keep
            // it away from the coloured pass.
            c.Translate(0, 4);
            // The shadow paint stands in for both colours, so the details merge into one dark
            // silhouette. This pass must run first, or the shadow would cover the picture.
            Shape(c, glyph, shadow, shadow);
            c.Restore();
        }
        using var fill = new SKPaint { Color = color, IsAntialias = true };
        // Without an accent the second colour is derived from the main one, so details still stand
        // out: a channel of 200 becomes 150. Alpha is carried over unchanged.
        using var second = new SKPaint { Color = accent ?? Darker(color, 0.25f), IsAntialias = true };
        Shape(c, glyph, fill, second);
        c.Restore();
    }

    /// <summary>
    /// Moves each colour channel towards 0 by the share k and keeps alpha. k must lie in 0 to 1,
    /// where 0 changes nothing and 1 gives black; beyond that a channel can leave the byte range.
    /// The cast drops the fraction, so 101 at 0.25 gives 75.
    /// </summary>
    public static SKColor Darker(SKColor c, float k) =>
        new((byte)(c.Red * (1 - k)), (byte)(c.Green * (1 - k)), (byte)(c.Blue * (1 - k)), c.Alpha);

    /// <summary>
    /// Moves each channel towards 255 by the share k of the distance left, keeping alpha. k must
    /// lie in 0 to 1, where 1 gives white. For example, 200 at 0.5 is 200 + 55 * 0.5 = 227.5, cut
    /// to 227.
    /// </summary>
    public static SKColor Lighter(SKColor c, float k) =>
        new((byte)(c.Red + (255 - c.Red) * k), (byte)(c.Green + (255 - c.Green) * k), (byte)(c.Blue + (255 - c.Blue) * k), c.Alpha);

    /// <summary>
    /// Builds a closed polygon from a flat list of x, y pairs. At least one pair is needed, because
    /// the first is read without a check. The caller owns the path and must dispose it.
    /// </summary>
    private static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        // The test on i + 1 makes sure a whole pair is left, so an odd value at the end is ignored
        // instead of read past the array.
        for (var i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>
    /// Draws a polygon and disposes its path at once, so the cases in Shape can give bare
    /// coordinates without managing a path.
    /// </summary>
    private static void P(SKCanvas c, SKPaint paint, params float[] xy)
    {
        using var p = Poly(xy);
        c.DrawPath(p, paint);
    }

    /// <summary>
    /// Builds a star by walking points * 2 corners around the centre, switching between the outer
    /// and inner radius. The caller disposes the path.
    /// </summary>
    private static SKPath StarPath(float cx, float cy, float outer, float inner, int points)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // With y down, -PI/2 points straight up, so the first tip is at the top. Each step is
            // half a point wide: 36 degrees for 5 points, 45 for 4.
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Runs the drawing callback with an outline version of the paint, whose colour it keeps, so it
    /// serves the shadow pass too. The width is in glyph units and scales with the canvas.
    /// </summary>
    private static void Stroke(SKCanvas c, SKPaint paint, float width, Action<SKPaint> draw)
    {
        // The clone keeps the outline settings off the caller's paint, which later shapes still
        // use for filling. It is disposed once the callback returns, so the callback must not hold
        // on to it.
        using var s = paint.Clone();
        s.Style = SKPaintStyle.Stroke;
        s.StrokeWidth = width;
        s.StrokeCap = SKStrokeCap.Round;
        s.StrokeJoin = SKStrokeJoin.Round;
        draw(s);
    }

    /// <summary>
    /// Draws one picture in glyph units, with f as the main paint and s as the second. Order
    /// matters within a case, as later parts cover earlier ones. Names match by exact case, and an
    /// unknown or null name falls to the default. Some pictures, such as "bolt", "moon" and
    /// "arrow", don't use s, so an accent has no effect on them.
    /// </summary>
    private static void Shape(SKCanvas c, string glyph, SKPaint f, SKPaint s)
    {
        switch (glyph)
        {
            case "coin":
                // Stacked discs make the rings: the main colour shows from radius 38 to 28, the
                // second from 28 to 22, and the main again in the middle.
                c.DrawCircle(50, 50, 38, f);
                c.DrawCircle(50, 50, 28, s);
                c.DrawCircle(50, 50, 22, f);
                break;
            case "gem":
                P(c, f, 50, 12, 86, 40, 50, 90, 14, 40);
                // This facet shares its top and bottom points with the outline, so it spans the
                // full height.
                P(c, s, 50, 12, 64, 40, 50, 90, 36, 40);
                break;
            case "ruby":
                P(c, f, 30, 16, 70, 16, 90, 40, 50, 88, 10, 40);
                P(c, s, 30, 16, 70, 16, 62, 40, 38, 40);
                break;
            case "stone":
                P(c, f, 24, 30, 52, 14, 82, 30, 88, 62, 60, 86, 26, 80, 12, 56);
                P(c, s, 52, 14, 82, 30, 60, 46, 40, 36);
                break;
            case "bolt":
                P(c, f, 58, 8, 22, 56, 46, 56, 38, 92, 80, 40, 54, 40);
                break;
            case "ticket":
                using (var p = new SKPath())
                {
                    p.AddRoundRect(new SKRect(10, 26, 90, 74), 8, 8);
                    p.AddCircle(10, 50, 10, SKPathDirection.CounterClockwise);
                    p.AddCircle(90, 50, 10, SKPathDirection.CounterClockwise);
                    p.FillType = SKPathFillType.EvenOdd;
                    c.DrawPath(p, f);
                }
                Stroke(c, s, 4, st => c.DrawLine(64, 32, 64, 68, st));
                break;
            case "scroll":
                c.DrawRect(24, 20, 52, 60, f);
                c.DrawOval(new SKRect(14, 12, 86, 30), s);
                c.DrawOval(new SKRect(14, 70, 86, 88), s);
                Stroke(c, s, 4, st => { c.DrawLine(34, 42, 66, 42, st); c.DrawLine(34, 56, 60, 56, st); });
                break;
            case "book":
                P(c, f, 14, 20, 48, 26, 48, 86, 14, 80);
                P(c, f, 86, 20, 52, 26, 52, 86, 86, 80);
                Stroke(c, s, 4, st => { c.DrawLine(22, 40, 40, 43, st); c.DrawLine(60, 43, 78, 40, st); });
                break;
            case "star":
                // The centre sits at 54 because a five-pointed star reaches less far down than up:
                // it runs from 54 - 42 = 12 to about 54 + 34 = 88, which is centred on 50.
                using (var p = StarPath(50, 54, 42, 18, 5)) c.DrawPath(p, f);
                using (var p = StarPath(50, 54, 18, 8, 5)) c.DrawPath(p, s);
                break;
            case "sword":
                // Held at a slant, so it never reads as a mark.
                c.Save();
                // Turns clockwise about the middle of the box, so the parts below can be given
                // upright. The tip at (50, 0) ends up near (82, 12). The Save and Restore around
                // it keep the turn from reaching later drawing.
                c.RotateDegrees(40, 50, 50);
                P(c, f, 50, 0, 59, 10, 58, 64, 42, 64, 41, 10);
                c.DrawRoundRect(new SKRect(26, 62, 74, 72), 4, 4, s);
                c.DrawRect(45, 72, 10, 16, s);
                c.DrawCircle(50, 92, 7, f);
                c.Restore();
                break;
            case "shield":
                using (var p = new SKPath())
                {
                    p.MoveTo(50, 10); p.LineTo(86, 22); p.CubicTo(86, 60, 70, 80, 50, 92); p.CubicTo(30, 80, 14, 60, 14, 22); p.Close();
                    c.DrawPath(p, f);
                }
                P(c, s, 50, 22, 74, 30, 50, 78);
                break;
            case "ring":
                // An outline rather than a disc, so the middle stays open: radius 26 with width 12
                // covers radii 20 to 32.
                Stroke(c, f, 12, st => c.DrawCircle(50, 60, 26, st));
                P(c, s, 50, 10, 64, 24, 50, 38, 36, 24);
                break;
            case "amulet":
                // Angles run clockwise from the right-hand side, so the sweep goes from 200 over
                // the top at 270 to 340 degrees.
                Stroke(c, s, 5, st => c.DrawArc(new SKRect(22, 6, 78, 62), 200, 140, false, st));
                c.DrawCircle(50, 62, 28, f);
                using (var p = StarPath(50, 62, 16, 7, 4)) c.DrawPath(p, s);
                break;
            case "boot":
                P(c, f, 30, 10, 58, 10, 58, 60, 86, 70, 86, 88, 24, 88, 30, 60);
                c.DrawRect(30, 14, 28, 10, s);
                break;
            case "helm":
                using (var p = new SKPath())
                {
                    // The half circle ends at its right side, (84, 48), and the lines carry on
                    // from there. They step up to y 56 between x 40 and 60, which leaves the face
                    // opening, and Close joins back to the arc's start.
                    p.AddArc(new SKRect(16, 14, 84, 82), 180, 180);
                    p.LineTo(84, 84); p.LineTo(60, 84); p.LineTo(60, 56); p.LineTo(40, 56); p.LineTo(40, 84); p.LineTo(16, 84); p.Close();
                    c.DrawPath(p, f);
                }
                c.DrawRect(46, 8, 8, 22, s);
                break;
            case "flask":
                P(c, f, 40, 10, 60, 10, 60, 36, 86, 82, 80, 90, 20, 90, 14, 82, 40, 36);
                P(c, s, 30, 62, 70, 62, 84, 84, 16, 84);
                break;
            case "spool":
                c.DrawRect(22, 12, 56, 12, s);
                c.DrawRect(22, 76, 56, 12, s);
                c.DrawRect(30, 24, 40, 52, f);
                // Four slanted threads, at y 32, 42, 52 and 62. The last ends at 66, still on the
                // body, which stops at 76.
                Stroke(c, s, 3, st => { for (var y = 32; y < 72; y += 10) c.DrawLine(30, y, 70, y + 4, st); });
                break;
            case "quill":
                using (var p = new SKPath())
                {
                    p.MoveTo(84, 10); p.CubicTo(60, 14, 30, 40, 22, 80); p.LineTo(30, 82); p.CubicTo(50, 60, 72, 40, 84, 10); p.Close();
                    c.DrawPath(p, f);
                }
                Stroke(c, s, 5, st => c.DrawLine(14, 92, 30, 76, st));
                break;
            case "sparkle":
                using (var p = StarPath(42, 50, 36, 8, 4)) c.DrawPath(p, f);
                using (var p = StarPath(76, 24, 16, 4, 4)) c.DrawPath(p, s);
                using (var p = StarPath(76, 78, 12, 3, 4)) c.DrawPath(p, f);
                break;
            case "lantern":
                c.DrawRect(38, 10, 24, 10, s);
                c.DrawRoundRect(new SKRect(24, 20, 76, 80), 18, 18, f);
                c.DrawOval(new SKRect(40, 36, 60, 66), s);
                c.DrawRect(38, 80, 24, 10, s);
                break;
            case "token":
                using (var p = new SKPath())
                {
                    for (var i = 0; i < 8; i++)
                    {
                        // Starting at 22.5 degrees puts flat sides, not corners, at the top,
                        // bottom, left and right.
                        var a = MathF.PI / 8 + i * MathF.PI / 4;
                        if (i == 0) p.MoveTo(50 + 40 * MathF.Cos(a), 50 + 40 * MathF.Sin(a)); else p.LineTo(50 + 40 * MathF.Cos(a), 50 + 40 * MathF.Sin(a));
                    }
                    p.Close();
                    p.AddCircle(50, 50, 12, SKPathDirection.CounterClockwise);
                    // The circle lies wholly inside the octagon, so even-odd counts its area twice
                    // and leaves it as a hole that shows what is behind.
                    p.FillType = SKPathFillType.EvenOdd;
                    c.DrawPath(p, f);
                }
                break;
            case "shard":
                P(c, f, 56, 8, 76, 50, 50, 92, 30, 44);
                P(c, s, 56, 8, 60, 50, 50, 92);
                break;
            case "heart":
                using (var p = new SKPath())
                {
                    p.MoveTo(50, 88); p.CubicTo(10, 60, 6, 36, 18, 22); p.CubicTo(30, 10, 46, 16, 50, 30);
                    p.CubicTo(54, 16, 70, 10, 82, 22); p.CubicTo(94, 36, 90, 60, 50, 88); p.Close();
                    c.DrawPath(p, f);
                }
                c.DrawCircle(32, 34, 7, s);
                break;
            case "flame":
                using (var p = new SKPath())
                {
                    p.MoveTo(50, 6); p.CubicTo(62, 30, 84, 44, 80, 66); p.CubicTo(76, 86, 60, 94, 50, 94);
                    p.CubicTo(34, 94, 20, 84, 20, 64); p.CubicTo(20, 46, 36, 40, 38, 24); p.CubicTo(44, 34, 46, 20, 50, 6); p.Close();
                    c.DrawPath(p, f);
                }
                c.DrawOval(new SKRect(38, 56, 62, 88), s);
                break;
            case "drop":
                using (var p = new SKPath())
                {
                    p.MoveTo(50, 8); p.CubicTo(64, 34, 80, 48, 80, 64); p.CubicTo(80, 82, 66, 92, 50, 92);
                    p.CubicTo(34, 92, 20, 82, 20, 64); p.CubicTo(20, 48, 36, 34, 50, 8); p.Close();
                    c.DrawPath(p, f);
                }
                c.DrawOval(new SKRect(32, 56, 44, 74), s);
                break;
            case "moon":
                using (var p = new SKPath())
                {
                    p.AddCircle(48, 50, 38);
                    p.AddCircle(66, 40, 32, SKPathDirection.CounterClockwise);
                    p.FillType = SKPathFillType.EvenOdd;
                    using var clip = new SKPath();
                    clip.AddCircle(48, 50, 38);
                    // Cuts the second circle out of the first to leave a crescent that is thick on
                    // the left: at y 40 it runs from about x 11 to 34. If the path operation
                    // yields null, p is drawn in its place.
                    using var moon = clip.Op(CircleAt(66, 40, 32), SKPathOp.Difference);
                    c.DrawPath(moon ?? p, f);
                }
                break;
            case "sun":
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    // Each ray has its tip at radius 46 and its base corners on radius 26, 0.3
                    // radians either side. The disc has that same radius and is drawn afterwards,
                    // so it hides the straight bases.
                    P(c, s, 50 + 46 * MathF.Cos(a), 50 + 46 * MathF.Sin(a), 50 + 26 * MathF.Cos(a + 0.3f), 50 + 26 * MathF.Sin(a + 0.3f),
                        50 + 26 * MathF.Cos(a - 0.3f), 50 + 26 * MathF.Sin(a - 0.3f));
                }
                c.DrawCircle(50, 50, 26, f);
                break;
            case "cross":
                c.DrawRoundRect(new SKRect(38, 12, 62, 88), 6, 6, f);
                c.DrawRoundRect(new SKRect(12, 38, 88, 62), 6, 6, f);
                break;
            case "bow":
                // The arc runs from -80 to 80 degrees and ends near x 45, at about y 11 and 89,
                // which is where the string drawn next meets it.
                Stroke(c, f, 9, st => c.DrawArc(new SKRect(10, 10, 70, 90), -80, 160, false, st));
                Stroke(c, s, 3, st => c.DrawLine(46, 12, 46, 88, st));
                Stroke(c, f, 4, st => c.DrawLine(20, 50, 90, 50, st));
                P(c, f, 92, 50, 80, 42, 80, 58);
                break;
            case "staff":
                Stroke(c, s, 8, st => c.DrawLine(30, 90, 62, 34, st));
                c.DrawCircle(68, 26, 18, f);
                c.DrawCircle(62, 20, 6, s);
                break;
            case "claw":
                for (var i = 0; i < 3; i++)
                {
                    // x is 24, 46 and 68, and each shape leans 22 units right, so the last one
                    // reaches x 90.
                    var x = 24 + i * 22;
                    P(c, f, x, 88, x + 10, 88, x + 22, 16, x + 12, 22);
                }
                break;
            case "wing":
                using (var p = new SKPath())
                {
                    p.MoveTo(14, 80); p.CubicTo(20, 40, 50, 16, 90, 12); p.CubicTo(80, 30, 76, 40, 62, 48);
                    p.CubicTo(66, 56, 58, 64, 46, 66); p.CubicTo(46, 74, 34, 80, 14, 80); p.Close();
                    c.DrawPath(p, f);
                }
                break;
            case "check":
                // One path with a corner, rather than two lines, covers the joint once, so the
                // translucent shadow does not darken there.
                Stroke(c, f, 14, st => { using var p = new SKPath(); p.MoveTo(18, 52); p.LineTo(42, 76); p.LineTo(84, 26); c.DrawPath(p, st); });
                break;
            case "lock":
                Stroke(c, s, 10, st => c.DrawArc(new SKRect(28, 12, 72, 60), 180, 180, false, st));
                Stroke(c, s, 10, st => { c.DrawLine(28, 36, 28, 46, st); c.DrawLine(72, 36, 72, 46, st); });
                // The body comes after the shackle because its top at y 42 covers the legs, which
                // run down to 46. Drawn first, it would show their round ends.
                c.DrawRoundRect(new SKRect(18, 42, 82, 90), 8, 8, f);
                c.DrawCircle(50, 62, 7, s);
                c.DrawRect(47, 62, 6, 14, s);
                break;
            case "x":
                Stroke(c, f, 14, st => { c.DrawLine(22, 22, 78, 78, st); c.DrawLine(78, 22, 22, 78, st); });
                break;
            case "arrow":
                P(c, f, 50, 8, 88, 48, 64, 48, 64, 92, 36, 92, 36, 48, 12, 48);
                break;
            case "hourglass":
                c.DrawRect(20, 8, 60, 10, s);
                c.DrawRect(20, 82, 60, 10, s);
                P(c, f, 26, 18, 74, 18, 54, 50, 74, 82, 26, 82, 46, 50);
                break;
            case "crown":
                P(c, f, 12, 78, 12, 28, 32, 52, 50, 20, 68, 52, 88, 28, 88, 78);
                c.DrawRect(12, 80, 76, 10, s);
                break;
            case "flag":
                c.DrawRect(20, 8, 8, 84, s);
                P(c, f, 28, 12, 86, 28, 28, 52);
                break;
            case "tower":
                c.DrawRect(30, 34, 40, 58, f);
                P(c, s, 22, 36, 50, 8, 78, 36);
                c.DrawRoundRect(new SKRect(44, 50, 56, 66), 6, 6, s);
                break;
            case "pin":
                using (var p = new SKPath())
                {
                    p.MoveTo(50, 94); p.CubicTo(30, 64, 18, 52, 18, 38); p.CubicTo(18, 18, 34, 6, 50, 6);
                    p.CubicTo(66, 6, 82, 18, 82, 38); p.CubicTo(82, 52, 70, 64, 50, 94); p.Close();
                    c.DrawPath(p, f);
                }
                c.DrawCircle(50, 38, 12, s);
                break;
            case "skull":
                c.DrawOval(new SKRect(16, 10, 84, 72), f);
                c.DrawRect(32, 64, 36, 24, f);
                c.DrawCircle(36, 44, 10, s);
                c.DrawCircle(64, 44, 10, s);
                Stroke(c, s, 4, st => { c.DrawLine(44, 72, 44, 86, st); c.DrawLine(56, 72, 56, 86, st); });
                break;
            case "chest":
                c.DrawRoundRect(new SKRect(12, 24, 88, 52), 10, 10, s);
                // Starts at y 46, above the lid's lower edge at 52, so it covers most of the lid's
                // rounded lower corners. The clasp follows, since it straddles that seam.
                c.DrawRect(12, 46, 76, 42, f);
                c.DrawRect(44, 40, 12, 18, s);
                break;
            case "calendar":
                c.DrawRoundRect(new SKRect(14, 18, 86, 88), 8, 8, f);
                c.DrawRect(14, 18, 72, 18, s);
                for (var r = 0; r < 2; r++)
                    for (var k = 0; k < 3; k++) c.DrawRect(24 + k * 20, 46 + r * 18, 12, 10, s);
                break;
            case "hex":
                using (var p = new SKPath())
                {
                    for (var i = 0; i < 6; i++)
                    {
                        // Starting straight up puts a corner at the top, with the next ones 60
                        // degrees apart.
                        var a = -MathF.PI / 2 + i * MathF.PI / 3;
                        if (i == 0) p.MoveTo(50 + 42 * MathF.Cos(a), 50 + 42 * MathF.Sin(a)); else p.LineTo(50 + 42 * MathF.Cos(a), 50 + 42 * MathF.Sin(a));
                    }
                    p.Close();
                    c.DrawPath(p, f);
                }
                c.DrawCircle(50, 50, 16, s);
                break;
            case "leaf":
                using (var p = new SKPath())
                {
                    p.MoveTo(14, 86); p.CubicTo(14, 30, 50, 12, 88, 12); p.CubicTo(88, 60, 60, 86, 14, 86); p.Close();
                    c.DrawPath(p, f);
                }
                Stroke(c, s, 4, st => c.DrawLine(18, 82, 70, 30, st));
                break;
            case "eye":
                using (var p = new SKPath())
                {
                    // A quadratic curve goes halfway to its control point, so the lids peak at y
                    // 29 and 71, not 8 and 92. The iris of radius 16 therefore fits with 5 units
                    // to spare above and below.
                    p.MoveTo(8, 50); p.QuadTo(50, 8, 92, 50); p.QuadTo(50, 92, 8, 50); p.Close();
                    c.DrawPath(p, f);
                }
                c.DrawCircle(50, 50, 16, s);
                break;
            case "meteor":
                P(c, s, 12, 20, 62, 46, 46, 62);
                P(c, s, 30, 8, 66, 40, 58, 44);
                // Drawn last to cover the wide end of the first trail, whose two corners lie about
                // 18 units from the centre of this disc of radius 24.
                c.DrawCircle(64, 64, 24, f);
                break;
            case "dice":
                c.DrawRoundRect(new SKRect(16, 16, 84, 84), 14, 14, f);
                foreach (var (x, y) in new[] { (34f, 34f), (66f, 34f), (50f, 50f), (34f, 66f), (66f, 66f) }) c.DrawCircle(x, y, 7, s);
                break;
            case "gift":
                c.DrawRect(14, 30, 72, 20, f);
                c.DrawRect(20, 50, 60, 38, f);
                // The ribbon crosses both lid and box, so it has to follow them. The two loops
                // reach 2 units below the lid's top edge, which joins them to it.
                c.DrawRect(44, 30, 12, 58, s);
                c.DrawOval(new SKRect(26, 12, 50, 32), s);
                c.DrawOval(new SKRect(50, 12, 74, 32), s);
                break;
            default: // spiral
                Stroke(c, f, 9, st =>
                {
                    using var p = new SKPath();
                    // Sixty short lines stand in for the curve. The angle grows to 12 radians,
                    // nearly two turns, and the radius from 4 to 41.2. Half the stroke width adds
                    // 4.5, so the outer end stays within 50 units of the centre; raising the count
                    // or either step must respect that.
                    for (var i = 0; i <= 60; i++)
                    {
                        var a = i * 0.2f;
                        var r = 4 + i * 0.62f;
                        var x = 50 + r * MathF.Cos(a);
                        var y = 50 + r * MathF.Sin(a);
                        if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
                    }
                    c.DrawPath(p, st);
                });
                break;
        }
    }

    /// <summary>
    /// Builds a path holding one full circle, as path operations take paths and not circles. The
    /// caller owns the result.
    /// </summary>
    private static SKPath CircleAt(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }
}
