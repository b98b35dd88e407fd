using BenchmarkDotNet.Attributes;
using Engine.Hosts;

namespace Bench;

/// <summary>
/// Loading one main table of the sample content from its document text: parse, read the rows,
/// index them. One case per table that ships a document, so a slow table stands out.
/// </summary>
[MemoryDiagnoser]
public class TableLoadPerTableBench
{
    private HeadlessHost _host = null!;
    private Type _type = null!;
    private string _text = "";

    private static string Folder => Path.Combine(ResManager.ContentRoot, "Bundles", "XmlConvert");

    private static string FileOf(Type t) => Path.Combine(Folder, t.Name["Design".Length..] + ".xml");

    /// <summary>Every main table with a sample document, in load order.</summary>
    public static IEnumerable<string> Tables => TableManager.MainTables.Where(t => File.Exists(FileOf(t))).Select(t => t.Name);

    [ParamsSource(nameof(Tables))]
    public string Table { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log._isEnable = false;
        _type = TableManager.MainTables.First(t => t.Name == Table);
        _text = File.ReadAllText(FileOf(_type));
        // Lookups made while indexing (texts, grade counts) find their tables as in a real load.
        TableManager.Instance.LoadData();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TableManager.ClearData();
        _host.Dispose();
    }

    [Benchmark]
    public int LoadOneTable()
    {
        var table = TableLoader.LoadText(TableManager.Instance, _type, _text, Table);
        _host.Step(); // the replaced table's object goes at the end of the frame
        return table.TableName.Length;
    }
}
