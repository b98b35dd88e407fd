using System.Globalization;
using System.Numerics;
using Engine.Particles;
using Engine.UI;
using Game.Client.Battle.Units;
using Game.Client.Screens;
using Game.Client.Screens.Menu;
using Game.Client.Shell.Sounds;
using SkillType = Game.Rules.Tables.DesignTowerSkill.Data.SkillType;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Client.Battle;

/// <summary>
/// One tower skill button: its cool-down with the timer fill, "Ready" while it can fire, the hidden
/// reach and area markers that follow the nearest enemy, and its use by a press or by automatic
/// play: what the skill catches is knocked back, stunned and hit after the skill's casting time
/// (the tornado hits as it passes).
/// </summary>
public sealed class BattleTowerSkill : Component
{
    public const int NotReadyText = 46088;
    public const int NoTargetText = 46100;
    public const string CardFolder = "Prefab/Card/";
    public const string CardName = "Prefab_TowerSkillCard";
    public const float KnockBackTime = 0.5f;

    public BattleObjectTower? _battleObjectTower;
    public TowerSkill? _towerSkill;
    public DesignTowerSkill.Data? _designTowerSkill;
    public DesignTowerSkillLevel.Data? _designTowerSkillLevel;
    public bool _isLock;
    public float _coolTime;
    public UISprite? _coolTimeSprite;
    public UIButton? _skillIcon;
    public SceneObject? _skillReady;
    public int _skillDistanceOffset = 30;
    public UISprite? _skillDistance;
    public int _skillAreaOffset = 45;
    public UISprite? _skillArea;
    public int _stageSize;
    public readonly List<BattleObjectBase> _skillTargetList = new();

    private BattleField? Field => _battleObjectTower?._battleData;

    public void Init(BattleObjectTower tower, TowerSkill towerSkill, SceneObject? area, int stageSize, bool isLock)
    {
        _battleObjectTower = tower;
        _towerSkill = towerSkill;
        _designTowerSkill = towerSkill.GetDesignTowerSkill();
        _designTowerSkillLevel = towerSkill.GetDesignTowerSkillLevel();
        _isLock = isLock;
        _coolTimeSprite = Owner.Find("Timer")?.Get<UISprite>();
        if (_coolTimeSprite != null) _coolTimeSprite.FillAmount = 0f;
        if (Owner.Find("SkillPosition") is { } position)
        {
            Util.RemoveChild(position);
            var card = ResManager.GetObject_Inst(CardFolder, CardName, position);
            if (card == null) Log.Warning($"the tower skill card {CardFolder}{CardName} is missing");
            else
            {
                _skillIcon = card.Get<UIButton>() ?? card.GetInChildren<UIButton>(true);
                ResManager.SetAtlas(card.Find("On/Image")?.Get<UISprite>(), _designTowerSkill?._sprite);
                card.Find("On/Lv")?.SetActive(false);
                card.Find("On/Lock")?.SetActive(isLock);
                _skillIcon?.SetOnClick(Message);
            }
        }
        _skillReady = Owner.Find("Ready");
        _coolTime = _designTowerSkillLevel?._coolTime ?? 0;
        _skillDistance = area?.Find("SkillDistance")?.Get<UISprite>();
        _skillArea = area?.Find("SkillArea")?.Get<UISprite>();
        _skillDistance?.Owner.SetActive(false);
        _skillArea?.Owner.SetActive(false);
        _stageSize = stageSize;
    }

    /// <summary>A press on the card: a manual use unless the skill is locked.</summary>
    public void Message(SceneObject button)
    {
        if (_isLock) return;
        UseSkill(false);
    }

    public float GetCoolTime() => _designTowerSkillLevel?._coolTime ?? 0;

    public float CurCoolTime() => _coolTime;

    public void ResetCoolTime() => _coolTime = GetCoolTime();

    public static int SkillTargetSort(BattleObjectBase a, BattleObjectBase b) =>
        a.Owner.LocalPosition.X.CompareTo(b.Owner.LocalPosition.X);

    protected override void Update()
    {
        var tower = _battleObjectTower;
        if (tower == null || !BattleObjectBase.IsPresent(tower) || _towerSkill == null || !tower._isPlay || tower._isDeath || _isLock) return;
        if (_designTowerSkillLevel != null && _coolTimeSprite != null)
        {
            if (_coolTime > 0f)
            {
                _coolTimeSprite.Owner.SetActive(true);
                _coolTime -= Time.DeltaTime;
                _coolTimeSprite.FillAmount = _designTowerSkillLevel._coolTime > 0 ? Math.Max(0f, _coolTime) / _designTowerSkillLevel._coolTime : 0f;
            }
            else _coolTimeSprite.Owner.SetActive(false);
        }
        if (_skillIcon != null) UpdateSkillArea();
    }

    /// <summary>"Ready" while ready (with its tutorial hint), and the markers following the nearest enemy in reach.</summary>
    public void UpdateSkillArea()
    {
        var ready = _coolTime <= 0f;
        if (_skillReady != null)
        {
            _skillReady.SetActive(ready);
            if (ready) _skillReady.Find("Tutorial")?.SetActive(!Tutorial.IsClear(Tutorial.Type.Tower_Skill_Use));
        }
        var level = _designTowerSkillLevel;
        if (!ready || level == null || level._distance <= 0 || _battleObjectTower == null) return;
        var towerX = _battleObjectTower.Owner.LocalPosition.X;
        var reach = (towerX, Math.Min(towerX + level._distance, (float)_stageSize));
        if (level._range > 0)
        {
            // Asked every frame while ready: the enemies in reach go into a list of the skill's own.
            var candidates = _inReach;
            candidates.Clear();
            foreach (var e in Field?._enemyList ?? NoEnemies)
                if (IsCatchable(e) && e.CheckAttackDistance(null, reach)) candidates.Add(e);
            if (candidates.Count > 0)
            {
                candidates.Sort(SkillTargetSort);
                var nearest = candidates[0].Owner.LocalPosition;
                candidates.Clear();
                if (_skillArea != null)
                {
                    var p = _skillArea.Owner.LocalPosition;
                    _skillArea.Owner.LocalPosition = new Vector3(nearest.X - _skillAreaOffset, p.Y, nearest.Z);
                    _skillArea.Width = _skillAreaOffset + level._range;
                }
                return;
            }
        }
        if (_skillDistance != null)
        {
            var p = _skillDistance.Owner.LocalPosition;
            _skillDistance.Owner.LocalPosition = p with { X = reach.Item2 + _skillDistanceOffset };
        }
    }

    /// <summary>Whether a skill may catch the enemy: present, alive, not a tower.</summary>
    private static bool IsCatchable(BattleObjectBase e) => BattleObjectBase.IsPresent(e) && !e.IsTower && !e._isDeath;

    private static readonly List<BattleObjectBase> NoEnemies = new();
    private readonly List<BattleObjectBase> _inReach = new(), _hitWalk = new();

    /// <summary>
    /// Fires the skill when ready and something is caught (every enemy for a skill without reach);
    /// a press while cooling says so, a press that catches nothing says so; an automatic use stays silent.
    /// </summary>
    public void UseSkill(bool isAuto)
    {
        var row = _designTowerSkill;
        var level = _designTowerSkillLevel;
        if (row == null || level == null || _battleObjectTower == null) return;
        if (_coolTime > 0f)
        {
            InstanceMsg.Instance.AddMsg(NotReadyText, InstanceMsg.Position.Top, 1f);
            return;
        }
        _skillTargetList.Clear();
        foreach (var e in Field?._enemyList ?? NoEnemies)
            if (IsCatchable(e) && Catches(e, level)) _skillTargetList.Add(e);
        if (level._distance <= 0 || _skillTargetList.Count > 0)
        {
            var n = (int)row._type;
            if (TowerSkillSound(n) is { } sound) SoundManager.Instance.PlaySE(sound);
            if (Field is { } field)
            {
                var line = field.RentLine();
                line.Append(CultureInfo.InvariantCulture, $"타워스킬 {LogName<SkillType>.Of(row._type)} Lv.{level._level} 사용 {(isAuto ? "자동" : "수동")} ({_skillTargetList.Count})");
                field.AddLog(_battleObjectTower._isUser, line);
                field.ReturnLine(line);
            }
            _coolTime = level._coolTime;
            Field?.GetBattleCalcData().AddValue(BattleCalcData.Type.TowerSkillCount, 0);
            UseSkillAttackEffect();
            if (row._type != SkillType.Tornado) Invoke(nameof(ActionSkill), row._damageCastingTime);
            return;
        }
        if (!isAuto) InstanceMsg.Instance.AddMsg(NoTargetText, InstanceMsg.Position.Top, 1f);
    }

    private static readonly Dictionary<int, Sound?> TowerSkillSounds = new();

    // The sound of a skill kind, its name looked up once per kind.
    private static Sound? TowerSkillSound(int kind)
    {
        if (TowerSkillSounds.TryGetValue(kind, out var known)) return known;
        Sound? sound = Enum.TryParse<Sound>("SE___SE_Battle_TowerSkill_" + kind.ToString(CultureInfo.InvariantCulture), out var s) ? s : null;
        return TowerSkillSounds[kind] = sound;
    }

    /// <summary>Whether the skill catches an enemy: its left edge within the reach, or its extent over the area.</summary>
    private bool Catches(BattleObjectBase e, DesignTowerSkillLevel.Data level)
    {
        if (level._distance <= 0) return true;
        var x = e.Owner.LocalPosition.X;
        var w = e.Width();
        if (level._range <= 0)
        {
            var end = _skillDistance != null
                ? _skillDistance.Owner.LocalPosition.X - _skillDistanceOffset
                : ReachEnd(level);
            return x - w / 2f <= end;
        }
        var s = _skillArea != null ? _skillArea.Owner.LocalPosition.X + _skillAreaOffset : ReachEnd(level);
        return x + w / 2f >= s && x - w / 2f <= s + level._range;
    }

    private float ReachEnd(DesignTowerSkillLevel.Data level) =>
        Math.Min(_battleObjectTower!.Owner.LocalPosition.X + level._distance, _stageSize);

    /// <summary>The attack effect placed for the tower, set up by the skill's kind.</summary>
    public void UseSkillAttackEffect()
    {
        var tower = _battleObjectTower!;
        var row = _designTowerSkill!;
        var level = _designTowerSkillLevel!;
        var effectRow = BattleObjectBase.EffectRow(row._attackEffect);
        if (effectRow == null) return;
        var fx = BattleObjectEffect.Add(tower, effectRow, Vector3.Zero);
        if (fx == null) return;
        var towerPos = tower.Owner.LocalPosition;
        var towerWidth = tower.Width();
        switch (row._type)
        {
            case SkillType.Arrow:
                fx.LocalPosition = new Vector3(level._distance * 0.5f + towerWidth * 0.5f, towerPos.Y + 100f, 0f);
                fx.LocalScale = Vector3.One;
                foreach (var e in Emitters(fx))
                    if (e.Owner.Name == "arrowrain")
                    {
                        e.ShapeScale = new Vector3(level._distance, e.ShapeScale.Y + 200f, e.ShapeScale.Z);
                        e.RateOverTime = level._distance / 100f * 8f;
                    }
                break;
            case SkillType.Thunderbolt:
            {
                var areaX = (_skillArea?.Owner.LocalPosition.X ?? towerPos.X - _skillAreaOffset) + _skillAreaOffset;
                fx.LocalPosition = new Vector3(level._range * 0.5f + (areaX - towerPos.X), towerPos.Y, 0f);
                foreach (var e in Emitters(fx))
                    switch (e.Owner.Name)
                    {
                        case "Magic_Lighgning_particle":
                            e.ShapeScale = e.ShapeScale with { X = level._range };
                            e.RateOverTime = level._range / 100f;
                            break;
                        case "glow":
                            e.StartSizeX = level._range * 3f;
                            break;
                        case "fog":
                            e.ShapeRadius = level._range / 100f * 45f;
                            break;
                    }
                break;
            }
            case SkillType.Explosion:
                // A reused effect keeps the one it had: one shake per use.
                fx.GetOrAdd<TowerSkillExplosion>().Init(Field);
                break;
            case SkillType.Tornado:
                fx.LocalPosition = new Vector3(towerPos.X + towerWidth * 0.5f, 0f, 0f);
                fx.Add<TowerSkillTornado>().Init(this);
                break;
        }
    }

    // The effect's emitters, inactive ones included, in a list of the skill's own: a skill is used every few seconds all battle long.
    private readonly List<ParticleEmitter> _emitters = new();

    private List<ParticleEmitter> Emitters(SceneObject fx)
    {
        _emitters.Clear();
        Collect(fx, _emitters);
        return _emitters;
    }

    private static void Collect(SceneObject o, List<ParticleEmitter> into)
    {
        if (!o.IsAlive) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ParticleEmitter { IsAlive: true } e) into.Add(e);
        for (var i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }

    /// <summary>The hit after the casting time: every caught enemy still present; then the list empties.</summary>
    public void ActionSkill()
    {
        // Walked from a copy: a hit may end the battle and empty the list.
        var walk = _hitWalk;
        walk.Clear();
        walk.AddRange(_skillTargetList);
        foreach (var target in walk)
            if (BattleObjectBase.IsPresent(target)) Hit(target);
        walk.Clear();
        _skillTargetList.Clear();
    }

    /// <summary>Knock-back and stun by the target's resists, flat damage, and the hit effect unless a resist stopped a status.</summary>
    public void Hit(BattleObjectBase target)
    {
        var level = _designTowerSkillLevel;
        var row = _designTowerSkill;
        if (level == null || row == null) return;
        var show = true;
        if (level._knockback >= 1)
        {
            var r = target.GetBuffData(FunctionType.KnockBack_Resist, true).Sum(b => (float)b._value);
            var d = (r + 1f) * level._knockback;
            if (d > 0f) target.KnockBack(d, KnockBackTime);
            else show = false;
        }
        if (level._stun > 0f)
        {
            var r = target.GetBuffValue(FunctionType.Stun_Resist, true);
            if (r > -1f) target.Stun(Math.Max(target._stunTime, (r + 1f) * level._stun));
            else show = false;
        }
        long lost = 0;
        if (level._attack > 0) lost = target.Damage(level._attack, 0, target.GetHitOffset(true), false);
        if (show && BattleObjectBase.EffectRow(row._effect) is { } hitEffect)
            BattleObjectEffect.Add(target, hitEffect, target.GetSelfHitOffset());
        if (_battleObjectTower is { _battleData: { } field } tower)
        {
            var line = field.RentLine();
            line.Append(CultureInfo.InvariantCulture, $"타워스킬 {LogName<SkillType>.Of(row._type)} 타겟 {target.GetLogName()} 데미지 {level._attack} ({lost})");
            field.AddLog(tower._isUser, line);
            field.ReturnLine(line);
        }
    }
}

/// <summary>The explosion's look: the screen shakes for 3 s from 0.7 s after it is placed.</summary>
public sealed class TowerSkillExplosion : Component
{
    public BattleField? _battleData;

    public void Init(BattleField? battleData)
    {
        _battleData = battleData;
        Invoke(nameof(StartShaking), 0.7f);
    }

    public void StartShaking() => _battleData?.ScreenShaking(3f);
}

/// <summary>
/// The tornado: it runs right at 800 units a second from the tower, hitting each enemy once as its
/// front reaches the enemy's left edge, and ends 200 beyond the field. It runs on while the
/// battle is paused or over.
/// </summary>
public sealed class TowerSkillTornado : Component
{
    public const float _hitSize = 5f;
    public const float _speed = 800f;

    public BattleTowerSkill? _battleTowerSkill;
    public bool _isDelete;
    public readonly List<BattleObjectBase> _hitList = new();
    private readonly List<BattleObjectBase> _walk = new();

    public void Init(BattleTowerSkill skill)
    {
        _battleTowerSkill = skill;
        BattleObjectEffect.RemoveTimeBomb(Owner);
    }

    protected override void Update()
    {
        if (_isDelete || _battleTowerSkill == null) return;
        var p = Owner.LocalPosition;
        var field = _battleTowerSkill._battleObjectTower?._battleData;
        // Walked from a copy of its own: a hit may take an enemy out of the list.
        _walk.Clear();
        if (field != null) _walk.AddRange(field._enemyList);
        foreach (var e in _walk)
        {
            if (!BattleObjectBase.IsPresent(e) || _hitList.Contains(e) || e.IsTower || e._isDeath) continue;
            if (e.Owner.LocalPosition.X - e.Width() / 2f > p.X + _hitSize) continue;
            _hitList.Add(e);
            _battleTowerSkill.Hit(e);
        }
        _walk.Clear();
        var x = p.X + _speed * Time.DeltaTime;
        Owner.LocalPosition = p with { X = x };
        if (x >= _battleTowerSkill._stageSize + 200f)
        {
            _isDelete = true;
            SceneObject.Destroy(Owner);
        }
    }
}
