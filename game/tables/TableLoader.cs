using Engine.Core;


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
    /// Loads every table of <paramref name="order"/> from its document in the folder, in that order,
    /// into the registry. Assets that name no listed table are ignored. A listed table without a
    /// document, or a broken document, fails the load with its table (and row and column); tables
    /// registered before it stay.
    /// </summary>
    public static void Load(eSourceType source, string folder, IReadOnlyList<Type> order, TableManager registry)
    {
        var assets = new Dictionary<string, TextAsset>(StringComparer.Ordinal);
        foreach (var a in ResManager.Get<TextAsset>(folder))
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
            LoadText(registry, type, asset.text, $"{folder}{asset.name}");
        }
    }

    /// <summary>Loads one table of the given class from its document text and registers it.</summary>
    public static TableBase LoadText(TableManager registry, Type type, string text, string? source = null)
    {
        if (!typeof(TableBase).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a table class");
        registry.Unregister(type.Name);
        var obj = new SceneObject(type.Name, registry.Owner);
        var table = (TableBase)obj.Add(type);
        try
        {
            var doc = TableXml.Parse(text, source ?? type.Name);
            table.LoadXml(doc);
            table.CalcData();
        }
        catch (TableDataException e)
        {
            SceneObject.Destroy(obj);
            var placed = e.Table == null ? e.In(type.Name) : e;
            Log.Error($"TableLoader: {placed.Message}");
            throw placed;
        }
        catch
        {
            SceneObject.Destroy(obj);
            throw;
        }
        registry.Register(table);
        return table;
    }

    /// <summary>Loads one table document from a file (developer use).</summary>
    public static TableBase LoadXML(TableManager registry, Type type, string folderPath, string fileName) =>
        LoadText(registry, type, File.ReadAllText(Path.Combine(folderPath, fileName + ".xml")), fileName);

    public static bool IsDeploy => false;
}
