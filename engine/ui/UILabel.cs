using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum UILabelOverflow
{
    /// <summary>Wraps inside the box and makes the font smaller until the text fits.</summary>
    ShrinkContent,
    /// <summary>Wraps inside the box and drops the lines that do not fit.</summary>
    ClampContent,
    /// <summary>One line per paragraph; the box takes the size of the text.</summary>
    ResizeFreely,
    /// <summary>Wraps at the width; the height takes the size of the text.</summary>
    ResizeHeight,
}

public enum UILabelEffect { None, Shadow, Outline, Outline8 }

/// <summary>
/// Text in a box: font, size, colour, alignment, overflow, outline or shadow, and inline colour
/// markup with links. Text that comes from the server goes through <see cref="UIMarkup.Escape"/>
/// (or <see cref="SupportEncoding"/> off) so it shows as written.
/// </summary>
public sealed class UILabel : Widget
{
    private static readonly HashSet<string> MissingFonts = new(StringComparer.Ordinal);
    private string _text = "";
    private int _textId;
    private int _textVersion;
    private int _fontSize = 22;
    private UILabelOverflow _overflow = UILabelOverflow.ShrinkContent;
    private bool _encoding = true;
    private int _maxLines;
    private string? _font;
    private Layout? _layout;
    private LayoutKey _layoutKey;

    /// <summary>The text shown; a text set here replaces the text of <see cref="TextId"/>.</summary>
    public string Text
    {
        get
        {
            FollowTextId();
            return _text;
        }
        set
        {
            _text = value ?? "";
            _textId = 0;
        }
    }

    /// <summary>
    /// A text id (0: none): the label shows that id's text in the current language (<see cref="UIText"/>),
    /// and the new text whenever the language changes, until the code sets a text of its own.
    /// </summary>
    public int TextId
    {
        get => _textId;
        set
        {
            _textId = Math.Max(0, value);
            if (_textId == 0) return;
            _textVersion = UIText.Version;
            _text = UIText.Resolve(_textId);
        }
    }

    private void FollowTextId()
    {
        if (_textId == 0) return;
        var version = UIText.Version;
        if (version == _textVersion) return;
        _textVersion = version;
        _text = UIText.Resolve(_textId);
    }

    /// <summary>A bitmap number font by name; the dynamic font stands in where there is none.</summary>
    public string? Font
    {
        get => _font;
        set
        {
            _font = string.IsNullOrEmpty(value) ? null : value;
            if (_font != null && MissingFonts.Add(_font)) EngineLog.Info($"font '{_font}' is drawn with the dynamic font");
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public UILabelOverflow Overflow
    {
        get => _overflow;
        set => _overflow = value;
    }

    /// <summary>Reads colour and link markup in the text (on by default).</summary>
    public bool SupportEncoding
    {
        get => _encoding;
        set => _encoding = value;
    }

    /// <summary>At most this many lines (0: no limit).</summary>
    public int MaxLineCount
    {
        get => _maxLines;
        set => _maxLines = Math.Max(0, value);
    }

    public UILabelEffect Effect { get; set; }
    public Color EffectColor { get; set; } = Color.Black;
    public Vector2 EffectDistance { get; set; } = new(1, 1);

    /// <summary>Extra room between lines.</summary>
    public int SpacingY { get; set; }

    public override string MaterialKey => "font:dynamic";

    /// <summary>The size the text is drawn at after shrinking.</summary>
    public float FinalFontSize => GetLayout().Size;

    /// <summary>The size of the printed text.</summary>
    public Vector2 PrintedSize => GetLayout().Printed;

    /// <summary>The text as printed: markup removed, wrapped lines joined by '\n', dropped lines gone.</summary>
    public string ProcessedText => string.Join('\n', GetLayout().Lines.Select(l => l.Text));

    public int LineCount => GetLayout().Lines.Count;

    /// <summary>Sets the text escaped, for names and messages from outside.</summary>
    public void SetPlainText(string? text) => Text = UIMarkup.Escape(text);

    protected internal override void Prepare() => GetLayout();

    private Layout GetLayout()
    {
        FollowTextId();
        var key = new LayoutKey(_text, _fontSize, Width, Height, _overflow, _encoding, _maxLines, SpacingY, TextMetrics.Current);
        if (_layout != null && key.Equals(_layoutKey)) return _layout;
        // A new text is laid out into the buffers of the old one: a recycled list slot gets a new
        // row's text every few frames, and fresh buffers each time were all its frames allocated.
        _layout = Layout.Build(this, _layout ?? new Layout());
        if (_overflow == UILabelOverflow.ResizeFreely)
        {
            Width = (int)MathF.Ceiling(_layout.Printed.X);
            Height = (int)MathF.Ceiling(_layout.Printed.Y);
        }
        else if (_overflow == UILabelOverflow.ResizeHeight)
        {
            Height = (int)MathF.Ceiling(_layout.Printed.Y);
        }
        _layoutKey = key with { Width = Width, Height = Height };
        return _layout;
    }

    protected internal override void Fill(UIDrawContext ctx)
    {
        var layout = GetLayout();
        if (layout.Lines.Count == 0) return;
        var d = EffectDistance;
        var effectColor = EffectColor with { A = EffectColor.A * Color.A };
        switch (Effect)
        {
            case UILabelEffect.Shadow:
                DrawRuns(ctx, layout, new Vector2(d.X, -d.Y), effectColor);
                break;
            case UILabelEffect.Outline:
                DrawRuns(ctx, layout, new Vector2(d.X, d.Y), effectColor);
                DrawRuns(ctx, layout, new Vector2(-d.X, d.Y), effectColor);
                DrawRuns(ctx, layout, new Vector2(d.X, -d.Y), effectColor);
                DrawRuns(ctx, layout, new Vector2(-d.X, -d.Y), effectColor);
                break;
            case UILabelEffect.Outline8:
                for (var ox = -1; ox <= 1; ox++)
                    for (var oy = -1; oy <= 1; oy++)
                        if (ox != 0 || oy != 0) DrawRuns(ctx, layout, new Vector2(ox * d.X, oy * d.Y), effectColor);
                break;
        }
        DrawRuns(ctx, layout, Vector2.Zero, null);
    }

    private void DrawRuns(UIDrawContext ctx, Layout layout, Vector2 offset, Color? only)
    {
        foreach (var line in layout.Lines)
            for (var r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = layout.Runs[r];
                var style = layout.Styles[run.Style];
                var color = only ?? (style.Color is { } c ? c with { A = c.A * Color.A } : Color);
                ctx.Text(run.Text, new Vector2(run.X, line.Top) + offset, layout.Size, color);
            }
    }

    /// <summary>The link under a world point, or null.</summary>
    public string? GetUrlAtPosition(Vector3 world)
    {
        var layout = GetLayout();
        var l = Owner.InverseTransformPoint(world);
        foreach (var line in layout.Lines)
        {
            if (l.Y > line.Top || l.Y < line.Top - layout.LineHeight) continue;
            for (var r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = layout.Runs[r];
                if (l.X >= run.X && l.X <= run.X + run.Width) return layout.Styles[run.Style].Url;
            }
        }
        return null;
    }

    private readonly record struct LayoutKey(string Text, int FontSize, int Width, int Height, UILabelOverflow Overflow,
        bool Encoding, int MaxLines, int SpacingY, ITextMeasurer Measurer);

    internal readonly record struct Run(string Text, int Style, float X, float Width);

    /// <summary>A printed line: its runs are <see cref="Layout.Runs"/> from <see cref="FirstRun"/> on.</summary>
    internal readonly record struct Line(string Text, float Top, int FirstRun, int RunCount);

    internal sealed class Layout
    {
        // The one style of a text without markup; never changed.
        private static readonly List<UITextStyle> PlainStyles = [new UITextStyle(null, null)];

        public readonly List<Line> Lines = new();
        public readonly List<Run> Runs = new();
        public List<UITextStyle> Styles = PlainStyles;
        public float Size;
        public float LineHeight;
        public Vector2 Printed;
        private readonly List<(int Start, int Length)> _wrapped = new();
        private readonly List<float> _widths = new();

        /// <summary>Lays the label's text out into <paramref name="layout"/>, whose buffers are reused.</summary>
        public static Layout Build(UILabel label, Layout layout)
        {
            var m = TextMetrics.Current;
            string plain;
            // Null: every character has the first style.
            int[]? perChar = null;
            // Text without a "[" holds no markup: it prints as it stands.
            if (label._encoding && label._text.Contains('['))
            {
                plain = UIMarkup.Parse(label._text, out var styleOfChar, out var styles);
                perChar = styleOfChar;
                layout.Styles = styles;
            }
            else
            {
                plain = label._text;
                layout.Styles = PlainStyles;
            }
            layout.Lines.Clear();
            layout.Runs.Clear();
            var wrap = label._overflow != UILabelOverflow.ResizeFreely;
            var size = (float)label._fontSize;
            var lines = layout._wrapped;
            while (true)
            {
                Wrap(plain, size, wrap ? label.Width : float.MaxValue, m, lines);
                if (label._maxLines > 0 && lines.Count > label._maxLines && label._overflow != UILabelOverflow.ShrinkContent)
                    lines.RemoveRange(label._maxLines, lines.Count - label._maxLines);
                if (label._overflow != UILabelOverflow.ShrinkContent || size <= 6) break;
                var lh = size * 1.2f + label.SpacingY;
                var fitsLines = label._maxLines <= 0 || lines.Count <= label._maxLines;
                var widest = 0f;
                foreach (var (s, n) in lines) widest = MathF.Max(widest, m.Measure(plain.Substring(s, n), size).X);
                if (fitsLines && lines.Count * lh <= label.Height + 0.5f && widest <= label.Width + 0.5f) break;
                size -= 1f;
            }
            var lineHeight = size * 1.2f + label.SpacingY;
            if (label._overflow == UILabelOverflow.ClampContent)
            {
                var fit = Math.Max(1, (int)((label.Height + 0.5f) / lineHeight));
                if (lines.Count > fit) lines.RemoveRange(fit, lines.Count - fit);
            }
            layout.Size = size;
            layout.LineHeight = lineHeight;
            var widths = layout._widths;
            widths.Clear();
            var maxW = 0f;
            for (var i = 0; i < lines.Count; i++)
            {
                widths.Add(m.Measure(plain.Substring(lines[i].Start, lines[i].Length), size).X);
                maxW = MathF.Max(maxW, widths[i]);
            }
            layout.Printed = new Vector2(maxW, lines.Count * lineHeight);
            // Box of the label once resized.
            var w = label._overflow == UILabelOverflow.ResizeFreely ? MathF.Ceiling(maxW) : label.Width;
            var h = label._overflow is UILabelOverflow.ResizeFreely or UILabelOverflow.ResizeHeight ? MathF.Ceiling(layout.Printed.Y) : label.Height;
            var left = -label.Pivot.X * w;
            var bottom = -label.Pivot.Y * h;
            var top = bottom + h - (h - layout.Printed.Y) * (1 - label.Pivot.Y);
            for (var i = 0; i < lines.Count; i++)
            {
                var (start, length) = lines[i];
                var x = label.Alignment switch
                {
                    TextAlign.Center => left + (w - widths[i]) / 2f,
                    TextAlign.Right => left + w - widths[i],
                    _ => left,
                };
                var lineTop = top - i * lineHeight;
                var firstRun = layout.Runs.Count;
                var runStart = start;
                for (var k = start; k <= start + length; k++)
                {
                    if (k < start + length && StyleAt(perChar, k) == StyleAt(perChar, runStart)) continue;
                    if (k > runStart)
                    {
                        var before = m.Measure(plain.Substring(start, runStart - start), size).X;
                        var text = plain.Substring(runStart, k - runStart);
                        layout.Runs.Add(new Run(text, StyleAt(perChar, runStart), x + before, m.Measure(text, size).X));
                    }
                    runStart = k;
                }
                layout.Lines.Add(new Line(plain.Substring(start, length), lineTop, firstRun, layout.Runs.Count - firstRun));
            }
            return layout;
        }

        private static int StyleAt(int[]? perChar, int k) => perChar == null ? 0 : perChar[k];

        private static bool IsHangul(char ch) => ch is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F';

        /// <summary>Greedy wrapping at spaces (and between wide characters); long words break anywhere.</summary>
        private static void Wrap(string text, float size, float width, ITextMeasurer m, List<(int, int)> result)
        {
            result.Clear();
            var paraStart = 0;
            for (var i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '\n') continue;
                WrapParagraph(text, paraStart, i, size, width, m, result);
                paraStart = i + 1;
            }
        }

        private static void WrapParagraph(string text, int start, int end, float size, float width, ITextMeasurer m, List<(int, int)> result)
        {
            if (width == float.MaxValue || m.Measure(text.Substring(start, end - start), size).X <= width)
            {
                result.Add((start, end - start));
                return;
            }
            var lineStart = start;
            var lastBreak = -1;
            for (var i = start; i < end; i++)
            {
                var ch = text[i];
                if (ch == ' ') lastBreak = i;
                // Han and kana break between characters; Hangul, which spaces its words, breaks at the spaces.
                else if (ch > 0x2E80 && !IsHangul(ch) && i > lineStart) lastBreak = i;
                var w = m.Measure(text.Substring(lineStart, i - lineStart + 1), size).X;
                if (w <= width || i == lineStart) continue;
                int cut, next;
                if (ch == ' ') { cut = i; next = i + 1; }
                else if (lastBreak >= lineStart && lastBreak < i && text[lastBreak] == ' ') { cut = lastBreak; next = lastBreak + 1; }
                else if (lastBreak > lineStart && lastBreak <= i) { cut = lastBreak; next = lastBreak; }
                else { cut = i; next = i; }
                result.Add((lineStart, cut - lineStart));
                lineStart = next;
                lastBreak = -1;
                i = next - 1;
            }
            if (lineStart < end) result.Add((lineStart, end - lineStart));
        }
    }
}
