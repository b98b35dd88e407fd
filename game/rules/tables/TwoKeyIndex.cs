namespace Game.Rules.Tables;

/// <summary>
/// Rows found by a group key (level-up type, slot, world ...) and then a second key (level, step ...),
/// as the growth tables build them in CalcData from their rows in file order.
/// </summary>
public sealed class TwoKeyIndex<TGroup, TKey, TRow>
    where TGroup : notnull
    where TKey : notnull
    where TRow : class
{
    private readonly Dictionary<TGroup, Dictionary<TKey, TRow>> _groups = new();

    public void Clear() => _groups.Clear();

    /// <summary>Adds the row unless its pair of keys is already there: the first row of a pair wins.</summary>
    public bool TryAdd(TGroup group, TKey key, TRow row)
    {
        if (!_groups.TryGetValue(group, out var inner)) _groups[group] = inner = new Dictionary<TKey, TRow>();
        return inner.TryAdd(key, row);
    }

    /// <summary>Adds the row; a pair of keys met twice is broken content, reported at the row.</summary>
    public void AddUnique(TGroup group, TKey key, TRow row, string table, int rowIndex, string columns)
    {
        if (!TryAdd(group, key, row)) throw TableRules.Repeated(table, rowIndex, columns, $"({group}, {key})");
    }

    /// <summary>The row of a pair of keys, or null.</summary>
    public TRow? Get(TGroup group, TKey key) =>
        _groups.TryGetValue(group, out var inner) && inner.TryGetValue(key, out var row) ? row : null;

    /// <summary>A group's rows by second key, in the order they were added, or null.</summary>
    public Dictionary<TKey, TRow>? GetGroup(TGroup group) => _groups.TryGetValue(group, out var inner) ? inner : null;

    public bool HasGroup(TGroup group) => _groups.ContainsKey(group);

    /// <summary>Every group with its rows, groups in the order they first appeared (the index is only ever added to or cleared).</summary>
    public IEnumerable<KeyValuePair<TGroup, Dictionary<TKey, TRow>>> Groups => _groups;
}
