using System.Xml;


/// <summary>
/// A design table that keeps every row of a key: the rows in file order in <c>_data</c> and, in
/// <c>_dicData</c>, each key's rows in file order. Used where one id stands for several rows
/// (the targets of one skill function, the waves of one enemy pattern).
/// </summary>
public abstract class GroupedTable<TKey, TData> : TableBase
    where TKey : notnull
    where TData : class
{
    protected readonly List<TData> _data = new();
    protected readonly Dictionary<TKey, List<TData>> _dicData = new();

    public IReadOnlyList<TData> DataList => _data;

    public int Count => _data.Count;

    protected abstract TData ReadRow(XmlElement row);

    protected abstract TKey KeyOf(TData row);

    public override void ClearData()
    {
        _data.Clear();
        _dicData.Clear();
    }

    protected sealed override void LoadRow(XmlElement row) => _data.Add(ReadRow(row));

    public override void CalcData()
    {
        _dicData.Clear();
        foreach (var row in _data)
        {
            var key = KeyOf(row);
            if (!_dicData.TryGetValue(key, out var list)) _dicData[key] = list = new List<TData>();
            list.Add(row);
        }
    }

    /// <summary>Every row of a key in file order, or null.</summary>
    public List<TData>? GetData(TKey key) => _dicData.TryGetValue(key, out var list) ? list : null;

    /// <summary>The keys in the order their first rows come.</summary>
    public IEnumerable<TKey> Keys => _dicData.Keys;
}

/// <summary>Checks shared by the tables whose rows pair an id list with a count list.</summary>
public static class TableChecks
{
    /// <summary>Fails the row unless the count list has at least as many entries as the id list (the pairs are read by position).</summary>
    public static void RequireValues(string idColumn, System.Collections.ICollection ids, string valueColumn, System.Collections.ICollection values)
    {
        if (values.Count < ids.Count)
            throw new TableDataException(valueColumn, $"has {values.Count} entries, fewer than the {ids.Count} of {idColumn}");
    }

    /// <summary>
    /// The cost dictionary of parallel id and count lists: each id with the count at its place.
    /// Counts beyond the last id are ignored; an id listed twice or a missing count fails the row.
    /// </summary>
    public static Dictionary<int, long> NeedItems(IReadOnlyList<int> ids, IReadOnlyList<long> counts)
    {
        RequireValues("needItemType", (System.Collections.ICollection)ids, "needItemValue", (System.Collections.ICollection)counts);
        var need = new Dictionary<int, long>(ids.Count);
        for (var i = 0; i < ids.Count; i++)
            if (!need.TryAdd(ids[i], counts[i]))
                throw new TableDataException("needItemType", $"lists the item {ids[i]} twice");
        return need;
    }
}
