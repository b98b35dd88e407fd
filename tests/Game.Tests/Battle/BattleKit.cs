using Engine.Hosts;
using Engine.UI;
using Game.Client.Battle;
using Game.Client.Battle.Units;
using Game.Tests.State;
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
        // A fresh player: bonuses another test's player earned (a relic, an altar, a collection)
        // would change the fight. The battle's own rows stay as the test set them.
        var battleRows = ContentsFunction.Battle;
        PlayerWorld.ResetSingletons();
        ContentsFunction.Battle = battleRows;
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
    public BattleObjectHero Spawn(int designId, bool isUser, float x, float y = 0f, int level = 1, params int[] addSkills)
    {
        var template = ResManager.GetObject(BattleObjectBase.PrefabFolder, "Prefab_BattleObjectHero")!;
        var obj = template.Instantiate(Root, $"Unit_{designId}_{Field._createNum}");
        var unit = obj.Add<BattleObjectHero>();
        unit._battleData = Field;
        unit._createNum = Field._createNum++;
        unit._moveDistance = isUser ? 1750 : 270;
        unit._knockBackDistance = isUser ? 270 : 1750;
        unit._attackDistanceOffset = isUser ? 400 : 0;
        var hero = new Character { _designId = designId, _level = level, _grade = 1, _isUser = isUser, _addSkills = addSkills.ToList() };
        unit.Init(hero, x, y, null, 2);
        Field.Own(isUser).Add(unit);
        return unit;
    }

    /// <summary>A stand-in for the player's tower: a base unit that counts as the tower, first in the player's list.</summary>
    public TowerStandIn Tower(float x, long hp = 5000)
    {
        var obj = new SceneObject("Tower", Root);
        var box = new SceneObject("Figure", obj).Add<BoxCollider>();
        box.Size = new System.Numerics.Vector2(300, 400);
        obj.LocalPosition = new System.Numerics.Vector3(x, 0, 0);
        var tower = obj.Add<TowerStandIn>();
        tower._battleData = Field;
        tower._hp = tower._hpMax = hp;
        tower.InitCollider();
        Field._userList.Insert(0, tower);
        return tower;
    }

    /// <summary>Replaces a table with rows written as attribute texts.</summary>
    public void Rows<T>(params string[] rows) where T : TableBase => W.LoadRows<T>(rows);

    /// <summary>The floating labels a unit shows: (template, text) in the order they were added.</summary>
    public static List<(string template, string text)> Labels(BattleObjectBase unit) =>
        unit._damageLabelRoot?.Children.Where(c => !c.IsDestroying)
            .Select(c => (c.Name, c.Find("Label")!.Get<UILabel>()!.Text)).ToList() ?? new();

    public List<string> Log => Field._battleLog.Select(l => l.text).ToList();

    /// <summary>A skill row of ours: id, timing, condition and value, priority, own cool-down, casting time, functions and levels.</summary>
    public static string Skill(int id, int timing = 0, int condition = 0, int conditionValue = 0, int priority = 0, float coolTime = 0,
        float casting = 0.3f, string functions = "1", string levels = "1", int activeCount = 0, string animation = "attack") =>
        $"id=\"{id}\" activeTiming=\"{timing}\" condition=\"{condition}\" conditionValue=\"{conditionValue}\" priority=\"{priority}\" "
        + $"activeCount=\"{activeCount}\" damageCastingTime=\"{casting}\" coolTimeType=\"{(coolTime > 0 ? 1 : 0)}\" coolTime=\"{coolTime}\" "
        + $"actionAnimation=\"{animation}\" skillFunctionID=\"{functions}\" skillFunctionLevel=\"{levels}\"";

    /// <summary>A function row of ours with its targeting.</summary>
    public static string Function(int id, int type, string values, string plus, int team = 1, int count = 1, int priority = 0, int order = 0,
        string distance = "", string range = "", int group = 0, int buff = 0, int arrow = -1, bool sizeless = false) =>
        $"skillFunctionId=\"{id}\" targetGroup=\"{group}\" targetTeam=\"{team}\" targetPriorityType=\"{priority}\" targetPriorityValue=\"{order}\" "
        + $"targetCount=\"{count}\" attackDistance=\"{distance}\" range=\"{range}\" functionType=\"{type}\" value=\"{values}\" plusValue=\"{plus}\" "
        + $"buffSkillId=\"{buff}\" arrowEffect=\"{arrow}\" damageEffect=\"0\" targetFilterCharacterSize=\"{(sizeless ? 1 : 0)}\"";

    public void Dispose()
    {
        SceneObject.Destroy(Root);
        W.Dispose();
        PlayerWorld.ResetSingletons();
    }
}

/// <summary>The tower as target selection sees it: immune like every base unit, and a tower.</summary>
public sealed class TowerStandIn : BattleObjectBase
{
    public override bool IsTower => true;
}
