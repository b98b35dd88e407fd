using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Client.Battle.Units;
using Game.Client.Screens;
using FunctionType = Game.Rules.Tables.DesignContentsFunction.Data.FunctionType;

namespace Game.Client.Battle;

/// <summary>
/// The player's central tower on the battle field: hit points and defence from its level row and
/// the player's bonuses, the image the party stands on (the heroes draw onto its floor texture),
/// and the tower skill buttons. Statuses, shields and buffs keep the base unit's no-ops, so the
/// tower is immune to them; its death is noticed by the battle's end check.
/// </summary>
public class BattleObjectTower : BattleObjectBase
{
    public const string TemplateName = "Prefab_BattleObjectTower";
    public const string TowerImgFolder = "Prefab/Object/";
    public const string TowerImgName = "Prefab_TowerImg";
    public const string SkillTemplateName = "Prefab_TowerSkill";
    public const string SkillAreaTemplateName = "Prefab_SkillArea";

    public Tower? _tower;
    public readonly List<BattleTowerSkill> _battleTowerSkillList = new();
    public DesignTower.Data? _designTower;
    public SceneObject? _towerImg;
    public bool _flipX;
    public long _defence;

    public override bool IsTower => true;

    /// <summary>Chooses the level row (row 1 in the developer battle scene), takes the hit points and defence through the bonuses and places the tower.</summary>
    public void Init(Tower tower, float pos, Widget? target)
    {
        _tower = tower;
        _designTower = ChooseRow(tower);
        _isUser = true;
        if (_designTower == null)
            Log.Warning($"the tower of level {tower._level} has no tower row; it stands with no hit points");
        var stage = _battleData?._designStage;
        // The battle's own bonuses (its waves' and the stage's) reach the tower through the battle's context.
        var stats = _battleData?.Stats ?? StatContext.Client;
        // Never below one hit point: a tower without a row still stands until it is hit.
        _hp = _hpMax = Math.Max(1, BattleFormula.Trunc(ContentsFunction.GetValue(stats, FunctionType.tower_HP, _designTower?._hp ?? 1, null, 0, stage, null)));
        _defence = BattleFormula.Trunc(ContentsFunction.GetValue(stats, FunctionType.tower_defence, _designTower?._defence ?? 0, null, 0, stage, null));
        Owner.LocalPosition = new Vector3(pos, -250f, 0f);
        _target = target;
        _flipX = true;
        _renderQValue = 2;
        InitTowerImg();
        InitCollider();
        if (Owner.Find("Effect") is { } effect) effect.LocalPosition = new Vector3(0f, _collider?.Center.Y ?? 0f, 0f);
        Owner.Find("Shadow")?.SetActive(_isUser);
        ShowBoxLine(BattleField._drawLine);
        AddLog(string.Format(CultureInfo.InvariantCulture, "{0} HP {1} 방어력 {2}", GetLogName(), _hp, _defence));
    }

    private static DesignTower.Data? ChooseRow(Tower tower)
    {
        if (SceneDirector.GetCurScene() is BattleTestScene) return TableManager.Get<DesignTower>()?.GetData(1);
        if (tower.GetDesignTower() is { } row) return row;
        // A player whose tower record names no row (not yet loaded) still stands on the first
        // level's tower rather than losing the battle before it starts.
        var first = TableManager.Get<DesignTower>()?.GetData(1);
        if (first != null) Log.Warning($"the tower of level {tower._level} has no tower row; the first level's tower stands in");
        return first;
    }

    /// <summary>Re-reads the tower record and its row and rebuilds the image; hit points and defence stay.</summary>
    public void RefreshTower()
    {
        _tower = Global.Instance._towerManager.GetTower();
        _designTower = ChooseRow(_tower);
        InitTowerImg();
    }

    /// <summary>The tower image under "TowerImgPosition", the row's variant shown with its textures.</summary>
    public void InitTowerImg()
    {
        var position = Owner.Find("TowerImgPosition");
        if (position == null) return;
        Util.RemoveChild(position);
        _towerImg = null;
        if (!_isUser) return;
        var img = ResManager.GetObject_Inst(TowerImgFolder, TowerImgName, position);
        if (img == null)
        {
            Log.Warning($"the tower image template {TowerImgFolder}{TowerImgName} is missing");
            return;
        }
        img.Name = "TowerImg";
        _towerImg = img;
        _designTower?.SetTowerImg(img);
    }

    /// <summary>The variant child of the image that shows this row, or null.</summary>
    public SceneObject? GetTowerImg() => _towerImg == null || _designTower == null ? null : _designTower.GetTowerImg(_towerImg);

    /// <summary>The floor texture the heroes draw onto: "Floor_0n" of the variant named n.</summary>
    public UITexture? GetTowerRenderTarget()
    {
        var variant = GetTowerImg();
        if (variant == null || !int.TryParse(variant.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return null;
        return variant.Find(string.Format(CultureInfo.InvariantCulture, "Floor_{0:00}", n))?.Get<UITexture>();
    }

    public List<BattleTowerSkill> GetTowerSkill() => _battleTowerSkillList;

    /// <summary>
    /// One skill button per row of the tower skill table, in table order, each with its copy of the
    /// area template beside the template; locked while the tower's level is below the row's.
    /// </summary>
    public void InitSkill(UIGrid? grid, SceneObject? skillArea, int stageSize)
    {
        _battleTowerSkillList.Clear();
        if (!_isUser || grid == null) return;
        Util.RemoveChild(grid.Owner);
        var template = ResManager.GetObject(PrefabFolder, SkillTemplateName);
        if (template == null)
        {
            Log.Warning($"the tower skill template {PrefabFolder}{SkillTemplateName} is missing; the battle has no tower skills");
            return;
        }
        var rows = TableManager.Get<DesignTowerSkill>()?.DataList ?? [];
        foreach (var row in rows)
        {
            var name = row._type.ToString();
            var button = template.Instantiate(grid.Owner, name);
            var skill = button.Add<BattleTowerSkill>();
            _battleTowerSkillList.Add(skill);
            SceneObject? area = null;
            if (skillArea != null)
            {
                area = SceneObject.Clone(skillArea, skillArea.Parent, name);
            }
            var owned = Global.Instance._towerManager.GetTowerSkill((int)row._type);
            skill.Init(this, owned, area, stageSize, (_tower?._level ?? 0) < row._needTowerLevel);
        }
        grid.Reposition();
    }

    // ---- the base unit's operations --------------------------------------------------------------

    /// <summary>The base set-up, then a collider as wide as the row's size and 1000 high; the outline box takes its size.</summary>
    public override void InitCollider()
    {
        base.InitCollider();
        if (_collider == null) return;
        _collider.Size = new Vector2(_designTower?._size ?? 0, 1000f);
        _collider.Center = new Vector2(0f, 500f);
        if (_box != null)
        {
            _box.SetSize((int)_collider.Size.X, (int)_collider.Size.Y);
            _box.Owner.LocalPosition = new Vector3(0f, _collider.Center.Y, 0f);
        }
    }

    /// <summary>The battle's end check notices a fallen tower; nothing happens here.</summary>
    public override void SetDeath() { }

    public override string GetLogName()
    {
        var (id, level) = (_designTower?._id ?? 0, _designTower?._level ?? 0);
        // Written on every hit the tower takes: made again only when the side or the row changes.
        if (_logName != null && _logNameOf == (_isUser, id, level)) return _logName;
        _logNameOf = (_isUser, id, level);
        return _logName = string.Format(CultureInfo.InvariantCulture, "{0} Tower {1} (Lv.{2})", _isUser ? "User" : "Enemy", id, level);
    }

    private string? _logName;
    private (bool isUser, int id, int level) _logNameOf;

    public override int GetTargetOrder() => _designTower?._targetOrder ?? 0;

    /// <summary>The same defence whoever attacks.</summary>
    public override long GetDefence(BattleObjectBase? target) => _defence;

    public override bool GetFlipX() => _flipX;

    public override float GetEffectScale() => _designTower?._effectScale ?? 1f;

    public override Vector3 GetHitOffset(bool isAttackerLeft)
    {
        var x = _designTower?._damagePositionX ?? 0;
        var y = _designTower?._damagePositionY ?? 0;
        return new Vector3(isAttackerLeft ? x : -x, y, 0f);
    }
}
