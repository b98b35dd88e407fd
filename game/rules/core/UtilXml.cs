using System.Globalization;
using System.Text;
using System.Xml;

namespace Game.Rules.Core;

/// <summary>
/// Column readers of the design tables: one attribute of one row element to a typed value.
/// A missing column reads as the column type's default (0, 1.0, empty text, no list); a column
/// that is present but not a number of its type is an error naming the column and the text.
/// </summary>
public static class UtilXml
{

    /// <summary>The columns of the design table reading its rows (null otherwise), so that a column no reader knows is found.</summary>
    [ThreadStatic]
    internal static ColumnReader? _readColumns;

    private static string? Attr(XmlNode node, string name) =>
        _readColumns is { } reader ? reader.Get(node, name) : node.Attributes?[name]?.Value;

    /// <summary>
    /// Reads the columns of one table's rows by position: a table's reader asks for its columns in
    /// the same order in every row, and the rows of a document mostly hold them at the same places,
    /// so the k-th column asked for in a row is first looked for where it was in the row before.
    /// Every hit is checked by name; a miss looks the column up in the row as before. Also keeps
    /// the names of every column asked for.
    /// </summary>
    internal sealed class ColumnReader
    {
        private struct Slot
        {
            public string Name;
            // The document's own copy of the name (null: no element of the document has it).
            public object? Atom;
            public int Position;
        }

        private Slot[] _plan = new Slot[16];
        private int _planned;
        private XmlDocument? _document;
        private XmlNode? _row;
        private int _asked;

        // The row's columns, taken once when its first column is asked for: a column the row does
        // not hold is then looked for among names, not through the document's collections.
        private string[] _names = new string[16];
        private XmlAttribute[] _columns = new XmlAttribute[16];
        private int _count;

        /// <summary>The names of every column asked for.</summary>
        public readonly HashSet<string> Read = new(StringComparer.Ordinal);

        public string? Get(XmlNode node, string name)
        {
            if (!ReferenceEquals(node, _row)) Begin(node);
            var k = _asked++;
            if (k >= _planned || !ReferenceEquals(_plan[k].Name, name))
            {
                Read.Add(name);
                if (k >= _plan.Length) Array.Resize(ref _plan, _plan.Length * 2);
                _plan[k] = new Slot { Name = name, Atom = _document?.NameTable.Get(name) ?? (_document == null ? name : null), Position = -1 };
                if (k >= _planned) _planned = k + 1;
            }
            ref var slot = ref _plan[k];
            if (slot.Atom == null) return null;
            var names = _names;
            var count = _count;
            var p = slot.Position;
            if ((uint)p < (uint)count && Named(names[p], slot)) return _columns[p].Value;
            for (var i = 0; i < count; i++)
            {
                if (!Named(names[i], slot)) continue;
                slot.Position = i;
                return _columns[i].Value;
            }
            return null;
        }

        private void Begin(XmlNode node)
        {
            _row = node;
            _asked = 0;
            if (!ReferenceEquals(node.OwnerDocument, _document))
            {
                _document = node.OwnerDocument;
                _planned = 0;
            }
            var attributes = node.Attributes;
            var count = attributes?.Count ?? 0;
            if (_names.Length < count)
            {
                _names = new string[Math.Max(count, _names.Length * 2)];
                _columns = new XmlAttribute[_names.Length];
            }
            for (var i = 0; i < count; i++)
            {
                var a = attributes![i];
                _columns[i] = a;
                _names[i] = a.Name;
            }
            _count = count;
        }

        // Names of a parsed document are kept once in its name table, so a same reference is a
        // same name; a node made outside a document is compared by its text.
        private bool Named(string column, in Slot slot) =>
            ReferenceEquals(column, slot.Atom) || (_document == null && column == slot.Name);
    }

    public static string GetAttrVal_S(XmlNode node, string name) => Attr(node, name) ?? "";

    /// <summary>The column split on commas with empty parts dropped (parts keep their spaces); null when missing.</summary>
    public static string[]? GetAttrVal_S_Split(XmlNode node, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Attr(node, name)?.Split(',', StringSplitOptions.RemoveEmptyEntries);
    }

    public static int GetAttrVal_I(XmlNode node, string name) => Attr(node, name) is { } t ? ToInt(node, name, t) : 0;

    public static long GetAttrVal_L(XmlNode node, string name) => Attr(node, name) is { } t ? ToLong(node, name, t) : 0;

    public static float GetAttrVal_F(XmlNode node, string name) => Attr(node, name) is { } t ? (float)ToDouble(node, name, t) : 1.0f;

    public static double GetAttrVal_D(XmlNode node, string name) => Attr(node, name) is { } t ? ToDouble(node, name, t) : 1.0;

    public static decimal GetAttrVal_Dm(XmlNode node, string name) => Attr(node, name) is { } t ? ToDecimal(node, name, t) : 1.0m;

    public static bool GetAttrVal_S(XmlNode node, string name, out string? value)
    {
        value = Attr(node, name);
        return value != null;
    }

    public static bool GetAttrVal_I(XmlNode node, string name, out int value)
    {
        var t = Attr(node, name);
        value = t is null ? 0 : ToInt(node, name, t);
        return t != null;
    }

    public static bool GetAttrVal_L(XmlNode node, string name, out long value)
    {
        var t = Attr(node, name);
        value = t is null ? 0 : ToLong(node, name, t);
        return t != null;
    }

    public static bool GetAttrVal_F(XmlNode node, string name, out float value)
    {
        var t = Attr(node, name);
        value = t is null ? 1.0f : (float)ToDouble(node, name, t);
        return t != null;
    }

    public static bool GetAttrVal_D(XmlNode node, string name, out double value)
    {
        var t = Attr(node, name);
        value = t is null ? 1.0 : ToDouble(node, name, t);
        return t != null;
    }

    public static bool GetAttrVal_Dm(XmlNode node, string name, out decimal value)
    {
        var t = Attr(node, name);
        value = t is null ? 1.0m : ToDecimal(node, name, t);
        return t != null;
    }

    /// <summary>A "yyyy-MM-dd HH:mm" date of the game clock; the default for a short or unreadable text.</summary>
    public static DateTime GetAttrVal_DateTime(string? text, DateTime defaultValue)
    {
        if (text is null || text.Length < 2) return defaultValue;
        return TryParseMinute(text, out var t) ? t : defaultValue;
    }

    // "yyyy-MM-dd HH:mm" read digit by digit, accepting what the exact parse of that format accepts
    // (every field its full width, a real day and time): the first table with dates no longer loads
    // a culture's calendar data.
    internal static bool TryParseMinute(string text, out DateTime time)
    {
        time = default;
        if (text.Length != 16 || text[4] != '-' || text[7] != '-' || text[10] != ' ' || text[13] != ':') return false;
        if (!Digits(text, 0, 4, out var year) || !Digits(text, 5, 2, out var month) || !Digits(text, 8, 2, out var day)
            || !TryParseHourMinute(text, 11, out var hour, out var minute)) return false;
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        time = new DateTime(year, month, day, hour, minute, 0, DateTimeKind.Utc);
        return true;
    }

    // "HH:mm" at a place of the text: two digits each, 00-23 and 00-59.
    internal static bool TryParseHourMinute(string text, int at, out int hour, out int minute)
    {
        minute = 0;
        if (text.Length < at + 5 || text[at + 2] != ':' || !Digits(text, at, 2, out hour) || !Digits(text, at + 3, 2, out minute)) { hour = 0; return false; }
        return hour <= 23 && minute <= 59;
    }

    private static bool Digits(string text, int at, int count, out int value)
    {
        value = 0;
        for (var i = at; i < at + count; i++)
        {
            var d = text[i] - '0';
            if ((uint)d > 9) return false;
            value = value * 10 + d;
        }
        return true;
    }

    /// <summary>An "HH:mm" time of day; a short text gives the default (no lower bound when none), an unreadable one the default.</summary>
    public static DateHour? GetAttrVal_DateHour(string? text, DateHour? defaultValue)
    {
        if (text is null || text.Length < 2) return defaultValue ?? DateHour.MinValue;
        // Only the hour and minute of a time of day count; read as the minute parse reads them.
        return text.Length == 5 && TryParseHourMinute(text, 0, out var h, out var m) ? new DateHour(new DateTime(1, 1, 1, h, m, 0)) : defaultValue;
    }

    public static DateTime GetAttrVal_DateTime(XmlNode node, string name, DateTime defaultValue) =>
        Attr(node, name) is { } t ? GetAttrVal_DateTime(t, defaultValue) : defaultValue;

    public static DateHour? GetAttrVal_DateHour(XmlNode node, string name, DateHour? defaultValue) =>
        Attr(node, name) is { } t ? GetAttrVal_DateHour(t, defaultValue) : defaultValue;

    public static bool IsComment(XmlNode node) => node.NodeType == XmlNodeType.Comment;

    public static XmlAttribute SetAttr_S(XmlElement element, string name, string value) => SetAttr(element, name, value);

    public static XmlAttribute SetAttr_I(XmlElement element, string name, int value) => SetAttr(element, name, XmlConvert.ToString(value));

    public static XmlAttribute SetAttr_F(XmlElement element, string name, float value) => SetAttr(element, name, XmlConvert.ToString(value));

    public static XmlAttribute SetAttr_D(XmlElement element, string name, double value) => SetAttr(element, name, XmlConvert.ToString(value));

    private static XmlAttribute SetAttr(XmlElement element, string name, string value)
    {
        var attr = element.OwnerDocument.CreateAttribute(name);
        attr.Value = value;
        element.Attributes.Append(attr);
        return attr;
    }

    public static string ByteArrayToUtf8String(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static string Utf8ToUnicodeString(string text) => Encoding.Unicode.GetString(Encoding.Unicode.GetBytes(text));

    // ---- numbers in the XML Schema forms --------------------------------------------------------

    // The XML Schema forms are the invariant forms below; a text the quick form refuses (spaces,
    // INF, a malformed value) goes to the schema reader, which gives its answer or its error.
    private const NumberStyles Integer = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
    private const NumberStyles Real = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    private static int ToInt(XmlNode node, string name, string text) =>
        int.TryParse(text, Integer, NumberFormatInfo.InvariantInfo, out var v) ? v : Parse(node, name, text, "an integer", XmlConvert.ToInt32);

    private static long ToLong(XmlNode node, string name, string text) =>
        long.TryParse(text, Integer, NumberFormatInfo.InvariantInfo, out var v) ? v : Parse(node, name, text, "an integer", XmlConvert.ToInt64);

    private static double ToDouble(XmlNode node, string name, string text) =>
        double.TryParse(text, Real, NumberFormatInfo.InvariantInfo, out var v) ? v : Parse(node, name, text, "a number", XmlConvert.ToDouble);

    private static decimal ToDecimal(XmlNode node, string name, string text) =>
        Parse(node, name, text, "a decimal number", XmlConvert.ToDecimal);

    private static T Parse<T>(XmlNode node, string name, string text, string kind, Func<string, T> parse)
    {
        try
        {
            return parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new FormatException($"column \"{name}\" of <{node.Name}> holds \"{text}\", which is not {kind}", e);
        }
    }
}
