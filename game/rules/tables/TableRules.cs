using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// Small rules shared by the growth, stage, shop and mission tables: cost dictionaries, exact
/// bonus scaling, reward lines and second keys that must not repeat.
/// </summary>
public static class TableRules
{
    /// <summary>
    /// Item id to count from a cost's parallel lists. Counts beyond the last item id are ignored;
    /// an item listed twice, or fewer counts than items, is broken content.
    /// </summary>
    public static Dictionary<int, long> NeedItem(IReadOnlyList<int>? types, IReadOnlyList<long>? values)
    {
        var need = new Dictionary<int, long>();
        if (types == null) return need;
        var n = values?.Count ?? 0;
        if (n < types.Count)
            throw new TableDataException("needItemValue", $"has {n} entries, fewer than the {types.Count} of needItemType");
        for (var i = 0; i < types.Count; i++)
            if (!need.TryAdd(types[i], values![i]))
                throw new TableDataException("needItemType", $"lists the item {types[i]} twice");
        return need;
    }

    /// <summary>As <see cref="NeedItem(IReadOnlyList{int}?, IReadOnlyList{long}?)"/>, a broken cost reported at its row.</summary>
    public static Dictionary<int, long> NeedItem(string table, int rowIndex, IReadOnlyList<int>? types, IReadOnlyList<long>? values)
    {
        try
        {
            return NeedItem(types, values);
        }
        catch (TableDataException e)
        {
            throw e.At(table, rowIndex + 1, null);
        }
    }

    /// <summary>Refuses a row whose cost lists differ in length (the tables that check while reading).</summary>
    public static void SameLengthCost(List<int> types, List<long> values)
    {
        if (types.Count != values.Count)
            throw new TableDataException("needItemValue", $"has {values.Count} entries, needItemType has {types.Count}");
    }

    /// <summary>a x b in exact decimals (each float taken to 7 significant digits), back to the nearest float.</summary>
    public static float Mul(float a, float b) => (float)((decimal)a * (decimal)b);

    /// <summary>a + b x c in exact decimals, back to the nearest float.</summary>
    public static float MulAdd(float a, float b, float c) => (float)((decimal)a + (decimal)b * (decimal)c);

    /// <summary>New bonus rows with every value scaled by a factor; the given rows stay as they are.</summary>
    public static List<ContentsFunctionData> Scaled(IEnumerable<ContentsFunctionData> rows, float factor) =>
        rows.Select(r => new ContentsFunctionData
        {
            _designId = r._designId,
            _condition = r._condition,
            _value = Mul(r._value, factor),
            _valuePlus = 0,
        }).ToList();

    /// <summary>Reward lines paired by position; the counts must be at least as many as the items.</summary>
    public static List<ItemReward> Rewards<TCount>(IReadOnlyList<int>? items, IReadOnlyList<TCount>? counts) where TCount : struct
    {
        var list = new List<ItemReward>();
        if (items == null) return list;
        for (var i = 0; i < items.Count; i++)
            list.Add(new ItemReward(items[i], counts != null && i < counts.Count ? Convert.ToInt64(counts[i]) : 0));
        return list;
    }

    /// <summary>Fails the load unless the lists are at least as long as the first (the driving) list.</summary>
    public static void AtLeastAsLong(string driving, System.Collections.ICollection? first, params (string column, System.Collections.ICollection? list)[] others)
    {
        var n = first?.Count ?? 0;
        foreach (var (column, list) in others)
        {
            var m = list?.Count ?? 0;
            if (m < n) throw new TableDataException(column, $"has {m} entries, fewer than the {n} of {driving}");
        }
    }

    /// <summary>The broken-content error of a second key met twice, placed at its row.</summary>
    public static TableDataException Repeated(string table, int rowIndex, string columns, string key) =>
        new TableDataException(columns, $"repeats the key {key}").At(table, rowIndex + 1, null);

    /// <summary>Appends the row to its key's list, starting the list at the key's first row.</summary>
    public static void AddToGroup<TKey, TRow>(IDictionary<TKey, List<TRow>> index, TKey key, TRow row) where TKey : notnull
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<TRow>();
        list.Add(row);
    }

    /// <summary>A comma text's entries as 32-bit integers (empty pieces dropped).</summary>
    public static List<int> IntPieces(string column, string text)
    {
        var list = new List<int>();
        foreach (var p in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(p.Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v))
                throw new TableDataException(column, $"list entry '{p}' is not a 32-bit integer");
            list.Add(v);
        }
        return list;
    }

    /// <summary>A comma list column as texts (missing: none).</summary>
    public static List<string> Texts(XmlElement row, string column) => TableBase.GetSplitList<string>(row, column);
}
