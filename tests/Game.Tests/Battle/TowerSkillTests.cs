/*
 * Checks how the player's tower takes hits, bonuses and statuses, and how its skills cool down,
 * pick targets, land their hits and get fired by automatic play. Each test builds its own
 * TowerKit, usually sets a skill's _coolTime to 0, then calls UseSkill or lets the automatic
 * player do it, and steps the host until the delayed hit has landed. A step is 1/60 s, so the
 * frame counts are times: 12 steps are 0.2 s. Level supplies table rows that must go into the
 * kit's constructor, and Spawn makes an enemy with chosen resists that records its knock-backs.
 */
using Engine.UI;
using Game.Client.Widgets;
using System.Numerics;
using Game.Client.Battle;
using Game.Client.Battle.Units;
using Game.Tests.Tables;
using SkillType = Game.Rules.Tables.DesignTowerSkill.Data.SkillType;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Tests.Battle;

/// <summary>The tower on the field, its skill buttons, their hits and the tornado, and automatic play, frames stepped by hand.</summary>
public class TowerSkillTests
{
    /// <summary>The player's side rows of a battle: the tower's bonuses come from here while it is set.</summary>
    private sealed class Bonuses(params ContentsFunctionData[] rows) : IBattleBonusSource
    {
        /// <summary>
        /// The same rows go to every caller, a null hero included, as a new list each time so that
        /// a caller changing it does not alter the rows.
        /// </summary>
        public List<ContentsFunctionData> GetContentsFunction(Character? hero) => rows.ToList();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(8)]
    public void Hits_on_the_tower_land_on_its_top_floor_or_roof_as_drawn(int level)
    {
        using var t = new TowerKit(towerLevel: level);
        // Single also proves that the other variants are switched off: a second active one would
        // throw here.
        var variant = t.Tower.Owner.Find("TowerImgPosition/TowerImg")!.Children.Single(c => c.ActiveSelf);
        // The local position is the centre of the image, so half the height on either side gives
        // its edges: a centre at 100 with a height of 60 spans 70 to 130.
        float Bottom(SceneObject o) => o.LocalPosition.Y - o.Get<UITexture>()!.Height / 2f;
        float Top(SceneObject o) => o.LocalPosition.Y + o.Get<UITexture>()!.Height / 2f;
        // The top floor is found by its height, not by its number in the name.
        var topFloor = variant.Children.Where(c => c.Name.StartsWith("Floor_", StringComparison.Ordinal)).MaxBy(c => c.LocalPosition.Y)!;
        var roof = variant.Find("Roof")!;
        // The image stands at the tower's foot; the hit point is its collider's centre moved by the row.
        var hit = t.Tower._collider!.Center.Y + t.Tower.GetHitOffset(true).Y;
        Assert.InRange(hit, Bottom(topFloor), Top(roof));
    }

    [Fact]
    public void The_tower_takes_its_numbers_through_the_bonuses_and_is_immune_to_statuses()
    {
        // The bonus source is static and outlives the test, so the old one is kept and put back in
        // the finally block even when an assertion fails.
        var before = ContentsFunction.Battle;
        // Set before the kit is built, because the tower takes its hit points while it is being
        // made. Row 11 adds 20% to the hit points and row 12 adds 50% to the defence.
        ContentsFunction.Battle = new Bonuses(new ContentsFunctionData { _designId = 11, _value = 0.2f }, new ContentsFunctionData { _designId = 12, _value = 0.5f });
        try
        {
            using var t = new TowerKit(towerLevel: 6);
            var row = TableManager.Get<DesignTower>()!.GetData(6)!;
            // The product is cut down to a whole number, not rounded: 1001 hit points would become
            // 1201, from 1201.2. The decimal factor keeps binary rounding out of the expected
            // value.
            Assert.Equal((long)(row._hp * 1.2m), t.Tower._hp);
            Assert.Equal(t.Tower._hp, t.Tower._hpMax);
            Assert.Equal((long)(row._defence * 1.5m), t.Tower.GetDefence(null));
            Assert.Equal("User Tower 6 (Lv.6)", t.Tower.GetLogName());
            Assert.Equal(new Vector2(row._size, 1000), t.Tower._collider!.Size);
            Assert.Equal(new Vector3(270, -250, 0), t.Tower.Owner.LocalPosition);
            Assert.Equal(new Vector3(row._damagePositionX, row._damagePositionY, 0), t.Tower.GetHitOffset(true));

            // Each call would change a field or the position of an ordinary unit; the tower has to
            // come out of all three unchanged.
            t.Tower.Stun(3);
            t.Tower.KnockBack(100, 0.5f);
            t.Tower.ShieldHP(500);
            Assert.Equal(0f, t.Tower._stunTime);
            Assert.Equal(0, t.Tower._shieldHP);
            Assert.Equal(new Vector3(270, -250, 0), t.Tower.Owner.LocalPosition);
            t.Tower.Damage(t.Tower._hp + 10, 0, Vector3.Zero, false);
            Assert.True(t.Tower._isDeath); // noticed by the end check; nothing else happens
        }
        finally
        {
            ContentsFunction.Battle = before;
        }
    }

    /// <summary>
    /// The slot count picks the variant, so levels 3 and 6 share variant 2 although they have 4 and
    /// 6 slots.
    /// </summary>
    [Theory]
    [InlineData(1, "1", "Floor_01")] // 3 slots
    [InlineData(3, "2", "Floor_02")] // 4 slots
    [InlineData(6, "2", "Floor_02")] // 6 slots
    [InlineData(7, "3", "Floor_03")] // 7 slots
    public void The_party_draws_onto_the_top_floor_of_the_variant_for_the_slots(int level, string variant, string floor)
    {
        using var t = new TowerKit(towerLevel: level);
        Assert.Equal(variant, t.Tower.GetTowerImg()!.Name);
        Assert.True(t.Tower.GetTowerImg()!.ActiveSelf);
        Assert.Equal(floor, t.Tower.GetTowerRenderTarget()!.Owner.Name);
        // The texture follows the tower's level, not its variant: level 6 draws variant 2 with the
        // images under Level6.
        Assert.Equal($"Tower/Level{level}/tower_floor_01", t.Tower.GetTowerImg()!.Find("Floor_01")!.Get<UITexture>()!.Texture);
    }

    [Fact]
    public void Every_skill_starts_cooling_a_press_says_not_ready_and_a_low_tower_locks_the_rest()
    {
        // Level 2 is high enough for the first two skills only, which gives locked and unlocked
        // ones side by side.
        using var t = new TowerKit(towerLevel: 2);
        Assert.Equal(["Arrow", "Thunderbolt", "Explosion", "Tornado"], t.Tower._battleTowerSkillList.Select(s => s.Owner.Name));
        Assert.Equal([false, false, true, true], t.Tower._battleTowerSkillList.Select(s => s._isLock));
        // Locked skills also start with the full cool-down; they differ in that it does not run.
        Assert.All(t.Tower._battleTowerSkillList, s => Assert.Equal(s.GetCoolTime(), s._coolTime));
        t.Enemy(600);
        // Two frames are about 0.033 s, so the cool-down has barely moved and its sprite still
        // covers nearly the whole icon.
        t.K.Host.Step(2);
        var arrow = t.Skill(SkillType.Arrow);
        Assert.True(arrow._coolTimeSprite!.FillAmount > 0.99f && arrow._coolTimeSprite.Owner.ActiveSelf);
        Assert.False(arrow._skillReady!.ActiveSelf);
        // Sending the icon's object as the message stands for the player's press; it answers with
        // a toast and must not count as a use.
        arrow.Message(arrow._skillIcon!.Owner);
        Assert.Equal([TableManager.String(BattleTowerSkill.NotReadyText)], t.Toasts);
        // A locked skill never counts down.
        Assert.Equal(t.Skill(SkillType.Explosion).GetCoolTime(), t.Skill(SkillType.Explosion)._coolTime);
        Assert.True(t.Skill(SkillType.Explosion)._skillIcon!.Owner.Find("On/Lock")!.ActiveSelf);
        Assert.Equal(0, t.Uses);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_use_that_catches_nothing_keeps_the_skill_ready_and_only_a_press_says_so(bool isAuto, bool toast)
    {
        using var t = new TowerKit();
        var arrow = t.Skill(SkillType.Arrow);
        // Ending the cool-down by hand leaves the target as the one thing that decides whether the
        // use succeeds.
        arrow._coolTime = 0;
        t.Enemy(1500); // beyond the reach of 900 from the tower
        t.K.Host.Step();
        arrow.UseSkill(isAuto);
        Assert.Equal(toast ? [TableManager.String(BattleTowerSkill.NoTargetText)] : new List<string>(), t.Toasts);
        Assert.True(arrow._coolTime <= 0);
        Assert.Equal(0, t.Uses);

        // The reach ends at 270 + 900 = 1170, so an enemy at 800 is caught where the one at 1500
        // was not.
        var near = t.Enemy(800);
        t.K.Host.Step();
        arrow.UseSkill(isAuto);
        // A successful use restarts the cool-down, counts itself and stores its targets at once;
        // the damage waits for the casting time.
        Assert.Equal(arrow.GetCoolTime(), arrow._coolTime);
        Assert.Equal(1, t.Uses);
        Assert.Equal([near], arrow._skillTargetList);
        t.K.Host.Step(30); // the casting time of 0.2 s
        Assert.Equal(near._hpMax - 100, near._hp);
        // The stored targets are dropped once the hit has landed, so the next use starts with an
        // empty list.
        Assert.Empty(arrow._skillTargetList);
    }

    /// <summary>An enemy whose knock-back and stun resists are set by the test, recording the knock-backs it gets.</summary>
    public sealed class Resisting : BattleObjectHero
    {
        public float KnockBackResist, StunResist;
        public readonly List<(float move, float time)> KnockBacks = new();

        /// <summary>
        /// Only a resist other than 0 is handed out as a buff; at 0 the unit answers like an
        /// ordinary hero.
        /// </summary>
        public override List<BuffCondition.BuffData> GetBuffData(FunctionType functionType, bool isActionEffect) =>
            functionType == FunctionType.KnockBack_Resist && KnockBackResist != 0
                ? [new BuffCondition.BuffData { _designSkillFunction = new DesignSkillFunction.Data(), _value = KnockBackResist }]
                : base.GetBuffData(functionType, isActionEffect);

        public override float GetBuffValue(FunctionType functionType, bool isActionEffect) =>
            functionType == FunctionType.Stun_Resist ? StunResist : base.GetBuffValue(functionType, isActionEffect);

        /// <summary>
        /// The request is recorded before the base acts on it, so the list holds exactly what the
        /// skill asked for, and the unit still moves.
        /// </summary>
        public override void KnockBack(float move, float time)
        {
            KnockBacks.Add((move, time));
            base.KnockBack(move, time);
        }
    }

    /// <summary>
    /// Assembles the enemy by hand because its component has to be Resisting. The field is assigned
    /// before Init, the creation number is taken from the field's counter, and the unit joins
    /// _enemyList last so that skills can find it.
    /// </summary>
    private static Resisting Spawn(TowerKit t, float x)
    {
        var template = ResManager.GetObject(BattleObjectBase.PrefabFolder, "Prefab_BattleObjectHero")!;
        var unit = template.Instantiate(t.K.Root, "Resisting").Add<Resisting>();
        unit._battleData = t.K.Field;
        unit._createNum = t.K.Field._createNum++;
        unit._knockBackDistance = 1750;
        unit.Init(new Character { _designId = 2001, _level = 1, _grade = 1, _isUser = false }, x, -250, null, 2);
        unit.SetPlay(false);
        t.K.Field._enemyList.Add(unit);
        return unit;
    }

    /// <summary>
    /// Builds one level 1 row in the form TowerKit takes for its tables. The tests use type 2 for
    /// Thunderbolt, 3 for Explosion and 4 for Tornado. A distance of 0 means the skill has no limit
    /// on its reach.
    /// </summary>
    private static (Type, string[]) Level(int type, int knockback = 0, float stun = 0, int attack = 50, int distance = 0, int range = 0, int coolTime = 10) =>
        (typeof(DesignTowerSkillLevel), [
            $"id=\"1\" skillType=\"{type}\" level=\"1\" cooltime=\"{coolTime}\" distance=\"{distance}\" range=\"{range}\" attack=\"{attack}\" knockback=\"{knockback}\" stun=\"{stun}\"",
        ]);

    [Theory]
    [InlineData(3, -0.5f, 0f, 0f, 1.5f, true)]   // knocked back (r + 1) x 3
    [InlineData(3, -1f, 0f, 0f, 0f, false)]      // resisted: no knock-back, no hit effect
    [InlineData(0, 0f, 2f, 3f, 0f, true)]        // stun 2 on 3 left: stays 3
    [InlineData(0, 0f, 2f, 1f, 0f, true)]        // stun 2 on 1 left: 2
    public void A_hit_knocks_back_and_stuns_by_the_target_resists_and_always_damages(int knockback, float resist, float stun, float stunLeft,
        float moved, bool effectShown)
    {
        using var t = new TowerKit(tables: Level(3, knockback, stun));
        var e = Spawn(t, 700);
        e.KnockBackResist = resist;
        // The earlier stun has to be running before the hit, since the case is about which of the
        // two durations remains: the longer one, not their sum.
        if (stunLeft > 0) e.Stun(stunLeft);
        var skill = t.Skill(SkillType.Explosion);
        skill._coolTime = 0;
        skill.UseSkill(false);
        // One second is longer than the casting time, so the hit has landed before anything is
        // checked.
        t.K.Host.Step(60);
        Assert.Equal(moved > 0 ? [(moved, 0.5f)] : new List<(float, float)>(), e.KnockBacks);
        if (stun > 0) Assert.Equal(Math.Max(stunLeft, stun), e._stunTime, 3); // the unit stands still, so its stun does not run down
        // The damage is the same 50 in each case, even where the knock-back is fully resisted.
        Assert.Equal(e._hpMax - 50, e._hp);
        var hitEffect = skill._designTowerSkill!._effect.ToString();
        Assert.Equal(effectShown, e.Owner.Find("Effect")!.Children.Any(c => c.Name == hitEffect));
    }

    [Fact]
    public void A_hit_waiting_for_its_casting_time_lands_while_the_battle_is_paused()
    {
        using var t = new TowerKit();
        var e = t.Enemy(700);
        var skill = t.Skill(SkillType.Thunderbolt);
        skill._coolTime = 0;
        t.K.Host.Step();
        skill.UseSkill(true);
        // The skill is used first and the pause comes while its hit is still waiting. Both the
        // tower and the field stop, so the wait must depend on neither flag.
        t.Tower.SetPlay(false);
        t.K.Field._isPlay = false;
        t.K.Host.Step(60);
        Assert.True(e._hp < e._hpMax);
        Assert.True(e._stunTime > 0);
    }

    [Fact]
    public void The_explosion_shakes_the_screen_for_3_s_from_0_7_s_after_its_use()
    {
        using var t = new TowerKit();
        // The Shaking component is looked for on this object; it is absent until the shake begins.
        t.K.Field._shaking = new SceneObject("Shaking", t.K.Root);
        t.Enemy(700);
        var skill = t.Skill(SkillType.Explosion);
        skill._coolTime = 0;
        t.K.Host.Step();
        skill.UseSkill(true);
        t.K.Host.Step(41); // 0.68 s
        Assert.Null(t.K.Field._shaking.Get<Shaking>());
        // 43 frames make 0.717 s, just past the start, so nearly all of the 3 s must still be
        // left.
        t.K.Host.Step(2);
        Assert.InRange(t.K.Field._shaking.Get<Shaking>()!._time, 2.9f, 3f);
    }

    [Fact]
    public void The_markers_follow_the_nearest_enemy_and_the_reach_ends_at_the_stage()
    {
        // A distance of 5000 goes beyond the stage, which forces the reach to be cut off at its
        // end.
        using var t = new TowerKit(tables: Level(2, distance: 5000, range: 200));
        var skill = t.Skill(SkillType.Thunderbolt);
        skill._coolTime = 0;
        t.K.Host.Step();
        Assert.Equal(t.K.Field.StageSize + 30, skill._skillDistance!.Owner.LocalPosition.X);
        t.Enemy(900);
        // The nearer enemy is added second, so a choice by list order instead of position would
        // fail.
        var near = t.Enemy(650);
        t.K.Host.Step();
        Assert.Equal(650 - 45, skill._skillArea!.Owner.LocalPosition.X);
        // 605 plus this width of 245 is 850, which is 200 beyond the nearest enemy's position.
        Assert.Equal(45 + 200, skill._skillArea.Width);
        skill.UseSkill(false);
        Assert.Equal([near], skill._skillTargetList); // 900 is beyond 650 + 200
    }

    [Fact]
    public void The_tornado_hits_each_enemy_once_as_it_passes_and_ends_200_beyond_a_2000_stage()
    {
        // The attack of 10 makes a second hit visible as 20 lost, and the knock-back of 300 puts
        // each enemy in the tornado's way again.
        using var t = new TowerKit(stageSize: 2000, tables: Level(4, knockback: 300, attack: 10));
        float[] places = [600f, 1200f, 1900f];
        var enemies = places.Select(x => t.Enemy(x)).ToList();
        var skill = t.Skill(SkillType.Tornado);
        skill._coolTime = 0;
        t.K.Host.Step();
        skill.UseSkill(true);
        var tornado = t.K.Field._battleZoneEffectRoot!.GetAllInChildren<TowerSkillTornado>().Single();
        // The tornado starts at the tower's front edge, half its width ahead of 270.
        Assert.Equal(270 + t.Tower.Width() / 2, tornado.Owner.LocalPosition.X);
        // 0 stands for not hit yet, which works because the tornado starts beyond 270.
        var hitAt = new float[places.Length];
        float last = 0;
        // The trip to 2200 at 800 a second takes about 2.4 s; 300 frames are 5 s, a limit that
        // ends the loop if the tornado never goes.
        for (var f = 0; f < 300 && tornado.Owner.IsAlive; f++)
        {
            // Read before the step, because a frame's hit is judged from where the tornado stood
            // when the frame began.
            var x = tornado.Owner.LocalPosition.X;
            t.K.Host.Step();
            for (var i = 0; i < enemies.Count; i++)
                if (enemies[i]._hp < enemies[i]._hpMax && hitAt[i] == 0) hitAt[i] = x;
            if (tornado.Owner.IsAlive) last = tornado.Owner.LocalPosition.X;
        }
        Assert.False(tornado.Owner.IsAlive);
        Assert.True(tornado._isDelete);
        var step = 800f / 60;
        // The position was last read while the tornado lived, so it may fall short of the end by
        // up to one frame's travel, about 13.3.
        Assert.InRange(last, 2200 - step, 2200);
        for (var i = 0; i < enemies.Count; i++)
        {
            // Hit once (knocked 300 ahead it is not hit again), in the frame its front first reached the left edge.
            Assert.Equal(enemies[i]._hpMax - 10, enemies[i]._hp);
            var left = places[i] - enemies[i].Width() / 2;
            Assert.InRange(hitAt[i] + TowerSkillTornado._hitSize, left, left + step);
        }
        // Three enemies were hit, but the counter counts uses, not hits.
        Assert.Equal(1, t.Uses);
    }

    [Fact]
    public void Automatic_play_every_fifth_of_a_second_uses_the_ready_skills_in_table_order_and_waits_for_play()
    {
        using var t = new TowerKit();
        t.Enemy(700);
        foreach (var s in t.Tower._battleTowerSkillList) s._coolTime = 0;
        t.K.Field._isPlay = false; // the start banner
        t.Auto.SetAutoPlay(true);
        // Half a second would hold two attempts, yet none is made while the field is not playing.
        t.K.Host.Step(30);
        Assert.Equal(0, t.Uses);
        t.K.Field._isPlay = true;
        // The paused time does not count towards the interval: it takes a full 0.2 s of play
        // before the first attempt.
        t.K.Host.Step(11); // 0.183 s
        Assert.Equal(0, t.Uses);
        t.K.Host.Step(1); // 0.2 s
        // One attempt fires all four ready skills instead of one per interval.
        Assert.Equal(4, t.Uses);
        var used = t.K.Log.Where(l => l.StartsWith("타워스킬") && l.Contains(" 사용 ")).ToList();
        // The second word of a use line is the skill's name, so the log gives the order in which
        // they fired.
        Assert.Equal(["Arrow", "Thunderbolt", "Explosion", "Tornado"], used.Select(l => l.Split(' ')[1]));
        Assert.All(used, l => Assert.Contains("자동", l));
        Assert.Empty(t.Toasts);
    }
}
