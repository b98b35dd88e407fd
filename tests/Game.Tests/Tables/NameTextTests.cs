/*
 * Checks the name lookup through INameTextTable: the first row of a repeated id supplies the text
 * id, and an unknown id gives false and 0 without a log line.
 */
namespace Game.Tests.Tables;

public class NameTextTests
{
    [Fact]
    public void A_named_table_gives_the_first_rows_name_text_and_reports_a_missing_id_quietly()
    {
        using var w = new TableWorld();
        var items = w.LoadRows<DesignItem>("id=\"7\" type=\"1\" name=\"700\"", "id=\"7\" type=\"1\" name=\"701\"");
        INameTextTable named = items;

        Assert.True(named.TryGetNameTextId(7, out var text));
        Assert.Equal(700, text);
        Assert.False(named.TryGetNameTextId(8, out text));
        Assert.Equal(0, text);
        Assert.False(w.Logged("No Data - DesignItem.GetData - 8")); // the lookup for names expects misses
    }
}
