namespace Game.Client.Battle.Units;

/// <summary>
/// The battle's arithmetic on plain numbers, called by the units. Damage and shields are 64-bit
/// integers; a product with a design float is taken in exact decimals (a float enters with its 7
/// significant digits, a double with 15) and truncated toward zero at the end; the levelled value
/// and the few products the rules name as float stay in 32-bit floats.
/// </summary>
public static class BattleFormula
{
    /// <summary>A design float as the decimal of its 7 significant digits; a value beyond the decimal range is held at its end.</summary>
    public static decimal Dec(float value)
    {
        if (float.IsNaN(value)) return 0m;
        if (value >= 7.9e28f) return decimal.MaxValue;
        if (value <= -7.9e28f) return decimal.MinValue;
        return (decimal)value;
    }

    /// <summary>A double as the decimal of its 15 significant digits, held at the decimal range's ends.</summary>
    public static decimal Dec(double value)
    {
        if (double.IsNaN(value)) return 0m;
        if (value >= 7.9e28) return decimal.MaxValue;
        if (value <= -7.9e28) return decimal.MinValue;
        return (decimal)value;
    }

    /// <summary>Truncation toward zero into 64 bits, held at the ends of the range.</summary>
    public static long Trunc(decimal value)
    {
        var t = decimal.Truncate(value);
        if (t >= long.MaxValue) return long.MaxValue;
        if (t <= long.MinValue) return long.MinValue;
        return (long)t;
    }

    /// <summary>Truncation of a float toward zero into 64 bits, held at the ends of the range.</summary>
    public static long Trunc(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= 9.2e18f) return long.MaxValue;
        if (value <= -9.2e18f) return long.MinValue;
        return (long)value;
    }

    /// <summary>Truncation of a float toward zero into 32 bits, held at the ends of the range.</summary>
    public static int TruncInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    // ---- levelled values -------------------------------------------------------------------------

    /// <summary>Whether both lists hold index <paramref name="count"/> − 1, i.e. V(0) .. V(count − 1) can be read.</summary>
    public static bool HasValues(IReadOnlyList<float> value, IReadOnlyList<float> plusValue, int count) =>
        value.Count >= count && plusValue.Count >= count;

    /// <summary>V(i) = value[i] + plusValue[i] × (level − 1), in 32-bit floats.</summary>
    public static float LevelValue(IReadOnlyList<float> value, IReadOnlyList<float> plusValue, int index, int level)
    {
        float steps = level - 1;
        return value[index] + plusValue[index] * steps;
    }

    // ---- hits ------------------------------------------------------------------------------------

    /// <summary>What the attack formula worked out for one hit.</summary>
    public readonly record struct AttackParts(long Raw, long Damage, long Floor, long Attack);

    /// <summary>
    /// One attack: raw = trunc(atk × m); dmg = the attacker's damage rule of (raw − def), halved in
    /// float on a frozen target; floor = trunc(atk × m × 0.1); the attack is the larger of dmg and floor.
    /// </summary>
    public static AttackParts Attack(long attack, float multiplier, long defence, Func<long, long>? damageCalc, bool frozen)
    {
        var product = attack * Dec(multiplier);
        var raw = Trunc(product);
        var dmg = damageCalc != null ? damageCalc(Sub(raw, defence)) : Sub(raw, defence);
        if (frozen) dmg = Trunc((float)dmg * 0.5f);
        var floor = Trunc(product * 0.1m);
        return new AttackParts(raw, dmg, floor, Math.Max(dmg, floor));
    }

    private static long Sub(long a, long b)
    {
        var r = (decimal)a - b;
        return r >= long.MaxValue ? long.MaxValue : r <= long.MinValue ? long.MinValue : (long)r;
    }

    /// <summary>A hit is critical when chance × 100 ≥ roll (roll 0 to 100), compared as floats.</summary>
    public static bool IsCritical(float chance, int roll) => chance * 100f >= roll;

    /// <summary>Whether a resist leaves anything: resists of −1 or less make immune.</summary>
    public static bool Resists(float resist) => resist <= -1f;

    // ---- damage over time --------------------------------------------------------------------------

    /// <summary>The base of a burn or poison tick: max(1, trunc(atk × V(0))); no defence, bonus or freeze.</summary>
    public static long DotBase(long attack, float share) => Math.Max(1, Trunc(attack * Dec(share)));

    /// <summary>The damage of one tick after the resist: trunc((1 + r) × base), the product in float.</summary>
    public static long DotTick(long dotBase, float resist) => Trunc((1f + resist) * dotBase);

    // ---- statuses ---------------------------------------------------------------------------------

    /// <summary>
    /// A knock-back after its resists: time × (1 + time resist), move × (1 + distance resist);
    /// none when either comes to 0 or less.
    /// </summary>
    public static (float move, float time)? KnockBack(float move, float time, float distanceResist, float timeResist)
    {
        time *= 1f + timeResist;
        if (time <= 0f) return null;
        move *= 1f + distanceResist;
        if (move <= 0f) return null;
        return (move, time);
    }

    /// <summary>A new stun never shortens one that runs: max(time left, V(0) × (1 + r)).</summary>
    public static float StunTime(float timeLeft, float time, float resist) => Math.Max(timeLeft, time * (1f + resist));

    /// <summary>A hit-point shield as a share of the maximum: trunc(hpMax × V(0)).</summary>
    public static long ShieldPercent(long hpMax, float share) => Trunc(hpMax * Dec(share));

    /// <summary>What a shield remover takes: trunc(V(0) × shield), the product in float.</summary>
    public static int ShieldRemove(float share, long shield) => TruncInt(share * shield);

    /// <summary>The share of a hit sent back: trunc(damage × reflect).</summary>
    public static long ReflectDamage(long damage, float reflectValue) => Trunc(damage * Dec(reflectValue));

    // ---- the damage intake -------------------------------------------------------------------------

    /// <summary>What one hit did: the hit after the floor of 1, what each shield absorbed and the hit points lost.</summary>
    public readonly record struct HitParts(long Hit, bool CountAbsorbed, long ShieldAbsorbed, long Lost, bool CountShieldEnded, bool HpShieldEnded);

    /// <summary>
    /// One hit against the two shields and the hit points: at least 1; a count shield takes the whole
    /// hit, else a hit-point shield takes what it holds and the rest goes to the hit points.
    /// </summary>
    public static HitParts TakeHit(long attack, ref int shieldCount, ref long shieldHP, ref long hp)
    {
        var a = Math.Max(attack, 1);
        if (shieldCount >= 1)
        {
            shieldCount--;
            return new HitParts(a, true, 0, 0, shieldCount == 0, false);
        }
        if (shieldHP >= 1)
        {
            var absorbed = Math.Min(a, shieldHP);
            if (a < shieldHP)
            {
                shieldHP -= a;
                return new HitParts(a, false, absorbed, 0, false, false);
            }
            var rest = a - shieldHP;
            shieldHP = 0;
            hp = Sub(hp, rest);
            return new HitParts(a, false, absorbed, rest, false, true);
        }
        hp = Sub(hp, a);
        return new HitParts(a, false, 0, a, false, false);
    }

    /// <summary>A bar's fill: numerator / denominator in exact decimal as a float; 0 for a negative numerator or no denominator.</summary>
    public static float Fraction(long numerator, long denominator)
    {
        if (numerator < 0 || denominator <= 0) return 0f;
        return (float)((decimal)numerator / denominator);
    }

    /// <summary>The hit-point rate in whole percent: trunc(hp / max × 100) in exact decimal; 0 for negative hit points or no maximum.</summary>
    public static long HpRate(long hp, long hpMax)
    {
        if (hp < 0 || hpMax <= 0) return 0;
        return Trunc((decimal)hp / hpMax * 100m);
    }

    // ---- buffs -------------------------------------------------------------------------------------

    /// <summary>The sum of buff values in exact decimal (each double with 15 digits), as a float.</summary>
    public static float SumValues(IEnumerable<double> values)
    {
        var sum = 0m;
        foreach (var v in values) sum += Dec(v);
        return (float)sum;
    }

    /// <summary>A stat under its buff and debuff sums: max(floor, trunc(stat × (1 + buff + debuff))) in exact decimal.</summary>
    public static long Buffed(decimal stat, float buff, float debuff, long floor) =>
        Math.Max(floor, Trunc(stat * (1.0m + Dec(buff) + Dec(debuff))));

    /// <summary>A buff's strength for the replacement rule: its value, for damage over time value × ticks left.</summary>
    public static double Strength(bool isDot, double value, float count) => isDot ? value * count : value;

    /// <summary>
    /// Whether a new buff replaces an old one: the same function row whatever its strength, or the
    /// same function type and buff id when the old one is not stronger.
    /// </summary>
    public static bool Replaces(int oldRowId, int oldType, int oldBuffId, double oldStrength,
        int newRowId, int newType, int newBuffId, double newStrength) =>
        oldRowId == newRowId || (oldType == newType && oldBuffId == newBuffId && oldStrength <= newStrength);
}
