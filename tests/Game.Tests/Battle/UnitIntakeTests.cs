/*
 * Checks what a hit does to a unit: how shields, the minimum loss and death decide the hit points,
 * and how the labels, the bar and the effects show it. Each test spawns units in its own BattleKit
 * and calls Damage, Reflect or the shield methods directly, so most results are read at once
 * without a frame. Labels stay on the unit until RemoveDamageLabel is called or enough frames
 * pass, so a test that hits repeatedly clears them before reading the next hit's labels.
 */
using System.Numerics;
using Engine.UI;
using Game.Client.Battle.Units;

namespace Game.Tests.Battle;

/// <summary>Units from the unit template in a headless field: the damage intake, its labels, the bar and reflect.</summary>
public class UnitIntakeTests
{
    /// <summary>
    /// Template names of the four label kinds; BattleKit.Labels pairs each with its text, so the
    /// tests can tell who took the hit, a shield or the unit.
    /// </summary>
    private const string Normal = "Prefab_DamageLabel", Critical = "Prefab_CriticalDamageLabel",
        HpBarrier = "Prefab_DamageLabel_HpBarrier", CountBarrier = "Prefab_DamageLabel_CountBarrier";

    [Fact]
    public void A_unit_from_the_template_has_its_hit_points_bar_and_parts()
    {
        using var k = new BattleKit();
        var enemy = k.Spawn(2001, isUser: false, x: 1200);
        var hero = k.Spawn(1001, isUser: true, x: 374);
        // The other tests count on these 400 hit points in their expected losses and bar values.
        Assert.Equal(400, enemy._hpMax);
        Assert.Equal(enemy._hpMax, enemy._hp);
        Assert.Equal(BattleObjectBase.HPState.Normal, enemy._hpState);
        Assert.True(enemy._hpSlider!.Owner.ActiveSelf);
        Assert.False(hero._hpSlider!.Owner.ActiveSelf); // a player unit's bar is hidden
        Assert.Equal("Mira", TableManager.String(TableManager.Get<DesignCharacter>()!.GetData(1002)!._name));
        Assert.Equal("Aldric (2)", hero.GetLogName()); // the enemy was made first
        Assert.NotNull(enemy.Owner.Get<BuffCondition>());
        Assert.True(enemy._collider!.Size.Y > 0); // the figure's height
        Assert.Equal(80f, enemy._collider.Size.X);  // the design size is the width
    }

    [Fact]
    public void Shields_absorb_in_order_with_their_labels_and_the_bar_follows()
    {
        using var k = new BattleKit();
        var u = k.Spawn(2001, isUser: false, x: 1200);
        var sprites = u._hpSprite.Select(s => s!.Owner).ToList();

        // The hit point shield is raised first, yet the count shield rules the state, the bar and
        // the next hits: precedence comes from the kind, not from the order of calls.
        u.ShieldHP(100);
        u.ShieldCount(2);
        Assert.Equal(BattleObjectBase.HPState.BarrierCount, u._hpState);
        // The sprites stand in the order plain, hit point shield, count shield, and only the one
        // for the current state is shown.
        Assert.Equal([false, false, true], sprites.Select(s => s.ActiveSelf));
        Assert.True(u._barrierCount!.Owner.ActiveSelf);
        Assert.Equal("2", u._barrierCount.Text);
        Assert.Equal(["ShieldHP", "ShieldCount"], BattleObjectEffect.BuffEffectNames(u));

        // A count shield spends one charge whatever the size of the hit, so 500 costs no hit
        // points. The return value is what the unit itself lost.
        Assert.Equal(0, u.Damage(500, 0, Vector3.Zero, false));
        Assert.Equal([(CountBarrier, "-1"), (Normal, "0")], BattleKit.Labels(u));
        Assert.Equal((1, 400L), (u._shieldCount, u._hp));
        // While a shield is up the bar shows the shield, not the hit points: one charge of two is
        // left.
        Assert.Equal(0.5f, u._hpSlider!.Value);
        Assert.Contains("ShieldCount", BattleObjectEffect.BuffEffectNames(u));

        // Without this the labels of the last hit would still be listed with those of the next
        // one.
        u.RemoveDamageLabel();
        u.Damage(7, 0, Vector3.Zero, false); // the last count-shield hit
        Assert.DoesNotContain("ShieldCount", BattleObjectEffect.BuffEffectNames(u));
        // The last charge took all 7 points, so the shield of 100 below it is still whole and now
        // takes over the bar.
        Assert.Equal(BattleObjectBase.HPState.BarrierHP, u._hpState);
        Assert.False(u._barrierCount.Owner.ActiveSelf);

        u.RemoveDamageLabel();
        u.Damage(30, 0, Vector3.Zero, false);
        Assert.Equal([(HpBarrier, "-30"), (Normal, "0")], BattleKit.Labels(u));
        Assert.Equal(70, u._shieldHP);
        Assert.Equal(0.7f, u._hpSlider.Value);

        u.RemoveDamageLabel();
        // The shield has 70 left, so 30 of the 100 go through to the unit. Only that part gets the
        // critical label; the absorbed part keeps the shield's own.
        Assert.Equal(30, u.Damage(100, 0, Vector3.Zero, true));
        Assert.Equal([(HpBarrier, "-70"), (Critical, "30")], BattleKit.Labels(u));
        Assert.Equal(BattleObjectBase.HPState.Normal, u._hpState);
        Assert.Empty(BattleObjectEffect.BuffEffectNames(u));
        // With both shields gone the bar returns to the hit points, 400 - 30 = 370.
        Assert.Equal(370f / 400f, u._hpSlider.Value);
    }

    [Theory]
    // hit against a 100-point shield -> lost, the shield's label, shield left, whether the shield (effect and bar) stays
    [InlineData(130, 30, "-100", 0, false)]
    [InlineData(100, 0, "-100", 0, false)] // exactly the shield ends it
    [InlineData(99, 0, "-99", 1, true)]    // a shield that holds keeps its effect and its bar
    public void A_hit_point_shield_takes_what_it_holds_and_goes_with_its_effect_once_used_up(long attack, long lost, string absorbed,
        long left, bool holds)
    {
        using var k = new BattleKit();
        var u = k.Spawn(2001, isUser: false, x: 1200);
        u.ShieldHP(100);
        // The loss is the attack less the shield's 100, and 0 when the shield covers it: the
        // minimum loss of 1 does not apply to an absorbed hit.
        Assert.Equal(lost, u.Damage(attack, 0, Vector3.Zero, false));
        // The plain label appears even when the unit lost nothing, and then reads 0.
        Assert.Equal([(HpBarrier, absorbed), (Normal, lost.ToString())], BattleKit.Labels(u));
        Assert.Equal((left, 400 - lost), (u._shieldHP, u._hp));
        Assert.Equal(holds, BattleObjectEffect.BuffEffectNames(u).Contains("ShieldHP"));
        Assert.Equal(holds ? BattleObjectBase.HPState.BarrierHP : BattleObjectBase.HPState.Normal, u._hpState);
    }

    [Fact]
    public void A_hit_of_nothing_costs_1_and_death_comes_exactly_once()
    {
        using var k = new BattleKit();
        var u = k.Spawn(2001, isUser: false, x: 1200);
        // Without a shield a hit of 0 or less is raised to 1, so a negative one cannot heal. These
        // two leave 398 for the hit that follows.
        Assert.Equal(1, u.Damage(0, 0, Vector3.Zero, false));
        Assert.Equal(1, u.Damage(-40, 0, Vector3.Zero, false));
        Assert.Equal(398, u.Damage(398, 0, Vector3.Zero, false)); // leaves exactly 0
        Assert.True(u._isDeath);
        Assert.Equal(0, u._hp);
        Assert.Equal(1, k.Field._killCount);
        // The unit leaves the enemy list within the killing call, with no frame stepped in
        // between.
        Assert.DoesNotContain(u, k.Field._enemyList);
        // A hit on a dead unit must neither take the hit points below 0 nor count a second kill.
        u.Damage(500, 0, Vector3.Zero, false);
        Assert.Equal((0L, 1), (u._hp, k.Field._killCount));
    }

    [Fact]
    public void Labels_rise_and_go_on_their_own()
    {
        using var k = new BattleKit();
        var u = k.Spawn(2001, isUser: false, x: 1200);
        u.Damage(12, 0, new Vector3(5, 0, 0), false);
        var label = u._damageLabelRoot!.GetChild(0);
        // The offset given to Damage places the label sideways, while its root below sits at the
        // height of the collider's centre.
        Assert.Equal(5f, label.LocalPosition.X);
        Assert.Equal(u._collider!.Center.Y, u._damageLabelRoot.LocalPosition.Y);
        k.Host.Step(10);
        Assert.True(label.Find("Label")!.LocalPosition.Y > 0);
        // 70 frames in all, about 1.17 s, which outlasts the label's clip.
        k.Host.Step(60);
        // Gone from the unit, waiting hidden for the next hit.
        Assert.DoesNotContain(label, u._damageLabelRoot.Children);
        Assert.False(label.ActiveInHierarchy);
    }

    [Fact]
    public void A_reused_label_shows_its_new_number_where_it_was_hit_and_plays_its_clip_from_the_start()
    {
        using var k = new BattleKit();
        var u = k.Spawn(2001, isUser: false, x: 1200);
        u.Damage(12, 0, new Vector3(5, 0, 0), false);
        var first = u._damageLabelRoot!.GetChild(0);
        k.Host.Step(70); // its clip ended: back in the pool, faded and risen
        var text = first.Find("Label")!;
        // Confirms that the waiting label really is risen and faded; otherwise the check for a
        // reset further down would prove nothing.
        Assert.True(text.LocalPosition.Y > 0 && text.Get<UILabel>()!.Alpha < 1f);

        u.Damage(34, 0, new Vector3(-8, 0, 0), false);
        var again = Assert.Single(u._damageLabelRoot.Children);
        // The same object comes back from the pool instead of a new one being made.
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(-8f, again.LocalPosition.X); // this hit's offset, not the last one's added
        Assert.Equal([(Normal, "34")], BattleKit.Labels(u));
        // No frame has run since the hit, so the height and the alpha must be reset by the reuse
        // itself and not by the clip's first frame.
        Assert.Equal((0f, 1f), (text.LocalPosition.Y, text.Get<UILabel>()!.Alpha));
        k.Host.Step(10);
        Assert.True(text.LocalPosition.Y > 0); // rising again
        k.Host.Step(60);
        Assert.Empty(u._damageLabelRoot.Children);

        // A critical hit takes a label of its own kind, never the plain one waiting.
        u.Damage(5, 0, Vector3.Zero, true);
        Assert.Equal([(Critical, "5")], BattleKit.Labels(u));
        // The plain label is free again at this point, so a pool shared between the kinds would
        // have handed it out here.
        Assert.NotSame(first, u._damageLabelRoot.GetChild(0));
    }

    [Fact]
    public void Reflect_10_percent_of_5_costs_the_attacker_1_and_a_far_attacker_nothing()
    {
        using var k = new BattleKit();
        var hero = k.Spawn(1001, isUser: true, x: 374);
        var near = k.Spawn(2001, isUser: false, x: 500);
        var far = k.Spawn(2001, isUser: false, x: 900);
        (hero._reflectValue, hero._reflectTime, hero._reflectDistance) = (0.1f, 5f, 200f);

        // The near enemy is 126 away and within the distance of 200, the far one 526. CheckReflect
        // gives the rate to reflect, or -1 for nothing.
        Assert.Equal(0.1f, hero.CheckReflect(near));
        Assert.Equal(-1f, hero.CheckReflect(far));
        // 10% of 5 is 0.5, which becomes 0 as a whole number and is then raised to the minimum
        // loss of 1. The log line shows both, as 0 (1).
        near.Reflect(5, hero.CheckReflect(near));
        Assert.Equal(near._hpMax - 1, near._hp);
        Assert.EndsWith(" (2) 반사데미지 입음 0 (1)", k.Log[^1]);
        // The -1 has to pass through Reflect without effect; taken as a rate it would still cost
        // the minimum of 1.
        far.Reflect(5, hero.CheckReflect(far));
        Assert.Equal(far._hpMax, far._hp);
        // Once the time has run out, even an attacker within the distance gets nothing back.
        hero._reflectTime = 0;
        Assert.Equal(-1f, hero.CheckReflect(near));
    }

    [Fact]
    public void The_attack_window_counts_a_touching_edge_and_the_ground_type()
    {
        using var k = new BattleKit();
        var u = k.Spawn(2001, isUser: false, x: 1000); // width 80: covers 960 .. 1040
        // Both ends of the window count: starting at 1040 it just touches the unit's right edge,
        // and 0.1 further it misses. A null type list lets each ground type through.
        Assert.True(u.CheckAttackDistance(null, (1040f, 1200f)));
        Assert.False(u.CheckAttackDistance(null, (1040.1f, 1200f)));
        Assert.True(u.CheckAttackDistance(null, (800f, 960f)));
        Assert.True(u.CheckAttackDistance([1], (800f, 1200f)));  // a ground unit
        Assert.False(u.CheckAttackDistance([2], (800f, 1200f))); // air only
    }

    [Fact]
    public void The_base_unit_is_immune_to_statuses_shields_and_buffs()
    {
        using var k = new BattleKit();
        // The base class is used on its own, without a template or Init, so the results come from
        // its own methods and not from a hero's overrides.
        var tower = new SceneObject("Tower", k.Root).Add<BattleObjectBase>();
        tower._battleData = k.Field;
        tower._hp = tower._hpMax = 1000;
        var enemy = k.Spawn(1001, isUser: false, x: 600);
        var fns = TableManager.Get<DesignSkillFunction>()!;
        foreach (var (type, values) in new[] { (12, "2"), (13, "2"), (21, "100"), (22, "3"), (25, "0.5,5") })
        {
            // The plus values need one entry for each value, so "0.5,5" gets "0,0". Zeros keep the
            // level from adding anything.
            k.Rows<DesignSkillFunction>($"skillFunctionId=\"1\" functionType=\"{type}\" value=\"{values}\" plusValue=\"{string.Join(",", values.Split(',').Select(_ => "0"))}\" buffSkillId=\"1\"");
            // The table is looked up again after each load, so the row just written is the one
            // applied.
            enemy.ActionSkill(tower, TableManager.Get<DesignSkillFunction>()!.GetData(1)![0], 1);
        }
        // Had one of the skills taken hold, its field would now be above 0; the checks below cover
        // the buff and the hit points.
        Assert.Equal((0f, 0f, 0L, 0), (tower._stunTime, tower._freezeTime, tower._shieldHP, tower._shieldCount));
        Assert.Empty(tower.GetBuffData(DesignSkillFunction.Data.FunctionType.Attack_Buff, false));
        Assert.Equal(1000, tower._hp);
    }
}
