using Game.Tests.Tables;
using Condition = Game.Rules.Tables.DesignStage.Data.Condition;

namespace Game.Tests.Popups;

/// <summary>The repeat choice's arithmetic: the stages offered, the battles the entry item pays, the slider's count, the price label; and the party start conditions.</summary>
public class StageSelectTests
{
    [Theory]
    [InlineData(5, 1, 5)]
    [InlineData(25, 15, 25)]
    [InlineData(11, 1, 11)]
    [InlineData(12, 2, 12)]
    // The menu passes the stage before its selected one: a first stage selected gives 0.
    [InlineData(0, 1, 1)]
    public void The_list_offers_up_to_eleven_stages_ending_at_the_given_one(int curStage, int min, int max) =>
        Assert.Equal((min, max), PopupStageSelect.Range(curStage));

    [Theory]
    [InlineData(250, 10, 25)]
    [InlineData(5000, 10, 100)]
    [InlineData(259, 10, 25)]
    [InlineData(9, 10, 0)]
    [InlineData(0, 5, 0)]
    [InlineData(long.MaxValue, 1, 100)]
    // A bonus that takes the whole cost leaves the count free up to 100.
    [InlineData(0, 0, 100)]
    public void The_entry_item_pays_for_at_most_a_hundred_battles(long owned, long cost, int max) =>
        Assert.Equal(max, PopupStageSelect.MaxCount(owned, cost));

    [Theory]
    [InlineData(0.25f, 10, 2)]
    [InlineData(0.75f, 2, 2)]
    [InlineData(0.35f, 10, 4)]
    [InlineData(0.26f, 10, 3)]
    [InlineData(0f, 25, 0)]
    [InlineData(1f, 25, 25)]
    [InlineData(0.5f, 0, 0)]
    public void The_slider_rounds_to_the_nearest_battle_and_a_half_to_the_even_one(float value, int maxCount, int count) =>
        Assert.Equal(count, PopupStageSelect.CountAt(value, maxCount));

    [Theory]
    [InlineData(5, 5, "5")]
    [InlineData(1200, 1200, "1,200")]
    [InlineData(10, 7, "10 [3CD159]- 3")]
    [InlineData(1500, 0, "1,500 [3CD159]- 1,500")]
    public void The_price_shows_the_base_and_any_discount_in_green(long basePrice, long cost, string text) =>
        Assert.Equal(text, StageEntry.PriceText(basePrice, cost));

    [Theory]
    // Heroes 1 and 2: fame 3 and 3, attribute 1 and 2, nation 4 and 4.
    [InlineData(Condition.Fame, 3, 0)]
    [InlineData(Condition.FameBan, 3, 1)]
    [InlineData(Condition.FameBan, 5, 0)]
    [InlineData(Condition.Attribute, 1, 2)]
    [InlineData(Condition.Attribute, 2, 1)]
    [InlineData(Condition.AttributeBan, 2, 2)]
    [InlineData(Condition.Nation, 4, 0)]
    [InlineData(Condition.NationBan, 4, 1)]
    [InlineData(Condition.TeamLevel, 99, 0)]
    [InlineData(Condition.None, 0, 0)]
    public void A_party_condition_names_the_first_hero_that_breaks_it(Condition condition, int value, int breaker)
    {
        var tables = new TableSet();
        TableLoader.LoadText(tables, typeof(DesignCharacter), TableWorld.Doc(
            "id=\"1001\" fame=\"3\" attribute=\"1\" nation=\"4\"", "id=\"1002\" fame=\"3\" attribute=\"2\" nation=\"4\""));
        var heroes = tables.Get<DesignCharacter>()!;
        Character Hero(int n) => new() { _idx = n, _designId = 1000 + n };
        var party = new[] { Hero(1), Hero(2) };
        Assert.Equal(breaker, StageEntry.PartyBreaks(condition, value, party, heroes)?._idx ?? 0);
    }
}
