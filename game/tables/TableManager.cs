using System.Globalization;
using Engine.Core;


/// <summary>
/// The one registry of loaded design tables and the front door to static data: a table by its
/// class, a text by its id in the player's language, a game setting by its key. Lives on the
/// persistent object "TableManager"; every table sits on a child object named after its class.
/// </summary>
public sealed partial class TableManager : Component
{
    public const string ObjectName = "TableManager";
    public const string CommonFolder = "Common/Xml/";
    public const string MainFolder = "XmlConvert/";

    private static TableManager? _instance;

    private bool _isLoaded;

    // Registration order matters (the cross-table pass walks it), so the registry is ordered.
    private readonly OrderedDictionary<string, TableBase> _data = new(StringComparer.Ordinal);

    /// <summary>The registry; the first use makes an empty one on a persistent object.</summary>
    public static TableManager Instance
    {
        get
        {
            if (_instance == null)
            {
                var obj = new SceneObject(ObjectName);
                SceneObject.KeepAcrossScenes(obj);
                _instance = obj.Add<TableManager>();
            }
            return _instance;
        }
    }

    /// <summary>True when a registry exists (without making one).</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>Throws every table away; the next <see cref="Instance"/> starts empty.</summary>
    public static void ClearData()
    {
        if (_instance == null) { _instance = null; return; }
        var obj = _instance.Owner;
        foreach (var child in obj.Children.ToArray()) SceneObject.Destroy(child);
        SceneObject.Destroy(obj);
        _instance = null;
    }

    /// <summary>Loads the tables of "Common/Xml/" (the texts needed before login).</summary>
    public void LoadCommonData() => TableLoader.Load(TableLoader.eSourceType.XML, CommonFolder, CommonTables, this);

    /// <summary>Loads the main tables of "XmlConvert/", runs the cross-table pass and marks the registry loaded.</summary>
    public void LoadData()
    {
        TableLoader.Load(TableLoader.eSourceType.Prefab, MainFolder, MainTables, this);
        CalcGlobalData();
        _isLoaded = true;
    }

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

    public void LoadEnd() => _isLoaded = true;

    public bool isLoaded => _isLoaded;

    /// <summary>The registered tables in registration order.</summary>
    public IEnumerable<TableBase> Tables => _data.Values;

    internal void Register(TableBase table)
    {
        _data.Remove(table.TableName);
        _data.Add(table.TableName, table);
    }

    internal void Unregister(string className)
    {
        if (!_data.Remove(className, out var old)) return;
        if (old != null && old.IsAttached) SceneObject.Destroy(old.Owner);
    }

    /// <summary>The table registered under T's class name, or null.</summary>
    public T? GetData<T>() where T : TableBase =>
        _data.TryGetValue(typeof(T).Name, out var t) && t != null ? t as T : null;

    /// <summary>The table registered under a class name, or null.</summary>
    public TableBase? GetData(string className) =>
        _data.TryGetValue(className, out var t) && t != null ? t : null;

    /// <summary>The loaded table of a class name, or null.</summary>
    public static TableBase? GetTable(string className) => _instance == null ? null : _instance.GetData(className);

    /// <summary>The loaded table of class T, or null. Asking makes no registry: with none there is no table.</summary>
    public static T? Get<T>() where T : TableBase => _instance == null ? null : _instance.GetData<T>();

    // ---- texts -------------------------------------------------------------------------------

    /// <summary>Game text in the interface language of this moment (English when that is empty); empty before the main load.</summary>
    public static string String(int id) => Get<DesignLanguage>()?.GetString(id) ?? "";

    /// <summary>Common text (the start-up texts) in the current interface language.</summary>
    public static string CommonString(int id) => Get<DesignCommonLanguage>()?.GetString(id) ?? "";

    /// <summary>The Korean game text, with no fall-back (analytics report names in one language).</summary>
    public static string GetKorean(int id) => Get<DesignLanguage>()?.GetKorean(id) ?? "";

    public static string GetCommonKorean(int id) => Get<DesignCommonLanguage>()?.GetKorean(id) ?? "";

    /// <summary>The name text of row <paramref name="id"/> of the named table; empty when either is missing.</summary>
    public static string NameText(string tableClass, int id) =>
        GetTable(tableClass) is INameTextTable t && t.TryGetNameTextId(id, out var textId) ? String(textId) : "";

    // ---- settings ----------------------------------------------------------------------------

    /// <summary>The raw setting text; empty when the settings table is not loaded or has no such key.</summary>
    public static string GameConfig(string key) => Get<DesignGameConfig>()?.GetGameConfigString(key) ?? "";

    /// <summary>
    /// The setting converted to T: blank gives the default, texts come back as stored, numbers are
    /// read as decimals in the invariant culture (integer kinds round to nearest, ties to even);
    /// a value that is not a number logs "no Numberic {key} - {type}" and gives the default.
    /// </summary>
    public static T GameConfig<T>(string key, T defaultValue)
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
