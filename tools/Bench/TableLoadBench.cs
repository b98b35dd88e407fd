using BenchmarkDotNet.Attributes;
using Engine.Hosts;

namespace Bench;

/// <summary>
/// Loading the sample content's tables as the title and login scenes do: the common texts, then
/// every main table with the cross-table pass, into a fresh registry; beside it the floor, a bare
/// walk of the same files (read from disk, parsed as the loader parses them, every value of every
/// row read), and the same walk of their texts already in memory.
/// </summary>
[MemoryDiagnoser]
public class TableLoadBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // No patch server in a benchmark: the sample bundles come straight from their folders.
        DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);
        Log._isEnable = false; // the loader's lines would measure the console
        // The figure only counts when every table of the game has its sample document.
        var expected = TableManager.CommonTables.Count + TableManager.MainTables.Count;
        var loaded = LoadCommonAndMainTables();
        if (loaded != expected) throw new InvalidOperationException($"{loaded} of {expected} tables loaded");
        var names = TableManager.CommonTables.Concat(TableManager.MainTables).Select(t => t.Name).ToHashSet();
        _files = new[] { Path.Combine(ResManager.ContentRoot, "Resources", "Common", "Xml"), Path.Combine(ResManager.ContentRoot, "Bundles", "XmlConvert") }
            .SelectMany(d => Directory.GetFiles(d, "*.xml"))
            .Where(f => names.Contains(TableLoader.ClassNameOf(Path.GetFileNameWithoutExtension(f)))).ToArray();
        if (_files.Length != expected) throw new InvalidOperationException($"{_files.Length} of {expected} table files found");
        _texts = _files.Select(File.ReadAllText).ToArray();
        // The floor warmed as the job was, by one whole load before the runs.
        BareWalkOfTheSameFiles();
        BareWalkOfTheSameTexts();
    }

    private string[] _files = [];
    private string[] _texts = [];

    /// <summary>The floor: the same files read and parsed as the loader parses them, every attribute of every row read.</summary>
    [Benchmark(Baseline = true)]
    public int BareWalkOfTheSameFiles()
    {
        var n = 0;
        foreach (var file in _files) n += Walk(File.ReadAllText(file));
        return n;
    }

    /// <summary>The same walk of the texts already in memory: the parse alone.</summary>
    [Benchmark]
    public int BareWalkOfTheSameTexts()
    {
        var n = 0;
        foreach (var text in _texts) n += Walk(text);
        return n;
    }

    private static int Walk(string text)
    {
        var n = 0;
        var doc = TableXml.Parse(text, "floor");
        foreach (System.Xml.XmlNode row in doc.DocumentElement!.ChildNodes)
        {
            if (row.Attributes == null) continue;
            foreach (System.Xml.XmlAttribute a in row.Attributes) n += a.Value.Length;
        }
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int LoadCommonAndMainTables()
    {
        TableManager.ClearData();
        _host.Step(); // the old registry goes at the end of the frame
        var registry = TableManager.Instance;
        registry.LoadCommonData();
        registry.LoadData();
        return registry.Tables.Count();
    }
}
