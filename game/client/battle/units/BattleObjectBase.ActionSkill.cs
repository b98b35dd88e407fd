/*
 * Carries out a skill function row by its type, turning the row's levelled values into a hit, a
 * status, a shield, a reflect or a buff on the target. The public ActionSkill lends a log line to
 * the private overload, which checks the row, works out the effect and hit offset, and branches on
 * the type. The numbers come from BattleFormula, while the target's own virtual methods apply
 * them, so a unit that leaves those empty is unaffected by most functions. Attacks go through Hit,
 * and types without a case of their own fall to StatBuff. Buff records are filled by NewBuff and,
 * after their last read, passed to Dropped.
 */
using System.Globalization;
using System.Numerics;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Client.Battle.Units;

/// <summary>One skill function of this unit against one target: damage, statuses, shields, reflect and buffs.</summary>
public partial class BattleObjectBase
{
    /// <summary>
    /// Given to each interpolated Append here, so that numbers in the log read the same whatever
    /// culture the machine runs under.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>How many levelled values each kind of function reads (stat buffs check their own two).</summary>
    public static int NeededValues(FunctionType type) => type switch
    {
        FunctionType.Attack or FunctionType.Multiple_Attack => 1,
        FunctionType.Critical_Attack => 3,
        FunctionType.Burn or FunctionType.Poison => 3,
        FunctionType.KnockBack => 2,
        FunctionType.Stun or FunctionType.Freeze => 1,
        FunctionType.Shield_HP or FunctionType.Shield_Count or FunctionType.Shield_Percent => 1,
        FunctionType.Reflect => 3,
        FunctionType.KnockBack_Resist => 3,
        FunctionType.Stun_Remover or FunctionType.Freeze_Remover
            or FunctionType.Shield_HP_Remover or FunctionType.Shield_Count_Remover => 1,
        _ => 0,
    };

    /// <summary>
    /// Applies one function row of this unit to a target at a function level. Returns the attack
    /// handed to the target's damage intake for the three attack kinds, else 0.
    /// </summary>
    public long ActionSkill(BattleObjectBase target, DesignSkillFunction.Data designSkillFunction, int skillLevel)
    {
        // The line is written piece by piece into a rented line, kept by the log as characters.
        var field = _battleData;
        // Without a battle the line is a throwaway builder: the code below can append
        // unconditionally, and AddLog then does nothing.
        var log = field?.RentLine() ?? new System.Text.StringBuilder();
        try
        {
            return ActionSkill(target, designSkillFunction, skillLevel, log);
        }
        finally
        {
            // Runs on the early returns and on an exception too, so a rented line goes back each
            // time. Nothing may hold on to the builder after this.
            field?.ReturnLine(log);
        }
    }

    private long ActionSkill(BattleObjectBase target, DesignSkillFunction.Data designSkillFunction, int skillLevel, System.Text.StringBuilder log)
    {
        var row = designSkillFunction;
        var type = row._functionType;
        var need = NeededValues(type);
        // Checked before any V(i) is read, since a short list would throw. A critical attack reads
        // V(0) to V(2), so 3 values with only 2 plus values are refused. Types that need 0 pass
        // through here.
        if (need > 0 && !BattleFormula.HasValues(row._value, row._plusValue, need))
        {
            Log.Warning($"skill function {row._id} ({type}) needs {need} values and plus values, has {row._value.Count} and {row._plusValue.Count}; nothing happens");
            return 0;
        }
        // For example, value 1.5 with plus value 0.25 at level 3 gives 1.5 + 0.25 × 2 = 2.
        float V(int i) => BattleFormula.LevelValue(row._value, row._plusValue, i, skillLevel);

        var effect = row._damageEffect;
        if (effect < 1 && Hero?.GetDesignCharacter() is { } design) effect = design._damageEffect;
        var userLeft = GetCenterPos().X < target.GetCenterPos().X;
        var hitOffset = target.GetHitOffset(userLeft);
        log.Append(Inv, $"{GetLogName()} {LogName<FunctionType>.Of(type)} To {target.GetLogName()}");
        long result = 0;

        switch (type)
        {
            case FunctionType.Attack:
            case FunctionType.Multiple_Attack:
                result = Hit(target, V(0), effect, hitOffset, false, false, log);
                break;
            case FunctionType.Critical_Attack:
            {
                var roll = _battleData?._random.Next(0, 101) ?? Util.Next(0, 101);
                // V(1) is the chance: 0.25 becomes 25 and is critical for rolls 0 to 25. V(2) then
                // multiplies V(0).
                var critical = BattleFormula.IsCritical(V(1), roll);
                var m = critical ? V(0) * V(2) : V(0);
                result = Hit(target, m, effect, hitOffset, critical && V(2) > 0f, critical, log);
                break;
            }
            case FunctionType.Burn:
            case FunctionType.Poison:
            {
                // The tick is fixed here from the attack of this moment. Attack 200 with V(0) 0.25
                // gives a base of 50, and a resist of −0.5 leaves 25 a tick. The base is raised to
                // at least 1 before the resist, so the tick itself can still come to 0.
                var dotBase = BattleFormula.DotBase(GetAttack(target), V(0));
                var r = target.GetBuffValue(type == FunctionType.Burn ? FunctionType.Burn_Resist : FunctionType.Poison_Resist, true);
                // Resists are negative numbers, and −1 or less is immunity. The break leaves only
                // the switch, so the line is still logged, without details.
                if (BattleFormula.Resists(r)) break;
                var tick = BattleFormula.DotTick(dotBase, r);
                var buff = NewBuff(row, skillLevel, V(2), tick, BattleFormula.TruncInt(V(1)));
                target.AddBuff(buff);
                log.Append(Inv, $" 도트데미지 {tick} 1회시간 {V(2)}초 데미지횟수 {buff._count}회 저항률 {r * 100f}%");
                // Must follow the log line above, which reads the record: for a target that keeps
                // no buffs this hands it back to the battle.
                Dropped(target, buff);
                break;
            }
            case FunctionType.KnockBack:
            {
                // The sum of values resists the distance and the sum of counts resists the time,
                // matching how the KnockBack_Resist case fills its record.
                var (sv, sc) = target.GetBuffSums(FunctionType.KnockBack_Resist, true);
                var kb = BattleFormula.KnockBack(V(0), V(1), sv, sc);
                if (kb == null) break;
                target.KnockBack(kb.Value.move, kb.Value.time);
                target.AddEffect(effect, hitOffset);
                log.Append(Inv, $" 거리 {kb.Value.move} 시간 {kb.Value.time} 거리저항 {sv} 시간 저항 {sc}");
                break;
            }
            case FunctionType.Stun:
            {
                var r = target.GetBuffValue(FunctionType.Stun_Resist, true);
                if (BattleFormula.Resists(r)) break;
                // With 1.5 seconds left, a new stun of 2 at resist −0.5 comes to 1, so 1.5 is
                // passed on.
                var time = BattleFormula.StunTime(target._stunTime, V(0), r);
                target.Stun(time);
                log.Append(Inv, $" 시간 {time} 저항 {r}");
                break;
            }
            case FunctionType.Freeze:
            {
                var r = target.GetBuffValue(FunctionType.Freeze_Resist, true);
                if (BattleFormula.Resists(r)) break;
                var time = V(0) * (1f + r);
                target.Freeze(time);
                // Reached only when the freeze was not resisted, so an immune target's attacks are
                // not cancelled.
                _battleData?.AddCancelAttackSchedule(target);
                log.Append(Inv, $" 시간 {time} 저항 {r}");
                break;
            }
            case FunctionType.Shield_HP:
                target.ShieldHP(BattleFormula.Trunc(V(0)));
                // Written after the call so that it shows the shield the target really holds,
                // which can differ from the amount offered.
                log.Append(Inv, $" 보호막 HP {V(0)} 실제 적용 {target._shieldHP}");
                break;
            case FunctionType.Shield_Count:
                target.ShieldCount(BattleFormula.TruncInt(V(0)));
                log.Append(Inv, $" 보호막 횟수 {V(0)} 실제 적용 {target._shieldCount}");
                break;
            case FunctionType.Shield_Percent:
            {
                var shield = BattleFormula.ShieldPercent(target._hpMax, V(0));
                target.ShieldHP(shield);
                log.Append(Inv, $" Max HP {target._hpMax} Value {V(0)} 보호막 HP {shield} 실제 적용 {target._shieldHP}");
                break;
            }
            case FunctionType.Reflect:
                // Only a strictly larger value takes over, and then value, time and distance
                // change together. An equal or weaker reflect does not renew the time, yet is
                // still logged.
                if (V(0) > target._reflectValue)
                {
                    target._reflectValue = V(0);
                    target._reflectTime = V(1);
                    target._reflectDistance = V(2);
                    target.AddBuffEffect(_reflectEffectId, "Reflect");
                }
                log.Append(Inv, $" 반사율 {V(0)} 시간 {V(1)} 반사 거리 {V(2)}");
                break;
            case FunctionType.KnockBack_Resist:
            {
                var buff = NewBuff(row, skillLevel, BattleFormula.TruncInt(V(2)), V(0), BattleFormula.TruncInt(V(1)));
                target.AddBuff(buff);
                log.Append(Inv, $" 거리 {V(0)} 시간 {buff._count} 유지시간 {buff._maxTime}");
                Dropped(target, buff);
                break;
            }
            case FunctionType.Buff_Remover:
            case FunctionType.Debuff_Remover:
                target.RemoveBuff(row);
                break;
            case FunctionType.Stun_Remover:
                // V(0) is a share of the time still running: 3 seconds left at 0.5 passes 1.5. The
                // effect plays even when no stun was running.
                target.StunRemove(target._stunTime * V(0));
                target.AddEffect(row._damageEffect, target.GetSelfHitOffset());
                break;
            case FunctionType.Freeze_Remover:
                target.FreezeRemove(target._freezeTime * V(0));
                target.AddEffect(row._damageEffect, target.GetSelfHitOffset());
                break;
            case FunctionType.Shield_HP_Remover:
                target.ShieldHPRemove(BattleFormula.ShieldRemove(V(0), target._shieldHP));
                target.AddEffect(row._damageEffect, target.GetSelfHitOffset());
                break;
            case FunctionType.Shield_Count_Remover:
                target.ShieldCountRemove(BattleFormula.ShieldRemove(V(0), target._shieldCount));
                target.AddEffect(row._damageEffect, target.GetSelfHitOffset());
                break;
            default:
                // Returning here skips AddLog, so a row that gives no buff leaves no battle line.
                if (!StatBuff(target, row, skillLevel, log)) return 0;
                break;
        }
        AddLog(log);
        return result;
    }

    /// <summary>
    /// Set only while Hit runs the attack formula; it carries the target to the cached delegate,
    /// whose signature has room for the damage alone.
    /// </summary>
    private BattleObjectBase? _damageCalcTarget;
    private Func<long, long>? _damageCalc;

    private long DamageCalcOfTarget(long damage) => GetDamageCalc(damage, _damageCalcTarget);

    /// <summary>The attack formula against the target's damage intake; counts the hit for both skill readiness sides.</summary>
    private long Hit(BattleObjectBase target, float multiplier, int effect, Vector3 hitOffset, bool criticalLabel, bool critical, System.Text.StringBuilder log)
    {
        var atk = GetAttack(target);
        var def = target.GetDefence(this);
        // One delegate per unit, told its target just before the formula calls it.
        _damageCalcTarget = target;
        // Attack 100 × 1.5 against defence 60 gives 90 if GetDamageCalc leaves it unchanged, or 45
        // on a frozen target. The floor is a tenth of the 150, so defence 145 still lets 15
        // through instead of 5.
        var parts = BattleFormula.Attack(atk, multiplier, def, _damageCalc ??= DamageCalcOfTarget, target._freezeTime > 0f);
        _damageCalcTarget = null;
        var lost = target.Damage(parts.Attack, effect, hitOffset, criticalLabel);
        AddSkillConditionValue(DesignSkill.Data.Condition.Attack, 1);
        target.AddSkillConditionValue(DesignSkill.Data.Condition.Hit, 1);
        target._hitCount++;
        log.Append(Inv, $" 데미지 {parts.Attack} ({lost})");
        if (critical) log.Append(" (크리티컬)");
        // The attack before shields, not the hit points lost: a hit fully absorbed by a shield
        // still returns its full value.
        return parts.Attack;
    }

    /// <summary>A stat buff of V(0) for trunc(V(1)) whole seconds; false when the row gives no buff.</summary>
    private bool StatBuff(BattleObjectBase target, DesignSkillFunction.Data row, int skillLevel, System.Text.StringBuilder log)
    {
        if (row._buffSkillId < 1) return false;
        if (row._value.Count < 2 || row._plusValue.Count < 2)
        {
            Log.Warning("value and plusValue count error designSkillFunction id - " + row._id);
            return false;
        }
        var value = BattleFormula.LevelValue(row._value, row._plusValue, 0, skillLevel);
        var time = BattleFormula.TruncInt(BattleFormula.LevelValue(row._value, row._plusValue, 1, skillLevel));
        var buff = NewBuff(row, skillLevel, time, value, 0);
        target.AddBuff(buff);
        // Safe before the log line only because that line reads the locals and not the record,
        // which may already be back with the battle.
        Dropped(target, buff);
        log.Append(Inv, $" 적용 값 {value} 유지시간 {time}");
        return true;
    }

    // A unit that keeps no buffs (the tower) leaves the record to the battle once its line is written.
    private void Dropped(BattleObjectBase target, BuffCondition.BuffData buff)
    {
        if (!target.KeepsBuffs) _battleData?.ReturnBuff(buff);
    }

    // Every field filled in: a rented record starts fresh.
    private BuffCondition.BuffData NewBuff(DesignSkillFunction.Data row, int level, float time, double value, float count)
    {
        // A rented record may have served another buff, so a field added to BuffData needs its
        // assignment here as well.
        var b = _battleData?.RentBuff() ?? new BuffCondition.BuffData();
        b._designSkillFunction = row;
        b._designBuff = TableManager.Get<DesignBuff>()?.GetData(row._buffSkillId);
        b._skillLevel = level;
        b._curTime = time;
        b._maxTime = time;
        b._value = value;
        b._count = count;
        return b;
    }
}
