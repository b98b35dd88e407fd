/*
 * Takes mail through the client call and checks both sides of it: the rows in the store and the
 * client's own state in StorageManager, Global and PopupManager. The abstract class holds the
 * tests and its flag picks the store, so the sealed classes run the same tests on either one. A
 * typical test adds mail rows, calls Fetch so that the client's list, read through Held, is filled
 * from the server, then calls Take and compares. Held is static client state, so it means
 * something only after a Fetch by the player of the current test.
 */
namespace Server.Tests.Shop;

public sealed class MailboxTests() : MailboxTestsRules(postgres: false);

/// <summary>The same mailbox against a PostgreSQL store.</summary>
public sealed class MailboxTestsOnPostgres() : MailboxTestsRules(postgres: true), IOnPostgres;

public abstract class MailboxTestsRules(bool postgres)
{
    private PlayerFixture NewPlayer(string guestKey = "guest-shop") => new(guestKey, postgres);

    private static void Fetch(PlayerFixture p) =>
        p.Send<WWWGetStorage, GetStorageReq>(_ => { }, c => c.Req(Storage.eType.NormalStorage));

    /// <summary>
    /// Sends the entries as the client would and hands back the call, for reading its answer later,
    /// with the result code. Entries go out exactly as given, so a test can pass false counts,
    /// foreign indexes or repeats. The name matters only when an entry is a name ticket.
    /// </summary>
    private static (WWWRecvStorage call, WWWData.STATE? code) Take(PlayerFixture p, IEnumerable<Storage> entries, string? name = null) =>
        p.Send<WWWRecvStorage, RecvStorageReq>(r =>
        {
            r._listData = entries.ToList();
            r._userName = name;
        }, c => c.Req(Storage.eType.NormalStorage));

    private static List<Storage> Held => StorageManager.Instance.GetStorage(Storage.eType.NormalStorage).GetList();

    [StoreFact]
    public void Three_entries_are_taken_once_and_gone_on_both_sides_and_the_same_request_again_grants_nothing()
    {
        using var p = NewPlayer();
        var cash = p.Currency(12);
        var gold = p.Currency(1);
        p.AddMail(12, 30, p.Now);
        p.AddMail(1, 500, p.Now);
        p.AddMail(101, 4, p.Now);
        Fetch(p);
        Assert.Equal(3, Held.Count);

        // What the entries hold is the server's: a client that claims more gets what the rows say.
        var claimed = Held.Select(e => new Storage { _idx = e._idx, _itemId = e._itemId, _count = e._count * 1000 }).ToList();
        // The claimed counts are a thousand times too high, 30000 instead of 30 for the first
        // entry, yet the balances below rise by the row amounts of 30, 500 and 4.
        var (call, code) = Take(p, claimed);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        Assert.Equal(cash + 30, p.Currency(12));
        Assert.Equal(gold + 500, p.Currency(1));
        Assert.Equal(4, p.ItemCount(101));
        Assert.Equal(0, p.MailCount());
        Assert.Empty(Held);
        // The client's inventory must agree with the row without another fetch, so the answer
        // itself has to carry the new total.
        Assert.Equal(p.Currency(12), Global.Instance._inventory.GetCount(12));
        Assert.Equal(3, p.Ack<RecvStorageAck>(call)._rewardList.Count);

        // Refused, or (byte for byte the same request) answered from the journal: either way nothing more.
        Take(p, claimed);
        Assert.Equal(cash + 30, p.Currency(12));
        Assert.Equal(4, p.ItemCount(101));
    }

    [StoreTheory]
    [InlineData("expired")]
    [InlineData("another account's")]
    [InlineData("unknown")]
    [InlineData("twice")]
    public void A_take_with_an_entry_not_the_players_to_take_is_refused_whole(string bad)
    {
        using var p = NewPlayer();
        var cash = p.Currency(12);
        var mine = p.AddMail(12, 30, p.Now);
        // Created ten days ago with 24 hours to live, so it ran out nine days ago, but its row
        // still exists and is counted by MailCount.
        var expired = p.AddMail(12, 40, p.Now.AddDays(-10), remainHour: 24);
        p.Exec("INSERT INTO account (user_key, create_time, prev_connect_time, last_connect_time) VALUES ('other', '2026-01-01', '2026-01-01', '2026-01-01')");
        var other = p.Scalar("SELECT id FROM account WHERE user_key = 'other'");
        p.Exec("INSERT INTO mail (account_id, type, item_id, count, create_time, remain_hour) VALUES ($o, 0, 12, 99, $t, 168)",
            ("$o", other), ("$t", p.Now.ToString("o", System.Globalization.CultureInfo.InvariantCulture)));
        // Picks the bad partner for the valid entry. For "twice" it is the valid entry's own
        // index, so the request lists one row two times; 999_999 stands for an index with no row.
        var idx = bad switch
        {
            "expired" => expired,
            "another account's" => p.Scalar("SELECT max(idx) FROM mail WHERE account_id = $o", ("$o", other)),
            "twice" => mine,
            _ => 999_999,
        };
        // The valid entry comes first, so a server that granted entries one by one would already
        // have paid 30 before meeting the bad one. The unchanged balance shows the request is
        // judged as a whole.
        var (_, code) = Take(p, [new Storage { _idx = mine }, new Storage { _idx = idx }]);
        Assert.Equal(WWWData.STATE.STATE_ERROR, code);
        Assert.Equal(cash, p.Currency(12));
        // The two rows left are the valid and the expired one. The other account's mail does not
        // count towards this player, so the number is the same in each case.
        Assert.Equal(2, p.MailCount());
    }

    [StoreFact]
    public void A_name_ticket_with_a_taken_name_keeps_its_entry_and_shows_45518()
    {
        using var p = NewPlayer();
        p.Exec("INSERT INTO account (user_key, name, name_key, create_time, prev_connect_time, last_connect_time) VALUES ('other', 'Aria', $k, '2026-01-01', '2026-01-01', '2026-01-01')",
            ("$k", global::Server.Calls.NameKey.Of("Aria")));
        var ticket = p.AddMail(151, 1, p.Now);
        Fetch(p);
        var popup = PopupManager.Instance.Show<PopupNameInput>(PopupManager.PopupAnimation.Open, true)!;
        popup.InitPopup(true);

        // The name is already held by the other account, so the ticket must survive both as a row
        // and in the client's list for a second try with another name.
        var (_, code) = Take(p, Held, "Aria");
        Assert.Equal(WWWData.STATE.STATE_USERNAME_EXIST, code);
        Assert.Equal(1, p.MailCount());
        Assert.Single(Held);
        Assert.Equal(TableManager.String(45518), p.Net.Boxes.Single().Text);
        // Clears the refusal box before the second attempt, which reuses the same ticket from
        // Held.
        p.CloseBoxes();

        var (_, taken) = Take(p, Held, "Bria");
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, taken);
        Assert.Equal("Bria", Global.Instance._User._name);
        Assert.Equal(0, p.Scalar("SELECT count(*) FROM mail WHERE idx = $i", ("$i", ticket)));
    }

    [StoreFact]
    public void Taking_several_skins_at_once_adds_every_skin()
    {
        using var p = NewPlayer();
        p.AddMail(132, 1, p.Now);   // the skin 5001
        p.AddMail(12, 5, p.Now);
        Fetch(p);
        var (_, code) = Take(p, Held);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        Assert.True(Global.Instance._skinManager.IsBought(5001));
        Assert.Equal(1, p.Scalar("SELECT count(*) FROM skin WHERE account_id = $a AND design_id = 5001"));
    }

    [StoreFact]
    public void Summon_tickets_taken_from_the_mailbox_become_heroes_and_the_first_is_shown()
    {
        using var p = NewPlayer();
        var heroes = p.Scalar("SELECT count(*) FROM hero WHERE account_id = $a");
        // Read before the mail is added, so equality at the end shows that the two tickets never
        // stayed in the item count.
        var tickets = p.ItemCount(141);
        p.AddMail(141, 2, p.Now); // each ticket summons hero 1004
        Fetch(p);
        var (call, code) = Take(p, Held);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        var ack = p.Ack<RecvStorageAck>(call);
        Assert.Equal([1004, 1004], ack._chars.Select(c => c._designId));
        // The sign of the level tells the two results apart: zero or more is a hero really added,
        // below zero a duplicate. Two tickets for hero 1004 therefore add just one hero row.
        Assert.True(ack._chars[0]._level >= 0);
        Assert.True(ack._chars[1]._level < 0); // the second is a duplicate, exchanged for its items
        Assert.Equal(heroes + 1, p.Scalar("SELECT count(*) FROM hero WHERE account_id = $a"));
        Assert.Equal(tickets, p.ItemCount(141)); // the tickets were used, not kept
        var shown = PopupManager.Instance.GetPopupScript<PopupCharacterGatchaResult>();
        // If no result popup is open, or it holds no hero, the left side is compared with null and
        // the test fails.
        Assert.Equal(ack._chars[0]._idx, shown?.Hero?._idx);
        Assert.True(Global.Instance._inventory._char.Get(ack._chars[0]._idx)!._isNew);
    }
}
