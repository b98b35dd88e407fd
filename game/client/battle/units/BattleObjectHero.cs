/*
 * Turns a unit's character, design record and running buffs into the numbers that combat reads,
 * and holds the rules for granting and using up its shields. The stat getters take a base figure
 * from `_character`, judged by the battle's stage and stat context, and attack, defence and walk
 * speed then add the sums kept by `_buffCondition`. Frame updates, skill delivery and piercing
 * projectiles call these getters when they need a figure. The character, buff component and battle
 * may each be absent, so the getters fall back to a plain value instead of failing.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Client.Widgets;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Client.Battle.Units;

/// <summary>
/// Every hero of the party and every enemy: its stats through its own copy of the hero record and
/// its buffs, its statuses (knock-back, stun, freeze), shields and the buff forwarding to its
/// <see cref="BuffCondition"/>.
/// </summary>
public partial class BattleObjectHero : BattleObjectBase
{
    public static readonly Color FreezeTint = Util.GetColor(0, 187, 255, 255);

    public DesignCharacter.Data? _designCharacter;
    /// <summary>
    /// While this is null, `Update` returns at once, so the unit neither acts nor walks.
    /// </summary>
    public Character? _character;
    public float _posY;
    public float _knockBackDistance;
    /// <summary>
    /// Limit for an enemy's left edge, not its centre: with 100 here and a width of 60, `Move`
    /// refuses a step that would bring the centre to 130 or less.
    /// </summary>
    public float _moveDistance;
    public float _attackDistanceOffset;
    public bool _flipX;
    public BuffCondition? _buffCondition;
    public UISprite? _attackDistanceSprite;

    public override Character? Hero => _character;

    public Character? GetCharacter() => _character;

    public DesignCharacter.Data? GetDesignCharacter() => _designCharacter;

    private DesignStage.Data? Stage => _battleData?._designStage;

    /// <summary>The context this unit's numbers are judged in: its battle's.</summary>
    private StatContext Stats => _battleData?.Stats ?? StatContext.Client;

    // ---- stats ---------------------------------------------------------------------------------------

    public override string GetLogName()
    {
        var name = _designCharacter != null ? TableManager.String(_designCharacter._name) : "";
        // Written on every log line of the unit: made again only when the name or number changes.
        if (_logName != null && ReferenceEquals(name, _logNameOf) && _createNum == _logNameNum) return _logName;
        // The name is compared by reference, so an equal string in another object only costs one
        // rebuild.
        _logNameOf = name;
        _logNameNum = _createNum;
        return _logName = string.Create(CultureInfo.InvariantCulture, $"{name} ({_createNum})");
    }

    private string? _logName, _logNameOf;
    private long _logNameNum;

    public override int GetTargetOrder() => _character?.GetTargetOrder() ?? 0;

    public override long GetAttack(BattleObjectBase? target)
    {
        if (_character == null) return 1;
        // A piercing projectile passes a null target and stores the result at launch, so buffs
        // that change in flight do not alter that shot's attack.
        return BattleFormula.Buffed(_character.GetAttack(Stage, target, Stats),
            GetBuffValue(FunctionType.Attack_Buff, false), GetBuffValue(FunctionType.Attack_Debuff, false), 1);
    }

    public override long GetDefence(BattleObjectBase? target)
    {
        if (_character == null) return 0;
        return BattleFormula.Buffed(_character.GetDefence(Stage, target, Stats),
            GetBuffValue(FunctionType.Defence_Buff, false), GetBuffValue(FunctionType.Defence_Debuff, false), 0);
    }

    public override long GetDamageCalc(long damage, BattleObjectBase? target) =>
        _character?.GetDamageCalc(damage, Stage, target, Stats) ?? damage;

    public override float GetScale() => _character?.GetScale() ?? 1f;

    public override bool IsTargeting() => (_character?.GetSize() ?? 0f) > 0f;

    public override bool GetFlipX() => _flipX;

    public override float GetEffectScale() => _character?.GetEffectScale() ?? 1f;

    public override Vector3 GetArrowAttackOffset(bool isLeft, DesignSkill.Data? designSkill)
    {
        float x = 0, y = 0;
        // One non-zero coordinate is enough for the skill's pair to replace the character's whole
        // pair: a skill with (0, 30) starts at x 0, whatever the character's x is.
        if (designSkill != null && (designSkill._arrowEffectStartingPositionX != 0 || designSkill._arrowEffectStartingPositionY != 0))
        {
            x = designSkill._arrowEffectStartingPositionX;
            y = designSkill._arrowEffectStartingPositionY;
        }
        else if (_designCharacter != null)
        {
            x = _designCharacter._arrowEffectStartingPositionX;
            y = _designCharacter._arrowEffectStartingPositionY;
        }
        return new Vector3(isLeft ? -x : x, y, 0f);
    }

    public override Vector3 GetHitOffset(bool isAttackerLeft)
    {
        if (_designCharacter == null) return Vector3.Zero;
        float x = _designCharacter._damagePositionX;
        // The x sign runs opposite to `GetArrowAttackOffset`: here a true flag keeps x, there it
        // negates it.
        return new Vector3(isAttackerLeft ? x : -x, _designCharacter._damagePositionY, 0f);
    }

    /// <summary>The walk speed under its buff and debuff sums, never below 0.</summary>
    public float GetMoveSpeed()
    {
        if (_character == null) return 0f;
        var speed = _character.GetMoveSpeed(Stage, Stats) * (1f + GetBuffValue(FunctionType.MoveSpeed_Buff, false) + GetBuffValue(FunctionType.MoveSpeed_Debuff, false));
        // Both sums are added, so a debuff slows only with a negative value: speed 100 with 0.2
        // and -0.5 gives 70. With -1.5 it would give -30, and `Move` would push an enemy backwards
        // without this floor.
        return Math.Max(0f, speed);
    }

    // ---- shields ---------------------------------------------------------------------------------------

    public override void ShieldHP(long hp)
    {
        // Shields do not stack; the larger one wins. With 30 left of 100, a grant of 50 sets both
        // numbers to 50, while a grant of 20 leaves 30 of 100.
        if (hp > _shieldHP) _shieldHP = _shieldHPMax = hp;
        AddBuffEffect(_shieldHPEffectId, "ShieldHP");
    }

    public override void ShieldHPRemove(long hp)
    {
        _shieldHP -= hp;
        if (_shieldHP <= 0)
        {
            // Any excess is dropped here: removing 50 from 30 leaves 0, and the caller is not told
            // of the other 20.
            _shieldHP = 0;
            RemoveBuffEffect("ShieldHP");
        }
        UpdateHP();
    }

    public override void ShieldCount(int count)
    {
        // Same rule as `ShieldHP`: a grant replaces the remaining count only when it is larger.
        if (count > _shieldCount) _shieldCount = _shieldCountMax = count;
        AddBuffEffect(_shieldCountEffectId, "ShieldCount");
    }

    public override void ShieldCountRemove(int count)
    {
        _shieldCount -= count;
        if (_shieldCount <= 0)
        {
            _shieldCount = 0;
            RemoveBuffEffect("ShieldCount");
        }
        UpdateHP();
    }

    // ---- buffs -----------------------------------------------------------------------------------------

    public override void AddBuff(BuffCondition.BuffData buffData) => _buffCondition?.AddBuff(buffData);

    /// <summary>
    /// Without a buff component `AddBuff` silently does nothing; this lets a caller find that out.
    /// </summary>
    public override bool KeepsBuffs => _buffCondition != null;

    public override void RemoveBuff(DesignSkillFunction.Data designSkillFunction) => _buffCondition?.RemoveBuff(designSkillFunction);

    public override List<BuffCondition.BuffData> GetBuffData(FunctionType functionType, bool isActionEffect) =>
        _buffCondition?.GetBuffData(functionType, isActionEffect) ?? new();

    /// <summary>
    /// The fallback 0 is neutral where callers multiply by 1 plus this value, as the walk speed and
    /// a projectile's strength do.
    /// </summary>
    public override float GetBuffValue(FunctionType functionType, bool isActionEffect) =>
        _buffCondition?.GetBuffValue(functionType, isActionEffect) ?? 0f;

    public override (float values, float counts) GetBuffSums(FunctionType functionType, bool isActionEffect) =>
        _buffCondition?.GetBuffSums(functionType, isActionEffect) ?? (0f, 0f);

    public override int GetBuffCount(DesignBuff.Data.BuffType buffType) => _buffCondition?.GetBuffCount(buffType) ?? 0;

    public override int GetBuffCount(IReadOnlyCollection<int> buffSkillIds) => _buffCondition?.GetBuffCount(buffSkillIds) ?? 0;
}
