/*
 * Checks that TwoKeyIndex keeps the first row of a key pair, whether a repeat is turned down with
 * false by TryAdd or with an exception by AddUnique.
 */
namespace Game.Tests.Tables;

public class TwoKeyIndexTests
{
    private sealed class Row(string name) { public string Name { get; } = name; }

    [Fact]
    public void First_row_of_a_pair_wins_and_groups_keep_adding_order()
    {
        var index = new TwoKeyIndex<int, int, Row>();
        var a = new Row("a");
        Assert.True(index.TryAdd(1, 2, a));
        // Key 2 went in before key 1, so the group's order [2, 1] can be told from a sorted one.
        Assert.True(index.TryAdd(1, 1, new Row("b")));
        Assert.False(index.TryAdd(1, 2, new Row("late")));

        Assert.Same(a, index.Get(1, 2));
        Assert.Null(index.Get(1, 3));
        Assert.Null(index.Get(9, 2));
        Assert.Equal([2, 1], index.GetGroup(1)!.Keys);
        Assert.Null(index.GetGroup(9));
        Assert.True(index.HasGroup(1));

        index.Clear();
        Assert.False(index.HasGroup(1));
        Assert.Null(index.Get(1, 2));
    }

    [Fact]
    public void A_repeated_pair_added_as_unique_names_table_row_and_columns()
    {
        var index = new TwoKeyIndex<int, int, Row>();
        index.AddUnique(3, 1, new Row("a"), "DesignAltarSacrifice", 0, "slot, step");
        // The row argument is a zero-based index, while the error counts from 1: 4 is reported as
        // row 5.
        var e = Assert.Throws<TableDataException>(() => index.AddUnique(3, 1, new Row("b"), "DesignAltarSacrifice", 4, "slot, step"));
        Assert.Equal("DesignAltarSacrifice", e.Table);
        Assert.Equal(5, e.Row);
        Assert.Equal("slot, step", e.Column);
        Assert.Contains("repeats the key (3, 1)", e.Message);
        Assert.Equal("a", index.Get(3, 1)!.Name);
    }
}
