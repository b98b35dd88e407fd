/*
 * Drives the inventory popup's sell mode from the first pick to the server's answer, then holds
 * the client's model against the server's rows. The tests sit in an abstract base, and two sealed
 * classes run them on SQLite and on PostgreSQL by the flag they pass. Each test makes its own
 * player, shows the popup and presses its buttons by path. PassGuard comes before the press that
 * sends and Settle after it, so the answer is in before anything is asserted.
 */
using Game.Client.Shell.Scenes;

namespace Server.Tests.Owned;

public sealed class InventorySaleTests() : InventorySaleTestsRules(postgres: false);

public sealed class InventorySaleTestsOnPostgres() : InventorySaleTestsRules(postgres: true), IOnPostgres;

/// <summary>The inventory popup's sale against the real server: one call for the whole selection.</summary>
public abstract class InventorySaleTestsRules(bool postgres) : IDisposable
{
    /// <summary>
    /// The client's model lives in singletons that outlast a test, so it is reset here for the next
    /// one.
    /// </summary>
    public void Dispose() => LoginBatch.ResetModel();

    private PlayerFixture Player(string key)
    {
        // SetItem writes straight to the server's store, so FetchOwned has to come last for the
        // client to learn of the rows.
        var p = new PlayerFixture(key, postgres);
        p.SetItem(101, 5);
        p.SetItem(112, 1);
        p.FetchOwned();
        return p;
    }

    private static Item Stack(int designId) => Global.Instance._inventory._item.GetList().First(i => i._designId == designId);

    private static void AssertClientMatchesRows(PlayerFixture p)
    {
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "hero", "item", "currency" })
            Assert.True(rows[kind] == model[kind], $"{kind}: rows {rows[kind]} <> model {model[kind]}");
    }

    private static void Press(PopupBase popup, string button) => popup.Message(popup.Owner.Find(button)!);

    [StoreFact]
    public void Part_of_a_stack_and_a_whole_single_piece_go_in_one_sale_and_the_gold_is_what_the_rows_pay()
    {
        using var p = Player("guest-sale");
        var gold = p.Currency(1);
        var popup = PopupManager.Instance.Show<PopupItem>(PopupManager.PopupAnimation.None, true)!;
        popup.InitPopup();
        Press(popup, "Sell");
        Assert.True(popup._isSellMode);
        // The sell panel comes up by its clip and rests in its place.
        var panel = popup.Owner.Find("SellMode")!;
        // Two frames of a sixtieth of a second catch the panel still below its rest at -300;
        // thirty more, half a second, bring it there.
        p.Net.Host.Step(2, 1f / 60f);
        Assert.True(panel.ActiveSelf);
        Assert.True(panel.LocalPosition.Y < -300f, $"mid-clip at {panel.LocalPosition.Y}");
        p.Net.Host.Step(30, 1f / 60f);
        Assert.Equal(-300f, panel.LocalPosition.Y, 0.01f);

        // A stack of five asks for the count; a single piece is taken at once with count 1.
        popup.SelectItem(popup.Owner, Stack(101));
        var count = PopupManager.Instance.GetPopupScript<PopupItemInfoSell>()!;
        Assert.Equal(5, count._sellCount);
        // The count starts at the whole stack, so three presses to the left leave 5 - 3 = 2 to
        // sell.
        for (var i = 0; i < 3; i++) Press(count, "CountSlider/Left");
        Press(count, "Sell");
        popup.SelectItem(popup.Owner, Stack(112));
        // The pattern fails on null too, so this holds whether the count popup is closed or still
        // shows another item.
        Assert.False(PopupManager.Instance.GetPopupScript<PopupItemInfoSell>() is { _item._designId: 112 });
        Assert.Equal(new Dictionary<int, long> { [101] = 2, [112] = 1 }, popup._sellInfo);

        Press(popup, "Sell");
        var confirm = PopupManager.Instance.GetPopupScript<PopupItemInfoSellConfirm>()!;
        // Two of item 101 at 10 and one of item 112 at 50 make the 70 gold checked below.
        Assert.Equal(new PopupItem.Totals(2 * 10 + 50, 0, false), confirm.Shown);
        p.Net.PassGuard();
        Press(confirm, "Sell");
        p.Settle();

        Assert.Equal((3L, 0L), (p.ItemCount(101), p.ItemCount(112)));
        Assert.Equal(gold + 70, p.Currency(1));
        Assert.Empty(popup._sellInfo);
        Assert.True(popup._isSellMode);
        AssertClientMatchesRows(p);

        // "Close" in sell mode only leaves sell mode; the picks go when the panel's clip has taken it away.
        popup.SelectItem(popup.Owner, Stack(101));
        Press(PopupManager.Instance.GetPopupScript<PopupItemInfoSell>()!, "Sell");
        Press(popup, "Close");
        Assert.False(popup._isSellMode);
        Assert.NotEmpty(popup._sellInfo);
        p.Net.Host.Step(30, 1f / 60f);
        Assert.Empty(popup._sellInfo);
        Assert.False(panel.ActiveSelf);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupItem>());
    }

    [StoreFact]
    public void A_forged_sale_of_more_than_owned_is_refused_and_nothing_changes()
    {
        using var p = Player("guest-sale-forged");
        var gold = p.Currency(1);
        var popup = PopupManager.Instance.Show<PopupItem>(PopupManager.PopupAnimation.None, true)!;
        popup.InitPopup();
        Press(popup, "Sell");
        // Filling the selection directly goes past the count popup, which is how 6 of a stack of 5
        // gets into the sale.
        popup.SetSellInfo(Stack(101), 6);
        popup.SetSellInfo(Stack(112), 1);

        p.Net.PassGuard();
        popup.ConfirmSell();
        p.Settle();

        // The one piece of item 112 is owned and could be sold alone; it stays because the
        // selection is sold whole or not at all.
        Assert.Equal((5L, 1L, gold), (p.ItemCount(101), p.ItemCount(112), p.Currency(1)));
        Assert.Equal(2, popup._sellInfo.Count); // a failed sale keeps the selection
        Assert.Equal(0, popup.Sales);
        AssertClientMatchesRows(p);
        p.CloseBoxes();
    }
}
