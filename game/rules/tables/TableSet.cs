using System.Globalization;

namespace Game.Rules.Tables;

/// <summary>
/// One loaded set of design tables: a table by its class, a text by its id, a game setting by its
/// key. A plain object with no world behind it: the server holds one for its lifetime, the client's
/// table registry owns the one the game reads and replaces it at every new start. Tables and rows
/// loaded into a set ask that set for the rows of other tables.
/// </summary>
public sealed partial class TableSet
{
    // Registration order matters (the cross-table pass walks it), so the registry is ordered.
    private readonly OrderedDictionary<string, TableBase> _data = new(StringComparer.Ordinal);

    private static TableSet? _default;

    /// <summary>
    /// The set a row or rule reads when nobody handed it one: the client's registry sets it to the
    /// set it owns; without one it is an empty set.
    /// </summary>
    public static TableSet Default
    {
        get => _default ??= new TableSet();
        set => _default = value;
    }

    public bool IsLoaded { get; private set; }

    /// <summary>Marks the main load finished.</summary>
    public void LoadEnd() => IsLoaded = true;

    /// <summary>The registered tables in registration order.</summary>
    public IEnumerable<TableBase> Tables => _data.Values;

    internal void Register(TableBase table)
    {
        _data.Remove(table.TableName);
        _data.Add(table.TableName, table);
    }

    internal void Unregister(string className) => _data.Remove(className);

    /// <summary>Runs every table's cross-table pass, in registration order.</summary>
    public void CalcGlobalData()
    {
        foreach (var t in _data.Values.ToArray())
        {
            try
            {
                t.GlobalCalcData();
            }
            catch (TableDataException e) when (e.Table == null)
            {
                throw e.In(t.TableName);
            }
        }
    }

    /// <summary>The table registered under T's class name, or null.</summary>
    public T? Get<T>() where T : TableBase =>
        _data.TryGetValue(TableName<T>.Name, out var t) ? t as T : null;

    // A table class's name, read once: the runtime's own copy of a type's name can go at a full
    // collection and be made again, in the middle of a frame that looks tables up hit after hit.
    private static class TableName<T>
    {
        public static readonly string Name = typeof(T).Name;
    }

    /// <summary>The table registered under a class name, or null.</summary>
    public TableBase? GetTable(string className) => _data.TryGetValue(className, out var t) ? t : null;

    // ---- texts -------------------------------------------------------------------------------

    /// <summary>Game text in the interface language of this moment (English when that is empty); empty before the main load.</summary>
    public string String(int id) => Get<DesignLanguage>()?.GetString(id) ?? "";

    /// <summary>Common text (the start-up texts) in the current interface language.</summary>
    public string CommonString(int id) => Get<DesignCommonLanguage>()?.GetString(id) ?? "";

    /// <summary>The Korean game text, with no fall-back (analytics report names in one language).</summary>
    public string GetKorean(int id) => Get<DesignLanguage>()?.GetKorean(id) ?? "";

    public string GetCommonKorean(int id) => Get<DesignCommonLanguage>()?.GetKorean(id) ?? "";

    /// <summary>The name text of row <paramref name="id"/> of the named table; empty when either is missing.</summary>
    public string NameText(string tableClass, int id) =>
        GetTable(tableClass) is INameTextTable t && t.TryGetNameTextId(id, out var textId) ? String(textId) : "";

    // ---- settings ----------------------------------------------------------------------------

    /// <summary>The raw setting text; empty when the settings table is not loaded or has no such key.</summary>
    public string GameConfig(string key) => Get<DesignGameConfig>()?.GetGameConfigString(key) ?? "";

    /// <summary>
    /// The setting converted to T: blank gives the default, texts come back as stored, numbers are
    /// read as decimals in the invariant culture (integer kinds round to nearest, ties to even);
    /// a value that is not a number logs "no Numberic {key} - {type}" and gives the default.
    /// </summary>
    public T GameConfig<T>(string key, T defaultValue)
    {
        var raw = GameConfig(key);
        if (string.IsNullOrWhiteSpace(raw)) return defaultValue;
        if (typeof(T) == typeof(string)) return (T)(object)raw;
        if (decimal.TryParse(raw, NumberStyles.Number, CultureInfo.InvariantCulture, out var d))
        {
            try
            {
                return TableBase.ConvertDecimal<T>(d);
            }
            catch (Exception e) when (e is OverflowException or InvalidCastException)
            {
                // Falls through to the error line: the number does not fit T.
            }
        }
        Log.Error($"no Numberic {key} - {typeof(T).Name}");
        return defaultValue;
    }
}
