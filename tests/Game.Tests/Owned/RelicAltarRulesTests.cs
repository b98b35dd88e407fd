using Game.Tests.State;

namespace Game.Tests.Owned;

/// <summary>The relic grid's order and the altar's level and step texts.</summary>
public sealed class RelicAltarRulesTests
{
    [Fact]
    public void Owned_relics_lead_the_grid_then_the_others_each_by_id()
    {
        var rows = new[] { 5, 2, 9 }.Select(id => new DesignRelic.Data { _id = id });
        Assert.Equal([9, 2, 5], PopupRelic.GridOrder(rows, id => id == 9).Select(r => r._id));
    }

    [Theory]
    [InlineData(1, 0, "Lv. 0")]   // no record reads as level 0, with a level-1 row
    [InlineData(1, 2, "Lv. 2")]
    [InlineData(1, 3, "Lv. MAX")]
    [InlineData(2, 0, "Lv. MAX")] // level 0 is this altar's last
    public void An_altar_shows_its_level_until_the_last_which_reads_max(int altar, int level, string text)
    {
        using var w = new PlayerWorld();
        w.Tables.LoadRows<DesignAltarFunctionLevel>(
            "id=\"1\" altarFunctionType=\"1\" functionLevel=\"1\"", "id=\"2\" altarFunctionType=\"1\" functionLevel=\"2\"",
            "id=\"3\" altarFunctionType=\"1\" functionLevel=\"3\"");
        Assert.Equal(text, PopupAltar.LevelText(altar, level));
    }

    [Theory]
    [InlineData(0, 54352, 0, 5)]
    [InlineData(4, 54352, 4, 5)]
    [InlineData(5, 54353, 0, 0)] // the last step: its counter says so
    public void A_slot_counts_its_steps_until_the_last(int step, int textId, int shownStep, int count)
    {
        using var w = new PlayerWorld();
        w.Tables.LoadRows<DesignAltarSacrifice>(Enumerable.Range(0, 6)
            .Select(s => $"id=\"{s + 1}\" slot=\"1\" step=\"{s}\" needItemType=\"31\" needItemValue=\"10\"").ToArray());
        Assert.Equal((textId, shownStep, count), PopupAltar.StepInfo(1, step));
    }
}
