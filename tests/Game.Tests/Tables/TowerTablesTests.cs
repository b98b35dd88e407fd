/*
 * Loads small hand-written rows into the tower, stone, skill and related tables and checks their
 * lookups, links between levels, scaled bonuses, descriptions and load errors. Each test builds
 * its own TableWorld and disposes of it at the end, so rows meet only those loaded in the same
 * test. Rows that others draw on are loaded first: language texts before skills, and factor rows
 * before the slots and modules they multiply. Links are checked with Assert.Same, because a lookup
 * has to hand out the loaded row itself, while computed bonuses have to be new objects.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Tables;

public class TowerTablesTests
{
    /// <summary>
    /// The slot counts lie on both sides of each switch: 3 still shows set 1, 4 and 6 show set 2,
    /// and 7 is the first to show set 3. Moving either boundary by one fails a case.
    /// </summary>
    [Theory]
    [InlineData(3, "1")]
    [InlineData(4, "2")]
    [InlineData(6, "2")]
    [InlineData(7, "3")]
    public void The_tower_view_shows_the_floor_set_of_its_slot_count(int slots, string shown)
    {
        using var w = new TableWorld();
        var tower = w.LoadRows<DesignTower>($"id=\"1\" level=\"1\" slot=\"{slots}\" folder=\"Tower/L1\" base=\"b\" roof=\"r\"");
        var view = new SceneObject("TowerView");
        foreach (var n in new[] { "1", "2", "3" })
        {
            var set = new SceneObject(n, view);
            new SceneObject("Base", set).Add<UITexture>();
            var roof = new SceneObject("Roof", set);
            roof.Add<UITexture>();
            roof.SetActive(false); // hidden pictures are set too
            // Flag is neither base nor roof, so its texture has to survive. This catches code that
            // writes to every UITexture of the set instead of picking the two by name.
            new SceneObject("Flag", set).Add<UITexture>().Texture = "keep";
        }
        var row = tower.GetData(1)!;
        row.SetTowerImg(view);
        Assert.Equal([shown], view.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        var set2 = row.GetTowerImg(view)!;
        Assert.Equal(shown, set2.Name);
        // The texture path is the row's folder, a slash and the picture name: "Tower/L1" and "b"
        // give "Tower/L1/b".
        Assert.Equal("Tower/L1/b", set2.Find("Base")!.Get<UITexture>()!.Texture);
        Assert.Equal("Tower/L1/r", set2.Find("Roof")!.Get<UITexture>()!.Texture);
        Assert.Equal("keep", set2.Find("Flag")!.Get<UITexture>()!.Texture);
        // A view without the numbered sets yields null rather than an exception, so callers have
        // to check the result.
        Assert.Null(row.GetTowerImg(new SceneObject("Empty")));
    }

    [Fact]
    public void Tower_levels_link_to_the_next_and_keep_their_costs()
    {
        using var w = new TableWorld();
        var tower = w.LoadRows<DesignTower>(
            "id=\"1\" level=\"1\" needItemType=\"1,2\" needItemValue=\"100,5\"",
            "id=\"2\" level=\"2\" needItemType=\"1\" needItemValue=\"300\"");
        Assert.Same(tower.GetData(2), tower.GetData(1)!.GetNextLevel());
        Assert.Null(tower.GetData(2)!.GetNextLevel());
        // The two columns are parallel lists paired by position: types "1,2" with values "100,5"
        // become item 1 at 100 and item 2 at 5.
        Assert.Equal(new Dictionary<int, long> { [1] = 100, [2] = 5 }, tower.GetData(1)!._needItem);
        // Two types against one value cannot be paired, so the load fails. The error blames the
        // value column and counts rows from 1.
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignTower>("id=\"1\" needItemType=\"1,2\" needItemValue=\"100\""));
        Assert.Equal(("DesignTower", 1, "needItemValue"), (e.Table, e.Row, e.Column));
        // The costs end up in a dictionary keyed by item, so an item listed twice has no single
        // price and is rejected, even though both lists have two entries.
        e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignTower>("id=\"1\" needItemType=\"1,1\" needItemValue=\"1,2\""));
        Assert.Contains("item 1 twice", e.Message);
    }

    [Fact]
    public void Slot_and_module_bonuses_scale_exactly_and_come_as_new_rows()
    {
        using var w = new TableWorld();
        // The level 1 row leaves out multiplyValue on purpose, to test the default factor. The
        // slot reaches these rows through the shared levelupType 7.
        w.LoadRows<DesignTowerSlotLevel>("id=\"1\" levelupType=\"7\" level=\"1\"", "id=\"2\" levelupType=\"7\" level=\"2\" multiplyValue=\"3\"");
        var slot = w.LoadRows<DesignTowerSlot>("id=\"1\" levelupType=\"7\" contentsFunctionType=\"11\" contentsFunctionCondition=\"0\" contentsFunctionValue=\"1.1\"").GetData(1)!;
        var a = slot.GetContentsFunction(2);
        var b = slot.GetContentsFunction(2);
        Assert.Equal(3.3f, a[0]._value); // the exact product, not 1.1f * 3f, which is one step above
        Assert.NotEqual(1.1f * 3f, a[0]._value);
        // Overwriting one result shows that it is a private copy: neither the second result nor
        // the slot's own row may change with it. Sharing them would let a caller alter the table
        // for everybody.
        a[0]._value = 99;
        Assert.Equal(3.3f, b[0]._value);
        Assert.Equal(1.1f, slot._contentsFunctionData[0]._value);
        Assert.Equal(1.1f, slot.GetContentsFunction(1)[0]._value); // missing factor reads as 1
        Assert.Same(w.Registry.GetData<DesignTowerSlotLevel>()!.GetData(7, 2), slot.GetTowerSlotLevel(1)!.GetNext());

        w.LoadRows<DesignTowerModuleEnchant>("id=\"1\" enchantType=\"2\" enchantLevel=\"0\" multiplyValue=\"1\"", "id=\"2\" enchantType=\"2\" enchantLevel=\"1\" multiplyValue=\"3\" successRate=\"80\"");
        var module = w.LoadRows<DesignTowerModule>("id=\"5\" enchantType=\"2\" contentsFunctionType=\"41\" contentsFunctionCondition=\"3\" contentsFunctionValue=\"1.1\"").GetData(5)!;
        // Only the value is scaled, 1.1 times 3 giving 3.3. The condition stays 3 rather than
        // becoming 9, and the id passes through unchanged.
        Assert.Equal((41, 3, 3.3f, 0f), (module.GetContentsFunction(1)[0]._designId, module.GetContentsFunction(1)[0]._condition,
            module.GetContentsFunction(1)[0]._value, module.GetContentsFunction(1)[0]._valuePlus));
        Assert.Null(module.GetTowerModuleEnchant(1)!.GetNext());
    }

    /// <summary>
    /// The two rows of each case have different ids but share a key that a second lookup relies on.
    /// DesignTowerStone appears twice because it keeps two such keys: one case repeats item 10
    /// across slots, the other repeats slot 1 with grade 1 across items. For DesignTowerSkill the
    /// needed tower level alone has to be unique, even between types.
    /// </summary>
    [Theory]
    [InlineData("DesignTowerSlotLevel", "id=\"1\" levelupType=\"1\" level=\"1\"", "id=\"2\" levelupType=\"1\" level=\"1\"")]
    [InlineData("DesignTowerStone", "id=\"1\" slotId=\"1\" slotGrade=\"1\" itemId=\"10\"", "id=\"2\" slotId=\"2\" slotGrade=\"1\" itemId=\"10\"")]
    [InlineData("DesignTowerStone", "id=\"1\" slotId=\"1\" slotGrade=\"1\" itemId=\"10\"", "id=\"2\" slotId=\"1\" slotGrade=\"1\" itemId=\"11\"")]
    [InlineData("DesignStoneLevel", "id=\"1\" stoneID=\"1\" level=\"1\"", "id=\"2\" stoneID=\"1\" level=\"1\"")]
    [InlineData("DesignTowerModuleEnchant", "id=\"1\" enchantType=\"1\" enchantLevel=\"0\"", "id=\"2\" enchantType=\"1\" enchantLevel=\"0\"")]
    [InlineData("DesignTowerSkill", "id=\"1\" type=\"1\" needTowerLevel=\"3\"", "id=\"2\" type=\"2\" needTowerLevel=\"3\"")]
    [InlineData("DesignTowerSkillLevel", "id=\"1\" skillType=\"1\" level=\"1\"", "id=\"2\" skillType=\"1\" level=\"1\"")]
    [InlineData("DesignAltarFunctionLevel", "id=\"1\" altarFunctionType=\"1\" functionLevel=\"1\"", "id=\"2\" altarFunctionType=\"1\" functionLevel=\"1\"")]
    [InlineData("DesignAltarSacrifice", "id=\"1\" slot=\"1\" step=\"0\"", "id=\"2\" slot=\"1\" step=\"0\"")]
    [InlineData("DesignShopReward", "id=\"1\" shopId=\"9\" rewardDay=\"1\"", "id=\"2\" shopId=\"9\" rewardDay=\"1\"")]
    [InlineData("DesignStage", "id=\"1\" world=\"1\" stage=\"1\"", "id=\"2\" world=\"1\" stage=\"1\"")]
    public void A_repeated_second_key_fails_the_load_at_its_row(string table, string first, string second)
    {
        using var w = new TableWorld();
        // Attribute arguments carry the table only as a name, so the class is looked up beside
        // TableBase. A renamed table gives null here, and its case has to be renamed too.
        var type = typeof(TableBase).Assembly.GetType($"{typeof(TableBase).Namespace}.{table}")!;
        var e = Assert.Throws<TableDataException>(() => TableLoader.LoadText(w.Registry, type, TableWorld.Doc(first, second)));
        // The second row is blamed, not the first, since the clash only appears when it is added.
        Assert.Equal((table, 2), (e.Table, e.Row));
        Assert.Contains("repeats the key", e.Message);
        // the same rows under one id are a plain repeat: the first row wins, silently
        TableLoader.LoadText(w.Registry, type, TableWorld.Doc(first, first));
    }

    [Fact]
    public void Stones_are_found_by_slot_item_and_grade()
    {
        using var w = new TableWorld();
        var stones = w.LoadRows<DesignTowerStone>(
            "id=\"1\" slotId=\"2\" slotGrade=\"2\" itemId=\"501\"",
            "id=\"2\" slotId=\"2\" slotGrade=\"3\" itemId=\"502\"",
            "id=\"3\" slotId=\"1\" slotGrade=\"1\" itemId=\"503\"");
        // With one argument GetData goes by row id; with two it goes by slot and item. Row 2
        // happens to be in slot 2 as well, so the 2 means different things in the two calls.
        Assert.Same(stones.GetData(2), stones.GetData(2, 502));
        Assert.Same(stones.GetData(2), stones.FindDataFromItemId(502));
        // Next means the following grade within the same slot, so row 2 does not lead on to row 3,
        // which belongs to slot 1.
        Assert.Same(stones.GetData(2), stones.GetData(1)!.GetNext());
        Assert.Null(stones.GetData(2)!.GetNext()); // grade 3 of slot 2 is the last
        Assert.Equal([501, 502], stones.FindSlotList(2)!.Keys);
        Assert.Null(stones.FindSlotList(9));
        // Range takes a start and a count, so stone 7 gets levels 2, 3, 4 and 5, with ids equal to
        // the levels. Stone 8 has the plain run of levels 1 and 2.
        var levels = w.LoadRows<DesignStoneLevel>(Enumerable.Range(2, 4).Select(l => $"id=\"{l}\" stoneID=\"7\" level=\"{l}\"")
            .Append("id=\"20\" stoneID=\"8\" level=\"1\"").Append("id=\"21\" stoneID=\"8\" level=\"2\"").ToArray());
        // The number of rows decides which level counts as the maximum. It equals the highest
        // level only where levels run from 1 without gaps, as for stone 8.
        Assert.Same(levels.GetData(4), levels.GetDataMax(7)); // four levels: the level 4 row
        Assert.Same(levels.GetData(21), levels.GetDataMax(8));
        var kind = w.LoadRows<DesignStone>("id=\"8\" name=\"5\"").GetData(8)!;
        Assert.Same(levels.GetData(21), kind.GetMaxLevel());
        Assert.Same(levels.GetData(20), kind.GetLevel(1));
    }

    [Fact]
    public void Skill_templates_number_their_placeholders_and_fill_them_from_a_level()
    {
        using var w = new TableWorld();
        w.Load<DesignLanguage>("<Root>" +
            "<Row id=\"1\" english=\"Hits {attack} in {range} m\" korean=\"{range}m 안에 {attack}\" />" +
            "<Row id=\"2\" english=\"Stuns {stun} s, then {stun} s more\" korean=\"기절\" />" +
            "<Row id=\"3\" english=\"{distance}{range}{attack}{knockback}\" korean=\"x\" />" +
            "<Row id=\"4\" english=\"Plain\" korean=\"보통\" /></Root>");
        // Skill 5 repeats type 1, so the lookup by type has two candidates to choose from. Its
        // needed tower level still differs, as a repeat there would fail the load.
        var skills = w.LoadRows<DesignTowerSkill>(
            "id=\"1\" type=\"1\" description=\"1\" needTowerLevel=\"1\"",
            "id=\"2\" type=\"2\" description=\"2\" needTowerLevel=\"2\"",
            "id=\"3\" type=\"3\" description=\"3\" needTowerLevel=\"3\"",
            "id=\"4\" type=\"4\" description=\"4\" needTowerLevel=\"4\"",
            "id=\"5\" type=\"1\" description=\"4\" needTowerLevel=\"5\"");
        var levels = w.LoadRows<DesignTowerSkillLevel>(
            "id=\"1\" skillType=\"1\" level=\"1\" attack=\"120\" range=\"3\"",
            "id=\"2\" skillType=\"2\" level=\"1\" stun=\"1.5\"",
            "id=\"3\" skillType=\"3\" level=\"1\"",
            "id=\"4\" skillType=\"4\" level=\"1\"",
            "id=\"5\" skillType=\"1\" level=\"2\"");
        // Numbers do not follow the order in the text: attack is written first, yet range gets 0
        // and attack gets 1. The list and the numbered text have to agree, because values are
        // filled in by position.
        Assert.Equal(["{range}", "{attack}"], skills.GetData(1)!._needArg);
        Assert.Equal("Hits {1} in {0} m", skills.GetData(1)!._replaceDescription);
        Assert.Equal("Hits 120 in 3 m", levels.GetData(1)!.GetDescription());
        // A placeholder used twice is listed once, and both places take the same value.
        Assert.Equal(["{stun}"], skills.GetData(2)!._needArg);
        Assert.Equal("Stuns 1.5 s, then 1.5 s more", levels.GetData(2)!.GetDescription());
        Assert.Equal("", levels.GetData(3)!.GetDescription()); // four placeholders
        Assert.Equal("Plain", levels.GetData(4)!.GetDescription());
        // Values are looked up by the placeholder with its braces. An unknown name gives 0 instead
        // of failing.
        Assert.Equal(3m, levels.GetData(1)!.GetValue("{range}"));
        Assert.Equal(0m, levels.GetData(1)!.GetValue("nothing"));
        Assert.Same(skills.GetData(1), skills.GetDataType(DesignTowerSkill.Data.SkillType.Arrow)); // the first of the kind
        Assert.Same(skills.GetData(3), skills.GetDataNeedLevel(3));
        Assert.Same(levels.GetData(5), levels.GetData(1)!.GetDataNextLevel());

        // Switching the language does not touch the prepared templates. They are rebuilt only by
        // RefreshDescription, after which the same level row fills the Korean text.
        Option.SetLanguage(SupportLanguage.Language.Korean);
        Assert.Equal("Hits 120 in 3 m", levels.GetData(1)!.GetDescription()); // until refreshed
        skills.RefreshDescription();
        Assert.Equal("3m 안에 120", levels.GetData(1)!.GetDescription());
    }

    [Fact]
    public void Skill_descriptions_write_numbers_in_the_players_culture_while_the_tables_read_them_invariantly()
    {
        using var w = new TableWorld();
        // The current culture outlives the test's own objects, so it is saved here and put back in
        // the finally block even when an assertion fails. Otherwise later tests could format
        // numbers the German way.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
            w.Load<DesignLanguage>("<Root><Row id=\"2\" english=\"Stuns {stun} s\" /></Root>");
            w.LoadRows<DesignTowerSkill>("id=\"2\" type=\"2\" description=\"2\" needTowerLevel=\"1\"");
            var levels = w.LoadRows<DesignTowerSkillLevel>("id=\"1\" skillType=\"2\" level=\"1\" stun=\"0.75\"");
            // German uses the point as a group separator, so parsing "0.75" with the player's
            // culture would not give 0.75. Reading stays invariant, and only the description
            // switches to the comma.
            Assert.Equal(0.75f, levels.GetData(1)!._stun);
            Assert.Equal("Stuns 0,75 s", levels.GetData(1)!.GetDescription());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
