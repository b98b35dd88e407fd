/*
 * Checks which skills of a unit are ready to fire, which units a skill then picks, and how the
 * records of a pick are used again. Kit writes the rows, units are spawned at chosen places, and
 * Fire asks for the ready skills while Targets and Pick ask for targets. Fire changes what it
 * reads: it restarts timers and uses up counts, so the order of calls is part of each readiness
 * test. Timers run only while the unit plays, so tests switch play on to let time pass and off to
 * look. Dice orders are compared after setting the field's seed.
 */
using Game.Client.Battle.Units;
using ActiveTiming = Game.Rules.Tables.DesignSkill.Data.ActiveTiming;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Tests.Battle;

/// <summary>Skill readiness and target selection of units in a field, with skills and functions of our own.</summary>
public class ReadinessAndTargetTests
{
    /// <summary>
    /// Readiness tests name no functions and get one plain attack row with id 1, so the function
    /// table is not left without a row. Eight frames of 0.125 s make exactly one second.
    /// </summary>
    private static BattleKit Kit(string[] skills, params string[] functions)
    {
        var k = new BattleKit();
        k.Host.FrameTime = 0.125f;
        k.Rows<DesignSkill>(skills);
        k.Rows<DesignSkillFunction>(functions.Length > 0 ? functions : [BattleKit.Function(1, 1, "1", "0")]);
        return k;
    }

    /// <summary>
    /// Asking is not free of effects: a skill returned here has its timer restarted and its use
    /// counted, so a second call right after gives another answer. The tests rely on this.
    /// </summary>
    private static List<int> Fire(BattleObjectHero u, ActiveTiming timing = ActiveTiming.Normal) =>
        u._skillCondition!.FindUseSkill(timing).Select(d => d._designSkill._id).ToList();

    // ---- readiness ------------------------------------------------------------------------------------------

    [Fact]
    public void Everything_starts_ready_priority_then_id_and_a_shared_timer_skill_makes_the_others_wait()
    {
        // Enemy 2001 has design skill 1; 7, 8 and 9 are added. 9 has its own cool-down.
        using var k = Kit([BattleKit.Skill(1, priority: 2), BattleKit.Skill(7, priority: 1), BattleKit.Skill(8, priority: 1),
            BattleKit.Skill(9, priority: 5, coolTime: 4)]);
        var u = k.Spawn(2001, isUser: false, x: 1200, addSkills: [8, 7, 9]);
        u._skillCondition!.Init(); // set up again: each skill once
        // The list keeps the unit's own skill first and the added ones in the order given.
        // Priority counts only when a skill is chosen, so the indexes used below follow this
        // order.
        Assert.Equal([1, 8, 7, 9], u._skillCondition._skillConditionData.Select(d => d._designSkill._id));
        u.SetPlay(false);
        // The list starts with an entry in it, to show that it is cleared even when nothing is
        // found.
        var mine = new List<SkillCondition.SkillConditionData> { u._skillCondition._skillConditionData[0] };
        u._skillCondition.FindUseSkill(ActiveTiming.Immediately, mine);
        Assert.Empty(mine); // the caller's list is emptied first; no immediate skill here
        // 1, 7 and 8 are ready on the shared timer. 7 and 8 have priority 1 before the 2 of skill
        // 1, and 7 has the lower id. Firing it restarts the timer the three share.
        Assert.Equal([7], Fire(u));
        Assert.Equal([9], Fire(u)); // the shared timer waits; the own cool-down was full
        Assert.Empty(Fire(u));
        u.SetPlay(true);
        k.Host.Step(8); // one attack interval (attack speed 1)
        u.SetPlay(false);
        // The cool-down counts up from 0 to the row's value, here 1 of 4, so a skill is ready when
        // the timer is full, not when it has run out.
        Assert.Equal(1f, u._skillCondition!._skillConditionData[3]._coolTime); // a second of its four, not full at once
        Assert.Equal([7], Fire(u));
        k.Host.Step(8);
        // The condition is taken from the unit before the unit is destroyed, so that it can still
        // be asked afterwards.
        var condition = u._skillCondition;
        SceneObject.Destroy(u.Owner); // gone from the field: nothing fires
        Assert.Empty(condition.FindUseSkill(ActiveTiming.Normal));
    }

    [Fact]
    public void Immediately_takes_every_candidate_and_resets_the_shared_timer_of_normal_attacks()
    {
        // Skill 1 is normal and would be ready at the start. That it does not fire after the
        // immediate ones is due to the shared timer they restarted.
        using var k = Kit([BattleKit.Skill(1), BattleKit.Skill(7, timing: 1, priority: 3), BattleKit.Skill(8, timing: 1, priority: 1, coolTime: 2)]);
        var u = k.Spawn(2001, isUser: false, x: 1200, addSkills: [7, 8]);
        u.SetPlay(false);
        // A normal check gives one skill, an immediate one gives all that are ready, sorted by
        // priority: 8 with 1, then 7 with 3.
        Assert.Equal([8, 7], Fire(u, ActiveTiming.Immediately));
        Assert.Empty(Fire(u));
    }

    /// <summary>
    /// With 3 the first two times the skill is ready are only counted and the third fires, then the
    /// count begins again. 1 and 0 both fire each time.
    /// </summary>
    [Theory]
    [InlineData(3, "FFTFFT")]
    [InlineData(2, "FTFTFT")]
    [InlineData(1, "TTTTTT")]
    [InlineData(0, "TTTTTT")]
    public void An_attack_speed_skill_fires_every_nth_readiness_restarting_its_cool_down_at_each_check(int every, string expected)
    {
        // Skill 1 has a condition value of 99 that six rounds do not reach, which keeps it out of
        // the way of skill 7.
        using var k = Kit([BattleKit.Skill(1, condition: 3, conditionValue: 99), BattleKit.Skill(7, condition: 1, conditionValue: every, coolTime: 1)]);
        var u = k.Spawn(2001, isUser: false, x: 1200, addSkills: [7]);
        u.SetPlay(false);
        var sc = u._skillCondition!;
        var fired = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            fired.Add(Fire(u).Contains(7));
            // The cool-down is back at 0 even in rounds where the skill was counted but did not
            // fire. Without that restart the next check would count again at once.
            Assert.Equal(0f, sc._skillConditionData[1]._coolTime);
            Assert.Empty(Fire(u)); // not ready again at once
            u.SetPlay(true);
            // Eight frames are the one second of the skill's cool-down, so each round makes it
            // ready exactly once.
            k.Host.Step(8);
            u.SetPlay(false);
        }
        Assert.Equal(expected, string.Concat(fired.Select(f => f ? 'T' : 'F')));
    }

    /// <summary>
    /// The wait is 1 / speed seconds: 1 / 0.8 = 1.25 s, which is ten frames, and 1 / 2 = 0.5 s,
    /// which is four. Zero and less have no such wait and must not be taken as ready.
    /// </summary>
    [Theory]
    // design attack speed -> frames of 0.125 s until the shared timer is ready again (0: never)
    [InlineData(1f, 8)]
    [InlineData(2f, 4)]   // twice a second
    [InlineData(0.8f, 10)] // 1.25 s: most sample heroes are not at speed 1
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)] // slowed below nothing: never, not at once
    public void The_shared_timer_waits_one_over_the_attack_speed_and_a_hero_without_speed_never_fires_on_it_and_says_so(float speed, int frames)
    {
        using var k = Kit([BattleKit.Skill(1), BattleKit.Skill(7, coolTime: 1)]);
        // The speed is changed on the design row before the spawn, so the unit has it from its
        // first moment.
        TableManager.Get<DesignCharacter>()!.GetData(2001)!._attackSpeed = speed;
        var u = k.Spawn(2001, isUser: false, x: 1200, addSkills: [7]);
        u.SetPlay(false);
        // With a speed, skills 1 and 7 are both ready and the lower id goes first. Without one,
        // skill 1 on the shared timer is out and 7 with its own cool-down is left.
        Assert.Equal(speed > 0 ? [1] : [7], Fire(u)); // its own cool-down runs either way
        if (speed > 0)
        {
            Assert.Equal([7], Fire(u));
            u.SetPlay(true);
            k.Host.Step(frames - 1);
            u.SetPlay(false);
            // At speed 0.8 nine frames are 1.125 s, so skill 7 has filled its own second and may
            // fire here. Only the absence of 1 is asked, and 7 firing does not set the shared
            // timer back.
            Assert.DoesNotContain(1, Fire(u));
            u.SetPlay(true);
            k.Host.Step();
            u.SetPlay(false);
            Assert.Equal([1], Fire(u));
            return;
        }
        u.SetPlay(true);
        // Forty frames are 5 s, four times the longest wait among the speeds above.
        k.Host.Step(40);
        u.SetPlay(false);
        Assert.DoesNotContain(1, Fire(u));
        Assert.True(k.W.Logged($"hero 2001 has attack speed {speed}; its skills on the shared attack timer never fire"));
    }

    /// <summary>
    /// Condition 4 holds at or below its value, 5 at or above it, after the rate is cut to a whole
    /// number: 310 of 1000 is 31 and too much for 30, and 799 is 79 and too little for 80.
    /// </summary>
    [Theory]
    [InlineData(4, 30, 309, true)]  // 30.9 % is 30
    [InlineData(4, 30, 300, true)]
    [InlineData(4, 30, 310, false)]
    [InlineData(5, 80, 800, true)]
    [InlineData(5, 80, 799, false)]
    public void Hit_point_rate_conditions_read_whole_percent(int condition, int value, long hp, bool fires)
    {
        using var k = Kit([BattleKit.Skill(1, condition: condition, conditionValue: value)]);
        var u = k.Spawn(2001, isUser: false, x: 1200);
        u.SetPlay(false);
        (u._hp, u._hpMax) = (hp, 1000);
        Assert.Equal(fires, Fire(u).Count == 1);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 6)] // no limit
    public void A_skill_fires_as_many_times_as_its_row_allows(int activeCount, int fired)
    {
        // The cool-down of 0.1 s is shorter than a frame, so skill 7 is ready in all six rounds
        // and only activeCount can stop it. Skill 1 waits for 99 attacks and stays out.
        using var k = Kit([BattleKit.Skill(1, condition: 2, conditionValue: 99), BattleKit.Skill(7, activeCount: activeCount, coolTime: 0.1f)]);
        var u = k.Spawn(2001, isUser: false, x: 1200, addSkills: [7]);
        var n = 0;
        for (var i = 0; i < 6; i++)
        {
            u.SetPlay(false);
            n += Fire(u).Count(id => id == 7);
            u.SetPlay(true);
            k.Host.Step();
        }
        Assert.Equal(fired, n);
    }

    [Fact]
    public void Attack_and_hit_counters_reset_on_use_and_uses_are_capped_by_the_row()
    {
        // Condition 2 counts attacks, and skill 1 needs two of them. At the first check it has
        // none, so 7 goes alone and uses its single shot.
        using var k = Kit([BattleKit.Skill(1, condition: 2, conditionValue: 2, coolTime: 0.01f), BattleKit.Skill(7, activeCount: 1, coolTime: 0.01f)]);
        var u = k.Spawn(2001, isUser: false, x: 1200, addSkills: [7]);
        u.SetPlay(false);
        Assert.Equal([7], Fire(u));
        u.AddSkillConditionValue(DesignSkill.Data.Condition.Attack, 5); // held at the value 2
        // The count stops at the value the row asks for. The surplus of three attacks is lost and
        // does not help towards the next use.
        Assert.Equal(2, u._skillCondition!._skillConditionData[0]._conditionValue);
        Assert.Equal([1], Fire(u));
        Assert.Equal(0, u._skillCondition._skillConditionData[0]._conditionValue);
        u.SetPlay(true);
        // One frame fills both cool-downs of 0.01 s, so what holds the two skills back afterwards
        // is the count of uses and the count of attacks, not time.
        k.Host.Step();
        u.SetPlay(false);
        Assert.Empty(Fire(u)); // 7 is used up, 1 waits for two attacks again
    }

    [Fact]
    public void A_distance_skill_fires_only_while_nothing_is_in_the_window_and_a_stun_locks_the_timers()
    {
        // The distance skill works against the usual sense: a living enemy inside the window holds
        // it back. Its own cool-down is filled by hand between the checks, so that only the window
        // decides.
        using var k = Kit([BattleKit.Skill(1, timing: 1, condition: 6, coolTime: 1)]);
        var enemy = k.Spawn(2001, isUser: false, x: 700);
        enemy.SetPlay(false);
        var hero = k.Spawn(1001, isUser: true, x: 374, addSkills: []);
        hero.SetPlay(false);
        Assert.Equal([1], Fire(hero, ActiveTiming.Immediately)); // 700 is outside 400..550
        hero._skillCondition!._skillConditionData[0]._coolTime = 1;
        enemy.Owner.LocalPosition = new System.Numerics.Vector3(500, 0, 0);
        // A check that fails on the window does not use up the cool-down: the next one fires
        // without the timer being filled again.
        Assert.Empty(Fire(hero, ActiveTiming.Immediately));
        enemy._isDeath = true; // a dead enemy in the window blocks nothing
        Assert.Equal([1], Fire(hero, ActiveTiming.Immediately));
        enemy._isDeath = false;
        hero._skillCondition._skillConditionData[0]._coolTime = 1;

        // Paused or dead, the timers stand and nothing fires.
        hero._skillCondition._skillConditionData[0]._coolTime = 0;
        // Sixteen frames are 2 s, twice the cool-down, so a timer that ran at all would show it.
        // The same wait is used for the paused, the dead and the stunned unit.
        k.Host.Step(16);
        Assert.Equal(0f, hero._skillCondition._skillConditionData[0]._coolTime);
        hero.SetPlay(true);
        hero._isDeath = true;
        k.Host.Step(16);
        Assert.Equal(0f, hero._skillCondition._skillConditionData[0]._coolTime);
        hero._skillCondition._skillConditionData[0]._coolTime = 1;
        enemy.Owner.LocalPosition = new System.Numerics.Vector3(700, 0, 0);
        // The timer is full and the window empty again, so death alone is what keeps the skill
        // from firing.
        Assert.Empty(Fire(hero, ActiveTiming.Immediately));
        hero._isDeath = false;

        hero.SetPlay(true);
        // The stun of 10 s outlasts the 2 s stepped below, so it holds during the whole wait.
        hero.Stun(10);
        hero._skillCondition._skillConditionData[0]._coolTime = 0;
        k.Host.Step(16);
        Assert.Equal(0f, hero._skillCondition._skillConditionData[0]._coolTime);
    }

    // ---- targets ------------------------------------------------------------------------------------------

    private static List<List<BattleObjectBase>> Targets(BattleObjectHero u, int skillId) =>
        u._skillTarget!.GetTarget(TableManager.Get<DesignSkill>()!.GetData(skillId)!).Select(r => r._targetList.Select(t => t._target).ToList()).ToList();

    /// <summary>
    /// A count above the number of candidates gives those there are, with no empty places. A count
    /// of 0 still gives a record for the row, with no targets in it.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(0, 0)]
    public void The_target_count_takes_at_most_the_candidates(int count, int taken)
    {
        using var k = Kit([BattleKit.Skill(1)], BattleKit.Function(1, 1, "1", "0", count: count));
        var enemy = k.Spawn(2001, isUser: false, x: 500);
        var hero = k.Spawn(1001, isUser: true, x: 374);
        Assert.Equal(taken, Assert.Single(Targets(hero, 1)).Count);
    }

    [Fact]
    public void An_attack_row_may_pick_the_tower_a_shield_row_never_does()
    {
        // Both rows search the same side with the same count and window and differ in function
        // type, 1 for the attack and 21 for the shield, so the type alone keeps the tower out of
        // the second.
        using var k = Kit([BattleKit.Skill(1, functions: "1,21", levels: "1,1")],
            BattleKit.Function(1, 1, "1", "0", count: 5, order: 1, distance: "400,0"),
            BattleKit.Function(21, 21, "100", "0", count: 5, distance: "400,0"));
        var tower = k.Tower(270);
        var hero = k.Spawn(1001, isUser: true, x: 374);
        var enemy = k.Spawn(2001, isUser: false, x: 600);
        var t = Targets(enemy, 1);
        Assert.Equal([tower, hero], t[0]); // nearest first: the tower's right edge 420 beats 374.5
        Assert.Equal([hero], t[1]);
    }

    [Fact]
    public void Distance_ascending_and_descending_for_an_enemy_and_ties_by_target_order_then_creation()
    {
        // For the enemy at 900 the hero at 374 is nearest and the one at 50 farthest, so ascending
        // order 1 gives a and descending order 2 gives c. Row 3 ranks by maximum hit points.
        using var k = Kit([BattleKit.Skill(1, functions: "1,2,3", levels: "1,1,1")],
            BattleKit.Function(1, 1, "1", "0", count: 1, order: 1, distance: "1000,0"),
            BattleKit.Function(2, 1, "1", "0", count: 1, order: 2, distance: "1000,0"),
            BattleKit.Function(3, 1, "1", "0", count: 3, priority: 4, order: 1, distance: "1000,0"));
        var a = k.Spawn(1001, isUser: true, x: 374);
        var b = k.Spawn(1002, isUser: true, x: 212);
        var c = k.Spawn(1006, isUser: true, x: 50); // an air hero of target order 2
        // Equal maxima make the ranking of row 3 a tie throughout, so the tie rules alone decide
        // its order.
        foreach (var h in new[] { a, b, c }) h._hpMax = 900;
        var enemy = k.Spawn(2004, isUser: false, x: 900); // hits ground and air? 2004's ground types decide
        enemy._designCharacter!._attackGroundType = [1, 2];
        var t = Targets(enemy, 1);
        Assert.Equal([a], t[0]);
        Assert.Equal([c], t[1]);
        Assert.Equal([a, b, c], t[2]); // equal maxima: target order 1 before 2, then creation number
    }

    [Fact]
    public void Grouped_shield_rows_share_the_very_same_targets()
    {
        using var k = Kit([BattleKit.Skill(1, functions: "70", levels: "1")],
            BattleKit.Function(70, 21, "100", "0", team: 2, count: 2, group: 1, distance: "1000,1000"),
            BattleKit.Function(70, 22, "2", "0", team: 2, count: 2, group: 1, distance: "1000,1000"));
        var a = k.Spawn(1001, isUser: true, x: 374);
        k.Spawn(1002, isUser: true, x: 212);
        k.Spawn(1003, isUser: true, x: 50);
        var records = a._skillTarget!.GetTarget(TableManager.Get<DesignSkill>()!.GetData(1)!);
        Assert.Equal(2, records.Count);
        // The two rows must hold one list object, not two equal ones: each draws two of three
        // units by the dice, and separate draws could give the hit-point shield and the count
        // shield to different units.
        Assert.Same(records[0]._targetList, records[1]._targetList);
        Assert.Equal(FunctionType.Shield_Count, records[1]._designSkillFunction._functionType);
        Assert.Equal(2, records[0]._targetList.Count);
    }

    [Fact]
    public void A_row_of_another_id_in_the_same_group_number_picks_its_own_targets()
    {
        // Both rows carry group number 1 but have different ids, 70 and 71. Sharing needs the same
        // id as well, so each makes its own pick, with counts of 1 and 3.
        using var k = Kit([BattleKit.Skill(1, functions: "70,71", levels: "1,1")],
            BattleKit.Function(70, 21, "100", "0", team: 2, count: 1, group: 1, distance: "1000,1000"),
            BattleKit.Function(71, 22, "2", "0", team: 2, count: 3, group: 1, distance: "1000,1000"));
        var a = k.Spawn(1001, isUser: true, x: 374);
        k.Spawn(1002, isUser: true, x: 212);
        k.Spawn(1003, isUser: true, x: 50);
        var records = a._skillTarget!.GetTarget(TableManager.Get<DesignSkill>()!.GetData(1)!);
        Assert.NotSame(records[0]._targetList, records[1]._targetList);
        Assert.Equal((1, 3), (records[0]._targetList.Count, records[1]._targetList.Count));
    }

    [Fact]
    public void Shield_and_buff_rows_prefer_the_unshielded_and_unbuffed_and_shuffle_by_the_battle_dice()
    {
        // Each row looks at its own kind of state: 21 at hit-point shields, 25 at the buff it
        // would give, 22 at count shields. The three units below each carry one of these and must
        // come last in that row only.
        using var k = Kit([BattleKit.Skill(1, functions: "21,25,22", levels: "1,1,1")],
            BattleKit.Function(21, 21, "100", "0", team: 2, count: 3, distance: "1000,1000"),
            BattleKit.Function(25, 25, "0.1,5", "0,0", team: 2, count: 3, distance: "1000,1000", buff: 1),
            BattleKit.Function(22, 22, "2", "0", team: 2, count: 3, distance: "1000,1000"));
        var a = k.Spawn(1001, isUser: true, x: 374);
        var b = k.Spawn(1002, isUser: true, x: 212);
        var c = k.Spawn(1003, isUser: true, x: 50);
        a.ShieldHP(50);
        c.ShieldCount(1); // a count shield is what the count-shield row looks at
        // The buff row id 1 is the same as the buff: 1 of function 25, which makes b count as
        // already buffed. The 9 s left keep the buff alive during the picks.
        b.AddBuff(new BuffCondition.BuffData
        {
            _designSkillFunction = new DesignSkillFunction.Data { _id = 99, _functionType = FunctionType.Attack_Buff, _buffSkillId = 1 },
            _designBuff = TableManager.Get<DesignBuff>()!.GetData(1), _curTime = 9, _maxTime = 9, _value = 0.1,
        });
        // No seed is needed for the last places: the unit with the shield or buff is alone in its
        // group, so the dice have no other unit to put there.
        var t = Targets(a, 1);
        Assert.Same(a, t[0][^1]);
        Assert.Same(b, t[1][^1]);
        Assert.Same(c, t[2][^1]);

        // Sets the seed once and then picks eight times, noting who comes first. The units a, b
        // and c have the creation numbers 1, 2 and 3.
        string Order(int seed, int row)
        {
            k.Field.SetSeed(seed);
            return string.Join(",", Enumerable.Range(0, 8).Select(_ => Targets(a, 1)[row][0]._createNum));
        }
        Assert.Equal(Order(5, 0), Order(5, 0));
        // Within each group the order is the dice's: either unshielded (unbuffed) unit leads some picks.
        Assert.Equal([2L, 3L], Order(5, 0).Split(',').Select(long.Parse).Distinct().Order());
        Assert.Equal([1L, 3L], Order(5, 1).Split(',').Select(long.Parse).Distinct().Order());
        // The shielded are shuffled among themselves too, behind the others.
        b.ShieldHP(50);
        // Now a and b both have a hit-point shield and c has none, so c leads each pick while the
        // dice decide which of the other two is last.
        k.Field.SetSeed(5);
        var lasts = Enumerable.Range(0, 8).Select(_ => Targets(a, 1)[0]).ToList();
        Assert.All(lasts, l => Assert.Same(c, l[0]));
        Assert.Equal([a, b], lasts.Select(l => l[^1]).Distinct().OrderBy(u => u._createNum));
    }

    [Fact]
    public void A_random_row_orders_its_candidates_by_the_battle_dice()
    {
        // Priority 99 is the random order. The hero has creation number 1, so the three enemies
        // are 2, 3 and 4 in the strings compared below.
        using var k = Kit([BattleKit.Skill(1)], BattleKit.Function(1, 1, "1", "0", count: 3, priority: 99, distance: "1000,0"));
        var hero = k.Spawn(1001, isUser: true, x: 100);
        foreach (var x in new[] { 500f, 560f, 620f }) k.Spawn(2001, isUser: false, x: x);
        List<string> Orders(int seed)
        {
            k.Field.SetSeed(seed);
            return Enumerable.Range(0, 8).Select(_ => string.Join(",", Targets(hero, 1)[0].Select(t => t._createNum))).ToList();
        }
        var orders = Orders(3);
        Assert.Equal(orders, Orders(3));
        // At least one of eight shuffles has to leave the creation order, which shows that the
        // dice are used. The next line sorts each result and finds the same three units in it.
        Assert.Contains(orders, o => o != "2,3,4");
        Assert.All(orders, o => Assert.Equal("2,3,4", string.Join(",", o.Split(',').Order())));
    }

    [Fact]
    public void Frozen_dead_and_sizeless_units_drop_out_and_removers_keep_only_what_they_can_take()
    {
        // Function 12 gives a stun, 1 is a plain hit and 133 takes a stun away. The same units in
        // the same window give three different lists, so the function type decides.
        using var k = Kit([BattleKit.Skill(1, functions: "12,1,133", levels: "1,1,1")],
            BattleKit.Function(12, 12, "1", "0", count: 5, order: 1, distance: "1000,0"),
            BattleKit.Function(1, 1, "1", "0", count: 5, order: 1, distance: "1000,0"),
            BattleKit.Function(133, 133, "1", "0", count: 5, order: 1, distance: "1000,0"));
        var hero = k.Spawn(1001, isUser: true, x: 100);
        var frozen = k.Spawn(2001, isUser: false, x: 500);
        var stunned = k.Spawn(2001, isUser: false, x: 600);
        var dead = k.Spawn(2001, isUser: false, x: 700);
        frozen.Freeze(5);
        stunned.Stun(5);
        dead._isDeath = true;
        var t = Targets(hero, 1);
        Assert.Equal([stunned], t[0]);          // a stun row skips the frozen
        Assert.Equal([frozen, stunned], t[1]);  // an attack row picks it
        Assert.Equal([stunned], t[2]);          // the stun remover keeps the stunned
    }

    /// <summary>
    /// Puts a unit into the state named by the word. A buff name ends in the id of its buff row:
    /// TrimStart takes off the letters, so "debuff7" gives 7. The source function gets id 90 + 7 =
    /// 97, so buffs of different rows come from different functions.
    /// </summary>
    private static void Give(BattleObjectHero u, string what)
    {
        switch (what)
        {
            case "stun": u.Stun(5); break;
            case "freeze": u.Freeze(5); break;
            case "shieldHP": u.ShieldHP(50); break;
            case "shieldCount": u.ShieldCount(2); break;
            default: // "buff1", "buff6", "debuff7": a buff of that buff row
                var id = int.Parse(what.TrimStart('a', 'b', 'd', 'e', 'f', 'u'));
                u.AddBuff(new BuffCondition.BuffData
                {
                    _designSkillFunction = new DesignSkillFunction.Data { _id = 90 + id, _functionType = FunctionType.Attack_Buff, _buffSkillId = id },
                    _designBuff = TableManager.Get<DesignBuff>()!.GetData(id), _curTime = 9, _maxTime = 9, _value = 0.1,
                });
                break;
        }
    }

    [Theory]
    // remover type, its ids, what the one unit carries, what the other carries -> only the first is picked
    [InlineData(133, "0", "stun", "shieldHP")]
    [InlineData(134, "0", "freeze", "stun")]
    [InlineData(135, "0", "shieldHP", "shieldCount")]
    [InlineData(136, "0", "shieldCount", "shieldHP")]
    [InlineData(131, "", "buff1", "debuff7")]   // no ids: by kind
    [InlineData(132, "", "debuff7", "buff1")]
    [InlineData(131, "6", "buff6", "buff1")]    // ids: only those buff rows
    [InlineData(132, "7", "debuff7", "buff6")]
    public void A_remover_row_picks_only_the_units_that_carry_what_it_removes(int type, string ids, string carried, string other)
    {
        // With no ids the second list is left empty too, so value and plusValue have the same
        // number of entries.
        using var k = Kit([BattleKit.Skill(1)],
            BattleKit.Function(1, type, ids, ids.Length == 0 ? "" : "0", count: 5, order: 1, distance: "1000,0"));
        var hero = k.Spawn(1001, isUser: true, x: 100);
        var bare = k.Spawn(2001, isUser: false, x: 500);
        var carrier = k.Spawn(2001, isUser: false, x: 600);
        // The unit carrying the wrong thing stands nearer, and the count of 5 has room for both,
        // so neither distance nor count can explain why the other is picked alone.
        Give(bare, other);
        Give(carrier, carried);
        Assert.Equal([carrier], Assert.Single(Targets(hero, 1)));
    }

    [Theory]
    // the row window reaches from the attacker's edges, so its own width counts: an attacker 200 wide at 1000,
    // 300 ahead and 100 behind; the other unit 80 wide at -> inside
    [InlineData(true, 1440f, true)]   // ahead of a player unit: up to 1400
    [InlineData(true, 1441f, false)]
    [InlineData(true, 760f, true)]    // behind it: down to 800
    [InlineData(true, 759f, false)]
    [InlineData(false, 560f, true)]   // ahead of an enemy: down to 600
    [InlineData(false, 559f, false)]
    [InlineData(false, 1240f, true)]  // behind it: up to 1200
    [InlineData(false, 1241f, false)]
    public void The_row_window_reaches_from_the_attackers_edges(bool isUser, float at, bool inside)
    {
        // The attacker covers 900 to 1100, so a player unit reaches from 900 - 100 = 800 to 1100 +
        // 300 = 1400, and an enemy from 900 - 300 = 600 to 1100 + 100 = 1200. A unit that only
        // touches the limit is inside: at 1440 its left edge is 1400.
        using var k = Kit([BattleKit.Skill(1)], BattleKit.Function(1, 1, "1", "0", count: 5, order: 1, distance: "300,100"));
        var attacker = k.Spawn(isUser ? 1001 : 2001, isUser, x: 1000);
        // The widths are set after the spawn, because the test's numbers need them and not those
        // the units come with. The height is kept.
        attacker._collider!.Size = new System.Numerics.Vector2(200, attacker._collider.Size.Y);
        var other = k.Spawn(isUser ? 2001 : 1001, !isUser, x: at);
        other._collider!.Size = new System.Numerics.Vector2(80, other._collider.Size.Y);
        Assert.Equal(inside ? [other] : [], Assert.Single(Targets(attacker, 1)));
    }

    [Theory]
    // candidate a and b (centre, width), nearest first by the edge that faces the attacker: b wins each time
    [InlineData(true, 600f, 80f, 620f, 160f)]   // b's centre is farther, its near edge nearer
    [InlineData(true, 600f, 80f, 570f, 40f)]
    [InlineData(false, 1400f, 80f, 1380f, 160f)]
    [InlineData(false, 1400f, 80f, 1430f, 40f)]
    public void Distance_goes_by_the_near_edge_of_units_of_any_width(bool isUser, float ax, float aw, float bx, float bw)
    {
        // The near edges, in row order: 600 - 40 = 560 against 620 - 80 = 540, then 570 - 20 =
        // 550; for an enemy 1400 + 40 = 1440 against 1380 + 80 = 1460, then 1430 + 20 = 1450.
        // Count 1 leaves just the winner.
        using var k = Kit([BattleKit.Skill(1)], BattleKit.Function(1, 1, "1", "0", count: 1, order: 1, distance: "2000,0"));
        var attacker = k.Spawn(isUser ? 1001 : 2001, isUser, x: isUser ? 100 : 1900);
        var a = k.Spawn(isUser ? 2001 : 1001, !isUser, x: ax);
        var b = k.Spawn(isUser ? 2001 : 1001, !isUser, x: bx);
        a._collider!.Size = new System.Numerics.Vector2(aw, a._collider.Size.Y);
        b._collider!.Size = new System.Numerics.Vector2(bw, b._collider.Size.Y);
        Assert.Equal([b], Assert.Single(Targets(attacker, 1)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_splash_window_reaches_its_range_ahead_and_its_second_value_behind(bool isUser)
    {
        // Range 240 ahead of the target, 70 behind it; units 80 wide. The target is the weakest, in the middle.
        using var k = Kit([BattleKit.Skill(1)],
            BattleKit.Function(1, 1, "1", "0", count: 1, priority: 1, order: 1, distance: "2000,0", range: "240,70"));
        // Mirrors the positions for an enemy attacker, so one set of numbers serves both sides:
        // 380 becomes 1620, and ahead and behind change places with it.
        float X(float x) => isUser ? x : 2000 - x;
        var attacker = k.Spawn(isUser ? 1001 : 2001, isUser, x: X(100));
        BattleObjectHero Unit(float x)
        {
            var u = k.Spawn(isUser ? 2001 : 1001, !isUser, x: X(x));
            u._collider!.Size = new System.Numerics.Vector2(80, u._collider.Size.Y);
            u._hp = u._hpMax = 500;
            return u;
        }
        // The splash window is measured from the target's centre, not from its edges as the row
        // window is: 500 - 70 = 430 to 500 + 240 = 740. Another unit is struck when a part of it
        // lies in there.
        var behindOut = Unit(380);  // its near edge 420, the window's 430
        var behindIn = Unit(430);
        var target = Unit(500);
        var aheadIn = Unit(720);    // its edge 680 inside 740
        var aheadOut = Unit(800);   // 760 beyond 740
        // Priority 1 takes the unit with the fewest hit points first, so this one is the target
        // although others stand nearer to the attacker.
        target._hp = 10;
        var record = Assert.Single(attacker._skillTarget!.GetTarget(TableManager.Get<DesignSkill>()!.GetData(1)!));
        Assert.Same(target, Assert.Single(record._targetList)._target);
        Assert.Equal([behindIn, aheadIn], record._targetList[0]._rangeList);
    }

    [Fact]
    public void Each_targets_splash_reaches_the_ground_type_of_that_target_only()
    {
        using var k = Kit([BattleKit.Skill(1)],
            BattleKit.Function(1, 1, "1", "0", count: 2, priority: 1, order: 1, distance: "2000,0", range: "50,50"));
        var air = k.Spawn(1006, isUser: true, x: 500);      // the first target flies
        var ground = k.Spawn(1001, isUser: true, x: 800);   // the second walks
        // It stands inside the walker's splash window of 750 to 850, so only its ground type keeps
        // it out. With the most hit points it does not become a target itself.
        var flyer = k.Spawn(1008, isUser: true, x: 830);    // beside the walker, but in the air
        (air._hp, ground._hp, flyer._hp) = (10, 20, 500);
        var enemy = k.Spawn(2004, isUser: false, x: 1500);
        enemy._designCharacter!._attackGroundType = [1, 2];
        // The row may strike both ground types, yet each splash keeps to that of its own target,
        // so both range lists stay empty.
        var record = Assert.Single(enemy._skillTarget!.GetTarget(TableManager.Get<DesignSkill>()!.GetData(1)!));
        Assert.Equal([air, ground], record._targetList.Select(t => t._target));
        Assert.All(record._targetList, t => Assert.Empty(t._rangeList));
    }

    [Fact]
    public void Splash_never_reaches_the_frozen_for_a_row_that_spares_them_and_passes_the_rows_filters()
    {
        // The two rows have the same window and splash, 300 ahead of the target at 500, which
        // takes in the units at 560 and 620. Only the function type differs.
        using var k = Kit([BattleKit.Skill(1, functions: "12,2", levels: "1,1")],
            BattleKit.Function(12, 12, "1", "0", count: 1, order: 1, distance: "1000,0", range: "300,0"),
            BattleKit.Function(2, 1, "1", "0", count: 1, order: 1, distance: "1000,0", range: "300,0"));
        var d = TableManager.Get<DesignCharacter>()!;
        var hero = k.Spawn(1001, isUser: true, x: 100);
        var first = k.Spawn(2001, isUser: false, x: 500);
        var frozen = k.Spawn(2001, isUser: false, x: 560);
        var other = k.Spawn(2002, isUser: false, x: 620);
        frozen.Freeze(5);
        var t = hero._skillTarget!.GetTarget(TableManager.Get<DesignSkill>()!.GetData(1)!);
        Assert.Equal([other], t[0]._targetList[0]._rangeList);          // a stun row spares the frozen
        Assert.Equal([frozen, other], t[1]._targetList[0]._rangeList);  // a plain hit strikes them

        // A filter of the row holds for the splash too: only units of the first target's attribute.
        var row = TableManager.Get<DesignSkillFunction>()!.GetData(2)![0];
        // The row is changed in place and the next pick reads it as it now is. Types and values
        // are parallel lists, so both get one entry.
        row._targetFilterType = [DesignSkillFunction.Data.TargetFilterType.Attribute];
        row._targetFilterValue = [d.GetData(2001)!._attribute];
        // If the two design rows had the same attribute, the filter would let both units through
        // and the last check would mean nothing.
        Assert.NotEqual(d.GetData(2001)!._attribute, d.GetData(2002)!._attribute);
        t = hero._skillTarget.GetTarget(TableManager.Get<DesignSkill>()!.GetData(1)!);
        Assert.Same(first, t[1]._targetList[0]._target);
        Assert.Equal([frozen], t[1]._targetList[0]._rangeList);
    }

    [Fact]
    public void Splash_strikes_each_unit_once_and_never_the_records_own_targets()
    {
        // The splash of e1 reaches e2 and e3, but e2 is a target of the record and gets its own
        // hit. The splash of e2 reaches e3 as well, which e1 already has, so its list stays empty.
        using var k = Kit([BattleKit.Skill(1)], BattleKit.Function(1, 1, "1", "0", count: 2, order: 1, distance: "1000,0", range: "150,150"));
        var hero = k.Spawn(1001, isUser: true, x: 100);
        var e1 = k.Spawn(2001, isUser: false, x: 500);
        var e2 = k.Spawn(2001, isUser: false, x: 560);
        var e3 = k.Spawn(2001, isUser: false, x: 620);
        var e4 = k.Spawn(2001, isUser: false, x: 900);
        var record = Assert.Single(hero._skillTarget!.GetTarget(TableManager.Get<DesignSkill>()!.GetData(1)!));
        Assert.Equal([e1, e2], record._targetList.Select(t => t._target));
        Assert.Equal([e3], record._targetList[0]._rangeList);
        Assert.Empty(record._targetList[1]._rangeList);
        Assert.DoesNotContain(e4, record._targetList.SelectMany(t => t._rangeList));
    }
    // ---- picks that use their records again -------------------------------------------------------------

    private static List<SkillTarget.SkillTargetData> Pick(BattleObjectHero u, int skillId)
    {
        // Handing a list to GetTarget is what allows records to be used again; the form that
        // returns a list makes new ones. Each call here brings a new list, so earlier picks can be
        // compared with later ones.
        var into = new List<SkillTarget.SkillTargetData>();
        u._skillTarget!.GetTarget(TableManager.Get<DesignSkill>()!.GetData(skillId)!, into);
        return into;
    }

    [Fact]
    public void A_pending_hit_keeps_its_grouped_record_and_the_group_it_reads_until_it_is_gone()
    {
        using var k = Kit([BattleKit.Skill(1, functions: "70", levels: "1")],
            BattleKit.Function(70, 21, "100", "0", team: 2, count: 2, group: 1, distance: "1000,1000"),
            BattleKit.Function(70, 22, "2", "0", team: 2, count: 2, group: 1, distance: "1000,1000"));
        var a = k.Spawn(1001, isUser: true, x: 374);
        k.Spawn(1002, isUser: true, x: 212);
        k.Spawn(1003, isUser: true, x: 50);
        var first = Pick(a, 1);
        // The units are copied out, because the list in the record would change along with it if
        // the record were wrongly used again.
        var held = first[1]._targetList.Select(t => t._target).ToList();
        // Only the second record is scheduled, but it reads its targets from the list of the
        // first. Both have to stay out of the next pick, or the waiting hit would strike other
        // units than those chosen.
        a._attackSchedule.Add(new BattleObjectHero.AttackScheduleData { _time = 99f, _skillTargetData = first[1] });

        var second = Pick(a, 1);
        Assert.DoesNotContain(first[0], second);
        Assert.DoesNotContain(first[1], second);
        Assert.Same(first[0]._targetList, first[1]._targetList);
        Assert.Equal(held, first[1]._targetList.Select(t => t._target));

        // With the schedule empty no hit needs the old records, so the next pick may take them
        // again.
        a._attackSchedule.Clear();
        var third = Pick(a, 1);
        var fresh = a._skillTarget!.GetTarget(TableManager.Get<DesignSkill>()!.GetData(1)!);
        Assert.Contains(third[0], first.Concat(second));
        Assert.Same(third[0]._targetList, third[1]._targetList);
        // The shield rows draw their two of three by the dice: the picks agree in rows and in size.
        static string Of(SkillTarget.SkillTargetData r) =>
            $"{r._designSkillFunction._functionType} {r._skillLevel} {r._targetList.Select(t => t._target).Distinct().Count()}";
        Assert.Equal(fresh.Select(Of), third.Select(Of));
        Assert.Equal(["Shield_HP 1 2", "Shield_Count 1 2"], third.Select(Of));
    }

    [Fact]
    public void Reused_records_are_handed_out_once_a_pick_empties_the_callers_list_and_a_fresh_pick_stays_the_callers()
    {
        // Skill 1 gives three records, two of them sharing one list, and skill 2 gives two that
        // share none. Taking turns forces records from a group into rows that need lists of their
        // own.
        using var k = Kit([BattleKit.Skill(1, functions: "70,1", levels: "1,1"), BattleKit.Skill(2, functions: "1,2", levels: "1,1")],
            BattleKit.Function(70, 21, "100", "0", team: 2, count: 2, group: 1, distance: "1000,1000"),
            BattleKit.Function(70, 22, "2", "0", team: 2, count: 2, group: 1, distance: "1000,1000"),
            BattleKit.Function(1, 1, "1", "0", count: 1, order: 1, distance: "1000,0"),
            BattleKit.Function(2, 1, "1", "0", count: 2, order: 1, distance: "1000,0"));
        var hero = k.Spawn(1001, isUser: true, x: 100);
        k.Spawn(1002, isUser: true, x: 212);
        var e1 = k.Spawn(2001, isUser: false, x: 500);
        var e2 = k.Spawn(2001, isUser: false, x: 560);
        // This pick comes from the form that returns a list, so its records belong to the test.
        // They are kept through all rounds and compared once more at the end.
        var fresh = hero._skillTarget!.GetTarget(TableManager.Get<DesignSkill>()!.GetData(2)!);
        var into = new List<SkillTarget.SkillTargetData>();
        for (var i = 0; i < 6; i++)
        {
            // Even rounds use skill 1 and odd rounds skill 2, with the same list each time. The
            // count of three or two shows that nothing of the round before is left in it.
            var skill = TableManager.Get<DesignSkill>()!.GetData(1 + i % 2)!;
            hero._skillTarget.GetTarget(skill, into);
            Assert.Equal(i % 2 == 0 ? 3 : 2, into.Count);
            Assert.Equal(into.Count, into.Distinct().Count()); // no record twice in one pick
            Assert.All(into, r => Assert.DoesNotContain(r, fresh)); // nor one of a pick that was not to be reused
            if (i % 2 == 1)
            {
                // Records that read a group's targets before have their own lists again.
                Assert.NotSame(into[0]._targetList, into[1]._targetList);
                // Both rows take the nearest first, so count 1 gives e1 and count 2 gives e1 and
                // e2.
                Assert.Equal([[e1], [e1, e2]], into.Select(r => r._targetList.Select(t => t._target).ToList()));
            }
        }
        Assert.Equal([[e1], [e1, e2]], fresh.Select(r => r._targetList.Select(t => t._target).ToList()));
    }

    [Fact]
    public void A_reused_record_holds_no_target_or_splash_of_its_last_pick()
    {
        using var k = Kit([BattleKit.Skill(1)], BattleKit.Function(1, 1, "1", "0", count: 2, order: 1, distance: "1000,0", range: "150,150"));
        var hero = k.Spawn(1001, isUser: true, x: 100);
        var e1 = k.Spawn(2001, isUser: false, x: 500);
        var e2 = k.Spawn(2001, isUser: false, x: 560);
        var e3 = k.Spawn(2001, isUser: false, x: 620);
        var before = Assert.Single(Pick(hero, 1));
        Assert.Equal([e3], before._targetList[0]._rangeList);
        // With e1 dead, e2 and e3 become the two targets, so e3 must move from the splash to the
        // targets and no unit is left to be splashed.
        e1._isDeath = true;
        var after = Assert.Single(Pick(hero, 1));
        // The same record object shows that it was used again, so the checks below are about its
        // clearing and not about a new record.
        Assert.Same(before, after);
        Assert.Equal([e2, e3], after._targetList.Select(t => t._target));
        Assert.All(after._targetList, t => Assert.Empty(t._rangeList));
    }
}
