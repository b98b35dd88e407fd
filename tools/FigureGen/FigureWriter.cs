/*
 * Builds the text of a figure in memory, one line per bone, slot, attachment or timeline key. The
 * methods that add lines all go through Line and return the writer, so calls chain and the output
 * keeps their order. Coordinates and sizes pass through N or P, which keep the text the same on
 * any machine; ToString hands back what has been gathered.
 */
using System.Globalization;
using System.Text;

namespace FigureGen;

/// <summary>Writes one figure file line by line, numbers in the invariant culture.</summary>
internal sealed class FigureWriter
{
    private readonly StringBuilder _sb = new();

    /// <summary>
    /// Rounds to three decimals and drops trailing zeros. A tiny negative such as -0.0004 rounds to
    /// negative zero, which equals 0 and is replaced, so it prints "0" and not "-0".
    /// </summary>
    public static string N(float v)
    {
        var r = MathF.Round(v, 3);
        return (r == 0 ? 0f : r).ToString("0.###", CultureInfo.InvariantCulture);
    }

    public static string P(float x, float y) => N(x) + "," + N(y);

    public FigureWriter Line(string text = "")
    {
        // A fixed '\n' rather than the platform's line ending keeps the files identical across
        // systems.
        _sb.Append(text).Append('\n');
        return this;
    }

    /// <summary>
    /// Values at their defaults are left out of the line. The single scale is written for both
    /// axes: 0.5 gives "scale=0.5,0.5".
    /// </summary>
    public FigureWriter Bone(string name, string? parent, float x = 0, float y = 0, float rotation = 0, float scale = 1)
    {
        var s = "bone " + name;
        if (parent != null) s += " parent=" + parent;
        if (x != 0) s += " x=" + N(x);
        if (y != 0) s += " y=" + N(y);
        if (rotation != 0) s += " rotation=" + N(rotation);
        if (scale != 1) s += " scale=" + P(scale, scale);
        return Line(s);
    }

    public FigureWriter Slot(string name, string bone, string? attachment = null)
    {
        var s = $"slot {name} bone={bone}";
        if (attachment != null) s += " attachment=" + attachment;
        return Line(s);
    }

    public FigureWriter Rect(string slot, string name, float x, float y, float w, float h, string color, float rotation = 0) =>
        Line($"  attachment {slot} {name} rect x={N(x)} y={N(y)} width={N(w)} height={N(h)}" + (rotation != 0 ? " rotation=" + N(rotation) : "") + " color=" + color);

    public FigureWriter Ellipse(string slot, string name, float x, float y, float w, float h, string color) =>
        Line($"  attachment {slot} {name} ellipse x={N(x)} y={N(y)} width={N(w)} height={N(h)} color={color}");

    /// <summary>
    /// Points are joined by semicolons, as in "0,0;10,0;5,8.5".
    /// </summary>
    public FigureWriter Polygon(string slot, string name, string color, params (float X, float Y)[] points) =>
        Line($"  attachment {slot} {name} polygon points={string.Join(";", points.Select(p => P(p.X, p.Y)))} color={color}");

    /// <summary>A timeline with its keys: (time, value text).</summary>
    public FigureWriter Keys(string header, params (float T, string V)[] keys)
    {
        // The header is indented by two spaces and its keys by four. Value texts go in as given,
        // so the caller formats their numbers.
        Line("  " + header);
        foreach (var (t, v) in keys) Line($"    {N(t)} {v}");
        return this;
    }

    public override string ToString() => _sb.ToString();
}
