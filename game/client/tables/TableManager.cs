using Engine.Core;

namespace Game.Client.Tables;

/// <summary>
/// The client's registry of design tables and the front door to static data: a table by its
/// class, a text by its id in the player's language, a game setting by its key. It owns the
/// table set the game reads (the default set of every row and rule) and lives on the persistent
/// object "TableManager"; the title throws it away at every start and a new one loads anew.
/// </summary>
public sealed class TableManager : Component
{
    public const string ObjectName = "TableManager";
    public const string CommonFolder = "Common/Xml/";
    public const string MainFolder = "XmlConvert/";

    private static TableManager? _instance;

    private TableSet _set = new();

    /// <summary>The documents the common texts were loaded from, to know the early-loaded set for the same.</summary>
    private List<(string name, string text)>? _commonDocuments;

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
                TableSet.Default = _instance._set;
            }
            return _instance;
        }
    }

    /// <summary>True when a registry exists (without making one).</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>The set of tables this registry owns.</summary>
    public TableSet Set => _set;

    /// <summary>The registry's set where a table set is asked for (the table loader).</summary>
    public static implicit operator TableSet(TableManager registry) => registry._set;

    /// <summary>Throws every table away; the next <see cref="Instance"/> starts empty.</summary>
    public static void ClearData()
    {
        if (_instance == null) return;
        SceneObject.Destroy(_instance.Owner);
        _instance = null;
        TableSet.Default = new TableSet();
    }

    /// <summary>Loads the tables of "Common/Xml/" (the texts needed before login).</summary>
    public void LoadCommonData()
    {
        var documents = FolderDocuments(CommonFolder);
        TableLoader.Load(_set, CommonFolder, documents, CommonTables);
        _commonDocuments = documents;
    }

    /// <summary>
    /// Loads the main tables of "XmlConvert/", runs the cross-table pass and marks the registry
    /// loaded. When the tables loaded early at the start came from the same texts (common and
    /// main), that set becomes the registry's instead of a second load.
    /// </summary>
    public void LoadData()
    {
        var documents = FolderDocuments(MainFolder);
        if (_commonDocuments != null && TablePreload.Take(_commonDocuments, documents) is { } early)
        {
            _set = early;
            TableSet.Default = early;
        }
        else TableLoader.Load(_set, MainFolder, documents, MainTables);
        CalcGlobalData();
        _set.LoadEnd();
    }

    private static List<(string name, string text)> FolderDocuments(string folder) =>
        (TableLoader.FolderDocuments?.Invoke(folder) ?? []).ToList();

    /// <summary>The table documents of a content folder: its text assets.</summary>
    internal static IEnumerable<(string name, string text)> Documents(string folder) =>
        ResManager.Get<TextAsset>(folder).Select(a => (a.name, a.text));

    /// <summary>Runs every table's cross-table pass, in registration order.</summary>
    public void CalcGlobalData() => _set.CalcGlobalData();

    public void LoadEnd() => _set.LoadEnd();

    public bool isLoaded => _set.IsLoaded;

    /// <summary>The registered tables in registration order.</summary>
    public IEnumerable<TableBase> Tables => _set.Tables;

    /// <summary>The tables of "Common/Xml/", in load order.</summary>
    public static IReadOnlyList<Type> CommonTables => TableSet.CommonTables;

    /// <summary>The tables of "XmlConvert/", in load order.</summary>
    public static IReadOnlyList<Type> MainTables => TableSet.MainTables;

    /// <summary>The table registered under T's class name, or null.</summary>
    public T? GetData<T>() where T : TableBase => _set.Get<T>();

    /// <summary>The table registered under a class name, or null.</summary>
    public TableBase? GetData(string className) => _set.GetTable(className);

    /// <summary>The loaded table of a class name, or null.</summary>
    public static TableBase? GetTable(string className) => _instance?._set.GetTable(className);

    /// <summary>The loaded table of class T, or null. Asking makes no registry: with none there is no table.</summary>
    public static T? Get<T>() where T : TableBase => _instance?._set.Get<T>();

    // ---- texts and settings of the default set -------------------------------------------------

    /// <summary>Game text in the interface language of this moment (English when that is empty); empty before the main load.</summary>
    public static string String(int id) => TableSet.Default.String(id);

    /// <summary>Common text (the start-up texts) in the current interface language.</summary>
    public static string CommonString(int id) => TableSet.Default.CommonString(id);

    /// <summary>The Korean game text, with no fall-back (analytics report names in one language).</summary>
    public static string GetKorean(int id) => TableSet.Default.GetKorean(id);

    public static string GetCommonKorean(int id) => TableSet.Default.GetCommonKorean(id);

    /// <summary>The name text of row <paramref name="id"/> of the named table; empty when either is missing.</summary>
    public static string NameText(string tableClass, int id) => TableSet.Default.NameText(tableClass, id);

    /// <summary>The raw setting text; empty when the settings table is not loaded or has no such key.</summary>
    public static string GameConfig(string key) => TableSet.Default.GameConfig(key);

    /// <summary>The setting converted to T (see <see cref="TableSet.GameConfig{T}"/>).</summary>
    public static T GameConfig<T>(string key, T defaultValue) => TableSet.Default.GameConfig(key, defaultValue);

    /// <summary>A text with its arguments filled in (invariant culture); a text whose braces do not parse is shown as it is.</summary>
    public static string FormatText(string text, params object?[] args) => TableSet.FormatText(text, args);

    /// <summary>A text with its arguments filled in, numbers written the way <paramref name="culture"/> writes them.</summary>
    public static string FormatText(IFormatProvider culture, string text, params object?[] args) => TableSet.FormatText(culture, text, args);

    /// <summary>The warning before heroes are used up as material.</summary>
    public const int MaterialAlertTextId = TableSet.MaterialAlertTextId;

    /// <summary>Text 51006 when the hero is enchanted (enchant level 1 or more), else the empty text.</summary>
    public string MaterialAlertMsg(Character hero) => _set.MaterialAlertMsg(hero);

    /// <summary>Text 51006 when any of the heroes is enchanted (enchant level 1 or more), else the empty text.</summary>
    public string MaterialAlertMsg(IEnumerable<Character> heroes) => _set.MaterialAlertMsg(heroes);

    public static string GetCriteriaDesc(CriteriaData criteria) => TableSet.Default.GetCriteriaDesc(criteria);

    public static string GetCriteriaDesc(DesignCriteria.Data row, long value, int condition1, int condition2) =>
        TableSet.GetCriteriaDesc(row, value, condition1, condition2);

    public static string GetContentsFunctionDesc(ContentsFunctionData bonus) => TableSet.Default.GetContentsFunctionDesc(bonus);

    public static string GetContentsFunctionDesc(IEnumerable<ContentsFunctionData> bonuses) => TableSet.Default.GetContentsFunctionDesc(bonuses);

    // ---- user codes ----------------------------------------------------------------------------

    public const string _decimal36Table = TableSet._decimal36Table;

    public static string EncodeDecimal(long value, int radix) => TableSet.EncodeDecimal(value, radix);

    public static int GetDecodeIndex(char symbol) => TableSet.GetDecodeIndex(symbol);

    public static long DecodeDecimal(string code, int radix) => TableSet.DecodeDecimal(code, radix);

    public static string GetUserCode(long userId, DateTime created) => TableSet.GetUserCode(userId, created);

    public static int GetUserIDFromUserCode(string? code) => TableSet.GetUserIDFromUserCode(code);
}
