using System.Xml;

namespace Game.Rules.Tables;

/// <summary>What a table does with a second row of a key it already indexed.</summary>
public enum DuplicateKeys
{
    /// <summary>The first row wins; the later one stays in the rows but not in the index.</summary>
    Silent,
    /// <summary>The first row wins, and the repeat is logged as "{table} - CalcData duplicate id: {key}".</summary>
    Logged,
    /// <summary>A repeated key is broken content: the load fails with the row and key column.</summary>
    Invalid,
}

/// <summary>A table whose index keeps the first row of a key and passes over later rows of it.</summary>
public interface IFirstRowWins
{
    /// <summary>The keys (as "column=key") of the rows a row before them left out of the index, in file order.</summary>
    IEnumerable<string> RepeatedKeys();
}

/// <summary>
/// The usual shape of a design table: the rows in file order (<c>_data</c>) and an index by key
/// (<c>_dicData</c>) in which the first row of a key wins. See <see cref="TableBase"/> for how a
/// concrete table is written.
/// </summary>
public abstract class DesignTable<TKey, TData> : TableBase, IFirstRowWins
    where TKey : notnull
    where TData : class
{
    protected readonly List<TData> _data = new();
    protected readonly Dictionary<TKey, TData> _dicData = new();

    /// <summary>Every row in file order, repeated keys included.</summary>
    public IReadOnlyList<TData> DataList => _data;

    /// <summary>How a repeated key is treated; by default silently.</summary>
    protected virtual DuplicateKeys Duplicates => DuplicateKeys.Silent;

    /// <summary>The column the key is read from, for messages.</summary>
    protected virtual string KeyColumn => "id";

    /// <summary>Reads one row element into a new record.</summary>
    protected abstract TData ReadRow(XmlElement row);

    /// <summary>The record's key.</summary>
    protected abstract TKey KeyOf(TData row);

    public override void ClearData()
    {
        _data.Clear();
        _dicData.Clear();
    }

    protected sealed override void LoadRow(XmlElement row) => _data.Add(Owned(ReadRow(row)));

    /// <summary>Indexes the rows in file order, the first row of a key winning.</summary>
    public override void CalcData()
    {
        _dicData.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            var key = KeyOf(row);
            if (_dicData.TryAdd(key, row)) continue;
            switch (Duplicates)
            {
                case DuplicateKeys.Logged:
                    Log.Normal($"{TableName} - CalcData duplicate id: {key}");
                    break;
                case DuplicateKeys.Invalid:
                    throw new TableDataException(KeyColumn, $"repeats the key {key}").At(TableName, i + 1, null);
            }
        }
    }

    public IEnumerable<string> RepeatedKeys() =>
        _data.Where(r => _dicData.TryGetValue(KeyOf(r), out var first) && !ReferenceEquals(first, r)).Select(r => $"{KeyColumn}={KeyOf(r)}");

    /// <summary>Whether the row is the one its key's index entry holds (false for a later repeat of a key).</summary>
    protected bool IsIndexed(TData row) => ReferenceEquals(_dicData[KeyOf(row)], row);

    /// <summary>The row of a key, or null.</summary>
    public TData? GetData(TKey key) => _dicData.TryGetValue(key, out var d) ? d : null;

    public int Count => _data.Count;

    /// <summary>For <see cref="INameTextTable"/>: the name text id of a key's row; false when the key has no row.</summary>
    protected bool NameTextOf(TKey key, Func<TData, int> name, out int textId)
    {
        var found = _dicData.TryGetValue(key, out var d);
        textId = found ? name(d!) : 0;
        return found;
    }
}
