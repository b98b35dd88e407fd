using System.Xml;

namespace Game.Rules.Tables;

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

    protected sealed override void LoadRow(XmlElement row) => _data.Add(Owned(ReadRow(row)));

    public override void CalcData()
    {
        _dicData.Clear();
        foreach (var row in _data)
        {
            var key = KeyOf(row);
            TableRules.AddToGroup(_dicData, key, row);
        }
    }

    /// <summary>Every row of a key in file order, or null.</summary>
    public List<TData>? GetData(TKey key) => _dicData.TryGetValue(key, out var list) ? list : null;

    /// <summary>The keys in the order their first rows come.</summary>
    public IEnumerable<TKey> Keys => _dicData.Keys;
}

