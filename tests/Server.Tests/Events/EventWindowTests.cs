using Engine.UI;
using Game.Client.Screens.Events;
using Game.Client.Shell.Scenes;
using Game.Client.Popups.Events;

namespace Server.Tests.Events;

public sealed class EventWindowTests() : EventWindowTestsRules(postgres: false);

public sealed class EventWindowTestsOnPostgres() : EventWindowTestsRules(postgres: true), IOnPostgres;

/// <summary>
/// The event window of a fresh guest against the real server and its sample events: each page's
/// claim goes through the page's own buttons, and after each the client's event records, items,
/// currencies and mail markers equal the server's rows.
/// </summary>
public abstract class EventWindowTestsRules(bool postgres) : IDisposable
{
    public void Dispose() => LoginBatch.ResetModel();

    private PlayerFixture Player(string key)
    {
        // A model left by an earlier test (its mailbox marker above all) never counts here.
        LoginBatch.ResetModel();
        var p = new PlayerFixture(key, postgres);
        var inventory = Global.Instance._inventory;
        inventory._char.IsLoaded = inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = false;
        p.Send<WWWGetEventList, GetEventListReq>(_ => { });
        p.Send<WWWGetItems, GetItemsReq>(_ => { });
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        inventory._char.IsLoaded = inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = true;
        return p;
    }

    private static PopupEvent Open(PlayerFixture p)
    {
        var popup = PopupManager.Instance.Show<PopupEvent>(PopupManager.PopupAnimation.Open, true)!;
        popup.InitPopup(EventList.buttonType.normal);
        p.Net.Host.Step(2);
        return popup;
    }

    private static T Page<T>(PopupEvent popup, int eventIdx) where T : EventView
    {
        popup.SelectTab(popup.Tabs.Single(t => t._id == eventIdx));
        return Assert.IsType<T>(popup.CurrentEventView());
    }

    private static void Press(PlayerFixture p, SceneObject? button)
    {
        Assert.NotNull(button);
        p.Net.PassGuard();
        button.Get<UIButton>()!.Click();
        p.Settle();
    }

    /// <summary>The server's stored record of one event, as its text.</summary>
    private static string ServerRecord(PlayerFixture p, int eventIdx)
    {
        using var db = p.Net.Server.Store.Open();
        using var cmd = global::Server.Store.AccountStore.Command(db, null,
            "SELECT data FROM event_user_data WHERE account_id = $a AND event_idx = $e", [("$a", p.AccountId), ("$e", eventIdx)]);
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    private static void AssertClientMatchesServer(PlayerFixture p, int eventIdx)
    {
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "item", "currency", "event_user_data", "mail" })
            Assert.True(rows.GetValueOrDefault(kind) == model.GetValueOrDefault(kind), $"{kind}: rows {rows.GetValueOrDefault(kind)} <> model {model.GetValueOrDefault(kind)}");
        var client = Global.Instance._eventManager._eventList.Single(e => e._eventIdx == eventIdx)._userData;
        var server = RecordJson.Deserialize(ServerRecord(p, eventIdx), client.GetType());
        Assert.Equal(RecordJson.Serialize(server), RecordJson.Serialize(client));
    }

    [StoreFact]
    public void The_sample_events_each_get_a_tab_by_order_and_each_page_claims_through_its_buttons()
    {
        using var p = Player("guest-events");
        var popup = Open(p);
        // banner 6, team level 5, connect window 4, random box 3, login 2, connect time 1
        Assert.Equal([201, 301, 401, 501, 101, 102], popup.Tabs.Select(t => t._id));
        Assert.Equal(201, Assert.IsType<EventViewBanner>(popup.CurrentEventView())._id);

        // Login: day 1 was marked by the event list; its claim is mailed, day 2 is not claimable today.
        var login = Page<EventViewLogin>(popup, 101);
        var mails = p.MailCount();
        Press(p, login._objList[1].Find("Positon_ItemCard/1"));
        Assert.Equal(mails + 1, p.MailCount());
        Assert.True(login._objList[1].Find("Group_Complete")!.ActiveSelf);
        AssertClientMatchesServer(p, 101);
        Press(p, login._objList[2].Find("Positon_ItemCard/2"));
        Assert.Equal(mails + 1, p.MailCount());
        Assert.Empty(p.BoxTexts);
        // With today's day taken the login event has nothing left today: the window is rebuilt without it.
        p.Net.Host.Step(30);
        Assert.Equal([201, 301, 401, 501, 102], popup.Tabs.Select(t => t._id));

        // Team level: the level-2 row only once the team has reached it.
        var team = Page<EventViewTeamLevel>(popup, 301);
        Press(p, team._objList[0].Find("Positon_ItemCard/0"));
        Assert.Equal(mails + 1, p.MailCount());
        p.Exec("UPDATE account SET exp = 150 WHERE id = $a");
        Global.Instance._User._exp = 150;
        team.UpdateView();
        Assert.True(team._objList[0].Find("Active")!.ActiveSelf);
        Press(p, team._objList[0].Find("Positon_ItemCard/0"));
        Assert.Equal(mails + 2, p.MailCount());
        Assert.True(team._objList[0].Find("Group_Complete")!.ActiveSelf);
        AssertClientMatchesServer(p, 301);

        // Connect window: the open row's claim is mailed.
        var access = Page<EventViewAccess>(popup, 401);
        Assert.Equal(1, access.FirstOpen?._idx);
        Press(p, access._objList[0].Find("Button_Move"));
        Assert.Equal(mails + 3, p.MailCount());
        Assert.True(access._objList[0].Find("Group_Complete")!.ActiveSelf);
        AssertClientMatchesServer(p, 401);

        // Random box: the weekly box once for gold; the second try is refused on the page.
        p.SetCurrency(1, 1200);
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        var boxes = Page<EventViewRandomBox>(popup, 501);
        Assert.Equal(1, boxes._selectBoxId);
        Press(p, boxes._btnGrid!.Find("0"));
        Assert.Equal(700, p.Currency(1));
        Assert.True(boxes.IsSoldOut(1));
        AssertClientMatchesServer(p, 501);
        Press(p, boxes._btnGrid!.Find("0"));
        Assert.Equal(700, p.Currency(1));
        Assert.Contains(InstanceMsg.Instance.Messages, m => m.Text == TableManager.String(EventViewRandomBox.SoldOutTextId));
    }

    [StoreFact]
    public void The_banner_picture_named_by_its_file_is_downloaded_from_the_server_and_kept()
    {
        using var p = Player("guest-banner-picture");
        var banner = Global.Instance._eventManager.GetEvent(201)!;
        Assert.Equal(p.Net.Server.Url.TrimEnd('/') + "/images/banner_201.png", banner._imgUrl);
        var popup = Open(p);
        var page = Assert.IsType<EventViewBanner>(popup.CurrentEventView());
        var texture = page.Owner.Find("Texture")!;
        Assert.True(texture.ActiveSelf);
        Assert.False(page.Owner.Find("Background")!.ActiveSelf);
        p.Net.Until(() => texture.Get<UITexture>()!.Texture?.StartsWith(DownLoadTexture.WidgetFolder + "/", StringComparison.Ordinal) == true);
        Assert.True(DownLoadTexture.Instance.GetFullFileUrl(Engine.Platform.DataFolders.PersistentDataPath, banner._imgUrl, out _));

        // Only bare picture names of the folder are served.
        using var http = new HttpClient();
        foreach (var (name, found) in new[] { ("banner_201.png", true), ("banner_201.jpg", false), ("..%2FEvents.json", false), ("nothing.png", false) })
            Assert.True((http.GetAsync(p.Net.Server.Url.TrimEnd('/') + "/images/" + name).Result.StatusCode == System.Net.HttpStatusCode.OK) == found, name);
    }

    [StoreFact]
    public void The_access_reward_collects_then_buys_a_claim_at_its_price_and_both_sides_agree()
    {
        using var p = Player("guest-access-reward");
        p.SetCurrency(PopupAccessreward.PriceItemId, 5000);
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        p.Send<WWWGetAccessReward, GetAccessRewardReq>(_ => { });
        var config = TableManager.Get<DesignGameConfig>()!;

        // The free collection opens the popup with what was collected (nothing yet for a fresh guest).
        p.Send<WWWAccessReward, AccessRewardReq>(_ => { });
        var popup = PopupManager.Instance.GetPopupScript<PopupAccessreward>()!;
        Assert.Equal(config.GetAccessRewardPrice(0), popup._buyCost);

        // The confirmation names the price; "Close" spends nothing, "OK" sends the claim.
        Press(p, popup.Owner.Find("Button/Upgrade"));
        var confirm = PopupManager.Instance.GetPopupScript<PopupBuyConfirm>()!;
        Assert.Equal(PopupBuyConfirm.CountText(config.GetAccessRewardPrice(0)), confirm.Owner.Find("Cost/Icon/Count")!.Get<UILabel>()!.Text);
        Press(p, confirm.Owner.Find("Close"));
        Assert.Equal(5000, p.Currency(PopupAccessreward.PriceItemId));
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupBuyConfirm>());
        Press(p, popup.Owner.Find("Button/Upgrade"));
        Press(p, PopupManager.Instance.GetPopup<PopupBuyConfirm>()!.Find("OK"));

        Assert.Equal(5000 - config.GetAccessRewardPrice(0), p.Currency(PopupAccessreward.PriceItemId));
        Assert.Equal(1, popup.Refreshes);
        Assert.Equal(1, popup._buyCount);
        Assert.Equal(config.GetAccessRewardPrice(1), popup._buyCost);
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "item", "currency" })
            Assert.True(rows.GetValueOrDefault(kind) == model.GetValueOrDefault(kind), $"{kind}: rows {rows.GetValueOrDefault(kind)} <> model {model.GetValueOrDefault(kind)}");
        using (var db = p.Net.Server.Store.Open())
        using (var tx = db.BeginTransaction())
        {
            var store = new global::Server.Store.PlayerStore(db, tx, p.AccountId);
            Assert.Equal(RecordJson.Serialize(store.AccessReward()), RecordJson.Serialize(StageManager.Instance._accessReward));
        }
    }
}
