/*
 * Flies one piercing projectile twice at the same enemy and checks that the second flight starts
 * with empty state. FirePenetrate hands out the object, a host step carries it through its hit to
 * its end, and a second FirePenetrate must return that same object, cleared and active.
 */
using Game.Client.Battle.Units;

namespace Game.Tests.Battle;

/// <summary>A piercing projectile flown again from the launcher's pool: it starts as a new one.</summary>
public class ReusedPiercingTests
{
    [Fact]
    public void A_reused_piercing_projectile_hits_again_and_remembers_nothing_of_its_last_flight()
    {
        using var k = new BattleKit();
        k.Field._throwManager = new SceneObject("ArrowRoot", k.Root).Add<BattleThrowManager>();
        k.Field._throwManager.Init();
        // Hits the first unit it passes and ends there (maximum hits 1).
        k.Rows<DesignSkillFunction>("skillFunctionId=\"80\" targetTeam=\"1\" targetCount=\"1\" functionType=\"4\" value=\"1,0,0,0,1,2000\" plusValue=\"0,0,0,0,0,0\" arrowEffect=\"3\"");
        var hero = k.Spawn(1001, true, 300);
        var enemy = k.Spawn(2001, false, 700);
        hero.SetPlay(false);
        enemy.SetPlay(false);
        // Both hits must come off this pool without killing the enemy, so that their damage can be
        // compared.
        enemy._hp = enemy._hpMax = 1_000_000;
        BattleThrowManager.ArrowData Order() => new() { _designSkillFunction = TableManager.Get<DesignSkillFunction>()!.GetData(80)![0], _skillLevel = 1 };

        var first = k.Field._throwManager.FirePenetrate(hero, Order())!;
        k.Host.Step();
        Assert.True(first._isDelete);
        Assert.Equal([enemy], first._hitList);
        var afterOne = enemy._hp;

        var second = k.Field._throwManager.FirePenetrate(hero, Order())!;
        // From here both names point to one object, so the first flight's state had to be checked
        // before firing again.
        Assert.Same(first, second);
        Assert.False(second._isDelete);
        Assert.Empty(second._hitList);
        Assert.True(second.Owner.ActiveInHierarchy);
        k.Host.Step();
        Assert.Equal([enemy], second._hitList);
        Assert.Equal(1_000_000 - afterOne, afterOne - enemy._hp);
        Assert.Equal(2, k.Log.Count(l => l.Contains("관통공격 타겟")));
    }
}
