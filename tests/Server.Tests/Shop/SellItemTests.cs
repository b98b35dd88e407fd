/*
 * Sells items through the client call and checks that the pay comes from the server's item table
 * and that a refused sale leaves items and gold as they were. One test follows a valid sale
 * through the rows, the answer and the client's inventory; the other runs a list of bad sales
 * against one prepared player. Sell passes ids and counts as two lists matched by position, and
 * leaves them unchecked so that uneven or empty lists reach the server.
 */
namespace Server.Tests.Shop;

public sealed class SellItemTests() : SellItemTestsRules(postgres: false);

/// <summary>The same sales against a PostgreSQL store.</summary>
public sealed class SellItemTestsOnPostgres() : SellItemTestsRules(postgres: true), IOnPostgres;

public abstract class SellItemTestsRules(bool postgres)
{
    private PlayerFixture NewPlayer(string guestKey = "guest-shop") => new(guestKey, postgres);

    private static (WWWSellItem call, WWWData.STATE? code) Sell(PlayerFixture p, int[] ids, long[] counts) =>
        p.Send<WWWSellItem, SellItemReq>(r =>
        {
            r._itemIds = ids.ToList();
            r._itemCounts = counts.ToList();
        });

    [StoreFact]
    public void A_sale_pays_each_item_its_price_and_the_answer_totals_are_the_rows()
    {
        using var p = NewPlayer();
        p.SetItem(101, 7);  // sells for 10 gold
        p.SetItem(112, 3);  // sells for 50 gold
        var gold = p.Currency(1);
        var (call, code) = Sell(p, [101, 112], [5, 3]);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        Assert.Equal(2, p.ItemCount(101));
        Assert.Equal(0, p.ItemCount(112));
        // Five at 10 and three at 50 make 200 gold in one payment.
        Assert.Equal(gold + 5 * 10 + 3 * 50, p.Currency(1));
        var ack = p.Ack<SellItemAck>(call);
        Assert.Equal(2, ack._items.Single(i => i._designId == 101)._count);
        // An item sold out is still listed, with count 0; this is how the client learns that it
        // has none left.
        Assert.Equal(0, ack._items.Single(i => i._designId == 112)._count);
        Assert.Equal(p.Currency(1), ack._addItemMoneys.Single(m => m._designId == 1)._count);
        Assert.Equal(2, Global.Instance._inventory.GetCount(101));
        Assert.Equal(p.Currency(1), Global.Instance._inventory.GetCount(1));
    }

    [StoreTheory]
    [InlineData(new[] { 101 }, new[] { 8L }, WWWData.STATE.STATE_NOT_ENOUGH)]               // more than owned
    [InlineData(new[] { 101, 112 }, new[] { 1L }, WWWData.STATE.STATE_ERROR)]               // unequal lists
    [InlineData(new[] { 101 }, new[] { 0L }, WWWData.STATE.STATE_ERROR)]                    // nothing sold
    [InlineData(new[] { 101 }, new[] { -2L }, WWWData.STATE.STATE_ERROR)]
    [InlineData(new[] { 141 }, new[] { 1L }, WWWData.STATE.STATE_ERROR)]                    // a ticket has no price
    [InlineData(new[] { 101, 101 }, new[] { long.MaxValue, long.MaxValue }, WWWData.STATE.STATE_ERROR)] // the sum overflows
    [InlineData(new[] { 112 }, new[] { long.MaxValue / 10 }, WWWData.STATE.STATE_ERROR)]    // the pay overflows
    [InlineData(new int[0], new long[0], WWWData.STATE.STATE_ERROR)]
    [InlineData(new[] { 121 }, new[] { 1L }, WWWData.STATE.STATE_ERROR)]                    // a price without its currency
    [InlineData(new[] { 122 }, new[] { 1L }, WWWData.STATE.STATE_ERROR)]                    // a currency without its price
    public void A_refused_sale_changes_nothing(int[] ids, long[] counts, WWWData.STATE expected)
    {
        using var p = NewPlayer();
        p.SetItem(101, 7);
        // The player must own this huge amount, or the overflow case would stop at "not enough".
        // Selling it all at 50 gold each comes to about five times what a long can hold.
        p.SetItem(112, long.MaxValue / 10);
        p.SetItem(141, 2);
        var items = p.Net.Server.Tables.Get<DesignItem>()!;
        // Breaks one half of the price on each item in this server's tables: 121 keeps its price
        // but loses the currency, 122 keeps the currency but loses the price. It has to be done
        // before the sale is sent.
        items.FindData(121)!._sellItemType = 0;
        items.FindData(122)!._sellItemValue = 0;
        // Two of each are owned, so these cases fail because of the price and not for lack of
        // items.
        p.SetItem(121, 2);
        p.SetItem(122, 2);
        var gold = p.Currency(1);
        var (_, code) = Sell(p, ids, counts);
        Assert.Equal(expected, code);
        Assert.Equal(7, p.ItemCount(101));
        Assert.Equal(long.MaxValue / 10, p.ItemCount(112));
        Assert.Equal(gold, p.Currency(1));
        // The pairs are compared as longs, so both counts are checked in one assertion.
        Assert.Equal((2L, 2L), (p.ItemCount(121), p.ItemCount(122)));
    }
}
