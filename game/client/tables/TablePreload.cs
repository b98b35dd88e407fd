using System.Text;

namespace Game.Client.Tables;

/// <summary>
/// The design tables loaded once, early and off the frame thread: as the game starts, a worker
/// loads the copy of the tables that ships beside the game (the common texts, then every main
/// table) into a set of its own. The login scene takes that set when the documents it would load
/// itself are the very same texts; otherwise (a patched table bundle, another text) it loads them
/// as before. The set is offered once: a later login (after a return to the title) loads anew.
/// </summary>
public static class TablePreload
{
    private sealed record Loaded(TableSet Set, Dictionary<string, string> Common, Dictionary<string, string> Main);

    private static Task<Loaded?>? _loading;

    /// <summary>Starts the load of the tables in these two folders on disk; a folder that is not there loads nothing.</summary>
    public static void Begin(string commonFolder, string mainFolder) =>
        _loading = Task.Run(() => Load(commonFolder, mainFolder));

    /// <summary>Starts the load of the copy beside the game.</summary>
    public static void BeginFromContent() =>
        Begin(Path.Combine(ResManager.ContentRoot, "Resources", "Common", "Xml"), Path.Combine(ResManager.LocalBundleFolder, "XmlConvert"));

    /// <summary>Forgets a load that was begun and not taken.</summary>
    public static void Forget() => Interlocked.Exchange(ref _loading, null);

    private static Loaded? Load(string commonFolder, string mainFolder)
    {
        if (!Directory.Exists(commonFolder) || !Directory.Exists(mainFolder)) return null;
        try
        {
            var common = Read(commonFolder);
            var main = Read(mainFolder);
            var set = new TableSet();
            TableLoader.Load(set, TableManager.CommonFolder, common, TableSet.CommonTables);
            TableLoader.Load(set, TableManager.MainFolder, main, TableSet.MainTables);
            return new Loaded(set, Chosen(common, TableSet.CommonTables), Chosen(main, TableSet.MainTables));
        }
        catch (Exception e) when (e is TableDataException or IOException or UnauthorizedAccessException)
        {
            // The login's own load reads the documents it was given and reports what is wrong there.
            return null;
        }
    }

    // Read as the content reader decodes a text asset: UTF-8 with its mark dropped.
    private static List<(string name, string text)> Read(string folder) =>
        Directory.GetFiles(folder, "*.xml").Order(StringComparer.Ordinal).Select(f =>
        {
            var bytes = File.ReadAllBytes(f).AsSpan();
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
            return (Path.GetFileNameWithoutExtension(f), Encoding.UTF8.GetString(bytes));
        }).ToList();

    /// <summary>The text each listed table is loaded from, as the loader picks it (a later document of a class wins).</summary>
    private static Dictionary<string, string> Chosen(IEnumerable<(string name, string text)> documents, IReadOnlyList<Type> order)
    {
        var listed = order.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        var chosen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, text) in documents)
        {
            var cls = TableLoader.ClassNameOf(name);
            if (listed.Contains(cls)) chosen[cls] = text;
        }
        return chosen;
    }

    private static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var t) && string.Equals(p.Value, t, StringComparison.Ordinal));

    /// <summary>
    /// The loaded set (common and main tables, without the cross-table pass) when it was loaded from
    /// exactly these documents; else null. Waits for a load still under way; offered once.
    /// </summary>
    public static TableSet? Take(IEnumerable<(string name, string text)> common, IEnumerable<(string name, string text)> main)
    {
        var loading = Interlocked.Exchange(ref _loading, null);
        if (loading == null) return null;
        var loaded = loading.GetAwaiter().GetResult();
        if (loaded == null) return null;
        return Same(loaded.Common, Chosen(common, TableSet.CommonTables)) && Same(loaded.Main, Chosen(main, TableSet.MainTables))
            ? loaded.Set
            : null;
    }
}
