using Game.Client.Battle.Units;

namespace Game.Tests.Battle;

/// <summary>The battle's arithmetic on numbers alone: the worked examples and cases of our own.</summary>
public class BattleFormulaTests
{
    [Theory]
    // attack, multiplier, defence, frozen -> raw, floor, attack
    [InlineData(1000, 1.5f, 1200, false, 1500, 150, 300)]
    [InlineData(1000, 1.5f, 1450, false, 1500, 150, 150)] // 50 against the floor 150
    [InlineData(1000, 1.5f, 1200, true, 1500, 150, 150)]  // 300 halved; the floor still holds
    [InlineData(7, 1.0f, 100, false, 7, 0, 0)]            // floor trunc(0.7) = 0; the intake makes it 1
    [InlineData(1000, 0.7f, 0, false, 700, 70, 700)]      // 0.7 enters as 7 digits, not 0.69999998
    [InlineData(333, 1.1f, 10, true, 366, 36, 178)]       // (366 - 10) halved in float
    [InlineData(90, 2.2f, 40, false, 198, 19, 158)]
    [InlineData(long.MaxValue, 1f, -5, false, long.MaxValue, 922337203685477580, long.MaxValue)] // a defence below nothing: held at the end
    public void The_attack_formula_takes_the_larger_of_the_damage_and_a_tenth(long atk, float m, long def, bool frozen,
        long raw, long floor, long attack)
    {
        var parts = BattleFormula.Attack(atk, m, def, null, frozen);
        Assert.Equal((raw, floor, attack), (parts.Raw, parts.Floor, parts.Attack));
    }

    [Fact]
    public void The_damage_rule_sees_raw_minus_defence_and_the_floor_ignores_it()
    {
        long seen = 0;
        var parts = BattleFormula.Attack(1000, 1.5f, 1200, d => { seen = d; return d * 2; }, false);
        Assert.Equal(300, seen);
        Assert.Equal(600, parts.Attack);
        Assert.Equal(150, BattleFormula.Attack(1000, 1.5f, 1200, _ => -5, false).Attack);
    }

    [Theory]
    [InlineData(0.25f, 26)] // rolls 0 to 25 of 0 to 100
    [InlineData(0f, 1)]     // a roll of 0 is still critical
    [InlineData(1f, 101)]
    [InlineData(1.5f, 101)]
    [InlineData(0.999f, 100)]
    [InlineData(-0.1f, 0)]
    public void A_critical_is_chance_times_100_at_or_above_the_roll(float chance, int criticalRolls) =>
        Assert.Equal(criticalRolls, Enumerable.Range(0, 101).Count(roll => BattleFormula.IsCritical(chance, roll)));

    [Theory]
    // attack, V(0), resist -> base, tick
    [InlineData(43, 0.2f, -0.5f, 8, 4)]
    [InlineData(43, 0.2f, 0f, 8, 8)]
    [InlineData(3, 0.1f, 0f, 1, 1)]       // at least 1 before the resist
    [InlineData(200, 0.15f, 0.25f, 30, 37)]
    [InlineData(100, 0.3f, -0.9f, 30, 3)]
    public void Damage_over_time_ticks_from_the_attack_share_after_the_resist(long atk, float share, float resist, long dotBase, long tick)
    {
        Assert.Equal(dotBase, BattleFormula.DotBase(atk, share));
        Assert.Equal(tick, BattleFormula.DotTick(dotBase, resist));
    }

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(-1.5f, true)]
    [InlineData(-0.99f, false)]
    [InlineData(0f, false)]
    public void A_resist_of_minus_one_or_less_makes_immune(float resist, bool immune) => Assert.Equal(immune, BattleFormula.Resists(resist));

    [Theory]
    // hit, count shield, hp shield, hp -> count after, shield after, hp after, shield absorbed, lost,
    // then what the unit acts on: the count shield took it, the count shield ended, the hit-point shield ended
    [InlineData(500, 2, 0, 1000, 1, 0, 1000, 0, 0, true, false, false)]   // a count shield takes the whole hit
    [InlineData(500, 1, 0, 1000, 0, 0, 1000, 0, 0, true, true, false)]    // its last hit ends it
    [InlineData(30, 0, 100, 1000, 0, 70, 1000, 30, 0, false, false, false)] // the shield holds: its effect stays
    [InlineData(130, 0, 100, 1000, 0, 0, 970, 100, 30, false, false, true)]
    [InlineData(100, 0, 100, 1000, 0, 0, 1000, 100, 0, false, false, true)] // exactly the shield: gone, nothing lost
    [InlineData(5, 0, 1, 1000, 0, 0, 996, 1, 4, false, false, true)]        // a 1-point shield absorbs its point
    [InlineData(40, 1, 100, 1000, 0, 100, 1000, 0, 0, true, true, false)]  // the count shield before the hit-point shield
    [InlineData(0, 0, 0, 10, 0, 0, 9, 0, 1, false, false, false)]          // every hit costs at least 1
    [InlineData(-50, 0, 0, 10, 0, 0, 9, 0, 1, false, false, false)]
    [InlineData(25, 0, 0, 10, 0, 0, -15, 0, 25, false, false, false)]
    // Hit points near the 64-bit end are held there, never wrapped round to a full bar.
    [InlineData(100, 0, 0, long.MinValue + 5, 0, 0, long.MinValue, 0, 100, false, false, false)]
    [InlineData(130, 0, 100, long.MinValue + 5, 0, 0, long.MinValue, 100, 30, false, false, true)]
    public void The_intake_runs_count_shield_then_hit_point_shield_then_hit_points(long attack, int count, long shield, long hp,
        int countAfter, long shieldAfter, long hpAfter, long absorbed, long lost, bool countTook, bool countEnded, bool hpEnded)
    {
        var hit = BattleFormula.TakeHit(attack, ref count, ref shield, ref hp);
        Assert.Equal((countAfter, shieldAfter, hpAfter, absorbed, lost), (count, shield, hp, hit.ShieldAbsorbed, hit.Lost));
        Assert.Equal((countTook, countEnded, hpEnded), (hit.CountAbsorbed, hit.CountShieldEnded, hit.HpShieldEnded));
        Assert.Equal(Math.Max(attack, 1), hit.Hit);
    }

    [Theory]
    [InlineData(5, 0.1f, 0)]      // the intake then makes it 1
    [InlineData(1000, 0.15f, 150)]
    [InlineData(333, 0.3f, 99)]
    public void Reflect_sends_back_the_truncated_share(long damage, float share, long back) =>
        Assert.Equal(back, BattleFormula.ReflectDamage(damage, share));

    [Fact]
    public void Levelled_values_shields_and_statuses()
    {
        Assert.Equal(3.5f, BattleFormula.LevelValue([2.5f], [0.5f], 0, 3));
        Assert.Equal(2.5f, BattleFormula.LevelValue([2.5f], [0.5f], 0, 1));
        Assert.Equal(2, BattleFormula.TruncInt(2.9f));              // a count shield of 2.9 holds 2 hits
        Assert.Equal(-2, BattleFormula.TruncInt(-2.9f));            // toward zero
        Assert.Equal(3f, BattleFormula.StunTime(3f, 2f, 0f));       // a stun never shortens one that runs
        Assert.Equal(3f, BattleFormula.StunTime(1f, 2f, 0.5f));
        Assert.Equal(350, BattleFormula.ShieldPercent(1000, 0.35f));
        Assert.Equal(33, BattleFormula.ShieldRemove(0.5f, 67));
        Assert.Equal(((float, float)?)(50f, 0.5f), BattleFormula.KnockBack(100f, 0.5f, -0.5f, 0f));
        Assert.Null(BattleFormula.KnockBack(100f, 0.5f, 0f, -1f));
        Assert.Null(BattleFormula.KnockBack(100f, 0.5f, -1f, 0f));
        Assert.False(BattleFormula.HasValues([1f, 2f], [0f], 2));
    }

    [Theory]
    [InlineData(30, 100, 30)]
    [InlineData(299, 1000, 29)]
    [InlineData(-5, 100, 0)]
    [InlineData(5, 0, 0)]
    public void The_hit_point_rate_is_whole_percent(long hp, long max, long rate) => Assert.Equal(rate, BattleFormula.HpRate(hp, max));

    [Fact]
    public void Buff_sums_are_exact_and_bars_are_fractions()
    {
        Assert.Equal(0.3f, BattleFormula.SumValues([0.1, 0.2]));
        Assert.Equal(0f, BattleFormula.SumValues([]));
        Assert.Equal(-0.25f, BattleFormula.SumValues([0.25, -0.5]));
        Assert.Equal(0.5f, BattleFormula.Fraction(50, 100));
        Assert.Equal(0f, BattleFormula.Fraction(-1, 100));
        Assert.Equal(0f, BattleFormula.Fraction(5, 0));
        Assert.Equal(1650, BattleFormula.Buffed(1500m, 0.2f, -0.1f, 1)); // 1500 x 1.1
        Assert.Equal(1, BattleFormula.Buffed(10m, -1.5f, 0f, 1));
    }

    [Theory]
    // old row, old type, old buff id, old strength, new row, new type, new buff id, new strength -> replaced
    [InlineData(4, 5, 4, 1000, 4, 5, 4, 1, true)]   // the same row whatever its strength
    [InlineData(4, 5, 4, 120, 9, 5, 4, 120, true)]  // same type and buff id, not stronger
    [InlineData(4, 5, 4, 121, 9, 5, 4, 120, false)] // the stronger one stays beside
    [InlineData(4, 5, 4, 10, 9, 5, 7, 120, false)]  // another buff id
    [InlineData(4, 5, 4, 10, 9, 6, 4, 120, false)]  // another type
    public void A_buff_replaces_the_same_row_or_a_weaker_one_of_its_kind(int oldRow, int oldType, int oldBuff, double oldStrength,
        int newRow, int newType, int newBuff, double newStrength, bool replaced) =>
        Assert.Equal(replaced, BattleFormula.Replaces(oldRow, oldType, oldBuff, oldStrength, newRow, newType, newBuff, newStrength));

    [Fact]
    public void A_burn_is_as_strong_as_the_damage_it_has_left() =>
        Assert.Equal((120.0, 40.0), (BattleFormula.Strength(true, 40, 3), BattleFormula.Strength(false, 40, 3)));
}
