/*
 * Checks the upgrade, altar, collection and relic tables by loading rows written as XML attribute
 * text and asserting on the typed results. Each test opens its own TableWorld before loading
 * anything. Some row methods read a second table, for example GetFunctionValue needs the upgrade
 * levels, so that table must be loaded in the same world before they are called. Rows that break a
 * rule surface as TableDataException, whose row number counts from 1.
 */
namespace Game.Tests.Tables;

public class GrowthTablesTests
{
    [Fact]
    public void Upgrades_sort_by_order_then_id_and_grow_exactly_with_their_level()
    {
        using var w = new TableWorld();
        var ups = w.LoadRows<DesignUpgrade>(
            "id=\"3\" order=\"1\" levelupType=\"1\" contentsFunctionValue=\"1\" contentsFunctionPlusValue=\"0.5\"",
            "id=\"1\" order=\"2\" levelupType=\"2\"",
            "id=\"2\" order=\"1\" levelupType=\"9\"");
        // Ids 3 and 2 share order 1, so the id breaks the tie and gives 2, 3; id 1 with order 2
        // comes last.
        Assert.Equal([2, 3, 1], ups.GetSort().Select(u => u._id));
        var levels = w.LoadRows<DesignUpgradeLevel>(Enumerable.Range(1, 10)
            .Select(l => $"id=\"{l}\" levelupType=\"1\" level=\"{l}\" multiplyValue=\"{l}\" needItemType=\"1\" needItemValue=\"{l * 10}\"")
            .Append("id=\"11\" levelupType=\"1\" level=\"3\" multiplyValue=\"99\"").ToArray());
        var up = ups.GetData(3)!;
        // Level 0 has no row and gives 0, not the base value 1. Level 3 gives 1 + 0.5 × 3 = 2.5,
        // where the repeated row's 99 would give 50.5.
        Assert.Equal(0f, up.GetFunctionValue(0));
        Assert.Equal(2.5f, up.GetFunctionValue(3)); // the first row of level 3 counts
        Assert.Equal(10, up.MaxLevel());
        // Upgrade 2 points at levelupType 9, which has no level rows, so its maximum is 0 and
        // nothing is thrown.
        Assert.Equal(0, ups.GetData(2)!.MaxLevel());
        Assert.Same(levels.GetData(10), levels.FindMaxLevel(1));
        // The two-argument lookup goes by levelupType and level, and the cost is keyed by item
        // type: level 3 needs 3 × 10 = 30 of item 1.
        Assert.Equal(30, levels.GetData(1, 3)!._needItem[1]);
    }

    [Fact]
    public void Altar_functions_give_their_level_value_and_sacrifice_slots_count_their_steps()
    {
        using var w = new TableWorld();
        var fn = w.LoadRows<DesignAltarFunction>("id=\"4\" contentsFunctionType=\"42\" contentsFunctionCondition=\"2\"").GetData(4)!;
        w.LoadRows<DesignAltarFunctionLevel>(
            "id=\"1\" altarFunctionType=\"4\" functionLevel=\"1\" contentsFunctionValue=\"5\"",
            "id=\"2\" altarFunctionType=\"4\" functionLevel=\"2\" contentsFunctionValue=\"7.5\"");
        // Type 42 and condition 2 come from the function row, while 7.5 comes from the row for
        // level 2, the argument passed in.
        var bonus = Assert.Single(fn.GetContentsFunction(2));
        Assert.Equal((42, 2, 7.5f, 0f), (bonus._designId, bonus._condition, bonus._value, bonus._valuePlus));
        Assert.NotNull(fn.GetAltarFunctionLevel(1)!.GetNext());
        Assert.Null(fn.GetAltarFunctionLevel(2)!.GetNext());

        var sac = w.LoadRows<DesignAltarSacrifice>(Enumerable.Range(0, 5)
            .Select(s => $"id=\"{s + 1}\" slot=\"1\" step=\"{s}\" needItemType=\"1\" needItemValue=\"{s + 1}\"").ToArray());
        // Steps run from 0 to 4, so five rows give a count of 4: step 0 is not counted as a step
        // taken.
        Assert.Equal(4, sac.GetStepCount(1));
        Assert.Equal(0, sac.GetStepCount(2));
        Assert.Same(sac.GetData(1, 1), sac.GetData(1, 0)!.GetNext());
        Assert.Null(sac.GetData(1, 4)!.GetNext());
        // Two item types with a single value are refused, and the error names the column that is
        // too short.
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignAltarSacrifice>("id=\"1\" slot=\"1\" needItemType=\"1,2\" needItemValue=\"1\""));
        Assert.Equal((1, "needItemValue"), (e.Row, e.Column));
    }

    [Fact]
    public void Collections_pair_heroes_with_grades_and_rewards_with_counts()
    {
        using var w = new TableWorld();
        var c = w.LoadRows<DesignCollection>(
            "id=\"1\" group=\"2\" characterId=\"101,102\" needGrade=\"3,4\" rewardItemId=\"1,2\" rewardItemValue=\"10,20\"",
            "id=\"2\" group=\"2\" characterId=\"101,101\" needGrade=\"3,4\"");
        Assert.Equal([(1, 10L), (2, 20L)], c.GetData(1)!.GetRewards().Select(r => (r._itemId, r._count)));
        Assert.Equal(new Dictionary<int, int> { [101] = 3, [102] = 4 }, c.GetData(1)!.GetData());
        // a hero listed twice loads, as the collection rules read the lists; only the hero-to-grade map refuses it
        var twice = Assert.Throws<TableDataException>(() => c.GetData(2)!.GetData());
        Assert.Contains("collection 2 lists the hero 101 twice", twice.Message);
        Assert.Equal([1, 2], c.FindGroupList(2)!.Select(x => x._id));
        Assert.Null(c.FindGroupList(3));

        // The valid first row shows that the reported row is the position in the load, counted
        // from 1.
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignCollection>("id=\"1\"", "id=\"2\" characterId=\"101,102\" needGrade=\"3\""));
        Assert.Equal(2, e.Row);
        Assert.Contains("load failed characterId needGrade count", e.Message);
        // An empty value list counts as no entries, so it does not match the single reward id.
        e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignCollection>("id=\"1\" rewardItemId=\"1\" rewardItemValue=\"\""));
        Assert.Contains("load failed rewardItem rewardItemValue count", e.Message);
    }

    [Fact]
    public void Relic_costs_become_a_dictionary_and_bonus_lists_must_reach_their_types()
    {
        using var w = new TableWorld();
        var relic = w.LoadRows<DesignRelic>("id=\"1\" needItemType=\"5,6\" needItemValue=\"1,2,3\" contentsFunctionType=\"41,42\" contentsFunctionCondition=\"0,0\" contentsFunctionValue=\"5,10\"").GetData(1)!;
        Assert.Equal(new Dictionary<int, long> { [5] = 1, [6] = 2 }, relic._needItem); // counts beyond the items are ignored
        Assert.Equal(2, relic._contentsFunctionData.Count);
        // Bonus lists are stricter than costs: one condition for two types fails the load, and no
        // default is filled in.
        Assert.Throws<TableDataException>(() => w.LoadRows<DesignRelic>("id=\"1\" contentsFunctionType=\"41,42\" contentsFunctionCondition=\"0\" contentsFunctionValue=\"5,10\""));
    }
}
