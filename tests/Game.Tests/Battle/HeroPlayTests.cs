/*
 * Steps heroes and enemies through a headless battle and checks when hits land, what stuns,
 * freezes and results do to units, and which figure and animation they show. Tests about pending
 * hits start from Duel, which puts a hero and a still enemy in range of each other; the rest spawn
 * their units in a kit directly. A hero that uses its skill puts hits in its attack schedule, and
 * later frames deliver them, so a test can step once and then disturb what is pending. The caller
 * of Duel owns the kit and must dispose it.
 */
using Game.Client.Battle.Units;
using ActiveTiming = Game.Rules.Tables.DesignSkill.Data.ActiveTiming;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Tests.Battle;

/// <summary>Heroes and enemies running frame by frame: delayed hits, statuses against pending hits, end poses and the figures.</summary>
public class HeroPlayTests
{
    /// <summary>Hero 1001 (window 400..550) with skill 1 of our own, an enemy standing still at 500 inside it.</summary>
    private static (BattleKit k, BattleObjectHero hero, BattleObjectHero enemy) Duel(string skill1, params string[] functions)
    {
        // Frames of 0.125 s are exact in binary, so casting times of 0.25 or 0.5 s are used up
        // after exactly 2 or 4 frames.
        var k = new BattleKit();
        k.Host.FrameTime = 0.125f;
        k.Rows<DesignSkill>(skill1, BattleKit.Skill(5, condition: 3, conditionValue: 99));
        k.Rows<DesignSkillFunction>(functions);
        // No casting time at all: the hero's own default is 0 too.
        TableManager.Get<DesignCharacter>()!.GetData(1001)!._defaultCastingTime = 0f;
        var enemy = k.Spawn(2001, isUser: false, x: 500);
        // The enemy is paused so that it neither walks out of the hero's window nor strikes back,
        // and it gets hit points enough to outlive the hits.
        enemy.SetPlay(false);
        enemy._hp = enemy._hpMax = 100000;
        var hero = k.Spawn(1001, isUser: true, x: 374);
        return (k, hero, enemy);
    }

    /// <summary>
    /// Finds deliveries through the log: a frame is listed once for each new skill line of this
    /// hero, so two hits in one frame list it twice. Frames are numbered from 1 at the call, not
    /// from the start of the battle.
    /// </summary>
    private static List<int> DeliveryFrames(BattleKit k, BattleObjectHero hero, int frames)
    {
        var seen = new List<int>();
        for (var f = 1; f <= frames; f++)
        {
            var before = k.Log.Count(l => l.StartsWith(hero.GetLogName() + " 스킬"));
            k.Host.Step();
            var after = k.Log.Count(l => l.StartsWith(hero.GetLogName() + " 스킬"));
            for (var i = before; i < after; i++) seen.Add(f);
        }
        return seen;
    }

    [Theory]
    [InlineData(0.5f, 0.2f, new[] { 0.5f, 0.7f, 0.9f })]
    [InlineData(0f, 0.2f, new[] { 0f, 0.2f, 0.4f })]
    public void A_multiple_attack_schedules_casting_time_plus_interval_times_i(float casting, float interval, float[] times)
    {
        var (k, hero, _) = Duel(BattleKit.Skill(1, casting: casting, functions: "3"), BattleKit.Function(3, 3, $"1,3,{interval}", "0,0,0"));
        using var _k = k;
        // One frame is enough to start the skill and put its three hits in the schedule. Even with
        // a casting time of 0 they are still there, since a hit is not delivered in the frame that
        // schedules it.
        k.Host.Step();
        Assert.Equal("attack", hero.GetCurrentAnimation());
        // Hit i waits casting + interval x i: 0.5, then 0.5 + 0.2 = 0.7, then 0.5 + 0.4 = 0.9.
        Assert.Equal(times, hero._attackSchedule.Select(h => h._time));
        Assert.Single(hero._attackSchedule.Select(h => h._skillTargetData).Distinct()); // one shared target record
    }

    [Theory]
    [InlineData(0.5f, new[] { 6, 8, 10 })] // 0.5, 0.75, 1.0 s after frame 1, each on the first frame that finds it used up
    [InlineData(0f, new[] { 2, 4, 6 })]    // never in the frame it was scheduled
    public void Pending_hits_land_on_the_first_frame_their_time_is_used_up(float casting, int[] frames)
    {
        var (k, hero, enemy) = Duel(BattleKit.Skill(1, casting: casting, functions: "3"), BattleKit.Function(3, 3, "1,3,0.25", "0,0,0"));
        using var _k = k;
        // The skill starts in frame 1 and a hit with waiting time t lands in frame 2 + t / 0.125.
        // For 0.5, 0.75 and 1.0 s that is 2 + 4, 2 + 6 and 2 + 8; for 0, 0.25 and 0.5 s it is 2, 4
        // and 6.
        Assert.Equal(frames, DeliveryFrames(k, hero, frames[^1]).Take(3));
        Assert.Equal(3, enemy._hitCount);
    }

    [Fact]
    public void A_battle_starts_from_a_fresh_player_whatever_bonuses_an_earlier_player_made()
    {
        // Another test's player made a relic (x6 attack for the hero's attribute), and took altar and collection rows alike.
        RelicManager.Instance._contentsFunctionData.Add(new ContentsFunctionData { _designId = 141, _condition = 1, _value = 5 });
        // The bonuses must be in place before the kit is made, because it is the kit's constructor
        // that resets the player's singletons.
        AltarManager.Instance._contentsFunctionData.Add(new ContentsFunctionData { _designId = 141, _condition = 1, _value = 5 });
        CollectionManager.Instance._contentsFunctionData.Add(new ContentsFunctionData { _designId = 141, _condition = 1, _value = 5 });
        using var k = new BattleKit();
        var hero = k.Spawn(1001, isUser: true, x: 300);
        // At level 1 and grade 1, with no buffs and no bonuses, the attack is the plain number of
        // the hero's table row; a bonus left over would raise it.
        Assert.Equal(TableManager.Get<DesignCharacter>()!.GetData(1001)!._attack, hero.GetAttack(null));
    }

    [Fact]
    public void A_stun_drops_the_pending_hit_and_locks_the_timers()
    {
        var (k, hero, enemy) = Duel(BattleKit.Skill(1, casting: 0.5f, functions: "1"), BattleKit.Function(1, 1, "1", "0"));
        using var _k = k;
        k.Host.Step();
        Assert.Single(hero._attackSchedule);
        // The stun comes between scheduling and delivery, while the hit still waits out its 0.5 s,
        // and it must work at once, before another frame runs.
        hero.Stun(0.5f);
        Assert.Empty(hero._attackSchedule);
        Assert.Equal("idle", hero.GetCurrentAnimation());
        Assert.True(hero._skillCondition!._isLock);
        // Left in the schedule, the hit would land on the fifth of these frames. Ten frames are
        // 1.25 s, so the stun of 0.5 s has also run out and the lock on the timers is off again.
        Assert.Empty(DeliveryFrames(k, hero, 10));
        Assert.False(hero._skillCondition._isLock);
        Assert.Equal(0, enemy._hitCount);
    }

    [Fact]
    public void A_unit_frozen_by_another_hit_is_taken_out_of_pending_hits_which_stay()
    {
        var (k, hero, enemy) = Duel(BattleKit.Skill(1, casting: 0.5f, functions: "1"), BattleKit.Function(1, 1, "1", "0"),
            BattleKit.Function(13, 13, "2", "0", arrow: -1));
        using var _k = k;
        var other = k.Spawn(1002, isUser: true, x: 212);
        // The second hero is paused so that it does nothing by itself; the test makes it use the
        // freeze by hand below.
        other.SetPlay(false);
        k.Host.Step();
        var pending = Assert.Single(hero._attackSchedule);
        Assert.Same(enemy, Assert.Single(pending._skillTargetData._targetList)._target);

        // The target record is filled in by hand, with function row 13 (a value of 2, so a freeze
        // of 2 s) and the enemy as its one target, to apply the freeze at a known moment without
        // target selection.
        var freeze = new SkillTarget.SkillTargetData
        {
            _designSkill = TableManager.Get<DesignSkill>()!.GetData(1)!, _skillLevel = 1,
            _designSkillFunction = TableManager.Get<DesignSkillFunction>()!.GetData(13)![0],
            _targetList = [new SkillTarget.SkillTargetData.Target { _target = enemy }],
        };
        other.UseSkill(freeze);
        Assert.Equal(2f, enemy._freezeTime);
        Assert.Single(hero._attackSchedule);
        // The freeze takes the enemy out of the hero's target list but leaves the hit itself in
        // the schedule, now with nobody to strike.
        Assert.Empty(hero._attackSchedule[0]._skillTargetData._targetList);
        Assert.Empty(k.Field._cancelAttackSchedule);
    }

    [Fact]
    public void A_win_during_an_attack_poses_victory_after_the_attack_ends()
    {
        var (k, hero, _) = Duel(BattleKit.Skill(1, functions: "1"), BattleKit.Function(1, 1, "1", "0"));
        using var _k = k;
        k.Host.Step();
        Assert.Equal("attack", hero.GetCurrentAnimation());
        // The result comes in the middle of the attack, so the pose has to wait: the animation is
        // unchanged right after the call.
        hero.Result(true);
        Assert.Equal("attack", hero.GetCurrentAnimation());
        Assert.True(k.Host.StepUntil(() => hero.GetCurrentAnimation() != "attack", 100));
        Assert.Equal("victory", hero.GetCurrentAnimation());
        // 40 frames are 5 s at this clock, time enough to show that the pose does not fall back to
        // another animation.
        k.Host.Step(40);
        Assert.Equal("victory", hero.GetCurrentAnimation()); // it loops
        Assert.False(hero._isPlay);
    }

    [Fact]
    public void A_lost_battle_lays_living_units_in_their_tombs_uncounted_and_only_stops_the_tower()
    {
        using var k = new BattleKit();
        var tower = k.Tower(270);
        var enemy = k.Spawn(2001, isUser: false, x: 1200);
        // No frame is stepped here, so the checks below see what Result does by itself. A lost
        // battle kills the enemy without adding to the kill count, unlike a death by damage.
        enemy.Result(false);
        tower.Result(false);
        Assert.True(enemy._isDeath);
        Assert.Equal("tomb_default", enemy._skeletonAnimation!.SkeletonDataAsset!.Name);
        Assert.Equal(0, k.Field._killCount);
        Assert.Contains(enemy, k.Field._enemyList); // the battle's end keeps its lists
        Assert.False(tower._isDeath);
        Assert.False(tower._isPlay);
    }

    [Fact]
    public void A_busy_unit_neither_walks_nor_starts_a_skill()
    {
        using var k = new BattleKit();
        k.Host.FrameTime = 0.125f;
        var enemy = k.Spawn(2001, isUser: false, x: 1200);
        // The attack animation is set by hand, with no skill behind it, so the animation alone
        // must be what keeps the unit from walking.
        enemy.ChangeAnimation("attack");
        var x = enemy.Owner.LocalPosition.X;
        k.Host.Step();
        Assert.Equal(x, enemy.Owner.LocalPosition.X);
        Assert.True(k.Host.StepUntil(() => enemy.GetCurrentAnimation() == "run", 40));
        // One more frame once the run has started, so that the unit has had time to move; enemies
        // walk toward smaller x.
        k.Host.Step();
        Assert.True(enemy.Owner.LocalPosition.X < x);
    }

    [Fact]
    public void An_enemy_walks_to_its_limit_and_a_player_unit_never_walks()
    {
        using var k = new BattleKit();
        k.Host.FrameTime = 0.125f;
        var enemy = k.Spawn(2001, isUser: false, x: 340);
        var hero = k.Spawn(1001, isUser: true, x: -100); // its window 400..550 holds nobody
        // 40 frames at 50 units a second are 250 units, far more than the 70 at most between the
        // enemy's start and its limit of 270, so it has surely arrived.
        k.Host.Step(40);
        Assert.Equal("run", enemy.GetCurrentAnimation());
        Assert.True(enemy.Owner.LocalPosition.X - enemy.Width() / 2 > 270);
        // The limit holds for the unit's left edge, half its width before its position. The edge
        // stops short of 270 by less than one frame's walk, 50 x 0.125 = 6.25, with 0.01 for
        // rounding.
        Assert.True(enemy.Owner.LocalPosition.X - enemy.Width() / 2 < 270 + 50 * 0.125f + 0.01f);
        Assert.Equal(-100f, hero.Owner.LocalPosition.X);
    }

    [Fact]
    public void Death_turns_the_unit_into_its_tomb_which_goes_1_s_after_its_animation()
    {
        using var k = new BattleKit();
        k.Host.FrameTime = 0.125f;
        var enemy = k.Spawn(2001, isUser: false, x: 1200);
        enemy.Damage(100000, 0, default, false);
        Assert.True(enemy._isDeath);
        Assert.Equal("tomb_default", enemy._skeletonAnimation!.SkeletonDataAsset!.Name);
        Assert.Equal("idle", enemy.GetCurrentAnimation());
        // Read after the death, when the figure is already the tomb, so this is the length of the
        // tomb's animation and not of the enemy's.
        var length = enemy._skeletonAnimation.AnimationState.GetCurrent(0)!.Animation.Duration;
        var frames = 0;
        // The limit of 200 frames, 25 s, ends the loop if the tomb never goes; the range check
        // below then fails instead of the test hanging.
        while (enemy.Owner.IsAlive && frames < 200) { k.Host.Step(); frames++; }
        // The tomb may go up to two frames (0.25 s) after its animation plus 1 s, as its end is
        // noticed on whole frames; 0.01 covers rounding.
        Assert.InRange(frames * 0.125f, length + 1f, length + 1f + 0.25f + 0.01f);
        Assert.Equal(1, k.Field._killCount);
    }

    [Fact]
    public void A_missing_animation_or_figure_is_reported_and_plays_nothing()
    {
        using var k = new BattleKit();
        var hero = k.Spawn(1001, isUser: true, x: 374);
        hero.ChangeAnimation("fly");
        Assert.True(k.W.Logged("animation 'fly' is not in figure 'Character/hero_1001' (Parameter 'AnimationName')"));
        Assert.Equal("", hero.GetCurrentAnimation());

        // The name of the figure is changed in the table before the spawn, because the unit looks
        // for its figure while it is being made. The missing figure must leave a living unit
        // without an animation, not stop the battle.
        TableManager.Get<DesignCharacter>()!.GetData(2002)!._skeletonData._data = "hero_none";
        var ghost = k.Spawn(2002, isUser: false, x: 900);
        Assert.True(k.W.Logged("battle figure 'Character/hero_none' not found (folder 'Character/', name 'hero_none')"));
        Assert.Equal("", ghost.GetCurrentAnimation());
        k.Host.Step(30); // the battle goes on
        Assert.True(ghost.Owner.IsAlive);
    }
}
