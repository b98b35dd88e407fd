/*
 * Checks target picks on a small battle field that each test builds for itself, by team, filter
 * entry, order, window and unit size, and then the end points of knock-backs. Kit writes the skill
 * and function rows, the test spawns its units, and Targets runs a skill's pick for one of them
 * and returns plain lists of units. Positions and widths are chosen so that the expected lists
 * follow from the numbers in the rows. Spawn order matters because creation numbers break ties,
 * and a dice order repeats only after the field's seed is set again.
 */
using System.Numerics;
using Game.Client.Battle.Units;
using ActiveTiming = Game.Rules.Tables.DesignSkill.Data.ActiveTiming;

namespace Game.Tests.Battle;

/// <summary>The rest of target selection and the statuses' reach: teams, filters, the remaining orders, sizeless units, knock-back limits.</summary>
public class MoreTargetTests
{
    /// <summary>
    /// The tables are filled before the test spawns a unit, since the units' skills refer to these
    /// rows by id. The caller disposes the kit.
    /// </summary>
    private static BattleKit Kit(string[] skills, params string[] functions)
    {
        var k = new BattleKit();
        // An eighth of a second is exact in binary, so sums of frames carry no rounding: four
        // steps are exactly 0.5 s.
        k.Host.FrameTime = 0.125f;
        k.Rows<DesignSkill>(skills);
        k.Rows<DesignSkillFunction>(functions);
        return k;
    }

    /// <summary>
    /// The outer index follows the skill's function rows, so t[2] is the third row's pick in a
    /// skill of single rows. The inner order is the order of the pick itself, which the tests
    /// compare.
    /// </summary>
    private static List<List<BattleObjectBase>> Targets(BattleObjectHero u, int skillId) =>
        u._skillTarget!.GetTarget(TableManager.Get<DesignSkill>()!.GetData(skillId)!).Select(r => r._targetList.Select(t => t._target).ToList()).ToList();

    [Fact]
    public void Each_team_searches_its_side_and_my_takes_the_unit_alone()
    {
        // Team 1 is the other side, 2 the unit's own, 3 both and 4 the unit alone, and t[0] to
        // t[3] answer the rows in that order. The windows of 2000 each way cover the units, so the
        // team decides who is in.
        using var k = Kit([BattleKit.Skill(1, functions: "1,2,3,4", levels: "1,1,1,1")],
            BattleKit.Function(1, 1, "1", "0", team: 1, count: 9, order: 1, distance: "2000,2000"),
            BattleKit.Function(2, 1, "1", "0", team: 2, count: 9, order: 1, distance: "2000,2000"),
            BattleKit.Function(3, 1, "1", "0", team: 3, count: 9, priority: 4, order: 1, distance: "2000,2000"),
            BattleKit.Function(4, 21, "1", "0", team: 4, count: 9));
        var tower = k.Tower(100);
        var hero = k.Spawn(1001, isUser: true, x: 374);
        var ally = k.Spawn(1002, isUser: true, x: 212);
        var enemy = k.Spawn(2001, isUser: false, x: 700);
        foreach (var u in new BattleObjectBase[] { tower, hero, ally, enemy }) u._hpMax = 500;
        var t = Targets(hero, 1);
        Assert.Equal([enemy], t[0]);
        Assert.Equal([tower, ally, hero], t[1]);  // left edges ascending: -50, 211.5, 373.5; itself without a window test
        Assert.Equal([tower, hero, ally, enemy], t[2]); // equal maxima: target order (tower 1, heroes 1), then creation number
        Assert.Equal([hero], t[3]);
    }

    [Fact]
    public void Filters_match_any_entry_on_the_design_row_and_the_tower_always_passes()
    {
        // The two filter attributes are parallel lists: type 2 goes with the first value and type
        // 6 with the second, and one matching pair is enough. Replace slips them into the row's
        // text in front of targetTeam.
        using var k = Kit([BattleKit.Skill(1)],
            BattleKit.Function(1, 1, "1", "0", team: 1, count: 9, order: 1, distance: "2000,0")
                .Replace("targetTeam", "targetFilterType=\"2,6\" targetFilterValue=\"2,2\" targetTeam"));
        var tower = k.Tower(120); // right edge 270, ahead of the heroes' (252 and 90)
        var a = k.Spawn(1001, isUser: true, x: 374);  // attribute 1, ground
        var b = k.Spawn(1002, isUser: true, x: 212);  // attribute 2
        var c = k.Spawn(1006, isUser: true, x: 50);   // air (ground type 2)
        var enemy = k.Spawn(2004, isUser: false, x: 900);
        // Both ground types may be struck, otherwise whether c in the air is a candidate at all
        // would rest on the design row of 2004.
        enemy._designCharacter!._attackGroundType = [1, 2];
        Assert.Equal([tower, b, c], Targets(enemy, 1)[0]); // attribute 2 or ground type 2; nearest right edge first
        Assert.DoesNotContain(a, Targets(enemy, 1)[0]);
    }

    [Fact]
    public void Self_puts_the_unit_first_and_random_shuffles_by_the_battle_dice()
    {
        using var k = Kit([BattleKit.Skill(1, functions: "1,2,3", levels: "1,1,1")],
            BattleKit.Function(1, 25, "0.1,5", "0,0", team: 2, count: 9, priority: 9, distance: "2000,2000"),
            BattleKit.Function(2, 1, "1", "0", team: 1, count: 9, priority: 99, distance: "2000,2000"),
            BattleKit.Function(3, 1, "1", "0", team: 1, count: 9, priority: 9, distance: "2000,2000"));
        var a = k.Spawn(1001, isUser: true, x: 374);
        var b = k.Spawn(1006, isUser: true, x: 212); // target order 2
        var c = k.Spawn(1002, isUser: true, x: 50);
        for (var i = 0; i < 5; i++) k.Spawn(2001, isUser: false, x: 600 + i * 10);
        var d = k.Spawn(1003, isUser: true, x: 20);
        Assert.Equal([b, a, c, d], Targets(b, 1)[0]);
        Assert.Equal([c, a, d, b], Targets(c, 1)[0]); // after itself by target order, not by place in the list
        Assert.DoesNotContain(a, Targets(a, 1)[2]); // a unit that is no candidate is not put first
        Assert.Equal(5, Targets(a, 1)[2].Count);
        // A pick draws from the field's dice, so the seed is set again before the second one;
        // without that the two orders could differ. The distinct count shows that the shuffle
        // neither loses nor doubles one of the five.
        k.Field.SetSeed(9);
        var first = Targets(a, 1)[1].Select(u => u._createNum).ToList();
        k.Field.SetSeed(9);
        Assert.Equal(first, Targets(a, 1)[1].Select(u => u._createNum));
        Assert.Equal(5, first.Distinct().Count());
    }

    [Fact]
    public void A_filter_entry_without_its_value_reads_0_and_the_others_still_match()
    {
        // Two types but a single value: type 2 takes the value 2, while type 6 has none at its
        // index and is compared with 0, which the air unit's ground type 2 does not match.
        using var k = Kit([BattleKit.Skill(1)],
            BattleKit.Function(1, 1, "1", "0", team: 1, count: 9, order: 1, distance: "2000,0")
                .Replace("targetTeam", "targetFilterType=\"2,6\" targetFilterValue=\"2\" targetTeam"));
        var b = k.Spawn(1002, isUser: true, x: 212);  // attribute 2
        k.Spawn(1006, isUser: true, x: 50);           // air, but the ground-type entry has no value
        var enemy = k.Spawn(2004, isUser: false, x: 900);
        enemy._designCharacter!._attackGroundType = [1, 2];
        Assert.Equal([b], Targets(enemy, 1)[0]);
    }

    [Fact]
    public void A_team_row_without_a_distance_keeps_the_unit_itself_outside_its_window_and_two_rows_of_both_sides_see_each_unit_once()
    {
        // Rows 2 and 3 are equal on purpose: the later pick must give the same units in the same
        // order, untouched by the one before it in the same call.
        using var k = Kit([BattleKit.Skill(1, functions: "1,2,3", levels: "1,1,1")],
            BattleKit.Function(1, 21, "5", "0", team: 2, count: 9),
            BattleKit.Function(2, 1, "1", "0", team: 3, count: 9, priority: 4, order: 1, distance: "2000,2000"),
            BattleKit.Function(3, 1, "1", "0", team: 3, count: 9, priority: 4, order: 1, distance: "2000,2000"));
        var hero = k.Spawn(1001, isUser: true, x: 300);  // 80 wide, wholly short of its own window 400 .. 550
        var ally = k.Spawn(1002, isUser: true, x: 212);
        var near = k.Spawn(1003, isUser: true, x: 450);
        var enemy = k.Spawn(2001, isUser: false, x: 1200);
        var t = Targets(hero, 1);
        Assert.Equal([hero, near], t[0].OrderBy(u => u._createNum)); // the shield row's order is the dice's
        Assert.DoesNotContain(ally, t[0]);
        Assert.Equal(4, t[1].Distinct().Count());
        Assert.Equal(t[1], t[2]);
    }

    [Fact]
    public void Sizeless_units_are_skipped_unless_the_row_allows_them()
    {
        using var k = Kit([BattleKit.Skill(1, functions: "1,2", levels: "1,1")],
            BattleKit.Function(1, 1, "1", "0", count: 9, distance: "2000,0"),
            BattleKit.Function(2, 1, "1", "0", count: 9, distance: "2000,0", sizeless: true));
        var hero = k.Spawn(1001, isUser: true, x: 100);
        var ghost = k.Spawn(2002, isUser: false, x: 600);
        // The size is set to 0 on the design row, and the unit already spawned follows it. The two
        // function rows differ in their sizeless setting only, so that setting explains the two
        // results.
        ghost._designCharacter!._size = 0;
        Assert.False(ghost.IsTargeting());
        var t = Targets(hero, 1);
        Assert.Empty(t[0]);
        Assert.Equal([ghost], t[1]);
    }

    [Fact]
    public void Knock_backs_land_within_their_limits_and_immediate_skills_fire_through_a_stun()
    {
        // Timing 1 is the immediate kind and team 4 aims at the unit itself, so the shield needs
        // no enemy in reach and no normal attack.
        using var k = Kit([BattleKit.Skill(1, timing: 1, coolTime: 0.5f)], BattleKit.Function(1, 21, "5", "0", team: 4));
        var hero = k.Spawn(1001, isUser: true, x: 212);
        var enemy = k.Spawn(2001, isUser: false, x: 1700);
        enemy.SetPlay(false); // it would walk on after landing
        hero.KnockBack(500, 0.25f);   // a player unit left of 270 is moved right to 270
        enemy.KnockBack(500, 0.25f);  // an enemy stops at its limit
        hero.Stun(5);
        // Four frames are 0.5 s, twice the 0.25 s of the knock-backs, so both have landed. Without
        // limits the hero would end at 212 - 500 = -288 and the enemy at 1700 + 500 = 2200.
        k.Host.Step(4);
        Assert.Equal(270f, hero.Owner.LocalPosition.X, 3);
        Assert.Equal(1750f, enemy.Owner.LocalPosition.X, 3);
        Assert.Equal(5, hero._shieldHP);  // its own immediate shield fired while stunned
        Assert.True(hero._stunTime > 4f); // no stun time runs while knocked back... only after
    }
}
