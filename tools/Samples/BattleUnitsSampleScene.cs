using System.Numerics;
using Engine.UI;
using Game.Client.Battle;
using Game.Client.Battle.Units;
using Game.Client.Shell.Content;
using Game.Client.Tables;
using Game.Rules.State;
using Game.Rules.Tables;

namespace Samples;

/// <summary>
/// A developer screen of the battle's units without the running battle: three sample heroes on
/// fixed places at the left, enemies walking in from the right until their window reaches a hero,
/// both sides fighting with their figures, hit-point bars, floating numbers and tombs. The same
/// field is built headless by the tests (<see cref="Build"/>), with a seed for the dice.
/// </summary>
public sealed class BattleUnitsSampleScene : Component
{
    public const string SceneName = "BattleUnitsSample";
    public const float StageSize = 1280;

    /// <summary>The places of the three heroes (field x) and where enemies enter.</summary>
    public static readonly float[] HeroX = [374, 212, 50];
    public const float EnemyX = 900;

    public static void Register(World world) =>
        world.Scenes.Register(SceneName, () => new SceneObject(SceneName).Add<BattleUnitsSampleScene>());

    protected override void Awake()
    {
        SampleGame.LoadTables();
        var screen = SampleGame.DarkScreen(Owner);
        var ground = SampleGame.Ground(screen, -260, 180);
        SampleGame.Title(screen, "Battle units: three heroes hold the left, enemies walk in", 320, 28, 36);
        var field = Build(screen, Environment.TickCount, enemies: [2001, 2004, 2002, 2001, 2005], target: ground);
        // Zoomed as the battle's field is, so the figures read at a glance; enemies walk in from beyond the edge.
        field.Owner.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        field.Owner.LocalPosition = new Vector3(-UIRoot.DesignWidth / 2f, -200, 0);
        // Show the enemies' bars and the heroes' windows, so a battle can be followed by eye.
        foreach (var u in field._userList) u._hpSlider?.Owner.SetActive(true);
    }

    /// <summary>
    /// The field under a parent: a battle root with its dice seeded, the three heroes 1001, 1002 and
    /// 1003 on their places, and the enemies entering one after the other (the next when the one
    /// before has walked 220 units).
    /// </summary>
    public static BattleField Build(SceneObject parent, int seed, int[] enemies, int enemyLevel = 8, Widget? target = null)
    {
        var rootObj = new SceneObject("BattleRoot", parent) { LocalPosition = new Vector3(-StageSize / 2, -200, 0) };
        var field = rootObj.Add<BattleField>();
        field.SetSeed(seed);
        field._designStage = TableManager.Get<DesignStage>()?.GetData(101);
        int[] party = [1001, 1002, 1003];
        field._createNum = 0;
        for (var i = 0; i < party.Length; i++) Spawn(field, party[i], true, HeroX[i], 0, 1, target);
        field._createNum = 1;
        var spawner = rootObj.Add<SampleEnemySpawner>();
        spawner._enemies = enemies.ToList();
        spawner._level = enemyLevel;
        spawner._target = target;
        return field;
    }

    /// <summary>One unit from the unit template, set up as the running battle does.</summary>
    public static BattleObjectHero Spawn(BattleField field, int designId, bool isUser, float x, float y, int level, Widget? target = null)
    {
        var template = ResManager.GetObject(BattleObjectBase.PrefabFolder, "Prefab_BattleObjectHero")
                       ?? throw new InvalidOperationException("the unit template Battle/Prefab/Prefab_BattleObjectHero is missing");
        var obj = template.Instantiate(field.Owner, $"{(isUser ? "Hero" : "Enemy")}_{designId}_{field._createNum}");
        var unit = obj.Add<BattleObjectHero>();
        unit._battleData = field;
        unit._createNum = field._createNum++;
        unit._moveDistance = isUser ? StageSize - 250 : 270;
        unit._knockBackDistance = isUser ? 270 : StageSize - 250;
        unit._attackDistanceOffset = isUser ? 420 : 0; // the sample tower's half width 150 + 270
        var hero = new Character { _designId = designId, _level = level, _grade = 1, _isUser = isUser };
        unit.Init(hero, x, y, target, isUser ? 5 : 10);
        field.Own(isUser).Add(unit);
        return unit;
    }
}

/// <summary>Lets the sample's enemies in one after the other.</summary>
public sealed class SampleEnemySpawner : Component
{
    public List<int> _enemies = new();
    public int _level = 1;
    public Widget? _target;
    private BattleObjectHero? _last;

    protected override void Update()
    {
        if (_enemies.Count == 0) return;
        if (_last != null && BattleObjectBase.IsPresent(_last) && !_last._isDeath
            && _last.Owner.LocalPosition.X > BattleUnitsSampleScene.EnemyX - 160) return;
        var field = Owner.Get<BattleField>()!;
        _last = BattleUnitsSampleScene.Spawn(field, _enemies[0], false, BattleUnitsSampleScene.EnemyX, 0, _level, _target);
        _enemies.RemoveAt(0);
    }
}
