/*
 * Checks the hero tables, from base rows and grades to enchants, magic prices and skins, by
 * loading rows written as XML attribute text into a fresh TableWorld and asserting on lookups and
 * derived values. Repeated keys are the recurring theme: lookups keep the first row, and a row
 * whose id was already seen may be skipped before its other columns are read. Some calls, such as
 * FindMaxLevel and NameText, also depend on a second table loaded in the same world. Where a
 * method takes no time argument, as with GetBookCount, the clock given to the TableWorld decides.
 */
namespace Game.Tests.Tables;

public class HeroTableTests
{
    private static readonly DateTime GameNoon = new(2027, 1, 10, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Hero_rows_read_their_columns_and_make_unowned_records()
    {
        using var w = new TableWorld();
        var heroes = w.LoadRows<DesignCharacter>(
            "id=\"1\" name=\"10\" feature=\"1,2\" hp=\"1200\" groundType=\"2\" rewardItemType=\"1001,1002\" rewardItemValue=\"5,7\" " +
            "contentsFunctionType=\"41\" contentsFunctionCondition=\"0\" contentsFunctionValue=\"5\" eventOnly=\"1\" spineScale=\"0.5\"",
            "id=\"2\" rewardItemType=\"7,7\" rewardItemValue=\"1,2,3\" eventOnly=\"2\"",
            "id=\"1\" name=\"11\"");
        var a = heroes.GetData(1)!;
        Assert.Equal(10, a._name); // the first row of an id
        // groundType 2 maps to Air. eventOnly is true for 1 but not for any non-zero number, as
        // hero 2 with the value 2 shows below.
        Assert.Equal((1200L, DesignCharacter.Data.GroundType.Air, true), (a._hp, a._groundType, a._isEventOnly));
        Assert.Equal([(1001, 5L), (1002, 7L)], a.GetRewardList().Select(r => (r._itemId, r._count)));
        // Item 7 is listed twice, so its counts add up to 1 + 2 = 3. The third count has no item
        // beside it and is ignored.
        Assert.Equal(new Dictionary<int, long> { [7] = 3 }, heroes.GetData(2)!.GetRewardDic());
        Assert.False(heroes.GetData(2)!._isEventOnly);
        Assert.Single(a._contentsFunctionData);

        var b = heroes.GetData(2)!;
        Assert.Equal(2, b.GetRewardList().Count); // lines are kept apart; the dictionary sums them
        // A Data that was never filled from a row still gives an empty list, so callers can
        // enumerate it without a null check.
        Assert.Empty(new DesignCharacter.Data().GetRewardList());
        Assert.Equal((1f, 1f, 1f), (b._groundPositionY, b._attackSpeed, b._size)); // missing floats read 1, not 0
        Assert.Equal(("", "", 1f, 1f), (b._toomData._folder, b._toomData._data, b._toomData._scale, b._toomData._uiScale));
        // The two scales default separately: spineScale sets only the first, and the UI scale
        // stays 1.
        Assert.Equal((0.5f, 1f), (a._skeletonData._scale, a._skeletonData._uiScale));

        // Every call must build a new record with its own _equip array. If the array were shared,
        // equipping slot 0 on c1 would show up on c2.
        var c1 = a.GetCharacter();
        var c2 = a.GetCharacter();
        Assert.NotSame(c1, c2);
        Assert.Equal(Enumerable.Repeat(false, 6), c1._equip);
        Assert.Equal((1, 1, true), (c1._designId, c1._level, c1._isUser));
        c1._equip[0] = true;
        Assert.False(c2._equip[0]);

        // The opposite mismatch to hero 2: two items with one count would leave an item without an
        // amount, so the load is refused.
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignCharacter>("id=\"3\" rewardItemType=\"1,2\" rewardItemValue=\"4\""));
        Assert.Equal(("DesignCharacter", 1, "rewardItemValue"), (e.Table, e.Row, e.Column));
    }

    [Fact]
    public void The_book_counts_heroes_whose_entry_is_open_at_the_game_clock()
    {
        // The game clock runs nine hours ahead of the time given here, so passing 03:00 makes it
        // read 12:00. Hero 2 opens at 12:01 and so stays closed by one minute.
        using var w = new TableWorld(GameNoon.AddHours(-9));
        var heroes = w.LoadRows<DesignCharacter>(
            "id=\"1\" bookOpen=\"2027-01-10 12:00\"",
            "id=\"2\" bookOpen=\"2027-01-10 12:01\"",
            "id=\"3\"",
            "id=\"4\" bookOpen=\"x\"",
            "id=\"1\" bookOpen=\"2030-01-01 00:00\"");
        Assert.True(heroes.GetData(1)!.IsBookActive(GameNoon)); // the opening moment counts
        Assert.False(heroes.GetData(2)!.IsBookActive(GameNoon));
        Assert.True(heroes.GetData(4)!.IsBookActive(DateTime.MinValue)); // unreadable: open since always
        Assert.Equal(3, heroes.GetBookCount()); // rows 1, 4 and the repeated 1, whose date was never read
    }

    [Fact]
    public void Catalogues_groups_and_grades()
    {
        using var w = new TableWorld();
        var ground = w.LoadRows<DesignCharacterGroundType>("id=\"1\" name=\"5\"", "id=\"2\" name=\"6\" image=\"air\"");
        Assert.Equal("air", ground.GetData(DesignCharacter.Data.GroundType.Air)!._sprite._image);
        w.LoadRows<DesignLanguage>("id=\"5\" english=\"Ground\"");
        // Resolved in two hops: row 1 of the ground table has name 5, and language row 5 holds the
        // text. The language table must therefore be loaded before this call.
        Assert.Equal("Ground", TableManager.NameText("DesignCharacterGroundType", 1));

        var groups = w.LoadRows<DesignCharacterGroup>("characterGroup=\"1\" characterGroupId=\"1\" characterId=\"7\"",
            "characterGroup=\"1\" characterGroupId=\"1\" characterId=\"8\"");
        // These rows have no id and are found by group and group id. Both share the pair 1, 1, so
        // the first one's hero 7 is returned; a pair with no row gives null.
        Assert.Equal(7, groups.GetData(1, 1)!._characterId);
        Assert.Null(groups.GetData(1, 2));
        Assert.Null(groups.GetData(2, 1));

        var grades = w.LoadRows<DesignCharacterGrade>("id=\"10\"", "id=\"20\" levelUpPriceValue=\"1.5\"", "id=\"30\"", "id=\"40\"", "id=\"50\"");
        // The count is the number of grade rows, 5, and not the highest id, 50.
        Assert.Equal(5, grades.GradeCount);
        Assert.Equal((1f, 1.5f), (grades.GetData(10)!._levelUpPriceValue, grades.GetData(20)!._levelUpPriceValue));

        var fame = w.LoadRows<DesignCharacterFame>("id=\"1\" bookOpenBonus=\"20\"", "id=\"2\" textColor=\"255,0,0\"");
        // A missing colour reads as white. Channels written as 0 to 255 are scaled to 0 to 1, so
        // 255,0,0 becomes 1, 0, 0.
        Assert.Equal(Engine.Core.Color.White, fame.GetData(1)!._textColor);
        Assert.Equal(new Engine.Core.Color(1, 0, 0), fame.GetData(2)!._textColor);
    }

    [Fact]
    public void Level_rows_index_by_type_grade_and_level_and_carry_their_cost()
    {
        using var w = new TableWorld();
        var levels = w.LoadRows<DesignCharacterLevel>(
            "id=\"1\" type=\"1\" grade=\"1\" level=\"2\" plusStat=\"1\" needItemType=\"1,2\" needItemValue=\"10,20,30\"",
            "id=\"2\" type=\"1\" grade=\"1\" level=\"2\" plusStat=\"9\"",
            "id=\"1\" type=\"1\" grade=\"1\" level=\"3\" needItemType=\"1,1\" needItemValue=\"1,1\"");
        // Rows 1 and 2 share type, grade and level. The three-part lookup keeps the first, with
        // plusStat 1, while the second can still be reached by its own id.
        Assert.Equal(1, levels.GetData(1, 1, 2)!._plusStat);
        Assert.NotNull(levels.GetData(2)); // both ids indexed
        Assert.Null(levels.GetData(1, 1, 3)); // the repeated id 1 is skipped entirely, its doubled item never read
        Assert.Null(levels.GetData(1, 2, 2));
        Assert.Null(levels.GetData(2, 1, 2));
        // Two items with three counts load, and the spare 30 is dropped.
        Assert.Equal(new Dictionary<int, long> { [1] = 10, [2] = 20 }, levels.GetData(1)!._needItem);
        Assert.Empty(levels.GetData(2)!._needItem);

        // Here the id is new, so the row is read and its doubled item stops the load; above, the
        // same mistake went unnoticed behind a repeated id.
        var twice = Assert.Throws<TableDataException>(() => w.LoadRows<DesignCharacterLevel>("id=\"1\"", "id=\"2\" needItemType=\"1,1\" needItemValue=\"1,1\""));
        Assert.Equal(("DesignCharacterLevel", 2, "needItemType"), (twice.Table, twice.Row, twice.Column));
        var short_ = Assert.Throws<TableDataException>(() => w.LoadRows<DesignCharacterUpgrade>("id=\"1\" needItemType=\"1,2\" needItemValue=\"1\""));
        Assert.Equal((1, "needItemValue"), (short_.Row, short_.Column));
    }

    [Fact]
    public void Grade_caps_come_from_the_highest_grade_a_type_has()
    {
        using var w = new TableWorld();
        // These four rows set the grade count to 4, which is where FindMaxLevel starts its search.
        // Without them the caps below would change.
        w.LoadRows<DesignCharacterGrade>("id=\"1\"", "id=\"2\"", "id=\"3\"", "id=\"4\"");
        var up = w.LoadRows<DesignCharacterUpgrade>(
            "id=\"1\" type=\"1\" grade=\"1\" maxLevel=\"10\"",
            "id=\"2\" type=\"1\" grade=\"2\" maxLevel=\"20\" needItemType=\"1,113\" needItemValue=\"100,1\"",
            "id=\"3\" type=\"1\" grade=\"3\" maxLevel=\"30\"",
            "id=\"4\" type=\"1\" grade=\"3\" maxLevel=\"99\"",
            "id=\"5\" type=\"2\" grade=\"5\" maxLevel=\"70\"");
        // For a type with no rows the highest grade is reported as 1, not 0.
        Assert.Equal((3, 1), (up.GetMax(1), up.GetMax(7)));
        Assert.Equal(30, up.FindMaxLevel(1)); // grades tried from 4 down; 3 is the first present
        Assert.Equal(1, up.FindMaxLevel(2)); // grade 5 is beyond the grade count
        Assert.Equal(1, up.FindMaxLevel(7));
        // The answer is the lowest grade whose maxLevel reaches the level: 10 fits grade 1, 11
        // needs grade 2 and 30 needs grade 3. Level 31 is above the cap of 30 and falls back to 1.
        Assert.Equal((1, 2, 3, 1), (up.FindGrade(1, 10), up.FindGrade(1, 11), up.FindGrade(1, 30), up.FindGrade(1, 31)));
        // The level needed to enter a grade is the maxLevel of the grade before it, so grade 2
        // needs 10 and grade 1, with none before it, needs 0.
        Assert.Equal((0, 10), (up.GetData(1, 1)!.GetNeedLevel(), up.GetData(1, 2)!.GetNeedLevel()));
        Assert.Equal(100L, up.GetData(1, 2)!._needItem[1]);
    }

    [Fact]
    public void Enchant_levels_list_one_item_per_slot()
    {
        using var w = new TableWorld();
        var en = w.LoadRows<DesignCharacterEnchant>(
            "id=\"1\" type=\"1\" enchantLevel=\"1\" needItemType=\"121,122,123,124\" needItemContentsFunctionType=\"41,42,43,44\" " +
            "needItemContentsFunctionCondition=\"0,0,0,0\" needItemContentsFunctionValue=\"1,2,3,4\" contentsFunctionType=\"51\" contentsFunctionCondition=\"0\" contentsFunctionValue=\"5\"",
            "id=\"2\" type=\"1\" enchantLevel=\"2\"");
        // An unknown type gives 0 here, whereas the upgrade table answers 1 in the same case.
        Assert.Equal((2, 0), (en.GetMax(1), en.GetMax(9)));
        var row = en.GetData(1, 1)!;
        Assert.Equal(4, row._needItemType.Count); // slots 5 and 6 need nothing at this level
        // Bonuses pair with the needed items by position, one per slot. They are held apart from
        // _contentsFunction, which belongs to the row as a whole.
        Assert.Equal([1f, 2f, 3f, 4f], row._needItemContentsFunction.Select(b => b._value));
        Assert.Single(row._contentsFunction);
        Assert.Null(en.GetData(1, 3));

        // A hero has six equip slots, so a seventh needed item has nowhere to go and the load is
        // refused.
        var seven = Assert.Throws<TableDataException>(() => w.LoadRows<DesignCharacterEnchant>("id=\"1\" needItemType=\"1,2,3,4,5,6,7\""));
        Assert.Equal("needItemType", seven.Column);
        var shortBonus = Assert.Throws<TableDataException>(() => w.LoadRows<DesignCharacterEnchant>(
            "id=\"1\" needItemType=\"1,2\" needItemContentsFunctionType=\"41,42\" needItemContentsFunctionCondition=\"0\" needItemContentsFunctionValue=\"1,2\""));
        // The error names the short condition list, not the item list it is measured against.
        Assert.Equal("needItemContentsFunctionCondition", shortBonus.Column);
    }

    [Fact]
    public void Magic_prices_by_kind_and_locked_slots()
    {
        using var w = new TableWorld();
        var prices = w.LoadRows<DesignCharacterMagicPrice>(
            "id=\"1\" magicType=\"1\" holdCount=\"0\"",
            "id=\"2\" magicType=\"1\" holdCount=\"1\"",
            "id=\"3\" magicType=\"1\" holdCount=\"2\" needItemType=\"161\" needItemValue=\"10\"",
            "id=\"4\" magicType=\"1\" holdCount=\"2\"",
            "id=\"3\" magicType=\"2\" holdCount=\"0\"");
        // Ids 3 and 4 both have holdCount 2; the lookup by kind and count returns the first of
        // them.
        Assert.Equal(3, prices.GetMagicTypeData(1, 2)!._id);
        Assert.Null(prices.GetMagicTypeData(1, 3));
        Assert.Null(prices.GetMagicTypeData(2)); // the repeated id 3 enters no index
        // The list for a kind keeps both rows with holdCount 2, so it has four entries although
        // there are only three different counts.
        Assert.Equal(4, prices.GetMagicTypeData(1)!.Count);

        // Row 1 is valid and row 2 has two items but one value. Loading reports row 2, so the
        // unreadable value in row 3 is not the one named.
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignCharacterMagicPrice>(
            "id=\"1\"", "id=\"8\" needItemType=\"161,12\" needItemValue=\"10\"", "id=\"9\" needItemValue=\"x\""));
        Assert.Equal(2, e.Row);
        Assert.Contains("Wrong need item data count of a DesignCharacterMagicPrice.id=8, needItemTypeCount=2, needItemValueCount=1", e.Message);

        var grades = w.LoadRows<DesignCharacterMagicGrade>("characterMagicGrade=\"1\"", "characterMagicGrade=\"2\" textColor=\"0,0,255\"");
        Assert.Equal(Engine.Core.Color.White, grades.GetData(1)!._textColor);
        Assert.Equal(new Engine.Core.Color(0, 0, 1), grades.GetData(2)!._textColor);
        var magic = w.LoadRows<DesignCharacterMagic>("id=\"1\"", "id=\"2\"", "id=\"1\"");
        // The repeated id 1 does not raise the result: three rows give 2.
        Assert.Equal(2, magic.GetMaxCount());
    }

    [Fact]
    public void Skins_are_on_sale_within_both_ends_and_listed_once_released()
    {
        using var w = new TableWorld(new DateTime(2024, 1, 15, 3, 0, 0, DateTimeKind.Utc)); // 12:00 on the game clock
        var skins = w.LoadRows<DesignSkin>(
            "id=\"5\" characterId=\"1\" shopId=\"300\" sellStartDate=\"2024-01-01 00:00\" sellEndDate=\"2024-01-31 23:59\" openDate=\"2024-01-01 00:00\"",
            "id=\"12\" characterId=\"1\" levelupType=\"2\" shopId=\"300\" sellStartDate=\"2024-01-10 00:00\" " +
            "contentsFunctionType=\"41\" contentsFunctionCondition=\"0\" contentsFunctionValue=\"3\" contentsFunctionPlusValue=\"0.5\"",
            "id=\"9\" characterId=\"2\" shopId=\"301\" sellEndDate=\"2024-01-02 00:00\"");
        var a = skins.GetData(5)!;
        // Both ends of the sale are inclusive to the minute: it holds at 00:00 on the first day
        // and at 23:59 on the last, and is over by midnight.
        Assert.True(a.IsActive(new DateTime(2024, 1, 1)));
        Assert.True(a.IsActive(new DateTime(2024, 1, 31, 23, 59, 0)));
        Assert.False(a.IsActive(new DateTime(2024, 2, 1, 0, 0, 0)));
        // A static call with no time argument, so it uses the table loaded here and the world's
        // clock. Noon on 15 January lies in the sale of skin 5 and in that of skin 12, which has
        // no end.
        Assert.Equal(5, DesignSkin.GetActiveByShopId(300)!._id); // both on sale: the earlier row
        Assert.Null(DesignSkin.GetActiveByShopId(301)); // its sale ended
        var b = skins.GetData(12)!;
        Assert.True(b.IsActive(DateTime.MaxValue)); // no end: never ends
        Assert.False(b.IsOpen(DateTime.MaxValue.AddDays(-1))); // no open date: never released
        Assert.Equal((1f, 1f), (b._skeletonData._scale, b._skeletonData._uiScale));
        Assert.Equal(0.5f, b._contentsFunctionData[0]._valuePlus);
        // A skin can be equipped only by the hero in its characterId, which is 1 for skin 12.
        Assert.True(b.IsEquipValidation(1));
        Assert.False(b.IsEquipValidation(2));
        // Both skins of hero 1 are returned, 5 before 12. A hero without skins gives null and not
        // an empty list, so callers must check.
        Assert.Equal([5, 12], skins.GetLevelData(1)!.Select(s => s._id));
        Assert.Equal(12, skins.GetLevelData(1, 2)!._id);
        Assert.Null(skins.GetLevelData(3));
        // This is the highest id, not the id of the last row, which is 9. An emptied table gives
        // 0.
        Assert.Equal(12, skins.LastId());
        skins.ClearData();
        Assert.Equal(0, skins.LastId());

        var ups = w.LoadRows<DesignSkinLevelup>("id=\"1\" type=\"1\" level=\"1\" plusStat=\"1\"", "id=\"2\" type=\"1\" level=\"2\" plusStat=\"2\"",
            "id=\"3\" type=\"1\" level=\"2\" plusStat=\"7\"");
        Assert.Null(ups.GetLevelData(1, 0));
        // Level 2 appears twice and the first row wins, giving 2 and not 7. Level 0 and type 4
        // have no rows and give null.
        Assert.Equal(2, ups.GetLevelData(1, 2)!._plusStat);
        Assert.Null(ups.GetLevelData(4, 1));
    }
}
