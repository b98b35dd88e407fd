using BenchmarkDotNet.Attributes;
using Engine.Hosts;

namespace Bench;

/// <summary>
/// Loading the sample content's tables as the title and login scenes do: the common texts, then
/// every main table with the cross-table pass, into a fresh registry.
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
