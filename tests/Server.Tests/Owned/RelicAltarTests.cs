/*
 * Plays making a relic and offering at the altar through their popups, against a server whose
 * currencies and altar levels are set by the test. Player writes the currencies, then fetches the
 * lists that the popups read, relics and altars included. An offer is answered first and shown
 * later: the model takes the new level at once, while the popup runs a sweep over its altars
 * before its labels follow. The tests therefore step the host by hand to look at the moments in
 * between. Two sealed classes run the same rules on SQLite and on PostgreSQL.
 */
using Engine.UI;
using Game.Client.Shell.Scenes;

namespace Server.Tests.Owned;

public sealed class RelicAltarTests() : RelicAltarTestsRules(postgres: false);

public sealed class RelicAltarTestsOnPostgres() : RelicAltarTestsRules(postgres: true), IOnPostgres;

/// <summary>Making a relic and raising the altar from their popups against the real server.</summary>
public abstract class RelicAltarTestsRules(bool postgres) : IDisposable
{
    public void Dispose() => LoginBatch.ResetModel();

    private PlayerFixture Player(string key, params (int id, long count)[] currencies)
    {
        var p = new PlayerFixture(key, postgres);
        foreach (var (id, count) in currencies) p.SetCurrency(id, count);
        var inventory = Global.Instance._inventory;
        // A full list is taken only while its inventory is marked not loaded, and the fixture has
        // marked all three loaded, so the marks are cleared before fetching.
        inventory._char.IsLoaded = inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = false;
        p.Send<WWWGetCharacters, GetCharactersReq>(_ => { });
        p.Send<WWWGetItems, GetItemsReq>(_ => { });
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        p.Send<WWWGetRelic, GetRelicReq>(_ => { });
        p.Send<WWWGetAltar, GetAltarReq>(_ => { });
        // Marked loaded again so that currencies in later answers merge into the list.
        inventory._itemMoney.IsLoaded = true;
        return p;
    }

    /// <summary>
    /// The caller names the kinds to compare, since the relic and altar tests touch different ones.
    /// </summary>
    private static void AssertClientMatchesRows(PlayerFixture p, params string[] kinds)
    {
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in kinds)
            Assert.True(rows[kind] == model[kind], $"{kind}: rows {rows[kind]} <> model {model[kind]}");
    }

    [StoreFact]
    public void The_first_affordable_relic_is_marked_new_remembered_once_and_made_from_its_sheet()
    {
        // Relic 1 takes 30 of currency 31, so this is just enough: none is left after making it,
        // and the next test is refused with 29.
        using var p = Player("guest-relic", (31, 30), (12, 50));
        var popup = PopupManager.Instance.Show<PopupRelic>(PopupManager.PopupAnimation.None, true)!;
        popup.InitPopup();
        var first = popup._relicImageList[0].Card;
        Assert.Equal("1", first.Name);
        Assert.True(first.Find("New")!.ActiveSelf);
        Assert.False(popup._relicImageList[1].Card.Find("New")!.ActiveSelf);
        // Showing the popup has put relic 1 on the seen list; the same check after reopening shows
        // that it is not added a second time.
        Assert.Equal([1], RelicManager.Instance._makeNew);

        popup.SelectRelic(first);
        var sheet = PopupManager.Instance.GetPopupScript<PopupRelicDetail>()!;
        Assert.True(sheet.Owner.Find("Info/Make")!.ActiveSelf);
        p.Net.PassGuard();
        sheet.Message(sheet.Owner.Find("Info/Make/Make")!);
        p.Settle();

        Assert.Equal(1, p.Scalar("SELECT count(*) FROM relic WHERE account_id = $a AND relic_id = 1"));
        Assert.Equal(0L, p.Currency(31));
        // Looked up again, so the checks hold for the sheet that is open after the answer.
        var made = PopupManager.Instance.GetPopupScript<PopupRelicDetail>()!;
        Assert.Equal(1, made.RelicId);
        Assert.True(made.Owner.Find("Info/Have")!.ActiveSelf);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupFxRelicMakeComplete>());
        AssertClientMatchesRows(p, "relic", "currency", "item");

        // The made relic leads the grid, lit; reopening adds nothing to the seen list.
        popup = PopupManager.Instance.Show<PopupRelic>(PopupManager.PopupAnimation.None, true)!;
        popup.InitPopup();
        Assert.Equal("1", popup._relicImageList[0].Card.Name);
        Assert.True(popup._relicImageList[0].Card.Find("On")!.ActiveSelf);
        Assert.Equal([1], RelicManager.Instance._makeNew);
    }

    [StoreFact]
    public void A_relic_without_its_materials_is_not_sent()
    {
        // One short of the 30 that relic 1 needs of currency 31.
        using var p = Player("guest-relic-short", (31, 29), (12, 50));
        var popup = PopupManager.Instance.Show<PopupRelicDetail>(PopupManager.PopupAnimation.None, true)!;
        popup.InitPopup(1);
        var toasts = InstanceMsg.Instance.Messages.Count;
        p.Net.PassGuard();
        popup.Message(popup.Owner.Find("Info/Make/Make")!);
        p.Settle();
        // Counts the account's relics of every id, so nothing at all may have been made.
        Assert.Equal(0, p.Scalar("SELECT count(*) FROM relic WHERE account_id = $a"));
        Assert.Contains(InstanceMsg.Instance.Messages.Skip(toasts), m => m.Text == TableManager.String(PopupRelicDetail.MissingTextId));
    }

    [StoreFact]
    public void A_sacrifice_raises_the_altar_the_server_chose_after_a_sweep_over_every_altar_and_taps_wait_for_it()
    {
        // An offer costs 10 of currency 31, so 100 would pay for a second one; if the second tap
        // below went out, the count would fall from 90 to 80.
        using var p = Player("guest-altar", (31, 100));
        var popup = PopupManager.Instance.Show<PopupAltar>(PopupManager.PopupAnimation.None, true)!;
        popup.InitPopup();
        var slot = popup._altarSacrificeObjList[1];
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, TableManager.String(PopupAltar.StepTextId), 0, 4),
            slot.Find("Count")!.Get<UILabel>()!.Text);
        Assert.True(slot.Find("New")!.ActiveSelf);
        Assert.Equal("Lv. 0", popup._altarObjList[1].Find("Lv")!.Get<UILabel>()!.Text);

        p.Net.PassGuard();
        popup.SelectAltarSacrifice(slot.Find("Offer")!);
        p.Settle();
        // The server chooses the altar, so its id is taken from the answer and used from here on.
        // Single also fails if more than one offer was answered.
        var raised = Assert.Single(popup.Acked);
        // Summed over the altars, so one level gained is 1 whichever altar was chosen.
        Assert.Equal(1, p.Scalar("SELECT coalesce(sum(level), 0) FROM altar WHERE account_id = $a"));
        Assert.Equal(90, p.Currency(31));
        AssertClientMatchesRows(p, "altar", "currency", "item");

        // During the sweep a second offer is ignored and the levels still show the old state.
        Assert.Equal(raised, popup._effectAltarId);
        popup.SelectAltarSacrifice(slot.Find("Offer")!);
        // The tap has to be dropped before it becomes a request, so the queue is checked before
        // Settle could empty it.
        Assert.Empty(WebConnector.Instance._requestQueue);
        p.Settle();
        Assert.Equal(90, p.Currency(31));
        // The rows and the model already hold level 1 here; only the label waits for the sweep.
        Assert.Equal("Lv. 0", popup._altarObjList[raised].Find("Lv")!.Get<UILabel>()!.Text);

        // Each altar's sweep glow stays lit for its clip, not a single frame.
        SceneObject Glow(int altar, string effect) => popup._altarObjList[altar].Find("Effect/" + effect)!;
        p.Net.Host.Step(0.02f);
        p.Net.Host.Step(0.1f);
        Assert.True(Glow(1, "RootingEffect").ActiveSelf);
        // Sixty steps of 0.02 seconds cap the wait at 1.2 seconds, so a sweep that does not end
        // fails the checks below and cannot hang the test.
        for (var i = 0; i < 60 && popup._effectAltarId > 0; i++) p.Net.Host.Step(0.02f);
        // The log has one entry per altar passed and then the chosen one with a star: if altar 2
        // was raised it reads 1, 2, 3, 2*.
        Assert.Equal(["1", "2", "3", raised + "*"], popup.Sweep);
        Assert.Equal("Lv. 1", popup._altarObjList[raised].Find("Lv")!.Get<UILabel>()!.Text);
        p.Net.Host.Step(0.3f);
        Assert.True(Glow(raised, "SelectEffect").ActiveSelf);
        // Thirty steps of 0.05 seconds add 1.5 seconds, enough for the glow's clip to run out.
        for (var i = 0; i < 30; i++) p.Net.Host.Step(0.05f);
        Assert.False(Glow(raised, "SelectEffect").ActiveSelf);
        Assert.All(popup._altarObjList.Keys, a => Assert.False(Glow(a, "RootingEffect").ActiveSelf));
    }

    [StoreFact]
    public void With_every_altar_at_its_last_level_an_offer_is_refused_with_its_toast_though_the_slot_has_steps_left()
    {
        using var p = Player("guest-altar-max", (31, 100));
        var levels = TableManager.Get<DesignAltarFunctionLevel>()!;
        foreach (var altar in TableManager.Get<DesignAltarFunction>()!.DataList)
        {
            // The last level differs by altar, so it is read from the level table, whose rows name
            // their altar in _altarFunctionType.
            var top = levels.DataList.Where(l => l._altarFunctionType == altar._id).Max(l => l._functionLevel);
            // A plain insert without a conflict clause: it relies on the new account having no
            // altar rows yet.
            p.Exec("INSERT INTO altar (account_id, altar_id, level) VALUES ($a, $i, $l)", ("$i", altar._id), ("$l", top));
        }
        // Player fetched the altars before these rows were written, so they are fetched again for
        // the popup to show them.
        p.Send<WWWGetAltar, GetAltarReq>(_ => { });
        var popup = PopupManager.Instance.Show<PopupAltar>(PopupManager.PopupAnimation.None, true)!;
        popup.InitPopup();
        Assert.All(popup._altarObjList.Values, card => Assert.Equal("Lv. MAX", card.Find("Lv")!.Get<UILabel>()!.Text));

        p.Net.PassGuard();
        popup.SelectAltarSacrifice(popup._altarSacrificeObjList[1].Find("Offer")!);
        p.Settle();

        Assert.Contains(TableManager.String(46110), InstanceMsg.Instance.Messages.Select(m => m.Text));
        Assert.Empty(popup.Acked);
        Assert.Equal(100, p.Currency(31));
        // The slot has not moved from step 0, so the refusal comes from the altars' levels and not
        // from a slot that is used up.
        Assert.Equal(0, p.Scalar("SELECT coalesce(max(step), 0) FROM altar_sacrifice WHERE account_id = $a"));
        AssertClientMatchesRows(p, "altar", "currency");
    }
}
