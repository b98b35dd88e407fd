/*
 * Checks the mailbox row's receive button end to end, with the client model and a server store in
 * one process. A test creates a player, adds a mail on the server, fetches the list into
 * StorageManager, builds a row from an entry and clicks it. It then compares server rows, client
 * model, popups and achievement counters. The client side lives in shared managers such as
 * TableManager and StorageManager, so Dispose has to undo what a test changed there.
 */
using Engine.UI;
using Game.Client.Screens.Cards;
using Game.Client.Shell.Scenes;

namespace Server.Tests.Shop;

/// <summary>
/// The test methods sit on the abstract base, so both sealed classes inherit them and a test added
/// there runs with each value of the postgres flag.
/// </summary>
public sealed class MailRowTests() : MailRowTestsRules(postgres: false);

public sealed class MailRowTestsOnPostgres() : MailRowTestsRules(postgres: true), IOnPostgres;

/// <summary>The mailbox row's receive against the real server: what the row sends, what the answer shows and counts.</summary>
public abstract class MailRowTestsRules(bool postgres) : IDisposable
{
    /// <summary>
    /// Holds each changed criteria object with the type and value it had before. The objects belong
    /// to the shared achievement table, so a change left in place would reach later tests.
    /// </summary>
    private readonly List<(CriteriaData criteria, int type, int value)> _changed = new();

    /// <summary>The goals changed for a test get their own criteria back, and the next test starts from an empty model.</summary>
    public void Dispose()
    {
        foreach (var (criteria, type, value) in _changed) (criteria._type, criteria._value) = (type, value);
        // CalcData follows the restore just as it follows the change in CountMailAndHeroes. The
        // null check lets Dispose finish when the table is not there.
        TableManager.Get<DesignAchievement>()?.CalcData();
        LoginBatch.ResetModel();
    }

    /// <summary>Achievement 6 counts received mail lines, achievement 1 obtained heroes (the sample content has no such goals).</summary>
    private void CountMailAndHeroes()
    {
        var rows = TableManager.Get<DesignAchievement>()!;
        var mail = rows.GetData(6)!._criteriaData;
        var heroes = rows.GetData(1)!._criteriaData;
        // The old values must be saved before the assignments below, or Dispose would put back the
        // test's own values.
        _changed.Add((mail, mail._type, mail._value));
        _changed.Add((heroes, heroes._type, heroes._value));
        (mail._type, mail._value) = ((int)DesignCriteria.Data.TYPE.Get_Mail_Count, 100);
        (heroes._type, heroes._value) = ((int)DesignCriteria.Data.TYPE.Get_Character_Count, 100);
        rows.CalcData();
    }

    /// <summary>
    /// Reads the running counter. Tests take it once before the receive and assert on the
    /// difference, so the starting value does not matter.
    /// </summary>
    private static long Count(int achievement) => MissionListManager.Instance.GetAchievement(achievement)._curValue;

    private static MailSet Row(Storage entry, Action refreshed)
    {
        var root = UIRoot.Create("MailRoot", SceneRoot.Get());
        var row = Templates.Instantiate("Prefab/Object/", "Prefab_MailSet", root.Owner).Add<MailSet>();
        row.init(entry, () => refreshed());
        return row;
    }

    /// <summary>
    /// The answer callback is empty because tests read the result from StorageManager through Held.
    /// Call this after AddMail and before Held.
    /// </summary>
    private static void Fetch(PlayerFixture p) =>
        p.Send<WWWGetStorage, GetStorageReq>(_ => { }, c => c.Req(Storage.eType.NormalStorage));

    /// <summary>The player's heroes, items, currencies and skins as the login batch fetches them.</summary>
    private PlayerFixture Player(string key, bool postgres)
    {
        var p = new PlayerFixture(key, postgres);
        p.FetchOwned();
        CountMailAndHeroes();
        return p;
    }

    private static List<Storage> Held => StorageManager.Instance.GetStorage(Storage.eType.NormalStorage).GetList();

    /// <summary>
    /// Clicks the real button, then settles, so the asserts that follow see the state after the
    /// server's answer.
    /// </summary>
    private static void Receive(PlayerFixture p, MailSet row)
    {
        p.Net.PassGuard();
        row.Owner.Find("GetBtn")!.Get<UIButton>()!.Click();
        p.Settle();
    }

    /// <summary>
    /// Compares the account's stored rows with the client model one kind at a time, so a failure
    /// names the kind that differs.
    /// </summary>
    private static void AssertClientMatchesRows(PlayerFixture p)
    {
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "hero", "item", "currency", "skin" })
            Assert.True(rows[kind] == model[kind], $"{kind}: rows {rows[kind]} <> model {model[kind]}");
    }

    [StoreFact]
    public void Receiving_a_mail_of_three_items_takes_it_on_both_sides_shows_one_line_of_three_and_counts_one_mail_line()
    {
        using var p = Player("guest-mailrow", postgres);
        p.AddMail(101, 3, p.Now);
        Fetch(p);
        var refreshed = 0;
        // Single also checks the fetch: it throws unless exactly one mail is held.
        var row = Row(Held.Single(), () => refreshed++);
        var lines = Count(6);

        Receive(p, row);

        Assert.Equal(1, refreshed);
        Assert.Equal(3, p.ItemCount(101));
        Assert.Equal(0, p.MailCount());
        Assert.Empty(Held);
        AssertClientMatchesRows(p);
        var shown = PopupManager.Instance.GetPopupScript<PopupMailGet>();
        Assert.Equal(PopupMailGet.RewardLine(new ItemReward(101, 3)), shown?.RewardText);
        // The counter goes up per mail line, not per item: from 0, a mail of three items gives 1,
        // not 3.
        Assert.Equal(lines + 1, Count(6));
    }

    [StoreFact]
    public void A_summon_mail_that_brought_two_heroes_counts_two_heroes_and_opens_no_received_item_popup()
    {
        using var p = Player("guest-mailrow-heroes", postgres);
        p.AddMail(141, 2, p.Now);
        Fetch(p);
        var row = Row(Held.Single(), () => { });
        var (heroes, lines) = (Count(1), Count(6));

        Receive(p, row);

        Assert.Equal(0, p.MailCount());
        AssertClientMatchesRows(p);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupMailGet>());
        // From (0, 0) the expected pair is (2, 0): both heroes count, while the mail line counter
        // stays put.
        Assert.Equal((heroes + 2, lines), (Count(1), Count(6)));
    }

    [StoreFact]
    public void A_refused_receive_refreshes_the_mailbox_and_shows_nothing()
    {
        using var p = Player("guest-mailrow-refused", postgres);
        p.AddMail(101, 3, p.Now);
        Fetch(p);
        var refreshed = 0;
        // The entry is built by hand with an index other than the fetched mail's, so the server
        // refuses it. The real mail must stay and no item may arrive, yet the refresh callback
        // still runs once.
        var row = Row(new Storage { _idx = 999_999, _itemId = 101, _count = 3, _mailBoxId = 1, _remainHour = 168, _createTime = p.Now }, () => refreshed++);

        Receive(p, row);

        Assert.Equal(1, refreshed);
        Assert.Equal(1, p.MailCount());
        Assert.Equal(0, p.ItemCount(101));
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupMailGet>());
        p.CloseBoxes();
    }

    [StoreFact]
    public void A_name_ticket_row_opens_the_name_popup_and_the_confirmed_name_is_taken_with_the_ticket()
    {
        using var p = Player("guest-mailrow-name", postgres);
        var ticket = p.AddMail(151, 1, p.Now);
        Fetch(p);
        var row = Row(Held.Single(), () => { });

        // Clicks directly instead of through Receive, since this click should only open the popup
        // and send nothing yet.
        row.Owner.Find("GetBtn")!.Get<UIButton>()!.Click();
        p.Net.Host.Step(2);
        var popup = PopupManager.Instance.GetPopupScript<PopupNameInput>();
        Assert.NotNull(popup);
        Assert.Same(row, popup!._mailSet);
        Assert.Equal(1, p.MailCount()); // nothing is sent before the name is confirmed

        p.Net.PassGuard();
        popup.ChangeName("Corin", null);
        p.Settle();
        Assert.Equal("Corin", Global.Instance._User._name);
        Assert.Equal(0, p.Scalar("SELECT count(*) FROM mail WHERE idx = $i", ("$i", ticket)));
        // Reads the name from the account row as well, because the check on Global covers only the
        // client's copy.
        using var db = p.Net.Server.Store.Open();
        using var cmd = global::Server.Store.AccountStore.Command(db, null, "SELECT name FROM account WHERE id = $a", ("$a", p.AccountId));
        Assert.Equal("Corin", cmd.ExecuteScalar());
    }
}
