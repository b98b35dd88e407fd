using System.Globalization;
using System.Xml;
using Engine.Core;

namespace Game.Rules.Tables;

/// <summary>
/// Base of every design table. A table is one XML document: root <c>Root</c>, one element per row,
/// columns as attributes. A loaded table belongs to one <see cref="TableSet"/> (its <see cref="Set"/>),
/// where it is registered under its class name; it asks that set for the rows of other tables.
/// <para>
/// Writing a concrete table: one sealed class per table, named "Design" + the asset name, deriving
/// from <see cref="DesignTable{TKey,TData}"/> (which holds the rows in file order in <c>_data</c> and
/// the first-row-wins index <c>_dicData</c>):
/// <code>
/// public sealed class DesignItem : DesignTable&lt;int, DesignItem.Data&gt;
/// {
///     public sealed class Data
///     {
///         public int _id;
///         public int _name;
///         public readonly SpriteData _sprite = new();
///         public List&lt;int&gt;? _costItemType;
///     }
///     protected override DuplicateKeys Duplicates =&gt; DuplicateKeys.Logged;
///     protected override int KeyOf(Data row) =&gt; row._id;
///     protected override Data ReadRow(XmlElement row)
///     {
///         var d = new Data { _id = Int(row, "id"), _name = Int(row, "name") };
///         LoadData(d._sprite, row, "folder", "atlas", "image");
///         d._costItemType = GetSplitList&lt;int&gt;(row, "costItemType");
///         return d;
///     }
///     // Extra indexes: override CalcData, call base.CalcData() first, then walk _data in order
///     // (IsIndexed tells the first row of a key from a later repeat).
/// }
/// </code>
/// Then add the class to <see cref="TableSet.MainTables"/> (or <see cref="TableSet.CommonTables"/>)
/// at its place in the load order, and put its document under content/ as the asset name + ".xml".
/// Read columns through the readers here (<see cref="Int"/>, <see cref="Text"/>, <see cref="Float"/>, ...):
/// a malformed value then fails the load with the table, row and column in the message. Ids that
/// point into other tables stay ids; resolve them when used, through <see cref="Set"/> (<c>Set.Get&lt;T&gt;()</c>).
/// Tables whose rows carry a name text implement <see cref="INameTextTable"/> so descriptions can name them.
/// </para>
/// </summary>
public abstract class TableBase
{
    /// <summary>The table's class name, as it is registered.</summary>
    public string TableName => GetType().Name;

    private TableSet? _set;

    /// <summary>The set the table was loaded into (the default set before it is loaded into one).</summary>
    public TableSet Set
    {
        get => _set ?? TableSet.Default;
        internal set => _set = value;
    }

    /// <summary>Hands a new row the set of this table, so its helpers read the same tables.</summary>
    protected T Owned<T>(T row) where T : class
    {
        if (row is TableRow r) r.Set = Set;
        return row;
    }

    /// <summary>Empties the rows and every index.</summary>
    public virtual void ClearData() { }

    /// <summary>Appends one record per row element, in order. Does not clear.</summary>
    public virtual void LoadXml(IReadOnlyList<XmlElement> rows)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            try
            {
                LoadRow(rows[i]);
            }
            catch (TableDataException e) when (e.Table == null)
            {
                throw e.At(TableName, i + 1, rows[i]);
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidCastException)
            {
                throw new TableDataException(null, e.Message, e).At(TableName, i + 1, rows[i]);
            }
        }
    }

    /// <summary>Reads one row element into a record and appends it.</summary>
    protected virtual void LoadRow(XmlElement row) { }

    /// <summary>Builds the indexes from the rows, in row order.</summary>
    public virtual void CalcData() { }

    /// <summary>Cross-table pass, run once after every table of the main load is registered.</summary>
    public virtual void GlobalCalcData() { }

    /// <summary>
    /// Clears, then reads the rows under "/Root". A column that none of the table's readers asked for
    /// (a misspelt name, say) fails the load at the first row that holds it, rather than being
    /// read as its default without a word.
    /// </summary>
    public void LoadXml(XmlDocument document)
    {
        ClearData();
        var rows = RowsOf(document, TableName);
        var outer = UtilXml._readColumns;
        var reader = UtilXml._readColumns = new UtilXml.ColumnReader();
        try
        {
            LoadXml(rows);
        }
        finally
        {
            UtilXml._readColumns = outer;
        }
        // Each name the rows hold is asked about once (the document keeps one copy of each name). Rows
        // mostly hold their columns in the same places, so a name found where the row before had it
        // was asked about already.
        var known = new HashSet<string>(ReferenceEqualityComparer.Instance);
        var before = new string?[8];
        for (var i = 0; i < rows.Count; i++)
        {
            var attributes = rows[i].Attributes;
            var count = attributes.Count;
            if (before.Length < count) Array.Resize(ref before, Math.Max(count, before.Length * 2));
            for (var j = 0; j < count; j++)
            {
                var name = attributes[j].Name;
                if (ReferenceEquals(before[j], name)) continue;
                before[j] = name;
                if (!known.Add(name) || reader.Read.Contains(name) || IgnoredColumns.Contains(name)) continue;
                throw new TableDataException(name, $"is not a column of {TableName}").At(TableName, i + 1, rows[i]);
            }
        }
    }

    /// <summary>Columns the content may carry that the game does not read (notes for whoever edits the content).</summary>
    protected virtual IReadOnlyCollection<string> IgnoredColumns => [];

    /// <summary>The row elements under the document's <c>Root</c>, in document order (comments skipped).</summary>
    public static List<XmlElement> RowsOf(XmlDocument document, string what)
    {
        // The document element when it is a Root with no namespace (what the path "/Root" finds), without compiling a path per table.
        var root = document.DocumentElement is { LocalName: "Root", NamespaceURI: "" } top ? top
            : throw new TableDataException(null, $"{what}: the document has no Root element");
        var rows = new List<XmlElement>();
        for (var n = root.FirstChild; n != null; n = n.NextSibling)
        {
            if (n is XmlElement e) rows.Add(e);
            else if (n.NodeType is XmlNodeType.Text or XmlNodeType.CDATA && !string.IsNullOrWhiteSpace(n.Value))
                throw new TableDataException(null, $"{what}: text '{n.Value!.Trim()}' under Root");
        }
        return rows;
    }

    // ---- single columns ----------------------------------------------------------------------
    // Each wraps the column readers so that a malformed value names its column.

    /// <summary>Text column; missing gives the empty text.</summary>
    protected static string Text(XmlElement row, string column) => UtilXml.GetAttrVal_S(row, column);

    /// <summary>32-bit integer column; missing gives 0.</summary>
    protected static int Int(XmlElement row, string column) => Read(row, column, UtilXml.GetAttrVal_I);

    /// <summary>64-bit integer column; missing gives 0.</summary>
    protected static long Long(XmlElement row, string column) => Read(row, column, UtilXml.GetAttrVal_L);

    /// <summary>32-bit float column; missing gives 1.</summary>
    protected static float Float(XmlElement row, string column) => Read(row, column, UtilXml.GetAttrVal_F);

    /// <summary>Double column; missing gives 1.</summary>
    protected static double Double(XmlElement row, string column) => Read(row, column, UtilXml.GetAttrVal_D);

    /// <summary>Exact decimal column; missing gives 1.</summary>
    protected static decimal Decimal(XmlElement row, string column) => Read(row, column, UtilXml.GetAttrVal_Dm);

    /// <summary>Flag column: set when the value is 1 (missing: not set).</summary>
    protected static bool Bool(XmlElement row, string column) => Int(row, column) == 1;

    /// <summary>Enumeration column written as its number; missing gives 0, a number with no member fails the load.</summary>
    // The checks go through the enumeration's type rather than the framework's generic forms: those
    // are compiled on first use for every enumeration, which a first load of the tables paid for.
    protected static T Enum<T>(XmlElement row, string column) where T : struct, System.Enum
    {
        bool present;
        int v;
        try
        {
            present = UtilXml.GetAttrVal_I(row, column, out v);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new TableDataException(column, $"'{row.GetAttribute(column)}' is not a valid {nameof(Int32)}", e);
        }
        var boxed = System.Enum.ToObject(typeof(T), v);
        // A written number with no member would reach every switch on the kind as a kind nobody handles.
        if (present && !System.Enum.IsDefined(typeof(T), boxed)) throw new TableDataException(column, $"{v} is not a {typeof(T).Name}");
        return (T)boxed;
    }

    /// <summary>Enumeration column written as a member name, matched without regard to case.</summary>
    protected static T EnumName<T>(XmlElement row, string column) where T : struct, System.Enum
    {
        var text = Text(row, column).Trim();
        if (System.Enum.TryParse(typeof(T), text, true, out var v) && System.Enum.IsDefined(typeof(T), v!) && !int.TryParse(text, out _)) return (T)v!;
        throw new TableDataException(column, $"'{text}' is not a {typeof(T).Name}");
    }

    /// <summary>Comma list column as texts, empty entries dropped; missing gives null.</summary>
    protected static List<string>? Split(XmlElement row, string column)
    {
        var parts = UtilXml.GetAttrVal_S_Split(row, column);
        return parts == null ? null : new List<string>(parts);
    }

    /// <summary>Date column "yyyy-MM-dd HH:mm"; missing, too short or unreadable gives the default.</summary>
    protected static DateTime Date(XmlElement row, string column, DateTime defaultValue) =>
        UtilXml.GetAttrVal_DateTime(row, column, defaultValue);

    /// <summary>Time-of-day column "HH:mm"; missing, too short or unreadable gives the default.</summary>
    protected static DateHour? Hour(XmlElement row, string column, DateHour? defaultValue) =>
        UtilXml.GetAttrVal_S(row, column, out var text) ? UtilXml.GetAttrVal_DateHour(text, defaultValue) : defaultValue;

    private static T Read<T>(XmlElement row, string column, Func<XmlNode, string, T> reader)
    {
        try
        {
            return reader(row, column);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new TableDataException(column, $"'{row.GetAttribute(column)}' is not a valid {typeof(T).Name}", e);
        }
    }

    // ---- split lists -------------------------------------------------------------------------

    private const NumberStyles ListNumber =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    /// <summary>One list entry as a decimal; a malformed entry fails the load with the column.</summary>
    protected static decimal ParseEntry(string column, string entry)
    {
        if (decimal.TryParse(entry, ListNumber, CultureInfo.InvariantCulture, out var d)) return d;
        throw new TableDataException(column, $"list entry '{entry}' is not a number");
    }

    /// <summary>Appends every entry of the list column as a decimal; a missing column appends nothing.</summary>
    public static void GetSplitList(XmlElement row, string column, List<decimal> list)
    {
        var parts = UtilXml.GetAttrVal_S_Split(row, column);
        if (parts == null) return;
        foreach (var p in parts) list.Add(ParseEntry(column, p));
    }

    /// <summary>Appends every entry of the list column as text; a missing column appends nothing.</summary>
    public static void GetSplitList(XmlElement row, string column, List<string> list)
    {
        var parts = UtilXml.GetAttrVal_S_Split(row, column);
        if (parts != null) list.AddRange(parts);
    }

    /// <summary>
    /// A new list of T from the list column (empty when the column is missing): texts as they are,
    /// numbers read as decimals and converted (integer kinds round to nearest, ties to even).
    /// Any other T gives an empty list.
    /// </summary>
    public static List<T> GetSplitList<T>(XmlElement row, string column)
    {
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long))
            return UtilXml.GetAttrVal_S(row, column, out var text) ? WholeNumbers<T>(column, text!) : new List<T>();
        var list = new List<T>();
        var parts = UtilXml.GetAttrVal_S_Split(row, column);
        if (parts == null) return list;
        foreach (var p in parts)
        {
            if (typeof(T) == typeof(string)) { list.Add((T)(object)p); continue; }
            if (!IsNumber(typeof(T))) return new List<T>();
            var d = ParseEntry(column, p);
            try
            {
                list.Add(ConvertDecimal<T>(d));
            }
            catch (OverflowException e)
            {
                throw new TableDataException(column, $"list entry '{p}' does not fit a {typeof(T).Name}", e);
            }
        }
        return list;
    }

    // Whole-number lists without a text per entry: an entry in the plain integer form is read as
    // it stands; any other (a decimal point, too large, not a number) takes the decimal road with
    // its rounding and its errors.
    private static List<T> WholeNumbers<T>(string column, string text)
    {
        var list = new List<T>();
        var rest = text.AsSpan();
        while (rest.Length > 0)
        {
            var comma = rest.IndexOf(',');
            var entry = comma < 0 ? rest : rest[..comma];
            rest = comma < 0 ? default : rest[(comma + 1)..];
            if (entry.Length == 0) continue;
            if (typeof(T) == typeof(int) && int.TryParse(entry, WholeNumber, CultureInfo.InvariantCulture, out var i)) list.Add((T)(object)i);
            else if (typeof(T) == typeof(long) && long.TryParse(entry, WholeNumber, CultureInfo.InvariantCulture, out var l)) list.Add((T)(object)l);
            else list.Add(EntryAs<T>(column, entry.ToString()));
        }
        return list;
    }

    private const NumberStyles WholeNumber = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    private static T EntryAs<T>(string column, string entry)
    {
        var d = ParseEntry(column, entry);
        try
        {
            return ConvertDecimal<T>(d);
        }
        catch (OverflowException e)
        {
            throw new TableDataException(column, $"list entry '{entry}' does not fit a {typeof(T).Name}", e);
        }
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(double) || t == typeof(float) || t == typeof(decimal);

    /// <summary>A decimal as T: integer kinds round to nearest with ties to even.</summary>
    internal static T ConvertDecimal<T>(decimal d)
    {
        object v = typeof(T) == typeof(int) ? decimal.ToInt32(Math.Round(d, MidpointRounding.ToEven))
            : typeof(T) == typeof(long) ? decimal.ToInt64(Math.Round(d, MidpointRounding.ToEven))
            : typeof(T) == typeof(short) ? decimal.ToInt16(Math.Round(d, MidpointRounding.ToEven))
            : typeof(T) == typeof(double) ? (double)d
            : typeof(T) == typeof(float) ? (float)d
            : typeof(T) == typeof(decimal) ? d
            : throw new InvalidCastException($"{typeof(T).Name} is not a number kind");
        return (T)v;
    }

    /// <summary>Dates from a comma text; a text with no entries gives the one-element default list.</summary>
    public static List<DateTime> GetSplitList(string? text, DateTime defaultValue)
    {
        var list = new List<DateTime>();
        foreach (var p in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            list.Add(UtilXml.GetAttrVal_DateTime(p, defaultValue));
        if (list.Count == 0) list.Add(defaultValue);
        return list;
    }

    /// <summary>Times of day from a comma text; a text with no entries gives the one-element default list.</summary>
    public static List<DateHour> GetSplitList(string? text, DateHour defaultValue)
    {
        var list = new List<DateHour>();
        foreach (var p in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            list.Add(UtilXml.GetAttrVal_DateHour(p, defaultValue) ?? defaultValue);
        if (list.Count == 0) list.Add(defaultValue);
        return list;
    }

    /// <summary>Dates from a list column: missing gives the one-element default list, empty an empty list.</summary>
    public static List<DateTime> GetSplitList(XmlElement row, string column, DateTime defaultValue)
    {
        if (!UtilXml.GetAttrVal_S(row, column, out var text)) return new List<DateTime> { defaultValue };
        return text!.Length == 0 ? new List<DateTime>() : GetSplitList(text, defaultValue);
    }

    /// <summary>Times of day from a list column: missing gives the one-element default list, empty an empty list.</summary>
    public static List<DateHour> GetSplitList(XmlElement row, string column, DateHour defaultValue)
    {
        if (!UtilXml.GetAttrVal_S(row, column, out var text)) return new List<DateHour> { defaultValue };
        return text!.Length == 0 ? new List<DateHour>() : GetSplitList(text, defaultValue);
    }

    /// <summary>
    /// Appends one bonus row per entry of the type column, taking the condition and value entries at
    /// the same place. A missing type column appends nothing; a condition or value list shorter than
    /// the type list fails the load.
    /// </summary>
    public static void GetSplitList(XmlElement row, string typeColumn, string conditionColumn, string valueColumn, List<ContentsFunctionData> list) =>
        ReadBonusList(row, typeColumn, conditionColumn, valueColumn, null, list);

    /// <summary>As the three-column form, with the second amount from a fourth parallel list.</summary>
    public static void GetSplitList(XmlElement row, string typeColumn, string conditionColumn, string valueColumn, string value2Column, List<ContentsFunctionData> list) =>
        ReadBonusList(row, typeColumn, conditionColumn, valueColumn, value2Column, list);

    private static void ReadBonusList(XmlElement row, string typeColumn, string conditionColumn, string valueColumn, string? value2Column, List<ContentsFunctionData> list)
    {
        IReadOnlyList<string>? types = UtilXml.GetAttrVal_S_Split(row, typeColumn);
        if (types == null) return;
        var conditions = ListAtLeast(row, conditionColumn, typeColumn, types.Count);
        var values = ListAtLeast(row, valueColumn, typeColumn, types.Count);
        var values2 = value2Column == null ? null : ListAtLeast(row, value2Column, typeColumn, types.Count);
        for (var i = 0; i < types.Count; i++)
        {
            list.Add(new ContentsFunctionData
            {
                _designId = ConvertDecimal<int>(ParseEntry(typeColumn, types[i])),
                _condition = ConvertDecimal<int>(ParseEntry(conditionColumn, conditions[i])),
                _value = (float)ParseEntry(valueColumn, values[i]),
                _valuePlus = values2 == null ? 0f : (float)ParseEntry(value2Column!, values2[i]),
            });
        }
    }

    private static IReadOnlyList<string> ListAtLeast(XmlElement row, string column, string typeColumn, int count)
    {
        IReadOnlyList<string>? parts = UtilXml.GetAttrVal_S_Split(row, column);
        var n = parts?.Count ?? 0;
        if (n < count)
            throw new TableDataException(column, $"has {n} entries, fewer than the {count} of {typeColumn}");
        return parts!;
    }

    /// <summary>Fails the load unless the parallel lists have equal lengths (null counts as empty).</summary>
    protected static void RequireSameLength(params (string column, System.Collections.ICollection? list)[] lists)
    {
        if (lists.Length == 0) return;
        var first = lists[0];
        var n = first.list?.Count ?? 0;
        foreach (var l in lists)
        {
            var m = l.list?.Count ?? 0;
            if (m != n) throw new TableDataException(l.column, $"has {m} entries, {first.column} has {n}");
        }
    }

    /// <summary>Colour from three comma-separated integers 0 to 255; empty or missing gives white.</summary>
    public static Color GetColor(XmlElement row, string column)
    {
        var parts = UtilXml.GetAttrVal_S_Split(row, column);
        if (parts == null || parts.Length == 0) return Color.White;
        if (parts.Length < 3) throw new TableDataException(column, $"colour '{row.GetAttribute(column)}' needs red, green and blue");
        var c = new int[3];
        for (var i = 0; i < 3; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out c[i]) || c[i] > 255)
                throw new TableDataException(column, $"colour component '{parts[i]}' is not 0 to 255");
        }
        return new Color(c[0] / 255f, c[1] / 255f, c[2] / 255f);
    }

    // ---- asset reference column groups -------------------------------------------------------

    public static void LoadData(SpriteData record, XmlElement row, string folder, string atlas, string image)
    {
        record._folder = Text(row, folder);
        record._atlas = Text(row, atlas);
        record._image = Text(row, image);
    }

    public static void LoadData(PrefabData record, XmlElement row, string folder, string prefab)
    {
        record._folder = Text(row, folder);
        record._prefab = Text(row, prefab);
    }

    public static void LoadData(TextureData record, XmlElement row, string folder, string texture)
    {
        record._folder = Text(row, folder);
        record._texture = Text(row, texture);
    }

    public static void LoadData(SkeletonAssetRef record, XmlElement row, string folder, string data, string scale, string uiScale)
    {
        record._folder = Text(row, folder);
        record._data = Text(row, data);
        record._scale = Float(row, scale);
        record._uiScale = Float(row, uiScale);
    }
}
