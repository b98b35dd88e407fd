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
/// A developer screen of the tower and its skills without the running battle: the sample tower
/// with its party on its floors, its skill cards cooling down, enemies walking in from the right
/// and automatic play firing every skill as it becomes ready. The same field is built headless by
/// the tests (<see cref="Build"/>).
/// </summary>
public sealed class BattleTowerSampleScene : Component
{
    public const string SceneName = "BattleTowerSample";
    public const int StageId = 101;

    public static void Register(World world) =>
        world.Scenes.Register(SceneName, () => new SceneObject(SceneName).Add<BattleTowerSampleScene>());

    protected override void Awake()
    {
        SampleGame.LoadTables();
        var screen = SampleGame.DarkScreen(Owner);
        var ground = SampleGame.Ground(screen, -300, 120);
        SampleGame.Title(screen, "Tower skills: automatic play fires each skill as it becomes ready", 330, 26, 34);
        var field = Build(screen, Environment.TickCount, towerLevel: 6, ground);
        // The whole stage in view, its left end at the screen's left edge.
        const float zoom = 0.72f;
        field.Owner.LocalScale = new Vector3(zoom, zoom, 1f);
        field.Owner.LocalPosition = new Vector3(-UIRoot.DesignWidth / 2f + 20, -60, 0);
        // The sample shows its skills soon: the first is ready after 3 s, the others 2.5 s apart.
        var skills = field._userTower!._battleTowerSkillList;
        for (var i = 0; i < skills.Count; i++) skills[i]._coolTime = Math.Min(skills[i]._coolTime, 3f + 2.5f * i);
        var grid = screen.Find("TowerSkill")!;
        grid.LocalPosition = new Vector3(UIRoot.DesignWidth / 2f - 4 * 112 - 10, -UIRoot.DesignHeight / 2f + 70, 0);
    }

    /// <summary>
    /// The field under a parent: a battle root over stage 101 with its effect roots, launcher and
    /// counters, the tower of that level with its skill grid "TowerSkill" under the parent, the
    /// party 1001, 1002, 1003 on the tower's floor, automatic play on, and enemies entering one
    /// after the other from the field's right end.
    /// </summary>
    public static BattleField Build(SceneObject parent, int seed, int towerLevel, Widget? target = null, int[]? enemies = null, int enemyLevel = 14)
    {
        var rootObj = new SceneObject("BattleRoot", parent);
        var field = rootObj.Add<BattleField>();
        field.SetSeed(seed);
        field._designStage = TableManager.Get<DesignStage>()?.GetData(StageId);
        var stageSize = field.StageSize;
        field._battleZoneEffectRoot = new SceneObject("ZoneEffect", rootObj);
        field._screenEffectRoot = new SceneObject("Effect", parent);
        field._battleCalcData = rootObj.Add<BattleCalcData>();
        field._throwManager = new SceneObject("ArrowRoot", rootObj).Add<BattleThrowManager>();
        field._throwManager.Init();
        var skillArea = ResManager.GetObject_Inst(BattleObjectBase.PrefabFolder, BattleObjectTower.SkillAreaTemplateName, field._battleZoneEffectRoot)
                        ?? throw new InvalidOperationException("the skill area template is missing");
        skillArea.SetActive(false);

        var towers = Global.Instance._towerManager;
        towers._tower._level = towerLevel;
        var towerObj = ResManager.GetObject_Inst(BattleObjectBase.PrefabFolder, BattleObjectTower.TemplateName, rootObj)
                       ?? throw new InvalidOperationException("the tower template is missing");
        var tower = towerObj.Add<BattleObjectTower>();
        tower._battleData = field;
        field._userTower = tower;
        field._userList.Add(tower);
        tower.Init(towers.GetTower(), 270, target);
        var gridObj = new SceneObject("TowerSkill", parent);
        var grid = gridObj.Add<UIGrid>();
        grid.CellWidth = 112;
        grid.CellHeight = 112;
        tower.InitSkill(grid, skillArea, stageSize);

        var floor = (Widget?)tower.GetTowerRenderTarget() ?? target;
        (int id, float x, float y)[] party = [(1001, 374, -122), (1002, 212, -122), (1003, 50, -122)];
        field._createNum = 1;
        foreach (var (id, x, y) in party)
        {
            var hero = BattleUnitsSampleScene.Spawn(field, id, true, x, y, 10, floor);
            hero._moveDistance = stageSize - 250;
            hero._knockBackDistance = 270;
            hero._attackDistanceOffset = 270 + tower.Width() / 2f;
        }
        var spawner = rootObj.Add<TowerSampleSpawner>();
        spawner._enemies = (enemies ?? [2001, 2004, 2002, 2001, 2005, 2003, 2001, 2004]).ToList();
        // Without a list of its own the sample keeps its enemies coming.
        spawner._loop = enemies == null;
        spawner._level = enemyLevel;
        spawner._target = target;

        var auto = rootObj.Add<BattleAutoPlay>();
        auto.Init(field);
        field._autoPlay = auto;
        field.SetAutoPlay(true);
        return field;
    }
}

/// <summary>Lets the sample's enemies in from the field's right end, the next when the one before has walked 200.</summary>
public sealed class TowerSampleSpawner : Component
{
    public List<int> _enemies = new();
    public bool _loop;
    public int _level = 1;
    public Widget? _target;
    private BattleObjectHero? _last;

    protected override void Update()
    {
        if (_enemies.Count == 0) return;
        var field = Owner.Get<BattleField>()!;
        var entry = field.StageSize - 150f;
        if (_last != null && BattleObjectBase.IsPresent(_last) && !_last._isDeath && _last.Owner.LocalPosition.X > entry - 200) return;
        _last = BattleUnitsSampleScene.Spawn(field, _enemies[0], false, entry, -250, _level, _target);
        _last._moveDistance = 270;
        _last._knockBackDistance = field.StageSize - 100;
        if (_loop) _enemies.Add(_enemies[0]);
        _enemies.RemoveAt(0);
    }
}
