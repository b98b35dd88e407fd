/*
 * Checks the mailbox popup's paging, taking one entry by its row and taking all, with the mail
 * written straight into the server's store. The tests sit in an abstract base that two sealed
 * classes run on SQLite and on PostgreSQL. A test adds its mail first and then calls Open, which
 * fetches the list before the popup is built. After a take it compares page, rows and rewards with
 * the store, and the client's model with the account's rows.
 */
using Engine.UI;
using Game.Client.Screens.Cards;
using Game.Client.Shell.Scenes;

namespace Server.Tests.Owned;

public sealed class MailboxTests() : MailboxTestsRules(postgres: false);

public sealed class MailboxTestsOnPostgres() : MailboxTestsRules(postgres: true), IOnPostgres;

/// <summary>The mailbox popup against the real server: its pages, taking one entry and taking all.</summary>
public abstract class MailboxTestsRules(bool postgres) : IDisposable
{
    public void Dispose() => LoginBatch.ResetModel();

    private PlayerFixture Player(string key)
    {
        var p = new PlayerFixture(key, postgres);
        p.FetchOwned();
        return p;
    }

    private static PopupMail Open(PlayerFixture p)
    {
        // The storage type is an argument of Req, so the call is sent by a delegate of its own and
        // the fill step does nothing. Send waits for the answer, so InitPopup finds the list in
        // place.
        p.Send<WWWGetStorage, GetStorageReq>(_ => { }, c => c.Req(Storage.eType.NormalStorage));
        var popup = PopupManager.Instance.Show<PopupMail>(PopupManager.PopupAnimation.None, true)!;
        popup.InitPopup();
        return popup;
    }

    private static string PageText(PopupMail popup) => popup.Owner.Find("Page/Label")!.Get<UILabel>()!.Text;

    private static void Press(PlayerFixture p, PopupMail popup, string button)
    {
        p.Net.PassGuard();
        popup.Message(popup.Owner.Find(button)!);
        p.Settle();
    }

    private static void AssertClientMatchesRows(PlayerFixture p)
    {
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "hero", "item", "currency", "skin" })
            Assert.True(rows[kind] == model[kind], $"{kind}: rows {rows[kind]} <> model {model[kind]}");
    }

    /// <summary>
    /// Pages are the entries divided by five and rounded up, but at least one: 0 gives 1, 6 gives 2
    /// and 11 gives 3.
    /// </summary>
    [StoreTheory]
    [InlineData(0, 1, new[] { 0 })]
    [InlineData(5, 1, new[] { 5 })]
    [InlineData(6, 2, new[] { 5, 1 })]
    [InlineData(11, 3, new[] { 5, 5, 1 })]
    public void The_mailbox_shows_five_entries_to_a_page_and_its_buttons_stay_within_the_pages(int entries, int pages, int[] rowsPerPage)
    {
        // The entry count is part of the guest key, so each case signs in as a guest of its own.
        using var p = Player("guest-mailbox-pages-" + entries);
        for (var i = 0; i < entries; i++) p.AddMail(101, 1, p.Now);
        var popup = Open(p);

        Assert.Equal(pages, popup.GetLastPage());
        Assert.Equal(entries == 0, popup.Owner.Find("NoMail")!.ActiveSelf);
        Assert.Equal(entries > 0, popup.Owner.Find("GridRoot/BG")!.ActiveSelf);
        Assert.Equal(entries > 0, popup.Owner.Find("AllGet/On")!.ActiveSelf);
        Assert.Equal(entries == 0, popup.Owner.Find("AllGet/Off")!.ActiveSelf);
        // A step back from the first page must leave the popup on it.
        popup.PrevPage();
        Assert.Equal($"1 / {pages}", PageText(popup));
        for (var page = 1; page <= pages; page++)
        {
            Assert.Equal(rowsPerPage[page - 1], popup.Rows.Count);
            Assert.Equal($"{page} / {pages}", PageText(popup));
            // In the last round this is pressed on the last page, and the check of _curPage after
            // the loop shows that it stayed there.
            popup.NextPage();
        }
        Assert.Equal(pages, popup._curPage);
        Assert.False(StorageManager.Instance.IsNew(Storage.eType.NormalStorage));
    }

    [StoreFact]
    public void Taking_the_only_entry_of_the_last_page_through_its_row_shows_the_previous_page()
    {
        using var p = Player("guest-mailbox-row");
        // Six entries put five on the first page and one on the second, and each carries 2 of the
        // item.
        for (var i = 0; i < 6; i++) p.AddMail(101, 2, p.Now);
        var popup = Open(p);
        popup.NextPage();
        var row = Assert.Single(popup.Rows);

        p.Net.PassGuard();
        row.Owner.Find("GetBtn")!.Get<UIButton>()!.Click();
        p.Settle();

        Assert.Equal(5, p.MailCount());
        Assert.Equal(2, p.ItemCount(101));
        // The five entries left fill a single page, so the current page has to fall from 2 to 1.
        Assert.Equal((1, 1, 5), (popup._curPage, popup.GetLastPage(), popup.Rows.Count));
        AssertClientMatchesRows(p);
    }

    [StoreFact]
    public void Receive_all_takes_every_other_entry_sums_one_currency_into_one_card_and_leaves_summons_skins_and_name_tickets()
    {
        using var p = Player("guest-mailbox-all");
        // One entry each of the three ids that taking all leaves behind; they are the rows still
        // shown at the end.
        foreach (var id in new[] { 141, 132, 151 }) p.AddMail(id, 1, p.Now);
        for (var i = 0; i < 3; i++) p.AddMail(1, 100, p.Now);
        p.AddMail(101, 3, p.Now);
        var gold = p.Currency(1);
        var popup = Open(p);

        Press(p, popup, "AllGet");

        Assert.Equal(3, p.MailCount());
        Assert.Equal(gold + 300, p.Currency(1));
        Assert.Equal(3, p.ItemCount(101));
        var shown = PopupManager.Instance.GetPopupScript<PopupMailGetAll>()!;
        // Three mails of 100 become one card of 300, while item 101 keeps a card of its own.
        Assert.Equal([(1, 300L), (101, 3L)], shown.Rewards.Select(r => (r._itemId, r._count)));
        Assert.Null(shown.OnClose);
        // Sorted before comparing, so the order of the rows in the popup is not part of the rule.
        Assert.Equal([132, 141, 151], popup.Rows.Select(r => r._data!._itemId).Order());
        Assert.Equal(1, popup._curPage);
        AssertClientMatchesRows(p);

        // Only the entries taken one at a time remain: a toast, and nothing is sent.
        var toasts = InstanceMsg.Instance.Messages.Count;
        Press(p, popup, "AllGet");
        Assert.Equal(3, p.MailCount());
        Assert.Contains(InstanceMsg.Instance.Messages.Skip(toasts), m => m.Text == TableManager.String(PopupMail.NothingToTakeTextId));
    }
}
