using System.Text;
using Engine.Core;

namespace Engine.UI;

/// <summary>One styled stretch of a label's text: its colour (null: the label's) and link.</summary>
public readonly record struct UITextStyle(Color? Color, string? Url);

/// <summary>
/// The inline markup of labels: "[RRGGBB]" or "[RRGGBBAA]" starts a colour, "[-]" returns to the
/// previous one, "[url=ID]...[/url]" makes a link, "[b]", "[i]", "[u]", "[s]", "[sub]", "[sup]",
/// "[c]" and their closers are accepted and dropped. "[[]" is a literal "[" (what
/// <see cref="Escape"/> writes), so text from outside never turns into markup.
/// </summary>
public static class UIMarkup
{
    private static readonly string[] Dropped = ["b", "i", "u", "s", "sub", "sup", "c", "/b", "/i", "/u", "/s", "/sub", "/sup", "/c"];

    /// <summary>Makes text show exactly as written: every "[" becomes the literal "[[]".</summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace("[", "[[]", StringComparison.Ordinal);

    /// <summary>The text without its markup.</summary>
    public static string Strip(string? text) => Parse(text, out _, out _);

    /// <summary>
    /// Parses markup: returns the plain text, one style index per character and the styles.
    /// </summary>
    public static string Parse(string? text, out int[] styleOfChar, out List<UITextStyle> styles)
    {
        styles = [new UITextStyle(null, null)];
        var sb = new StringBuilder();
        var perChar = new List<int>();
        var colors = new Stack<Color?>();
        var urls = new Stack<string?>();
        Color? color = null;
        string? url = null;
        var current = 0;
        text ??= "";
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '[')
            {
                if (string.CompareOrdinal(text, i, "[[]", 0, 3) == 0)
                {
                    sb.Append('['); perChar.Add(current);
                    i += 2;
                    continue;
                }
                var close = text.IndexOf(']', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    var handled = true;
                    if (tag == "-")
                    {
                        color = colors.Count > 0 ? colors.Pop() : null;
                    }
                    else if ((tag.Length == 6 || tag.Length == 8) && IsHex(tag) && Color.TryFromHex(tag, out var c))
                    {
                        colors.Push(color);
                        color = c;
                    }
                    else if (tag.StartsWith("url=", StringComparison.Ordinal))
                    {
                        urls.Push(url);
                        url = tag[4..];
                    }
                    else if (tag == "/url")
                    {
                        url = urls.Count > 0 ? urls.Pop() : null;
                    }
                    else if (Array.IndexOf(Dropped, tag) < 0) handled = false;
                    if (handled)
                    {
                        var style = new UITextStyle(color, url);
                        current = styles.IndexOf(style);
                        if (current < 0) { styles.Add(style); current = styles.Count - 1; }
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            perChar.Add(current);
        }
        styleOfChar = perChar.ToArray();
        return sb.ToString();
    }

    private static bool IsHex(string s)
    {
        foreach (var c in s)
            if (!Uri.IsHexDigit(c)) return false;
        return true;
    }
}
