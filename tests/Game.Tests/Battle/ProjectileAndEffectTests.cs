/*
 * Checks projectiles from shot to landing, and effects from their placement to their next use, by
 * stepping a battle field frame by frame. Kit gives the field the roots and the launcher that
 * shots and effects hang from, Still places units that do not act by themselves, and Order packs a
 * shot for the launcher. The pure formulas for arc, rotation, damage and end point are tested by
 * numbers alone, without a field. Landed projectiles and ended effects are kept hidden and handed
 * out again, so several tests hold on to an object and check that nothing of its last use remains.
 */
using Engine.Particles;
using System.Numerics;
using Game.Client.Battle;
using Game.Client.Battle.Units;
using Game.Client.Widgets;

namespace Game.Tests.Battle;

/// <summary>Arced and piercing projectiles and the placement of effects, on a headless field with its launcher and effect roots.</summary>
public class ProjectileAndEffectTests
{
    /// <summary>
    /// The launcher must hang under the kit's root and be initialised before a test fires with it.
    /// Function rows are written only when some are given, so the effect tests leave that table as
    /// BattleKit set it up.
    /// </summary>
    private static BattleKit Kit(params string[] functions)
    {
        var k = new BattleKit();
        k.Field._battleZoneEffectRoot = new SceneObject("ZoneEffect", k.Root);
        k.Field._screenEffectRoot = new SceneObject("ScreenEffect", k.Root);
        k.Field._throwManager = new SceneObject("ArrowRoot", k.Root).Add<BattleThrowManager>();
        k.Field._throwManager.Init();
        if (functions.Length > 0) k.Rows<DesignSkillFunction>(functions);
        return k;
    }

    /// <summary>
    /// With play switched off the unit neither walks nor fires while frames are stepped. Its
    /// position stays as given, and a loss of hit points can be put down to the projectile under
    /// test.
    /// </summary>
    private static BattleObjectHero Still(BattleKit k, int id, bool isUser, float x)
    {
        var u = k.Spawn(id, isUser, x);
        u.SetPlay(false);
        return u;
    }

    /// <summary>
    /// Takes the first row of the function id at skill level 1. The target may be left null, as the
    /// piercing shots do, which find their units along the way. Without splash units the range list
    /// is empty, not null.
    /// </summary>
    private static BattleThrowManager.ArrowData Order(int function, BattleObjectBase? target = null, params BattleObjectBase[] splash) => new()
    {
        _designSkillFunction = TableManager.Get<DesignSkillFunction>()!.GetData(function)![0], _skillLevel = 1, _target = target, _rangeList = splash.ToList(),
    };

    /// <summary>
    /// The width is taken without its sign, so a shot to the left rises as high as one to the
    /// right. Second row: (800 - 300) / 1000 * 10 = 5.
    /// </summary>
    [Theory]
    [InlineData(300, 1300, 10, 10)]
    [InlineData(300, 800, 10, 5)]
    [InlineData(1300, 300, 10, 10)]
    [InlineData(300, 1300, 0, 0)]
    public void An_arc_rises_a_thousandth_of_its_width_times_its_height(float from, float to, float height, float arc) =>
        Assert.Equal(arc, BattleObjectArrow.ArcHeight(from, to, height), 4);

    [Fact]
    public void A_projectile_turns_by_minus_90_on_the_left_and_minus_180_on_the_right()
    {
        // The point lies at 45 degrees, a quarter of pi. On the left that gives -90 / 4 = -22.5,
        // on the right -180 / 4 = -45.
        var up = new Vector3(100, 100, 0);
        Assert.Equal(-90f * (MathF.PI / 4) / MathF.PI, BattleObjectArrow.RotationZ(Vector3.Zero, up, isLeft: true), 4);
        Assert.Equal(-180f * (MathF.PI / 4) / MathF.PI, BattleObjectArrow.RotationZ(Vector3.Zero, up, isLeft: false), 4);
    }

    [Fact]
    public void An_arced_projectile_lands_where_the_target_stood_and_each_splash_unit_reflects_its_own_share()
    {
        using var k = Kit("skillFunctionId=\"70\" targetTeam=\"1\" targetCount=\"1\" functionType=\"1\" value=\"1\" plusValue=\"0\" arrowEffect=\"3\"");
        var hero = Still(k, 1001, true, 300);
        var target = Still(k, 2001, false, 1300);
        var splash = Still(k, 2001, false, 1350);
        // Both units reflect, with different shares, so the sum checked at the end shows whether
        // the damage of each was reflected by its own share. The reflect distance of 5000 is well
        // beyond the 1000 or so between them and the hero.
        foreach (var (u, share) in new[] { (target, 0.5f), (splash, 0.1f) })
        {
            u._reflectTime = 10;
            u._reflectValue = share;
            u._reflectDistance = 5000;
        }
        var row = TableManager.Get<DesignSkillEffect>()!.GetData(3)!;
        var arrow = k.Field._throwManager!.FireArrow(hero, Order(70, target, splash))!;
        // The arrow hangs under a rotation object, and it is this parent that carries the jump
        // tween, moves across the field and is hidden after landing.
        var rotation = arrow.Owner.Parent!;
        var jump = rotation.Get<TweenJump>()!;
        Assert.Equal(Math.Abs(arrow._startPos.X - arrow._targetPos.X) / 1000f * row._arrowHeight, jump._height, 3);
        // The flight time is the distance divided by the row's speed, so a farther target is hit
        // later, not by a faster arrow.
        Assert.Equal(Vector3.Distance(arrow._startPos, arrow._targetPos) / row._arrowSpeed, jump._duration, 4);
        Assert.Contains(k.Log, l => l.EndsWith("투사체 발사"));

        // The landing point is fixed when the shot is fired. It is noted before the target is
        // moved by 200, and the target must still take its damage although the arrow comes down
        // where it stood.
        var landing = arrow._targetPos;
        target.Owner.LocalPosition += new Vector3(200, 0, 0); // it does not follow
        var hpBefore = hero._hp;
        // The frame limit keeps a projectile that never lands from hanging the test; the check
        // after the loop then fails instead.
        var frames = 0;
        while (Flying(rotation) && frames++ < 120) k.Host.Step();
        Assert.False(Flying(rotation));
        Assert.Equal(landing, rotation.LocalPosition);
        var dealtMain = target._hpMax - target._hp;
        var dealtSplash = splash._hpMax - splash._hp;
        Assert.True(dealtMain > 0 && dealtSplash > 0);
        // The reflected damage is worked out for each struck unit and then added up: half of what
        // the target lost plus a tenth of what the splash unit lost.
        Assert.Equal(BattleFormula.ReflectDamage(dealtMain, 0.5f) + BattleFormula.ReflectDamage(dealtSplash, 0.1f), hpBefore - hero._hp);
        Assert.Empty(k.Field._cancelAttackSchedule);
    }

    [Fact]
    public void An_arced_projectile_whose_attacker_has_gone_applies_nothing()
    {
        using var k = Kit("skillFunctionId=\"70\" targetTeam=\"1\" targetCount=\"1\" functionType=\"1\" value=\"1\" plusValue=\"0\" arrowEffect=\"3\"");
        var hero = Still(k, 1001, true, 300);
        var target = Still(k, 2001, false, 900);
        var rotation = k.Field._throwManager!.FireArrow(hero, Order(70, target))!.Owner.Parent!;
        // The attacker goes while the arrow is in the air. The arrow must still come off the
        // field, but its hit is dropped, so the target keeps its full hit points.
        SceneObject.Destroy(hero.Owner);
        k.Host.Step(120);
        Assert.False(Flying(rotation));
        Assert.Equal(target._hpMax, target._hp);
    }

    /// <summary>A landed projectile is off the field: gone, or waiting hidden for the next shot.</summary>
    private static bool Flying(SceneObject rotation) => rotation.IsAlive && rotation.ActiveInHierarchy;

    [Fact]
    public void A_reused_projectile_flies_its_new_shot_only()
    {
        using var k = Kit("skillFunctionId=\"70\" targetTeam=\"1\" targetCount=\"1\" functionType=\"1\" value=\"1\" plusValue=\"0\" arrowEffect=\"3\"");
        var hero = Still(k, 1001, true, 300);
        var first = Still(k, 2001, false, 1300);
        var splash = Still(k, 2001, false, 1350);
        var second = Still(k, 2001, false, 900);
        var function = TableManager.Get<DesignSkillFunction>()!.GetData(70)![0];
        var thrower = k.Field._throwManager!;
        // This form of FireArrow takes the parts of the order one by one. The splash unit is in
        // the first shot only, so a range list left over would show in the second.
        var shot = thrower.FireArrow(hero, null, 1, function, first, [splash]);
        var rotation = shot.Owner.Parent!;
        k.Host.Step(120);
        Assert.False(Flying(rotation));
        // Landing clears the order, so a waiting projectile holds on to no units of its last shot.
        Assert.Null(shot._arrowData);
        // These are noted after the first landing and compared again at the end: the second shot
        // must not strike the units of the first.
        var (firstHp, splashHp) = (first._hp, splash._hp);
        Assert.True(firstHp < first._hpMax && splashHp < splash._hpMax);

        var again = thrower.FireArrow(hero, null, 1, function, second, []);
        Assert.Same(shot, again);
        Assert.Same(rotation, again.Owner.Parent);
        Assert.True(Flying(rotation));
        Assert.Equal(again._startPos, rotation.LocalPosition);
        Assert.Same(second, again._arrowData!._target);
        Assert.Empty(again._arrowData._rangeList);
        // One child of this name means the launcher took the waiting projectile back and did not
        // build a second one beside it.
        Assert.Equal(1, thrower.Owner.Children.Count(c => c.Name == "Rotation"));
        var frames = 0;
        while (Flying(rotation) && frames++ < 120) k.Host.Step();
        Assert.True(second._hp < second._hpMax);
        Assert.Equal((firstHp, splashHp), (first._hp, splash._hp));
    }

    /// <summary>
    /// The strength is attack * offset * grow, less the defence: 1000 * 1 * 1 - 200 = 800. The
    /// floor is attack * offset / 10 and leaves grow out, so a projectile that has weakened on its
    /// way still does that much.
    /// </summary>
    [Theory]
    [InlineData(1000, 1f, 1f, 200, false, 800)]
    [InlineData(1000, 1f, 0.25f, 200, false, 100)]   // 250 - 200 is below the floor of 100, which ignores the strength
    [InlineData(1000, 1f, 1f, 200, true, 400)]       // frozen: half of 800
    [InlineData(1000, 1.5f, 1f, 5000, false, 150)]   // the floor: a tenth of 1500
    public void A_piercing_hit_is_the_strength_less_defence_never_below_a_tenth(long attack, float offset, float grow, long defence, bool frozen, long hit) =>
        Assert.Equal(hit, BattleObjectPenetrate.HitDamage(attack, offset, grow, defence, frozen));

    /// <summary>
    /// A player's shot adds its distance and an enemy's subtracts it: 300 + 500 + 400 = 1200, and
    /// 1000 - 300 = 700. The ends are held between 50 and 1650 - 50 = 1600, so 2700 becomes 1600
    /// and -4000 becomes 50.
    /// </summary>
    [Theory]
    [InlineData(true, 300, 0, 400, 1600)]     // no distance: the limit, stage size - 50
    [InlineData(true, 300, 500, 400, 1200)]   // start + distance + the attacker's offset
    [InlineData(true, 300, 2000, 400, 1600)]  // no farther than the limit
    [InlineData(false, 1000, 300, 0, 700)]
    [InlineData(false, 1000, 5000, 0, 50)]
    public void A_piercing_projectile_ends_at_its_distance_within_the_limits(bool isUser, float start, float distance, float offset, float end) =>
        Assert.Equal(end, BattleObjectPenetrate.EndX(isUser, start, distance, offset, 1650));

    /// <summary>
    /// The value is a list read by position. The tests vary, among others, the second entry (change
    /// of strength per hit), the fourth (distance) and the fifth (maximum hits, where 0 sets no
    /// limit).
    /// </summary>
    private static string Piercing(string values) =>
        $"skillFunctionId=\"80\" targetTeam=\"1\" targetCount=\"1\" functionType=\"4\" value=\"{values}\" plusValue=\"0,0,0,0,0,0\" arrowEffect=\"3\"";

    [Theory]
    [InlineData("1,0,0,0,3,2000", new[] { 0, 1, 2 })]          // maximum hits 3, five units in reach in the same frame
    [InlineData("1,-0.25,1,0,0,2000", new[] { 0, 1, 2, 3 })]   // strength 1, 0.75, 0.5, 0.25, then 0 ends it
    public void A_piercing_projectile_hits_nearest_first_and_stops_at_its_limits(string values, int[] hitIndexes)
    {
        using var k = Kit(Piercing(values));
        var hero = Still(k, 1001, true, 300);
        // Listed far first: the projectile sorts them nearest first along its way.
        var enemies = new[] { 800f, 750f, 700f, 650f, 600f }.Select(x => Still(k, 2001, false, x)).Reverse().ToList();
        var p = k.Field._throwManager!.FirePenetrate(hero, Order(80))!;
        k.Host.Step();
        Assert.True(p._isDelete);
        // The units were spawned from 800 down to 600 and the list then reversed, so index 0 is
        // the nearest, at 600. The hit list has to run in index order although the field got the
        // far ones first.
        Assert.Equal(hitIndexes.Select(i => (BattleObjectBase)enemies[i]), p._hitList);
        var attack = hero.GetAttack(null);
        // The expected strength is followed alongside the hits: it drops by 0.25 after each unit,
        // so the fourth is struck at 0.25 and the fifth would be at 0, which is why index 4 is not
        // expected.
        var grow = 1f;
        for (var i = 0; i < enemies.Count; i++)
        {
            var hit = hitIndexes.Contains(i);
            Assert.Equal(hit ? enemies[i]._hpMax - BattleObjectPenetrate.HitDamage(attack, 1f, grow, enemies[i].GetDefence(null), false) : enemies[i]._hpMax, enemies[i]._hp);
            if (values.Contains("-0.25")) grow -= 0.25f;
        }
    }

    [Fact]
    public void A_piercing_projectile_flies_to_its_end_hitting_each_unit_once()
    {
        using var k = Kit(Piercing("1,0,0,600,0,10"));
        var hero = Still(k, 1001, true, 300);
        var near = Still(k, 2001, false, 700);
        var far = Still(k, 2001, false, 1500); // beyond the end at 300 + 600 + 400
        var p = k.Field._throwManager!.FirePenetrate(hero, Order(80))!;
        // Despite its name, _distance holds the x where the flight ends, with the start included,
        // not the length of the way.
        Assert.Equal(1300, p._distance);
        // The projectile overlaps the near unit for more than one position of its flight, so the
        // single log line shows that a unit already in the hit list is passed over.
        for (var f = 0; f < 240 && !p._isDelete; f++) k.Host.Step();
        Assert.True(p._isDelete);
        Assert.Equal([near], p._hitList);
        Assert.Equal(far._hpMax, far._hp);
        Assert.Single(k.Log, l => l.Contains("관통공격 타겟"));
    }

    // ---- effects ----------------------------------------------------------------------------------

    private static BattleKit EffectKit() => Kit();

    /// <summary>
    /// The id is put together from the two settings, so location 1 and position 0 give 910. The row
    /// is read back as the first of the table, and extra adds further attributes to its text.
    /// </summary>
    private static DesignSkillEffect.Data Effect(BattleKit k, int location, int position, string extra = "")
    {
        k.Rows<DesignSkillEffect>($"id=\"9{location}{position}\" folder=\"Effect\" prefab=\"Eff_Hit_Slash\" location=\"{location}\" position=\"{position}\" scale=\"1\" {extra}");
        return TableManager.Get<DesignSkillEffect>()!.DataList[0];
    }

    [Theory]
    [InlineData(0, 0, "Effect", 3)]          // on the unit
    [InlineData(0, 1, "BuffEffect", 3)]      // on the unit's ground
    [InlineData(1, 0, "ZoneEffect", 20)]
    [InlineData(3, 0, "ZoneEffect", 20)]
    [InlineData(2, 0, "ScreenEffect", 20)]
    public void An_effect_goes_under_the_parent_its_location_names_and_draws_above_the_unit(int location, int position, string parent, int renderQ)
    {
        using var k = EffectKit();
        var hero = Still(k, 1001, true, 400);
        var row = Effect(k, location, position);
        var offset = new Vector3(5, 7, 0);
        var fx = BattleObjectEffect.Add(hero, row, offset)!;
        Assert.Equal(parent, fx.Parent!.Name);
        Assert.Equal(row._id.ToString(), fx.Name);
        // Effects on the unit draw at 3, those under the zone and screen roots at 20. Inactive
        // children are included, as they may be switched on later.
        Assert.All(fx.GetAllInChildren<TargetRenderQChanger>(true), c => Assert.Equal(renderQ, c._renderQ));
        Assert.True(fx.LocalScale.X < 0); // the player's heroes are mirrored
        // Locations 1 and 3 give a place on the field, from the unit or from the centre of the
        // view, so the offset is added to it. The others are local to their parent, and on the
        // unit's ground the offset is dropped.
        var expected = location switch
        {
            1 => hero.Owner.LocalPosition + offset,
            3 => new Vector3(k.Field.GetViewCenterPosX(), 0, 0) + offset,
            _ => position == 0 ? offset : Vector3.Zero,
        };
        Assert.Equal(expected, fx.LocalPosition);
        // At sixty frames a second 119 steps fall just short of 2 s and two more go past it, which
        // pins the end from both sides.
        k.Host.Step(119);
        Assert.True(fx.IsAlive);
        k.Host.Step(2);
        // 2 s when the template brings no end of its own; then it waits hidden for its next use.
        Assert.NotEqual(parent, fx.Parent?.Name);
        Assert.False(fx.ActiveInHierarchy);
    }

    [Fact]
    public void A_reused_effect_shows_nothing_of_its_last_use()
    {
        using var k = EffectKit();
        var hero = Still(k, 1001, true, 400);
        var enemy = Still(k, 2001, false, 600);
        // Both rows name the same prefab, which is what lets the second use take the object of the
        // first. They differ in scale, and scale 0 leaves the effect at its plain size of one.
        k.Rows<DesignSkillEffect>(
            "id=\"900\" folder=\"Effect\" prefab=\"Eff_Hit_Slash\" location=\"0\" position=\"0\" scale=\"1\"",
            "id=\"901\" folder=\"Effect\" prefab=\"Eff_Hit_Slash\" location=\"0\" position=\"0\" scale=\"0\"");
        var rows = TableManager.Get<DesignSkillEffect>()!;
        // First on a mirrored, scaled hero; its particles fly, and a part of it is switched off meanwhile.
        var fx = BattleObjectEffect.Add(hero, rows.GetData(900), new Vector3(5, 7, 0))!;
        k.Host.Step(5);
        Assert.True(fx.GetAllInChildren<ParticleEmitter>(true).Sum(e => e.ParticleCount) > 0);
        fx.Find("flash")!.SetActive(false);
        // Runs past the 2 s so that the effect has ended and waits; an effect still playing could
        // not be handed out again.
        k.Host.Step(120);

        var again = BattleObjectEffect.Add(enemy, rows.GetData(901), new Vector3(-3, 2, 0))!;
        Assert.Same(fx, again);
        Assert.Equal("901", again.Name);
        Assert.Equal("Effect", again.Parent!.Name);
        Assert.Same(enemy.Owner, again.Parent.Parent);
        Assert.Equal((Vector3.One, new Vector3(-3, 2, 0)), (again.LocalScale, again.LocalPosition)); // not mirrored, not scaled
        Assert.True(again.Find("flash")!.ActiveSelf);
        Assert.All(again.GetAllInChildren<ParticleEmitter>(true), e =>
        {
            Assert.Equal((true, 0), (e.IsPlaying, e.ParticleCount)); // playing anew, nothing left of the last run
            Assert.Equal(ParticleScalingMode.Local, e.ScalingMode);
        });
        // The draw order follows the unit in _target. If the old one stayed, the effect would be
        // layered by the hero it was on before.
        Assert.All(again.GetAllInChildren<TargetRenderQChanger>(true), c => Assert.Same(enemy._target, c._target));
        k.Host.Step(119);
        Assert.True(again.ActiveInHierarchy); // its whole time again
        k.Host.Step(2);
        Assert.False(again.ActiveInHierarchy);
    }

    [Fact]
    public void A_unit_effect_scales_its_particles_and_brings_its_tint_and_shake()
    {
        using var k = EffectKit();
        var enemy = Still(k, 2001, false, 600);
        // One row brings three things to the unit: the scaled effect object, a Shaking component
        // on the figure and a tint on the skeleton. The tint ends by itself, long before the
        // effect does.
        var fx = BattleObjectEffect.Add(enemy, Effect(k, 0, 0, "shaking=\"0.3\" color=\"255,120,40\""), Vector3.Zero)!;
        Assert.Equal(enemy.GetEffectScale(), fx.LocalScale.X); // an enemy is not mirrored
        Assert.NotNull(fx.Get<ParticleScaling>());
        Assert.NotNull(enemy.FigureChild()!.Get<Shaking>());
        var skeleton = enemy._skeletonAnimation!.Skeleton!;
        Assert.Equal(Util.GetColor(255, 120, 40, 255), skeleton.Color);
        k.Host.Step(13); // 0.2 s
        Assert.Equal(Color.White, skeleton.Color);
    }

    [Fact]
    public void A_persistent_effect_shows_once_and_is_renamed_as_it_goes_and_a_missing_row_is_said()
    {
        using var k = EffectKit();
        var enemy = Still(k, 2001, false, 600);
        var row = Effect(k, 0, 0);
        var first = BattleObjectEffect.AddBuff(enemy, row, "Stun", Vector3.Zero)!;
        // A persistent effect is known by its name on the unit: asking again returns the one that
        // is there and adds no second.
        Assert.Same(first, BattleObjectEffect.AddBuff(enemy, row, "Stun", Vector3.Zero));
        Assert.Equal(["Stun"], BattleObjectEffect.BuffEffectNames(enemy));
        k.Host.Step(180);
        Assert.True(first.IsAlive); // no timed end
        BattleObjectEffect.RemoveBuffEffect(enemy, "Stun");
        // The new name is there at once, while the effect's absence from the unit is checked only
        // after the next step.
        Assert.Equal("Remove_Stun", first.Name);
        k.Host.Step();
        Assert.Empty(BattleObjectEffect.BuffEffectNames(enemy));
        Assert.False(first.ActiveInHierarchy);

        // A missing row does not throw: the caller gets null and the log gets the message.
        Assert.Null(BattleObjectEffect.Add(enemy, null, Vector3.Zero));
        Assert.True(k.W.Logged("AddEffect Error - designSkillEffect is null."));
    }
}
