/*
 * Checks hero stats and damage against numbers worked out by hand from a small table set.
 * HeroTables loads the rows and builds a StatContext, which carries what a calculation reads
 * besides the hero: tables, account rows, magic, skins, buffs and battle rows. An attack starts
 * from the base with its growth, adds the sum rows, multiplies by one plus the summed rates, then
 * applies attack-down rows and finally event buffs. Because the inputs are handed in, a test
 * changes one of them and leaves the rest alone.
 */
using Game.Tests.Tables;
using BuffType = Game.Rules.State.EventBuff.type;
using Slot = Game.Rules.Net.GetCharacterMagicAck.CharacterMagic;

namespace Game.Tests.State;

/// <summary>A battle unit for the damage and target rules.</summary>
public sealed record Unit(Character? Hero, bool IsTower = false, bool IsUser = true) : IBattleUnit;

/// <summary>
/// A small hero world in a table set of its own (nothing of the client's): hero 1001 of attribute
/// 1 (hp 1200, attack 90, growth 96 / 5.4) with an enemy-attribute-2 attack row and a damage-up
/// row, hero 2001 of attribute 2 with damage-down rows, one level row (level 5, step 4), a grade
/// row of step 0, three enchant levels of four items each, a skin with level steps and magic 77
/// (attack x 0.1 on the own attribute 1).
/// </summary>
public sealed class HeroTables
{
    /// <summary>
    /// These ids must match the rows loaded in the constructor, as the expected numbers in the
    /// tests are worked out from them.
    /// </summary>
    public const int Hero = 1001, Enemy = 2001, Magic = 77, SkinId = 501;
    /// <summary>
    /// Ids of the function rows below. Names ending in Sum have formatType 0 and are added, names
    /// ending in Mul have formatType 1 and join the multiplier.
    /// </summary>
    public const int OwnAttributeMul = 1, AttackSum = 2, HpMul = 3, EnemyAttributeMul = 4, DamageUpMul = 5, DamageDownSum = 6, DamageDownMul = 7,
        AttackDownMul = 8;

    public readonly TableSet Set = new();

    public HeroTables()
    {
        Load<DesignContentsFunction>(
            "id=\"1\" functionType=\"41\" functionTargetType=\"32\" formatType=\"1\"",
            "id=\"2\" functionType=\"41\" functionTargetType=\"0\" formatType=\"0\"",
            "id=\"3\" functionType=\"42\" functionTargetType=\"0\" formatType=\"1\"",
            "id=\"4\" functionType=\"41\" functionTargetType=\"22\" formatType=\"1\"",
            "id=\"5\" functionType=\"51\" functionTargetType=\"0\" formatType=\"1\"",
            "id=\"6\" functionType=\"52\" functionTargetType=\"0\" formatType=\"0\"",
            "id=\"7\" functionType=\"52\" functionTargetType=\"0\" formatType=\"1\"",
            "id=\"8\" functionType=\"47\" functionTargetType=\"0\" formatType=\"1\"");
        // The three contentsFunction lists are read side by side: entry n of type, condition and
        // value makes one row. Hero 1001 thus has row 4 with condition 2 and value 0.5, and row 5
        // with 0.1. Skill 99 has no row on purpose.
        Load<DesignCharacter>(
            "id=\"1001\" attribute=\"1\" hp=\"1200\" attack=\"90\" defence=\"10\" attackSpeed=\"1.1\" growHp=\"96\" growAttack=\"5.4\" growAttackSpeed=\"0\" "
            + "moveSpeed=\"2.5\" attackDistance=\"300\" levelupType=\"1\" upgradeType=\"1\" enchantType=\"1\" skill=\"11,99,12\" "
            + "contentsFunctionType=\"4,5\" contentsFunctionCondition=\"2,0\" contentsFunctionValue=\"0.5,0.1\"",
            "id=\"2001\" attribute=\"2\" hp=\"500\" attack=\"50\" levelupType=\"1\" upgradeType=\"1\" "
            + "contentsFunctionType=\"6,7\" contentsFunctionCondition=\"0,0\" contentsFunctionValue=\"-50,-0.3\"");
        // Level 5 is the one level with a row, and its 4 growth steps give hp 1200 + 96 x 4 =
        // 1584. Another level has no step to use.
        Load<DesignCharacterLevel>("id=\"1\" type=\"1\" grade=\"1\" level=\"5\" plusStat=\"4\"");
        Load<DesignCharacterUpgrade>("id=\"1\" type=\"1\" grade=\"1\" plusStat=\"0\" maxLevel=\"10\"");
        // Each item of a level gives an hp row and the level itself an attack row worth its own
        // number. The item values all differ, so a test can tell by value which level and item a
        // row came from.
        string Enchant(int level, string values) =>
            $"id=\"{level}\" type=\"1\" enchantLevel=\"{level}\" needItemType=\"301,302,303,304\" "
            + "needItemContentsFunctionType=\"3,3,3,3\" needItemContentsFunctionCondition=\"0,0,0,0\" "
            + $"needItemContentsFunctionValue=\"{values}\" "
            + $"contentsFunctionType=\"2\" contentsFunctionCondition=\"0\" contentsFunctionValue=\"{level}\"";
        Load<DesignCharacterEnchant>(Enchant(1, "0.2,0.12,0.13,0.14"), Enchant(2, "0.21,0.22,0.23,0.24"), Enchant(3, "0.31,0.32,0.33,0.34"));
        Load<DesignCharacterMagic>("id=\"77\" contentsFunctionType=\"1\" contentsFunctionCondition=\"1\" contentsFunctionValue=\"0.1\"");
        // A worn skin is worth 10 plus 2.5 for each step of its level. Level 3 has 6 steps, and
        // other levels have no row.
        Load<DesignSkin>("id=\"501\" characterId=\"1001\" levelupType=\"4\" contentsFunctionType=\"2\" contentsFunctionCondition=\"0\" "
            + "contentsFunctionValue=\"10\" contentsFunctionPlusValue=\"2.5\"");
        Load<DesignSkinLevelup>("id=\"1\" type=\"4\" level=\"3\" plusStat=\"6\"");
        Load<DesignSkill>("id=\"11\"", "id=\"12\"", "id=\"13\"");
    }

    /// <summary>
    /// Each string holds the attributes of one row. T picks the table, and the rows go into this
    /// object's own set, so tests do not share tables.
    /// </summary>
    public void Load<T>(params string[] rows) where T : TableBase => TableLoader.LoadText(Set, typeof(T), TableWorld.Doc(rows));

    public static ContentsFunctionData Row(int id, float value, int condition = 0) => new() { _designId = id, _condition = condition, _value = value };

    /// <summary>Hero 1001 at level 5, grade 1, enchant level 0 with the first item (hp x 0.2) equipped.</summary>
    public static Character MakeHero() => new() { _designId = Hero, _level = 5, _grade = 1, _equip = [true, false, false, false, false, false] };

    /// <summary>The inputs as the server would hand them: an upgrade row of sum 10, hero 1001's magic 77, the given buffs.</summary>
    public StatContext Context(EventBuffManager? buffs = null, IBattleBonusSource? battle = null)
    {
        // The magic takes effect through its slot on hero 1001. Its condition is attribute 1,
        // which that hero has, so the 0.1 applies to the hero's attack.
        var magic = new CharacterMagicManager { Heroes = new CharInven() };
        magic.SetMagic(Hero, new Slot { designID = Magic, characterID = Hero, positionNo = 1 });
        // The account rows are a function, asked for when a stat is computed. Leaving Battle null
        // makes the calculation collect the hero's and the account's rows itself.
        return new StatContext
        {
            Tables = Set,
            AccountRows = () => [Row(AttackSum, 10)],
            Magic = magic,
            Buffs = buffs,
            User = new CUser(),
            Now = BuffTests.Now,
            Battle = battle,
        };
    }
}

public class HeroStatTests
{
    /// <summary>
    /// Puts the given buffs into one group of a fresh manager, so no buff carries over to another
    /// test.
    /// </summary>
    private static EventBuffManager Buffs(params (BuffType type, decimal value)[] buffs)
    {
        var manager = new EventBuffManager();
        manager.SetBuffList([BuffTests.Group(1, buffs.Select(b => BuffTests.Buff(b.type, b.value)).ToArray())]);
        return manager;
    }

    [Fact]
    public void The_golden_hero_gives_its_numbers_from_handed_inputs_alone()
    {
        var t = new HeroTables();
        var hero = HeroTables.MakeHero();
        var plain = t.Context();
        var enemy = new Unit(new Character { _designId = HeroTables.Enemy });

        // 90 + 5.4 x 4 growth steps, before any row is applied.
        Assert.Equal(111.6m, hero.GetAttackBase(t.Set));
        // (111.6 + 10) x 1.1: the account's sum row is added first, then the magic's rate
        // multiplies.
        Assert.Equal(133.76m, hero.GetAttack(null, null, plain));
        Assert.Equal(133.76m, hero.GetAttack(null, new Unit(null, IsTower: true), plain)); // a tower is no hero: enemy rows do not apply
        // The rates are added before they multiply: 121.6 x (1 + 0.1 + 0.5). Applied one after the
        // other they would give 200.64.
        Assert.Equal(194.56m, hero.GetAttack(null, enemy, plain));
        // 1584 x 1.2, from the growth and the one equipped item.
        Assert.Equal(1900.8m, hero.GetHp(null, plain));

        // Event buffs come last, work on the finished stat and add a whole number: 6.688 becomes 6
        // and 190.08 becomes 190.
        var buffed = t.Context(Buffs((BuffType.battle_stat_attack_up, 0.05m), (BuffType.battle_stat_hp_up, 0.1m)));
        Assert.Equal(139.76m, hero.GetAttack(null, null, buffed)); // + trunc(133.76 x 0.05) = 6
        Assert.Equal(2090.8m, hero.GetHp(null, buffed)); // + trunc(1900.8 x 0.1) = 190

        // Enemies grow by level - 1 and never get a buff.
        var foe = new Character { _designId = HeroTables.Hero, _level = 3, _grade = 1, _isUser = false, _magicList = [] };
        Assert.Equal(100.8m, foe.GetAttackBase(t.Set));
        Assert.Equal(121.88m, foe.GetAttack(null, null, buffed)); // (100.8 + 10) x 1.1, no buff

        // The stats that are no decimals: floats and a truncated distance.
        Assert.Equal(1.1f, hero.GetAttackSpeed(null, plain));
        Assert.Equal(2.5f, hero.GetMoveSpeed(null, plain));
        Assert.Equal(300, hero.GetAttackDistance(null, plain));
    }

    [Fact]
    public void Damage_folds_the_attackers_up_rows_and_the_defenders_down_rows()
    {
        var t = new HeroTables();
        var hero = HeroTables.MakeHero();
        var ctx = t.Context();
        var defender = new Character { _designId = HeroTables.Enemy };
        // The sum row is taken off first, then the up and down rates share one factor. As separate
        // factors they would give 950 x 1.1 x 0.7 = 731.5.
        Assert.Equal(760, hero.GetDamageCalc(1000, null, new Unit(defender), ctx)); // (1000 - 50) x (1 + 0.1 - 0.3)
        Assert.Equal(1100, hero.GetDamageCalc(1000, null, new Unit(null, IsTower: true, IsUser: false), ctx));

        // The player's tower defends with the player side's rows; multiplies of -1 or less leave nothing (or less).
        var tower = new Unit(null, IsTower: true, IsUser: true);
        // Same attacker, but the account now holds a damage-down row, so any change in the result
        // comes from the side that defends.
        var guarded = new StatContext
        {
            Tables = t.Set, AccountRows = () => [HeroTables.Row(HeroTables.DamageDownMul, -1.2f)], Magic = ctx.Magic,
        };
        Assert.Equal(-100, hero.GetDamageCalc(1000, null, tower, guarded)); // 1000 x (1 + 0.1 - 1.2)
        // The enemy's tower never defends with the player's rows.
        Assert.Equal(1100, hero.GetDamageCalc(1000, null, new Unit(null, IsTower: true, IsUser: false), guarded));
    }

    [Fact]
    public void An_attack_down_row_lowers_the_attack_after_the_attack_rows()
    {
        var t = new HeroTables();
        var ctx = t.Context();
        var lowered = new StatContext
        {
            Tables = t.Set, AccountRows = () => [HeroTables.Row(HeroTables.AttackSum, 10), HeroTables.Row(HeroTables.AttackDownMul, -0.5f)],
            Magic = ctx.Magic, User = new CUser(), Now = BuffTests.Now,
        };
        // The attack-down rate has a factor of its own. Added to the other rates it would give
        // 121.6 x 0.6 = 72.96 instead.
        Assert.Equal(66.88m, HeroTables.MakeHero().GetAttack(null, null, lowered)); // 133.76 x (1 - 0.5)
    }

    [Fact]
    public void A_battle_hands_its_own_rows_in_place_of_the_heros_and_the_accounts()
    {
        var t = new HeroTables();
        var battle = new BattleRows([HeroTables.Row(HeroTables.AttackSum, 100)]);
        // 111.6 + 100: neither the account's 10 nor the magic's 0.1 is left, because the battle's
        // list replaces the collected rows and is not added to them.
        Assert.Equal(211.6m, HeroTables.MakeHero().GetAttack(null, null, t.Context(battle: battle)));
    }

    /// <summary>
    /// Hands out the same rows for whichever hero is asked about, null included.
    /// </summary>
    private sealed class BattleRows(List<ContentsFunctionData> rows) : IBattleBonusSource
    {
        public List<ContentsFunctionData> GetContentsFunction(Character? hero) => rows;
    }

    [Fact]
    public void Enchant_item_rows_count_every_reached_level_and_only_the_equipped_items_of_the_next()
    {
        var t = new HeroTables();
        var hero = HeroTables.MakeHero();
        // Levels 1 and 2 are reached, so all four of their items count. Of level 3 the items in
        // places one and three count, which gives 0.31 and 0.33.
        hero._enchantLevel = 2;
        hero._equip = [true, false, true, false, false, false];
        var rows = hero.GetContentsFunctionList(new StatContext { Tables = t.Set });
        var items = rows.Where(r => r._designId == HeroTables.HpMul).Select(r => r._value).ToArray();
        Assert.Equal(new[] { 0.2f, 0.12f, 0.13f, 0.14f, 0.21f, 0.22f, 0.23f, 0.24f, 0.31f, 0.33f }, items);
        // The rows of the levels themselves follow reached levels alone: 1 and 2, nothing yet for
        // level 3.
        Assert.Equal(new[] { 1f, 2f }, hero.GetEnchantContentsFunctionList(t.Set).Select(r => r._value));

        Assert.False(hero.IsEnchant(t.Set));
        // Four items are needed for the next level, so the two empty places at the end do not hold
        // it back.
        hero._equip = [true, true, true, true, false, false];
        Assert.True(hero.IsEnchant(t.Set));
        // The first place is filled, yet 0 gives false: 0 is no valid position, and neither is 7,
        // past the six places.
        Assert.False(hero.IsEquip(0));
        Assert.False(hero.IsEquip(7));
    }

    [Fact]
    public void A_worn_skin_scales_its_rows_by_its_level_and_an_unowned_one_counts_plainly()
    {
        var t = new HeroTables();
        var skins = new SkinManager { Tables = t.Set };
        // Dresses a fresh hero in the skin and reads its attack row. The context has no account
        // rows and the hero no enchant level, so Single finds the skin's row alone.
        float SkinRow(SkinManager? owned)
        {
            var hero = HeroTables.MakeHero();
            hero._skinId = HeroTables.SkinId;
            return hero.GetContentsFunctionList(new StatContext { Tables = t.Set, Skins = owned })
                .Single(r => r._designId == HeroTables.AttackSum)._value;
        }

        Assert.Equal(10f, SkinRow(skins)); // not owned
        skins.SetSkin([new Skin { designID = HeroTables.SkinId, level = 3 }, new Skin { designID = HeroTables.SkinId, level = 9 }]);
        Assert.Equal(3, skins.GetSkin(HeroTables.Hero, HeroTables.SkinId)!._lv); // listed twice: the first record holds
        Assert.Equal(25f, SkinRow(skins)); // 10 + 2.5 x 6
        // The update itself succeeds. Without a step row the skin falls back to its plain value of
        // 10 and does not keep the 25 of level 3.
        Assert.True(skins.UpdateSkinLevel(HeroTables.SkinId, 4));
        Assert.Equal(10f, SkinRow(skins)); // level 4 has no step row
        skins.AddSkin(999); // no design row: ignored
        Assert.False(skins.IsBought(999));
        // The skin belongs to hero 1001, so asking for it under another hero finds nothing, even
        // though it is owned.
        Assert.Null(skins.GetSkin(HeroTables.Enemy, HeroTables.SkinId));
        Assert.Empty(skins.FindSkinData(HeroTables.Enemy));
        // A lookup that finds nothing must not leave an empty entry behind in the dictionary.
        Assert.False(skins._skinDataList.ContainsKey(HeroTables.Enemy));
    }

    [Fact]
    public void A_hero_with_missing_rows_gives_finite_stats_and_one_warning()
    {
        // Collects the logged lines, which the warning counts at the end read.
        using var w = new TableWorld();
        var t = new HeroTables();
        var hero = HeroTables.MakeHero();
        hero._level = 7; // no level row
        var ctx = t.Context();
        // Without a level row the growth is left out and the base value of 90 stands. The other
        // rows still apply, as the hp and attack below show.
        Assert.Equal(90m, hero.GetAttackBase(t.Set));
        Assert.Equal(1200m * 1.2m, hero.GetHp(null, ctx));
        Assert.Equal(110m, hero.GetAttack(null, null, ctx)); // (90 + 10) x 1.1

        // No character row exists for this id, so the stats come out as 0 and nothing throws.
        var unknown = new Character { _designId = 4242 };
        Assert.Equal(0m, unknown.GetHp(null, ctx));
        Assert.Equal(0m, unknown.GetDefence(null, null, ctx));
        Assert.Equal(0f, unknown.GetAttackSpeed(null, ctx));
        // Three stats were asked of each hero, yet each is reported once, so a missing row does
        // not fill the log.
        Assert.Equal(1, w.Lines.Count(l => l.line.Contains("Character 1001")));
        Assert.Equal(1, w.Lines.Count(l => l.line.Contains("Character 4242")));
    }

    [Fact]
    public void The_skill_list_skips_ids_without_a_row()
    {
        var t = new HeroTables();
        var hero = HeroTables.MakeHero();
        // The added skills follow the hero's own: 13 has a row and is kept, 98 has none and is
        // left out.
        hero._addSkills = [13, 98];
        Assert.Equal(new[] { 11, 12, 13 }, hero.GetSkillList(t.Set).Select(s => s._id));
        // GetSkill counts from 0 in the unfiltered ids 11, 99, 12, 13, 98, so index 2 is skill 12
        // and index 1 is the gap left by 99. An index past the end gives null. Positions therefore
        // differ from those in GetSkillList.
        Assert.Equal(12, hero.GetSkill(2, t.Set)!._id);
        Assert.Null(hero.GetSkill(1, t.Set));
        Assert.Null(hero.GetSkill(5, t.Set));
    }
}
