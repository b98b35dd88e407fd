using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Screens.Cards;

namespace Bench;

/// <summary>
/// The hero list as the hero popup builds it (template, sort bar, five hero cards a row) over the
/// sample content's tables, with the player owning <see cref="Heroes"/> heroes, scrolled by a
/// steady drag. One call is one whole headless frame with the draw list collected; the cost per
/// frame should not grow with the number of heroes.
/// </summary>
[MemoryDiagnoser]
public class CardListBench
{
    [Params(17, 10_000)]
    public int Heroes;

    private HeadlessHost _host = null!;
    private CharacterList _list = null!;
    private float _step = 37f;
    private float _end;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost { CollectDrawing = true };
        var folder = Path.Combine(ResManager.ContentRoot, "Bundles", "XmlConvert");
        TableSet set = TableManager.Instance;
        TableLoader.Load(set, folder + "/", TableLoader.DocumentsIn(folder), TableSet.MainTables);
        set.CalcGlobalData();
        var designs = TableManager.Get<DesignCharacter>()!.DataList.Select(d => d._id).ToArray();
        var inventory = Global.Instance._inventory;
        inventory.Init();
        for (var i = 0; i < Heroes; i++)
            inventory.Add(new Character { _idx = i + 1, _designId = designs[i % designs.Length], _level = 1 + i % 60, _grade = 1 + i % 5 });
        var root = UIRoot.Create();
        _list = CharacterList.Add(root.Owner, null, 0, true, false)!;
        _host.Step(3);
        _end = (_list.ViewList.Count / 5 + 1) * 140f - 464f;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame of a list that moves 37 units, turning at either end.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        var view = _list._scrollView!;
        var y = view.Owner.LocalPosition.Y;
        if (y > _end) _step = -37f;
        else if (y < 37f) _step = 37f;
        view.MoveRelative(new Vector3(0, _step, 0));
        _host.Step();
    }
}
