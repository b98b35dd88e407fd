namespace Game.Rules.Tables;

/// <summary>Turns the table documents of a content folder into registered tables.</summary>
public static class TableLoader
{
    public enum eSourceType
    {
        /// <summary>Text assets of a built-in folder.</summary>
        XML = 0,
        /// <summary>The main tables of the table bundle. They are the same XML documents here, read the same way.</summary>
        Prefab = 1,
    }

    /// <summary>The table class an asset name stands for: "Design" + the name with its first letter upper-cased.</summary>
    public static string ClassNameOf(string assetName) =>
        assetName.Length == 0 ? "Design" : "Design" + char.ToUpperInvariant(assetName[0]) + assetName[1..];

    /// <summary>
    /// Where the documents of a content folder come from (asset name and text): the client's
    /// resources, set by the client; without it a folder has none.
    /// </summary>
    public static Func<string, IEnumerable<(string name, string text)>>? FolderDocuments { get; set; }

    /// <summary>Loads the listed tables of a content folder (see the overload with documents) into the set.</summary>
    public static void Load(eSourceType source, string folder, IReadOnlyList<Type> order, TableSet set) =>
        Load(set, folder, FolderDocuments?.Invoke(folder) ?? [], order);

    /// <summary>
    /// Loads every table of <paramref name="order"/> from its document among the folder's
    /// <paramref name="documents"/> (asset name and text), in that order, into the set. Documents
    /// that name no listed table are ignored. A listed table without a document, or a broken
    /// document, fails the load with its table (and row and column); tables registered before it stay.
    /// </summary>
    public static void Load(TableSet set, string folder, IEnumerable<(string name, string text)> documents, IReadOnlyList<Type> order)
    {
        var assets = new Dictionary<string, (string name, string text)>(StringComparer.Ordinal);
        foreach (var a in documents)
            assets[ClassNameOf(a.name)] = a; // a later asset of the same class replaces an earlier one, as a reload would
        foreach (var type in order)
        {
            if (!assets.TryGetValue(type.Name, out var asset))
            {
                // Playing on without, say, the item table would only fail later and further from the cause.
                var missing = new TableDataException(null, $"no document {type.Name["Design".Length..]}.xml in {folder}").In(type.Name);
                Log.Error($"TableLoader: {missing.Message}");
                throw missing;
            }
            LoadText(set, type, asset.text, $"{folder}{asset.name}");
        }
    }

    /// <summary>Loads one table of the given class from its document text and registers it in the set.</summary>
    public static TableBase LoadText(TableSet set, Type type, string text, string? source = null)
    {
        if (!typeof(TableBase).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a table class");
        set.Unregister(type.Name);
        var table = (TableBase)Activator.CreateInstance(type)!;
        table.Set = set;
        try
        {
            var doc = TableXml.Parse(text, source ?? type.Name);
            table.LoadXml(doc);
            table.CalcData();
        }
        catch (TableDataException e)
        {
            var placed = e.Table == null ? e.In(type.Name) : e;
            Log.Error($"TableLoader: {placed.Message}");
            throw placed;
        }
        set.Register(table);
        return table;
    }

    /// <summary>Loads one table document from a file (developer use).</summary>
    public static TableBase LoadXML(TableSet set, Type type, string folderPath, string fileName) =>
        LoadText(set, type, File.ReadAllText(Path.Combine(folderPath, fileName + ".xml")), fileName);

    /// <summary>The table documents of a folder on disk: every "*.xml" file, named without its extension.</summary>
    public static IEnumerable<(string name, string text)> DocumentsIn(string folderPath) =>
        Directory.EnumerateFiles(folderPath, "*.xml").Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)));

    /// <summary>
    /// A whole set from a folder on disk, every listed table required (the server's set): a clear
    /// error names the folder and the missing tables, or the broken table, row and column.
    /// </summary>
    public static TableSet LoadFolder(string folderPath, IReadOnlyList<Type> order)
    {
        if (!Directory.Exists(folderPath)) throw new InvalidDataException($"the table folder '{folderPath}' does not exist");
        var documents = DocumentsIn(folderPath).ToList();
        var present = documents.Select(d => ClassNameOf(d.name)).ToHashSet(StringComparer.Ordinal);
        var missing = order.Where(t => !present.Contains(t.Name)).Select(t => t.Name).ToList();
        if (missing.Count > 0)
            throw new InvalidDataException($"the table folder '{folderPath}' has no document for {string.Join(", ", missing)}");
        var set = new TableSet();
        try
        {
            Load(set, folderPath.TrimEnd('/', '\\') + "/", documents, order);
            set.CalcGlobalData();
        }
        catch (TableDataException e)
        {
            throw new InvalidDataException($"a table of '{folderPath}' is broken: {e.Message}", e);
        }
        set.LoadEnd();
        return set;
    }

    public static bool IsDeploy => false;
}
