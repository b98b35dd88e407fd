using System.Globalization;
using System.Numerics;
using Game.Client.Widgets;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Client.Battle.Units;

/// <summary>
/// A piercing projectile: it runs along the lane from the attacker to its end x and hits every
/// opposing unit whose near edge its front passes, nearest first, each once; its strength changes
/// with each unit's resist and debuff and by its grow step, and it ends at its end x, when its
/// strength is gone or at its maximum hits.
/// </summary>
public sealed class BattleObjectPenetrate : Component
{
    public bool _isFire;
    public bool _isUser;
    public string _attackLogName = "";
    public BattleField? _battleData;
    public DesignSkillFunction.Data? _designSkillFunction;
    public int _skillLevel;
    public bool _isDelete;
    public float _attackOffset;
    public float _attackGrow;
    public int _growCount;
    public int _maxAttackCount;
    public float _size;
    public float _speed;
    public float _distance;
    public int _damageEffect;
    public long _attack;
    public List<int> _attackGroundType = new();
    public float _grow = 1f;
    public readonly List<BattleObjectBase> _hitList = new();

    /// <summary>The values a piercing function needs: multiplier, grow, grow count, distance, maximum hits, size.</summary>
    public const int ValueCount = 6;

    /// <summary>
    /// One hit: raw = trunc(multiplier × attack × strength) in float, less the defence (halved on a
    /// frozen unit); never below the floor trunc(attack × multiplier × 0.1), which the strength
    /// does not touch.
    /// </summary>
    public static long HitDamage(long attack, float attackOffset, float grow, long defence, bool frozen)
    {
        var raw = BattleFormula.Trunc(attackOffset * attack * grow);
        var basis = (decimal)raw - defence;
        if (frozen) basis = Math.Truncate(basis * 0.5m);
        var floor = BattleFormula.Trunc(attack * BattleFormula.Dec(attackOffset) * 0.1m);
        return (long)Math.Clamp(Math.Max(basis, floor), long.MinValue, long.MaxValue);
    }

    /// <summary>Where the projectile ends: the limit (stage size − 50 to the right, 50 to the left), nearer when the function gives a distance.</summary>
    public static float EndX(bool isUser, float startX, float distance, float attackDistanceOffset, int stageSize)
    {
        var limit = isUser ? stageSize - 50f : 50f;
        if (distance == 0f) return limit;
        var end = (isUser ? startX + distance : startX - distance) + attackDistanceOffset;
        return isUser ? Math.Min(end, limit) : Math.Max(end, limit);
    }

    public void Init(BattleObjectHero attacker, BattleThrowManager.ArrowData arrowData, float speed)
    {
        // A projectile flown again starts as a new one.
        _isDelete = false;
        _isFire = false;
        _hitList.Clear();
        _isUser = attacker._isUser;
        _attackLogName = attacker.GetLogName();
        _battleData = attacker._battleData;
        var row = arrowData._designSkillFunction;
        _designSkillFunction = row;
        _skillLevel = arrowData._skillLevel;
        var start = attacker.GetCenterPos() + attacker.GetArrowAttackOffset(_isUser, arrowData._designSkill);
        Owner.LocalPosition = start;
        _speed = _isUser ? speed : -speed;
        if (!BattleFormula.HasValues(row._value, row._plusValue, ValueCount))
        {
            Log.Warning($"skill function {row._id} (Penetrate_Attack) needs {ValueCount} values and plus values, has {row._value.Count} and {row._plusValue.Count}; nothing flies");
            Remove();
            return;
        }
        float V(int i) => BattleFormula.LevelValue(row._value, row._plusValue, i, _skillLevel);
        _attackOffset = V(0);
        _attackGrow = V(1);
        _growCount = BattleFormula.TruncInt(V(2));
        _maxAttackCount = BattleFormula.TruncInt(V(4));
        _size = V(5);
        _distance = EndX(_isUser, start.X, V(3), attacker._attackDistanceOffset, _battleData?.StageSize ?? 0);
        _attack = attacker.GetAttack(null);
        _attackGroundType.Clear();
        if (attacker._designCharacter is { } design) _attackGroundType.AddRange(design._attackGroundType);
        _grow = 1f;
        if (attacker.GetFlipX())
        {
            var s = Owner.LocalScale;
            Owner.LocalScale = s with { X = -s.X };
        }
        TargetRenderQChanger.BuildTargetRenderQ(Owner, attacker._target, attacker._renderQValue + 1);
        _damageEffect = row._damageEffect > 0 ? row._damageEffect : attacker._designCharacter?._damageEffect ?? 0;
        _isFire = true;
        if (_battleData is { } field)
        {
            var line = field.RentLine();
            line.Append(CultureInfo.InvariantCulture, $"{_attackLogName} 관통발사 배율 {_attackOffset} 배율감소 {_attackGrow} 관통수 {_growCount} 최대공격수 {_maxAttackCount} 사이즈 {_size}");
            field.AddLog(_isUser, line);
            field.ReturnLine(line);
        }
    }

    protected override void Update()
    {
        if (!_isFire || _designSkillFunction == null || _isDelete) return;
        var x = Owner.LocalPosition.X;
        if (_speed >= 0f ? x >= _distance : x <= _distance)
        {
            Remove();
            return;
        }
        Attack();
        if (_isDelete) return;
        Owner.LocalPosition = Owner.LocalPosition with { X = Owner.LocalPosition.X + _speed * Time.DeltaTime };
    }

    /// <summary>The hits of one frame, nearest first along the travel; ends the projectile at its limits.</summary>
    public void Attack()
    {
        var field = _battleData;
        if (field == null) return;
        var right = _speed >= 0f;
        var list = right ? field._enemyList : field._userList;
        list.Sort(right ? NearestGoingRight : NearestGoingLeft);
        var x = Owner.LocalPosition.X;
        // Walked from a copy of the projectile's own: a hit may take a unit out of its side.
        var walk = _walk;
        walk.Clear();
        walk.AddRange(list);
        try { Attack(walk, right, x); }
        finally { walk.Clear(); }
    }

    private readonly List<BattleObjectBase> _walk = new();

    private static readonly Comparison<BattleObjectBase> NearestGoingRight = static (a, b) => Nearest(a, b, true);
    private static readonly Comparison<BattleObjectBase> NearestGoingLeft = static (a, b) => Nearest(a, b, false);

    private static int Nearest(BattleObjectBase a, BattleObjectBase b, bool right)
    {
        var ea = Edge(a, right);
        var eb = Edge(b, right);
        var c = right ? ea.CompareTo(eb) : eb.CompareTo(ea);
        return c != 0 ? c : a._createNum.CompareTo(b._createNum);
    }

    private void Attack(List<BattleObjectBase> walk, bool right, float x)
    {
        foreach (var unit in walk)
        {
            if (!BattleObjectBase.IsPresent(unit) || unit._isDeath || _hitList.Contains(unit)) continue;
            if (unit is BattleObjectHero { _designCharacter: { } design } && !_attackGroundType.Contains((int)design._groundType)) continue;
            var edge = Edge(unit, right);
            if (right ? x + _size <= edge : x - _size >= edge) continue;
            var frozen = unit._freezeTime > 0f;
            var hit = HitDamage(_attack, _attackOffset, _grow, unit.GetDefence(null), frozen);
            var lost = unit.Damage(hit, _damageEffect, unit.GetHitOffset(right), false);
            _hitList.Add(unit);
            if (_battleData is { } field)
            {
                var line = field.RentLine();
                line.Append(CultureInfo.InvariantCulture, $"{_attackLogName} 관통공격 타겟 {unit.GetLogName()} 데미지 {hit} ({lost})");
                field.AddLog(_isUser, line);
                field.ReturnLine(line);
            }
            _grow *= 1f + unit.GetBuffValue(FunctionType.Penetrate_Resist, true);
            _grow *= 1f + unit.GetBuffValue(FunctionType.Penetrate_Debuff, true);
            if (_growCount != 0 && _hitList.Count % _growCount == 0) _grow += _attackGrow;
            if (_grow <= 0f || (_maxAttackCount >= 1 && _hitList.Count >= _maxAttackCount))
            {
                Remove();
                return;
            }
        }
    }

    /// <summary>The near edge along the travel: the left edge moving right, the right edge moving left.</summary>
    private static float Edge(BattleObjectBase unit, bool right)
    {
        if (!BattleObjectBase.IsPresent(unit)) return right ? float.MaxValue : float.MinValue;
        var x = unit.Owner.LocalPosition.X;
        var w = unit.Width();
        return right ? x - w / 2f : x + w / 2f;
    }

    /// <summary>Ends the flight: a pooled projectile waits for its next shot, any other is destroyed.</summary>
    public void Remove()
    {
        _isDelete = true;
        _isFire = false;
        Engine.Particles.TemplatePool.ReturnOrDestroy(Engine.Particles.TemplatePool.Of(Owner), Owner);
    }
}
