using Engine.Hosts;
using Engine.UI;
using Game.Client.Battle;
using Game.Client.Battle.Units;
using Game.Tests.Tables;

namespace Game.Tests.Battle;

/// <summary>
/// A headless battle field over the sample tables: a battle root with its <see cref="BattleField"/>
/// (seeded dice, stage 101), units made from the unit template by hand, and the frame clock
/// stepped by the test.
/// </summary>
public sealed class BattleKit : IDisposable
{
    public readonly TableWorld W;
    public readonly SceneObject Root;
    public readonly BattleField Field;

    public BattleKit(int seed = 7)
    {
        W = new TableWorld();
        W.Registry.LoadCommonData();
        W.Registry.LoadData();
        Root = new SceneObject("BattleRoot");
        Root.Add<UIPanel>();
        Field = Root.Add<BattleField>();
        Field.SetSeed(seed);
        Field._designStage = TableManager.Get<DesignStage>()!.GetData(101);
    }

    public HeadlessHost Host => W.Host;

    /// <summary>A unit of a hero row at a place; the player's side or an enemy; added to its side's list.</summary>
    public BattleObjectHero Spawn(int designId, bool isUser, float x, float y = 0f, int level = 1)
    {
        var template = ResManager.GetObject(BattleObjectBase.PrefabFolder, "Prefab_BattleObjectHero")!;
        var obj = template.Instantiate(Root, $"Unit_{designId}_{Field._createNum}");
        var unit = obj.Add<BattleObjectHero>();
        unit._battleData = Field;
        unit._createNum = Field._createNum++;
        unit._moveDistance = isUser ? 1750 : 270;
        unit._knockBackDistance = isUser ? 270 : 1750;
        unit._attackDistanceOffset = isUser ? 400 : 0;
        var hero = new Character { _designId = designId, _level = level, _grade = 1, _isUser = isUser };
        unit.Init(hero, x, y, null, 2);
        Field.Own(isUser).Add(unit);
        return unit;
    }

    /// <summary>Replaces a table with rows written as attribute texts.</summary>
    public void Rows<T>(params string[] rows) where T : TableBase => W.LoadRows<T>(rows);

    /// <summary>The floating labels a unit shows: (template, text) in the order they were added.</summary>
    public static List<(string template, string text)> Labels(BattleObjectBase unit) =>
        unit._damageLabelRoot?.Children.Where(c => !c.IsDestroying)
            .Select(c => (c.Name, c.Find("Label")!.Get<UILabel>()!.Text)).ToList() ?? new();

    public List<string> Log => Field._battleLog.Select(l => l.text).ToList();

    public void Dispose()
    {
        SceneObject.Destroy(Root);
        W.Dispose();
    }
}
