/*
 * Adds buffs straight to one enemy unit, steps the host's clock and checks what the buffs did to
 * hit points, icons, effects and the battle log. Every test makes its own Unit, which owns a
 * BattleKit and is disposed at the end of the test, so buffs, log lines and frame counts start
 * from nothing. Unit.Add hands a buff to the unit's AddBuff, and the tests read it back from the
 * BuffCondition list or through the unit's own queries. Time passes only when a test steps the
 * host, so replacement and removal are checked within a single moment.
 */
using Game.Client.Battle.Units;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Tests.Battle;

/// <summary>Buffs on a unit with the frame clock stepped by hand: durations, ticks, replacement, removal, icons and effects.</summary>
public class BuffTests
{
    /// <summary>
    /// A quarter of a second is exact in binary, so adding up frames brings no rounding error and
    /// durations turn into whole frame counts: 1 s is 4 frames, 5 s is 20.
    /// </summary>
    private const float Frame = 0.25f;

    private sealed class Unit : IDisposable
    {
        public readonly BattleKit K = new();
        public readonly BattleObjectHero U;
        public BuffCondition B => U._buffCondition!;

        public Unit()
        {
            K.Host.FrameTime = Frame;
            U = K.Spawn(2001, isUser: false, x: 1200);
            // Hit points start high and full: three burn ticks of 40 only bring them to 9880, and
            // comparing them with the maximum shows any loss.
            U._hp = U._hpMax = 10000;
        }

        /// <summary>A buff from a function row of ours.</summary>
        public BuffCondition.BuffData Add(int rowId, FunctionType type, int buffId, double value, float time, float count = 0, int actionEffect = 0)
        {
            // The function row is made on the spot, so its id need not be in a table; just the
            // buff row is looked up, and it decides icon, effect and kind. For a burn, time is the
            // gap between ticks and count the number of ticks: 1 s and 3 burn for 3 s.
            var row = new DesignSkillFunction.Data { _id = rowId, _functionType = type, _buffSkillId = buffId, _actionEffect = actionEffect };
            var data = new BuffCondition.BuffData
            {
                _designSkillFunction = row, _designBuff = TableManager.Get<DesignBuff>()!.GetData(buffId),
                _curTime = time, _maxTime = time, _value = value, _count = count, _skillLevel = 1,
            };
            U.AddBuff(data);
            return data;
        }

        /// <summary>
        /// Icons already being destroyed are left out, so a removal shows in this count without
        /// stepping another frame.
        /// </summary>
        public int Icons => U.Owner.Find("UI/BuffIcon")!.Children.Count(c => !c.IsDestroying);
        public List<string> Effects => BattleObjectEffect.BuffEffectNames(U);

        public void Dispose() => K.Dispose();
    }

    [Fact]
    public void A_stat_buff_of_5_s_goes_on_the_first_frame_at_or_after_5_s()
    {
        using var u = new Unit();
        u.Add(1, FunctionType.Attack_Buff, 1, 0.5, 5f);
        Assert.Equal(1, u.Icons);
        Assert.Equal(["12"], u.Effects);
        // 19 frames are 4.75 s, so the buff must still be there; the next frame reaches 5 s
        // exactly and must take it off.
        u.K.Host.Step(19);
        Assert.Single(u.B._buffList);
        u.K.Host.Step();
        Assert.Empty(u.B._buffList);
        Assert.Equal((0, 0), (u.Icons, u.Effects.Count));
        Assert.Equal(u.U._hpMax, u.U._hp); // a stat buff that ends deals nothing
        Assert.Empty(BattleKit.Labels(u.U));
    }

    [Fact]
    public void A_burn_of_3_ticks_every_second_deals_3_ticks_the_first_one_second_after()
    {
        using var u = new Unit();
        u.Add(4, FunctionType.Burn, 4, 40, 1f, 3);
        Assert.Contains("Burn", u.Effects);
        var seen = new List<(int frame, long hp)>();
        for (var f = 1; f <= 20; f++)
        {
            // Comparing hit points before and after each single frame gives both the frame of a
            // tick and its size, so an early, late or doubled tick would show up in the list.
            var before = u.U._hp;
            u.K.Host.Step();
            if (u.U._hp == before) continue;
            seen.Add((f, before - u.U._hp));
            Assert.Equal("Prefab_DamageLabel", BattleKit.Labels(u.U)[^1].template); // a tick is never shown as critical
        }
        // The ticks fall at 1, 2 and 3 s and none on adding; the eight frames that follow the
        // third would show a fourth.
        Assert.Equal([(4, 40L), (8, 40L), (12, 40L)], seen);
        Assert.Empty(u.B._buffList);
        Assert.DoesNotContain("Burn", u.Effects);
        // The number at the end of each line is the count left after that tick, so it runs 2, 1, 0
        // for a count of 3.
        Assert.Equal(["Goblin (1) 도트데미지 40 (40) 남은횟수 2", "Goblin (1) 도트데미지 40 (40) 남은횟수 1", "Goblin (1) 도트데미지 40 (40) 남은횟수 0"], u.K.Log);
    }

    [Fact]
    public void Replacement_goes_by_row_and_by_type_with_buff_id_and_strength()
    {
        // A burn's strength is its value times its count. An older buff of the same type and buff
        // id goes when it is no stronger than the new one, while one from the same row goes in any
        // case.
        using var u = new Unit();
        u.Add(4, FunctionType.Burn, 4, 40, 1f, 3);            // strength 120
        u.Add(4, FunctionType.Burn, 4, 10, 1f, 1);            // the same row: replaces whatever its strength
        Assert.Equal(10.0, Assert.Single(u.B._buffList)._value);
        u.Add(9, FunctionType.Burn, 4, 5, 1f, 1);             // another row, 5 < 10: both burn
        Assert.Equal(2, u.B._buffList.Count);
        u.Add(10, FunctionType.Burn, 4, 5, 1f, 3);            // 15 replaces both (10 and 5)
        Assert.Equal(10, Assert.Single(u.B._buffList)._designSkillFunction._id);
        u.Add(11, FunctionType.Burn, 5, 1, 1f, 1);            // another buff id stays beside
        Assert.Equal(2, u.B._buffList.Count);
        Assert.Equal(2, u.Icons);
    }

    [Fact]
    public void A_shared_effect_stays_until_its_last_buff_goes_and_removers_spare_other_kinds()
    {
        using var u = new Unit();
        var attack = u.Add(1, FunctionType.Attack_Buff, 1, 0.1, 60f);   // buff, effect 12
        u.Add(2, FunctionType.Defence_Buff, 2, 0.1, 60f);                // buff, effect 12
        u.Add(3, FunctionType.HP_Buff, 6, 0.1, 60f);                     // invincible, effect 10
        u.Add(7, FunctionType.Attack_Debuff, 7, -0.1, 60f);              // debuff, effect 13
        Assert.Equal(["12", "10", "13"], u.Effects);
        // Effects 12, 10 and 13 are listed once each although two buffs ask for 12. Taking the
        // attack buff away must leave 12 running, because the defence buff still needs it.
        u.B.RemoveBuff([attack]);
        Assert.Contains("12", u.Effects);

        // Removers go by the kind in the buff row: this one takes just row 7, the debuff, and
        // leaves the stat buff and the invincible one.
        u.U.RemoveBuff(new DesignSkillFunction.Data { _functionType = FunctionType.Debuff_Remover });
        Assert.Equal([FunctionType.Defence_Buff, FunctionType.HP_Buff], u.B._buffList.Select(b => b._designSkillFunction._functionType));
        Assert.Equal("RemoveBuff : 7", u.K.Log[^1]);
        Assert.Equal(2, u.Icons); // the icons follow the remover at once
        var lines = u.K.Log.Count;
        u.U.RemoveBuff(new DesignSkillFunction.Data { _functionType = FunctionType.Debuff_Remover });
        Assert.Equal(lines, u.K.Log.Count); // a remover that finds nothing says nothing
        // A plain buff remover takes the defence buff but spares the HP buff, whose kind is
        // invincible; it takes a remover with a value list, as in the next call, to reach that
        // one.
        u.U.RemoveBuff(new DesignSkillFunction.Data { _functionType = FunctionType.Buff_Remover });
        Assert.Equal([FunctionType.HP_Buff], u.B._buffList.Select(b => b._designSkillFunction._functionType));
        Assert.Equal(["10"], u.Effects);
        u.U.RemoveBuff(new DesignSkillFunction.Data { _functionType = FunctionType.Buff_Remover, _value = [6], _plusValue = [0] });
        Assert.Empty(u.B._buffList);
        Assert.Empty(u.Effects);

        // Two removed at once are named in one line.
        u.Add(1, FunctionType.Attack_Buff, 1, 0.1, 60f);
        u.Add(2, FunctionType.Defence_Buff, 2, 0.1, 60f);
        u.U.RemoveBuff(new DesignSkillFunction.Data { _functionType = FunctionType.Buff_Remover });
        Assert.Equal("RemoveBuff : 1, 2", u.K.Log[^1]);
    }

    [Fact]
    public void Action_effects_play_once_per_query_only_for_resist_checks()
    {
        using var u = new Unit();
        u.Add(1, FunctionType.Stun_Resist, 3, -0.2, 60f, actionEffect: 9);
        u.Add(2, FunctionType.Stun_Resist, 3, -0.3, 60f, actionEffect: 9);
        u.Add(3, FunctionType.Attack_Buff, 1, 0.5, 60f, actionEffect: 12);
        var fx = u.U.Owner.Find("Effect")!;
        // No frame is stepped in this test, so the effects played stay under the root and the
        // count only grows: 1, 2, 3.
        int Played(string id) => fx.Children.Count(c => c.Name == id);

        // Two resists of -0.2 and -0.3 add up to -0.5, yet effect 9 plays once: it goes by the
        // query, not by the number of buffs that answer it.
        Assert.Equal(-0.5f, u.U.GetBuffValue(FunctionType.Stun_Resist, true));
        Assert.Equal(1, Played("9"));
        Assert.Equal(-0.5f, u.U.GetBuffValue(FunctionType.Stun_Resist, false));
        // Working out the attack reads the attack buff too, but must not play its effect 12.
        u.U.GetAttack(null);
        Assert.Equal((1, 0), (Played("9"), Played("12")));
        // The other two ways a resist is read play them alike.
        Assert.Equal(2, u.U.GetBuffData(FunctionType.Stun_Resist, true).Count);
        Assert.Equal(2, Played("9"));
        u.U.GetBuffSums(FunctionType.Stun_Resist, true);
        Assert.Equal(3, Played("9"));
        u.U.GetBuffData(FunctionType.Stun_Resist, false);
        u.U.GetBuffSums(FunctionType.Stun_Resist, false);
        Assert.Equal(3, Played("9"));
    }

    [Fact]
    public void Knock_back_resists_sum_their_distance_and_time_shares_with_their_signs()
    {
        using var u = new Unit();
        u.Add(1, FunctionType.KnockBack_Resist, 3, -0.25, 60f, count: -0.5f);
        u.Add(2, FunctionType.KnockBack_Resist, 5, 0.1, 60f, count: -0.25f);
        u.Add(3, FunctionType.Stun_Resist, 3, -0.9, 60f, count: -0.9f); // another kind counts for nothing
        // Values and counts are summed apart and keep their signs: -0.25 + 0.1 = -0.15 for the
        // distance, -0.5 - 0.25 = -0.75 for the time.
        Assert.Equal((-0.15f, -0.75f), u.U.GetBuffSums(FunctionType.KnockBack_Resist, false));
    }

    [Fact]
    public void A_buff_without_a_buff_row_works_without_icon_effect_or_kind()
    {
        using var u = new Unit();
        // The sample table has no buff row 99, so the lookup in Add gives null and the buff must
        // work from its function row alone.
        u.Add(1, FunctionType.Attack_Buff, 99, 0.5, 2f);
        Assert.Null(u.B._buffList[0]._designBuff);
        Assert.Equal(0.5f, u.U.GetBuffValue(FunctionType.Attack_Buff, false));
        Assert.Equal((0, 0), (u.Icons, u.Effects.Count));
        // Counts by kind or by buff id need the buff row, so this buff is in neither, though its
        // value still counts in the sum above.
        Assert.Equal(0, u.U.GetBuffCount(DesignBuff.Data.BuffType.Buff));
        Assert.Equal(0, u.U.GetBuffCount([99]));
        u.U.RemoveBuff(new DesignSkillFunction.Data { _functionType = FunctionType.Buff_Remover });
        Assert.Single(u.B._buffList); // a remover never takes it
        u.K.Host.Step(8);
        Assert.Empty(u.B._buffList); // but it expires
    }

    [Fact]
    public void Buffs_stand_still_while_the_unit_is_paused_or_dead()
    {
        using var u = new Unit();
        u.Add(4, FunctionType.Burn, 4, 40, 1f, 3);
        u.U.SetPlay(false);
        // 20 frames are 5 s, longer than the whole burn of 3 s, so a clock that ran on during the
        // pause would have cost hit points.
        u.K.Host.Step(20);
        Assert.Equal(u.U._hpMax, u.U._hp);
        u.U.SetPlay(true);
        // Exactly one tick's worth of hit points, so the first tick after the pause brings them to
        // 0 and the unit dies.
        u.U._hp = 40;
        u.K.Host.Step(4); // the tick kills
        Assert.True(u.U._isDeath);
        u.K.Host.Step(8);
        // The deadly tick took the count from 3 to 2. Another 8 frames would be two more ticks, so
        // a count still at 2 shows that the buff stays on the dead unit but no longer runs.
        Assert.Equal(2f, u.B._buffList[0]._count);
    }
}
