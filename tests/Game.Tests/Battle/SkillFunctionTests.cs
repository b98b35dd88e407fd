/*
 * Applies skill functions by hand to one of two idle heroes and compares the log text, the
 * returned damage and the target's state with expected numbers. Each test builds a Pair from the
 * table rows it needs, made by Fn, then calls Act, which runs ActionSkill and returns the rest of
 * the log line. Where nothing may be logged, the tests call ActionSkill directly, because Act
 * demands a line. State builds up on the shared enemy within a test, so the order of the calls
 * matters.
 */
using System.Numerics;
using Game.Client.Battle.Units;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Tests.Battle;

/// <summary>Every kind of skill function applied once between two sample heroes, with its log line and what it changed.</summary>
public class SkillFunctionTests
{
    /// <summary>One function row of ours: id = function type, values and plus values, a buff id and effects.</summary>
    private static string Fn(int type, string values, string plus, int buff = 0, int damageEffect = 0, int actionEffect = 0, int id = 0) =>
        $"skillFunctionId=\"{(id > 0 ? id : type)}\" targetTeam=\"1\" targetCount=\"1\" functionType=\"{type}\" value=\"{values}\" plusValue=\"{plus}\" "
        + $"buffSkillId=\"{buff}\" damageEffect=\"{damageEffect}\" actionEffect=\"{actionEffect}\"";

    /// <summary>
    /// Takes the first entry under the id. The row must already be loaded through Pair, since a
    /// missing id has no fallback here.
    /// </summary>
    private static DesignSkillFunction.Data Row(int id) => TableManager.Get<DesignSkillFunction>()!.GetData(id)![0];

    /// <summary>
    /// Owns the battle kit and the two heroes for one test; disposing it disposes the kit, hence
    /// the using in the tests.
    /// </summary>
    private sealed class Pair : IDisposable
    {
        public readonly BattleKit K = new();
        public readonly BattleObjectHero Hero, Enemy;

        public Pair(params string[] rows)
        {
            Enemy = K.Spawn(2001, isUser: false, x: 600);
            Hero = K.Spawn(1001, isUser: true, x: 374);
            // The two stand still: only the functions applied by hand act on them.
            Enemy.SetPlay(false);
            Hero.SetPlay(false);
            K.Rows<DesignSkillFunction>(rows);
        }

        /// <summary>The hero applies row id to the target; returns the log line without its "user type To target" start.</summary>
        public (long result, string line) Act(int id, BattleObjectHero? target = null, int level = 1, BattleObjectHero? user = null)
        {
            user ??= Hero;
            target ??= Enemy;
            var before = K.Log.Count;
            var result = user.ActionSkill(target, Row(id), level);
            // When the call logged nothing the line stays empty and the StartsWith check below
            // fails, so Act only suits functions that write to the log, even if they then change
            // nothing. The last line is taken, so anything logged earlier in the same call must be
            // read from K.Log.
            var line = K.Log.Count > before ? K.Log[^1] : "";
            var start = $"{user.GetLogName()} {Row(id)._functionType} To {target.GetLogName()}";
            Assert.StartsWith(start, line);
            return (result, line[start.Length..]);
        }

        public void Dispose() => K.Dispose();
    }

    [Fact]
    public void Attacks_deal_the_formula_count_the_hit_and_log_damage_and_loss()
    {
        using var p = new Pair(Fn(1, "1.5", "0.5"), Fn(2, "1,1,2", "0,0,0", damageEffect: 2), Fn(3, "1,3,0.2", "0,0,0"), Fn(1, "1", "0", id: 7));
        var atk = p.Hero.GetAttack(p.Enemy);
        var def = p.Enemy.GetDefence(p.Hero);
        // Worked out before the first hit from the same attack, defence and damage adjustment the
        // hero uses, with the multiplier 2 that row 1 reaches at level 2.
        var expected = BattleFormula.Attack(atk, 2f, def, d => p.Hero.GetDamageCalc(d, p.Enemy), false).Attack;

        var (result, line) = p.Act(1, level: 2); // V(0) = 1.5 + 0.5 x 1
        Assert.Equal(expected, result);
        Assert.Equal($" 데미지 {expected} ({expected})", line);
        Assert.Equal(p.Enemy._hpMax - expected, p.Enemy._hp);
        Assert.Equal(1, p.Enemy._hitCount);

        // Clears the first hit's label, so that the label check after the critical finds exactly
        // one entry.
        p.Enemy.RemoveDamageLabel();
        (result, line) = p.Act(2); // chance 1: always critical, m = 1 x 2
        Assert.Equal($" 데미지 {result} ({result}) (크리티컬)", line);
        Assert.Equal(BattleFormula.Attack(atk, 2f, def, d => p.Hero.GetDamageCalc(d, p.Enemy), false).Attack, result);
        Assert.Equal([("Prefab_CriticalDamageLabel", result.ToString())], BattleKit.Labels(p.Enemy));
        Assert.Contains(p.Enemy.Owner.Find("Effect")!.Children, c => c.Name == "2"); // the row's effect

        (result, line) = p.Act(3);
        Assert.True(result > 0);
        // The count runs on over the three applications so far; it is not reset between them.
        Assert.Equal(3, p.Enemy._hitCount);

        // A frozen target takes half, never less than the floor.
        p.Enemy._freezeTime = 1;
        var frozen = BattleFormula.Attack(atk, 1f, def, d => p.Hero.GetDamageCalc(d, p.Enemy), true).Attack;
        Assert.Equal(frozen, p.Act(3).result);
    }

    /// <summary>
    /// Row 2 is certain to be critical but adds 0, so the log still marks the critical while the
    /// label stays the normal one. Row 8 has a chance of 0.25, which leaves room for both outcomes
    /// in 40 rolls.
    /// </summary>
    [Fact]
    public void A_critical_with_no_extra_multiplier_shows_the_normal_label_and_the_roll_comes_from_the_battle_dice()
    {
        using var p = new Pair(Fn(2, "1,1,0", "0,0,0"), Fn(2, "1,0.25,3", "0,0,0", id: 8));
        var (_, line) = p.Act(2);
        Assert.EndsWith("(크리티컬)", line);
        Assert.Equal("Prefab_DamageLabel", BattleKit.Labels(p.Enemy)[^1].template);

        // The same seed rolls the same criticals.
        string Rolls(int seed)
        {
            // Reseeding at the start of every run puts the dice back to the same point; without it
            // the second run would carry on from where the first stopped. Only the critical mark
            // is compared, so the HP lost in between plays no part.
            p.K.Field.SetSeed(seed);
            return string.Concat(Enumerable.Range(0, 40).Select(_ => p.Act(8).line.EndsWith("(크리티컬)") ? 'c' : '.'));
        }
        Assert.Equal(Rolls(3), Rolls(3));
        Assert.Contains('c', Rolls(3));
        Assert.Contains('.', Rolls(3));
    }

    [Fact]
    public void Burn_and_poison_make_ticks_from_the_attack_after_their_resist()
    {
        using var p = new Pair(Fn(5, "0.2,3,1", "0,0,0", buff: 4), Fn(6, "0.1,2,1.5", "0,0,0", buff: 5),
            Fn(105, "-0.5,10", "0,0", buff: 2), Fn(106, "-1,10", "0,0", buff: 2));
        var atk = p.Hero.GetAttack(p.Enemy);
        // The expected tick is 0.2 of the attack. The other two values of the row are the tick
        // count, 3, and the seconds between ticks, 1.
        var dot = BattleFormula.DotBase(atk, 0.2f);
        Assert.Equal((0L, $" 도트데미지 {dot} 1회시간 1초 데미지횟수 3회 저항률 0%"), p.Act(5));
        var burn = Assert.Single(p.Enemy.GetBuffData(FunctionType.Burn, false));
        Assert.Equal((1f, 1f, (double)dot, 3f), (burn._curTime, burn._maxTime, burn._value, burn._count));
        Assert.Contains("Burn", BattleObjectEffect.BuffEffectNames(p.Enemy));

        // Row 105 lowers burn damage by half for the burn applied next. That burn replaces the
        // running one, so there is still a single record, now holding the reduced tick.
        p.Act(105);
        p.Act(5);
        Assert.Equal((double)BattleFormula.DotTick(dot, -0.5f), Assert.Single(p.Enemy.GetBuffData(FunctionType.Burn, false))._value);
        Assert.EndsWith("저항률 -50%", p.K.Log[^1]);

        p.Act(106); // poison immunity
        // With a resist of -1 no poison record is made, yet the function still logs its line,
        // which Act requires.
        p.Act(6);
        Assert.Empty(p.Enemy.GetBuffData(FunctionType.Poison, false));
    }

    [Fact]
    public void A_replaced_burn_keeps_its_numbers_that_frame_and_its_record_comes_back_fresh_after_it()
    {
        using var p = new Pair(Fn(5, "0.2,3,1", "0,0,0", buff: 4));
        p.Act(5);
        var first = Assert.Single(p.Enemy.GetBuffData(FunctionType.Burn, false));
        (first._count, first._curTime) = (1f, 0.5f); // as if it had ticked twice
        p.Act(5); // the same row replaces it
        var second = Assert.Single(p.Enemy.GetBuffData(FunctionType.Burn, false));
        Assert.NotSame(first, second);
        Assert.Equal((1f, 0.5f), (first._count, first._curTime));

        // The step is what frees the replaced record for reuse. Within the frame of the
        // replacement a different object had to be handed out, so code still holding the old one
        // can read its numbers.
        p.K.Host.Step();
        p.Act(5);
        var third = Assert.Single(p.Enemy.GetBuffData(FunctionType.Burn, false));
        Assert.Same(first, third);
        // The reused object must show the row's values again, count 3 and time 1, not the 1 and
        // 0.5 written above. The tick value equals the second record's because attack and row are
        // unchanged.
        Assert.Equal((1f, 1f, second._value, 3f, 1), (third._curTime, third._maxTime, third._value, third._count, third._skillLevel));
    }

    [Fact]
    public void Statuses_follow_their_resists_and_never_shorten_a_running_stun()
    {
        using var p = new Pair(Fn(11, "100,0.5", "0,0", damageEffect: 1), Fn(12, "2", "0"), Fn(13, "1.5", "0.5"),
            Fn(111, "-0.5,-1,4", "0,0,0", buff: 2), Fn(112, "-1,5", "0,0", buff: 3), Fn(113, "-0.5,5", "0,0", buff: 2));
        var x = p.Enemy.Owner.LocalPosition.X;
        Assert.Equal(" 거리 100 시간 0.5 거리저항 0 시간 저항 0", p.Act(11).line);
        Assert.True(p.Enemy._isKnockBack);
        // Sixty steps outlast the knock-back of 0.5; the position is compared only once the flag
        // has cleared.
        p.K.Host.Step(60);
        Assert.False(p.Enemy._isKnockBack);
        Assert.Equal(x + 100, p.Enemy.Owner.LocalPosition.X, 3);

        Assert.Equal(" 거리 -0.5 시간 -1 유지시간 4", p.Act(111).line);
        p.Act(11); // time x (1 - 1) = 0: nothing
        Assert.False(p.Enemy._isKnockBack);

        // A stun of 2 meets 3 already running: the longer time stays, and the log reports that 3
        // and not the row's 2. After the removal below, the same row does give 2.
        p.Enemy._stunTime = 3;
        Assert.Equal(" 시간 3 저항 0", p.Act(12).line);
        Assert.Equal(3f, p.Enemy._stunTime);
        p.Enemy.StunRemove(3);
        Assert.Equal(" 시간 2 저항 0", p.Act(12).line);
        Assert.Contains("Stun", BattleObjectEffect.BuffEffectNames(p.Enemy));

        // Freeze follows another rule than stun: level 2 gives 1.5 + 0.5 x 1 = 2, and this shorter
        // time overwrites the 3 left.
        p.Enemy._freezeTime = 3;
        Assert.Equal(" 시간 2 저항 0", p.Act(13, level: 2).line); // a new freeze replaces the time left
        Assert.Equal(2f, p.Enemy._freezeTime);
        Assert.Contains(p.Enemy, p.K.Field._cancelAttackSchedule);

        p.Act(112);
        // Takes more than the 2 left on the stun, so the time checked below must be 0 and not a
        // negative rest.
        p.Enemy.StunRemove(10);
        var line = p.Act(12).line; // immune: nothing but the start of the line
        Assert.Equal("", line);
        Assert.Equal(0f, p.Enemy._stunTime);
        p.Act(113);
        Assert.Equal(" 시간 0.75 저항 -0.5", p.Act(13).line); // 1.5 x (1 - 0.5)
    }

    [Fact]
    public void Shields_only_rise_and_reflect_keeps_the_stronger()
    {
        using var p = new Pair(Fn(21, "150", "0"), Fn(22, "2.9", "0"), Fn(23, "0.25", "0"), Fn(24, "0.3,5,100", "0,0,0"), Fn(21, "90", "0", id: 9));
        Assert.Equal(" 보호막 HP 150 실제 적용 150", p.Act(21).line);
        // The log gives the row's own 90 and then the shield in force, which stays at the higher
        // 150.
        Assert.Equal(" 보호막 HP 90 실제 적용 150", p.Act(9).line);
        // A shield count is whole: 2.9 is cut to 2, not rounded to 3.
        Assert.Equal(" 보호막 횟수 2.9 실제 적용 2", p.Act(22).line);
        // A quarter of the maximum HP, in whole numbers. Whether it beats the 150 already there
        // depends on the hero, hence the Math.Max in the expected text.
        var percent = p.Enemy._hpMax / 4;
        Assert.Equal($" Max HP {p.Enemy._hpMax} Value 0.25 보호막 HP {percent} 실제 적용 {Math.Max(150, percent)}", p.Act(23).line);

        Assert.Equal(" 반사율 0.3 시간 5 반사 거리 100", p.Act(24).line);
        Assert.Equal((0.3f, 5f, 100f), (p.Enemy._reflectValue, p.Enemy._reflectTime, p.Enemy._reflectDistance));
        Assert.Contains("Reflect", BattleObjectEffect.BuffEffectNames(p.Enemy));
        // Shortened by hand so that a refresh to the row's 5 would show.
        p.Enemy._reflectTime = 1;
        p.Act(24); // equal: the time left stays
        Assert.Equal(1f, p.Enemy._reflectTime);
    }

    /// <summary>
    /// One body covers these types because they share the layout value, seconds. At level 2 the
    /// value is 0.2 + 0.1 x 1 = 0.3, and 5.9 seconds are cut to 5.
    /// </summary>
    [Theory]
    [InlineData(25)] [InlineData(26)] [InlineData(27)] [InlineData(28)] [InlineData(104)] [InlineData(105)] [InlineData(106)]
    [InlineData(112)] [InlineData(113)] [InlineData(204)] [InlineData(225)] [InlineData(226)] [InlineData(228)] [InlineData(4)]
    public void Stat_buffs_give_their_value_for_whole_seconds(int type)
    {
        using var p = new Pair(Fn(type, "0.2,5.9", "0.1,0", buff: 1), Fn(type, "0.2", "0", buff: 1, id: 900), Fn(type, "0.2,5", "0,0", id: 901));
        Assert.Equal(" 적용 값 0.3 유지시간 5", p.Act(type, level: 2).line);
        var buff = Assert.Single(p.Enemy.GetBuffData((FunctionType)type, false));
        Assert.Equal((5f, 0f, 0.3f), (buff._maxTime, buff._count, (float)buff._value));
        Assert.Same(TableManager.Get<DesignBuff>()!.GetData(1), buff._designBuff);

        var before = p.K.Log.Count;
        // Rows 900 and 901 are refused without a battle log line, so Act would fail on them. The
        // warning for 900 goes to a separate log, which is why the count of battle lines must not
        // move.
        p.Hero.ActionSkill(p.Enemy, Row(900), 1); // one value only
        Assert.True(p.K.W.Logged("value and plusValue count error designSkillFunction id - 900"));
        p.Hero.ActionSkill(p.Enemy, Row(901), 1); // no buff id
        Assert.Equal(before, p.K.Log.Count);
        Assert.Single(p.Enemy.GetBuffData((FunctionType)type, false));
    }

    [Fact]
    public void Buffs_move_attack_defence_and_walk_speed_as_multipliers()
    {
        using var p = new Pair(Fn(25, "0.5,10", "0,0", buff: 1), Fn(225, "-0.25,10", "0,0", buff: 7), Fn(226, "-1,10", "0,0", buff: 7),
            Fn(28, "1,10", "0,0", buff: 1));
        var attack = p.Hero.GetAttack(null);
        var speed = p.Hero.GetMoveSpeed();
        p.Act(25, target: p.Hero);
        p.Act(225, target: p.Hero);
        // The multipliers add up before they are applied: 1 + 0.5 - 0.25 = 1.25. Multiplying them
        // one after another would give 1.5 x 0.75 = 1.125 and fail here.
        Assert.Equal(BattleFormula.Trunc(attack * 1.25m), p.Hero.GetAttack(null));
        p.Act(226, target: p.Hero);
        Assert.Equal(0, p.Hero.GetDefence(null)); // never below 0
        p.Act(28, target: p.Hero);
        // A value of 1 is added to the base multiplier of 1, so the speed doubles.
        Assert.Equal(speed * 2f, p.Hero.GetMoveSpeed());
    }

    [Fact]
    public void Removers_shorten_statuses_shrink_shields_and_take_buffs_by_kind_or_id()
    {
        using var p = new Pair(Fn(133, "0.5", "0", damageEffect: 11), Fn(134, "1", "0"), Fn(135, "0.5", "0"), Fn(136, "1", "0"),
            Fn(131, "", ""), Fn(132, "", ""), Fn(132, "7", "0", id: 9),
            Fn(25, "0.1,10", "0,0", buff: 1), Fn(226, "-0.1,10", "0,0", buff: 7), Fn(21, "200", "0", buff: 6, id: 50), Fn(27, "0.1,10", "0,0", buff: 6));
        p.Enemy.Stun(4);
        Assert.Equal("", p.Act(133).line);
        // The row's 0.5 is the share taken away: 4 seconds become 2. A value of 1, as in row 134,
        // clears the status.
        Assert.Equal(2f, p.Enemy._stunTime);
        // Effect 11 stands on the ground: it goes under the unit's "BuffEffect" root.
        Assert.Contains(p.Enemy.Owner.Find("BuffEffect")!.Children, c => c.Name == "11");
        p.Enemy.Freeze(3);
        p.Act(134);
        Assert.Equal(0f, p.Enemy._freezeTime);
        p.Enemy.ShieldHP(67);
        p.Act(135);
        // Half of 67 is 33.5, and the odd half point stays with the shield: 34 are left, not 33.
        Assert.Equal(34, p.Enemy._shieldHP);
        p.Enemy.ShieldCount(3);
        p.Act(136);
        Assert.Equal(0, p.Enemy._shieldCount);
        Assert.DoesNotContain("ShieldCount", BattleObjectEffect.BuffEffectNames(p.Enemy));

        p.Act(25); p.Act(226); p.Act(27);
        p.Act(132); // debuffs only: the buff and the invincible stay
        // The removal is logged before the function's own line, so it stands second from the end.
        // The 7 is the buff id of the defence debuff, not its function type 226.
        Assert.Equal("RemoveBuff : 7", p.K.Log[^2]);
        Assert.Equal([FunctionType.Attack_Buff, FunctionType.HP_Buff], p.Enemy._buffCondition!._buffList.Select(b => b._designSkillFunction._functionType));
        p.Act(131);
        Assert.Equal([FunctionType.HP_Buff], p.Enemy._buffCondition._buffList.Select(b => b._designSkillFunction._functionType));
        // Puts the debuff back so that row 9, whose value 7 names a buff id, has something to
        // take. The HP buff, with buff id 6, outlives all three removers.
        p.Act(226);
        p.Act(9); // by id
        Assert.Equal([FunctionType.HP_Buff], p.Enemy._buffCondition._buffList.Select(b => b._designSkillFunction._functionType));
    }

    [Fact]
    public void A_row_with_too_few_values_warns_and_does_nothing()
    {
        using var p = new Pair(Fn(1, "1.5", ""), Fn(24, "0.3,5", "0,0"), Fn(13, "", ""));
        // An empty plusValue counts as no plus values, so the row is refused even though its one
        // value is present. The result is 0 and the warning gives both counts.
        Assert.Equal(0, p.Hero.ActionSkill(p.Enemy, Row(1), 1));
        p.Hero.ActionSkill(p.Enemy, Row(24), 1);
        p.Hero.ActionSkill(p.Enemy, Row(13), 1);
        Assert.Equal(p.Enemy._hpMax, p.Enemy._hp);
        Assert.Equal((0f, 0f), (p.Enemy._reflectValue, p.Enemy._freezeTime));
        Assert.True(p.K.W.Logged("skill function 1 (Attack) needs 1 values and plus values, has 1 and 0"));
        Assert.True(p.K.W.Logged("skill function 24 (Reflect) needs 3 values"));
        Assert.Empty(p.K.Log);
    }

    [Fact]
    public void An_effect_id_without_a_row_plays_nothing_and_says_so()
    {
        using var p = new Pair(Fn(1, "1", "0", damageEffect: 777));
        p.Act(1);
        Assert.True(p.Enemy._hp < p.Enemy._hpMax);
        // The damage still lands, but an unknown effect id does not fall back to the hero's own
        // damage effect; that happens only when the row names none.
        Assert.Empty(p.Enemy.Owner.Find("Effect")!.Children);
        Assert.True(p.K.W.Logged("battle effect 777 has no skill effect row"));
        p.Enemy.AddEffect(0, Vector3.Zero); // no id: silent
        Assert.Empty(p.Enemy.Owner.Find("Effect")!.Children);
    }

    [Fact]
    public void Without_its_own_effect_a_hero_hit_shows_the_heroes_damage_effect()
    {
        using var p = new Pair(Fn(1, "1", "0"));
        p.Act(1);
        // The row leaves damageEffect at 0, so the id comes from the attacker's character row,
        // 1001, and the effect object under the target carries that id as its name.
        var own = TableManager.Get<DesignCharacter>()!.GetData(1001)!._damageEffect;
        Assert.Contains(p.Enemy.Owner.Find("Effect")!.Children, c => c.Name == own.ToString());
    }
}
