using System.Numerics;
using Engine.UI;
using Game.Client.Battle.Units;
using Game.Client.Widgets;
using FunctionType = Game.Rules.Tables.DesignContentsFunction.Data.FunctionType;

namespace Game.Client.Battle;

/// <summary>
/// What the running battle needs of the player's tower: a unit first in the player's list whose
/// hit points decide the battle, the floor the party draws onto, and a re-read of its level.
/// The battle builds its tower through <see cref="BattleData.SummonTower"/>.
/// </summary>
public interface IBattleTower
{
    BattleObjectBase Unit { get; }

    /// <summary>The tower's floor texture: the party draws onto it.</summary>
    Widget? GetTowerRenderTarget();

    /// <summary>Reads the player's tower again (the world-map preview after an upgrade).</summary>
    void RefreshTower();
}

/// <summary>
/// The tower as the battle stands it up while the tower unit with its skills is elsewhere: the
/// current tower row's hit points (with the battle's tower bonuses) and defence, its figure at the
/// field's left end, its collider and the hit-point bar of the menu. It only takes hits.
/// </summary>
public sealed class BattleFieldTower : BattleObjectBase, IBattleTower
{
    /// <summary>The tower stands on the ground below its heroes' lowest floor and rises past the top one.</summary>
    public const float TowerBase = -250f;
    public const float TowerHeight = 720f;

    public DesignTower.Data? _designTower;
    public UITexture? _floor;

    public BattleObjectBase Unit => this;

    public override bool IsTower => true;

    public override string GetLogName() => "Tower";

    public override int GetTargetOrder() => _designTower?._targetOrder ?? 1;

    public override long GetDefence(BattleObjectBase? target) => _designTower?._defence ?? 0;

    public override Vector3 GetHitOffset(bool isAttackerLeft) =>
        new(_designTower?._damagePositionX ?? 0, _designTower?._damagePositionY ?? 0, 0);

    public Widget? GetTowerRenderTarget() => _floor;

    public void Init(float x, Widget? renderTarget, UISlider? bar)
    {
        _isUser = true;
        Owner.LocalPosition = new Vector3(x, 0f, 0f);
        var figure = Owner.Find("Figure") ?? new SceneObject("Figure", Owner);
        // The party draws just after the ground, in front of the tower that stands on it.
        if (renderTarget is UITexture ground) _floor = ground;
        else
        {
            _floor = figure.GetOrAdd<UITexture>();
            _floor.Solid = true;
            _floor.Color = Color.Clear;
            _floor.SetSize(10, 10);
        }
        if (figure.Get<BoxCollider>() == null)
        {
            var box = figure.Add<BoxCollider>();
            box.Size = new Vector2(320, TowerHeight);
            box.Center = new Vector2(0, TowerHeight / 2f + TowerBase);
        }
        if (ResManager.GetSkeletonDataAsset(BattleObjectHero.CharacterFolder, "tower_SkeletonData") != null)
        {
            var look = new SceneObject("Skeleton", figure) { LocalPosition = new Vector3(0f, TowerBase, 0f) };
            ObjectSkeleton.AddTower(look, BattleObjectHero.CharacterFolder, "tower_SkeletonData", _floor).SetScaleY(TowerHeight, false);
        }
        InitCollider();
        InitUIHP(bar);
        RefreshTower();
    }

    public void RefreshTower()
    {
        _designTower = Global.Instance._towerManager.GetTower().GetDesignTower() ?? TableManager.Get<DesignTower>()?.GetData(1);
        var stats = _battleData?.Stats ?? StatContext.Client;
        var hp = ContentsFunction.GetValue(stats, FunctionType.tower_HP, _designTower?._hp ?? 1, null, 0, _battleData?._designStage, null);
        _hp = _hpMax = Math.Max(1, BattleFormula.Trunc(hp));
        UpdateHP();
    }
}
