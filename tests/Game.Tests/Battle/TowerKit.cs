using Game.Tests.Tables;
using System.Numerics;
using Engine.UI;
using Game.Client.Battle;
using Game.Client.Battle.Units;

namespace Game.Tests.Battle;

/// <summary>
/// A headless field with the player's tower built as the battle builds it: the tower template at
/// 270 with its skill buttons in a grid, the skill area template under the field's effect root,
/// the projectile launcher, the counters and an automatic player (off).
/// </summary>
public sealed class TowerKit : IDisposable
{
    public readonly BattleKit K;
    public readonly BattleObjectTower Tower;
    public readonly BattleAutoPlay Auto;
    public readonly UIGrid Grid;

    public TowerKit(int towerLevel = 6, int stageSize = 0, params (Type table, string[] rows)[] tables)
    {
        K = new BattleKit();
        foreach (var (table, rows) in tables) TableLoader.LoadText(K.W.Registry, table, TableWorld.Doc(rows));
        var field = K.Field;
        if (stageSize > 0) field._designStage = TableManager.Get<DesignStage>()!.DataList.First(s => s._stageSize == stageSize);
        field._battleZoneEffectRoot = new SceneObject("ZoneEffect", K.Root);
        field._screenEffectRoot = new SceneObject("ScreenEffect", K.Root);
        field._battleCalcData = K.Root.Add<BattleCalcData>();
        field._throwManager = new SceneObject("ArrowRoot", K.Root).Add<BattleThrowManager>();
        field._throwManager.Init();
        var area = ResManager.GetObject_Inst(BattleObjectBase.PrefabFolder, BattleObjectTower.SkillAreaTemplateName, field._battleZoneEffectRoot)!;
        Global.Instance._towerManager.Init();
        Global.Instance._towerManager._tower._level = towerLevel;
        var obj = ResManager.GetObject_Inst(BattleObjectBase.PrefabFolder, BattleObjectTower.TemplateName, K.Root)!;
        Tower = obj.Add<BattleObjectTower>();
        Tower._battleData = field;
        field._userTower = Tower;
        field._userList.Insert(0, Tower);
        Tower.Init(Global.Instance._towerManager.GetTower(), 270, null);
        Grid = new SceneObject("TowerSkill", K.Root).Add<UIGrid>();
        Tower.InitSkill(Grid, area, field.StageSize);
        Auto = K.Root.Add<BattleAutoPlay>();
        Auto.Init(field);
        field._autoPlay = Auto;
        _toastsBefore = InstanceMsg.Instance.Messages.Count;
    }

    public BattleTowerSkill Skill(DesignTowerSkill.Data.SkillType type) => Tower._battleTowerSkillList.First(s => s._designTowerSkill!._type == type);

    /// <summary>An enemy that stands still where it is put.</summary>
    public BattleObjectHero Enemy(float x, int id = 2001)
    {
        var e = K.Spawn(id, isUser: false, x: x, y: -250);
        e.SetPlay(false);
        return e;
    }

    public int Uses => K.Field._battleCalcData!.GetValue(BattleCalcData.Type.TowerSkillCount, 0);

    private readonly int _toastsBefore;

    /// <summary>The toasts shown since the kit was made.</summary>
    public List<string> Toasts => InstanceMsg.Instance.Messages.Skip(_toastsBefore).Select(m => m.Text).ToList();

    public void Dispose()
    {
        Global.Instance._towerManager.Init();
        K.Dispose();
    }
}
