/*
 * Sets up a playable main scene without a server or a window, and uses it to test the main menu.
 * Hub loads the sample tables, fills the shared managers with a new player, lets the test add its
 * own data and only then enters the scene, since the menu is built from what the managers hold.
 * Tests press buttons through the hub, step frames on its shell and read the open popups or the
 * calls waiting on the connector. Disposing it clears the managers and tables for the next test.
 */
using Engine.Core;
using Engine.UI;
using Game.Tests.Shell;
using Game.Tests.State;
using Game.Client.Popups.Events;

namespace Game.Tests.Screens;

/// <summary>
/// The main scene of the sample game with a new guest's player, headless: the tables of the
/// sample content, three starter heroes, the starter currencies and the first tower.
/// </summary>
public sealed class Hub : IDisposable
{
    /// <summary>
    /// Given in UTC; the game clock runs nine hours ahead of it. Data compared with the game clock
    /// should take its time from Util.GetCurrentTime.
    /// </summary>
    public static readonly DateTime Now = new(2026, 12, 26, 3, 30, 0, DateTimeKind.Utc);
    public readonly ShellHost Shell;

    /// <summary>
    /// The callback runs after the tables and the starter player are in place and before the main
    /// scene is entered, so it can read rows, replace the player and shape what the menu shows on
    /// its first frame.
    /// </summary>
    public Hub(Action? fill = null)
    {
        Shell = new ShellHost("Title");
        // Saturday 2026-12-26 12:30 on the game clock: inside the sample's event and pass windows.
        Shell.Host.SetWallClock(Now);
        // Clears what an earlier test may have left in the shared managers; it has to come before
        // the filling below, which it would otherwise wipe.
        Reset();
        DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);
        TableManager.Instance.LoadCommonData();
        TableManager.Instance.LoadData();
        var g = Global.Instance;
        // The third argument is the team experience, 0 for a new player; a test that needs a
        // higher level replaces the whole user.
        g._User = new CUser(7, Util.GetCurrentTime(), 0, "", 300, 200, 0, Util.GetCurrentTime(), Util.GetCurrentTime(), false);
        var inv = g._inventory;
        // No server answer fills these lists here, so they are marked as loaded by hand.
        inv._char.IsLoaded = inv._item.IsLoaded = inv._itemMoney.IsLoaded = true;
        var party = new Party { _slot = 0 };
        long idx = 1;
        foreach (var id in new[] { 1001, 1002, 1003 })
        {
            inv.Add(new Character { _idx = idx, _designId = id, _level = 1, _grade = 1 });
            // The party refers to heroes by their owned index and not by their design id: 1001,
            // 1002 and 1003 become 1, 2 and 3. The index moves on only after both uses.
            party._charIdxList.Add(idx++);
        }
        PartyManager.Instance.SetParty(party);
        g._towerManager.InitTower(new Tower { _level = 1 });
        inv.Add(new List<ItemMoney> { new(1, 5000), new(12, 200), new(21, 30) });
        fill?.Invoke();
        EnterMain();
    }

    /// <summary>
    /// Can be called again on a running hub, which loads the scene anew and builds a new menu.
    /// </summary>
    public void EnterMain()
    {
        SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.None);
        Shell.SettleIn(MainScene.SceneName);
        // The input lock of a scene change ends.
        Assert.True(Shell.Host.StepUntil(() => !PopupManager.Instance.IsOpenPopup<PopupLock>(), 120));
    }

    /// <summary>
    /// Runs at both ends of a hub's life. The gacha and shop managers are reset by calls of their
    /// own besides the common reset.
    /// </summary>
    private static void Reset()
    {
        PlayerWorld.ResetSingletons();
        GachaManager.Reset();
        ShopManager.Reset();
    }

    /// <summary>
    /// Looked up on each read, so after a second entry it gives the new menu; a menu kept in a
    /// variable stays the old one.
    /// </summary>
    public GlobalMenu Menu => GlobalMenu.Existing!;
    public AttachTopUI Bar => SceneDirector.GetCurScene()!._attachTopUI!;
    /// <summary>
    /// Throws with the path in the message, so a renamed object fails with its name and not with a
    /// null reference.
    /// </summary>
    public SceneObject Find(string path) => Menu.Owner.Find(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}' in the menu");

    /// <summary>Clears world-1 stages 1..n (each opens the menus its number unlocks).</summary>
    public static void ClearStages(int n)
    {
        // Zero clears nothing, which lets a test pass its stage count straight through.
        for (var s = 1; s <= n; s++) StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = s });
    }

    /// <summary>
    /// Sends the menu a new object that has just the button's name. This skips the real button and
    /// its binding, so hidden buttons can be pressed too; a test of the binding has to click the
    /// UIButton.
    /// </summary>
    public void Press(string name) => Menu.Message(new SceneObject(name));

    public void Dispose()
    {
        // The scene goes first, while the managers it uses still hold their data; the tables are
        // dropped last.
        Shell.Dispose();
        Reset();
        TableManager.ClearData();
    }
}

public class MenuHubTests
{
    /// <summary>
    /// Names the world-map buttons now showing, without the one that leads back to the player's own
    /// world.
    /// </summary>
    private static List<string> WorldButtons(Hub h) =>
        h.Find("WorldMapBtn").Children.Where(c => c.ActiveSelf && c.Name != "GoMyWorld").Select(c => c.Name).ToList();

    [Fact]
    public void The_menu_is_built_for_its_world_and_a_second_main_scene_registers_no_second_refresh()
    {
        using var h = new Hub();
        var menu = h.Menu;
        Assert.True(menu._init && menu.Owner.ActiveSelf);
        Assert.Equal(1, menu._worldId);
        Assert.True(h.Find("Ranking").ActiveSelf, "world 1 has a ranking");
        Assert.False(h.Find("StageRepeat").ActiveSelf, "no stage of the world played yet");
        Assert.False(h.Find("StageJump").ActiveSelf);
        Assert.False(h.Find("DevelopTest").ActiveSelf);
        // The world-map buttons: the campaign row has no condition, the events row needs team level 5.
        Assert.Equal(["1"], WorldButtons(h));
        // The repeated calls are registered by name, so a second entry that added them again under
        // other keys would raise the count checked at the end.
        string[] periodic = ["WWWGetEventBuff", "WWWGetEventList", "WWWGetConnectReward", "WWWGetNotice", "WWWGetGachaList"];
        Assert.Equal(periodic.Order(), AutoRequest.Instance._reqList.Keys.Order());
        Assert.Equal(120f, AutoRequest.Instance._reqList["WWWGetNotice"]._config._intervalSeconds);

        h.EnterMain();
        Assert.NotSame(menu, h.Menu);
        Assert.Equal(periodic.Length, AutoRequest.Instance._reqList.Count);
    }

    [Fact]
    public void Played_stages_show_the_repeat_and_jump_buttons_and_team_level_5_the_events_world_button()
    {
        using var h = new Hub(() =>
        {
            Hub.ClearStages(4);
            // The experience in the row of level 4 is the amount at which that level is complete,
            // so a player holding exactly this much is already level 5.
            var exp = TableManager.Get<DesignTeamLevel>()!.DataList.First(r => r._teamLevel == 4)._teamExp;
            Global.Instance._User = new CUser(7, Util.GetCurrentTime(), exp, "Aria", 300, 200, 0, Util.GetCurrentTime(), Util.GetCurrentTime(), false);
        });
        Assert.True(h.Find("StageRepeat").ActiveSelf);
        Assert.True(h.Find("StageJump").ActiveSelf, "stage 4 of world 1 opens the stage jump");
        Assert.Equal(5, Global.Instance._User.GetTeamLevel()!._teamLevel);
        Assert.Equal(["1", "2"], WorldButtons(h));
    }

    /// <summary>A running banner at each event button, so that the event windows have a tab to stay open on.</summary>
    private static void BannersOnBothButtons()
    {
        // Takes the game clock, so it has to be called from the hub's callback, once the clock has
        // been set.
        var now = Util.GetCurrentTime();
        EventBanner Banner(int idx, EventList.buttonType at) => new()
        {
            _eventIdx = idx, _eventType = EventList.eventType.banner, _buttonType = at,
            _eventStartTime = now.AddDays(-1), _eventEndTime = now.AddDays(9),
        };
        Global.Instance._eventManager.SetEventList([Banner(901, EventList.buttonType.normal), Banner(902, EventList.buttonType.special)],
            [new EventBanner.Data { _eventIdx = 901 }, new EventBanner.Data { _eventIdx = 902 }]);
    }

    /// <summary>
    /// Three of the buttons lead to the same event window, which is why each case names its popup
    /// type.
    /// </summary>
    public static TheoryData<string, Type> Buttons => new()
    {
        { "DevelopTest", typeof(PopupDevelopTest) }, { "HotTime", typeof(PopupHotTime) },
        { "Character", typeof(PopupCharacter) }, { "Party", typeof(PopupPartySetting) },
        { "Tower", typeof(PopupTower) }, { "Upgrade", typeof(PopupUpgrade) }, { "Item", typeof(PopupItem) },
        { "Shop", typeof(PopupShop) }, { "Gatcha", typeof(PopupShopGatchaList) }, { "Relic", typeof(PopupRelic) },
        { "Altar", typeof(PopupAltar) }, { "Event", typeof(PopupEvent) }, { "SpecialEvent", typeof(PopupEvent) },
        { "SpecialMission", typeof(PopupEvent) }, { "StageRepeat", typeof(PopupStageSelect) },
        { "StageJump", typeof(PopupStageJump) }, { "RewardGet", typeof(PopupStageAutoClearReward) },
        { "AccessRewardInfo", typeof(PopupAccessreward) },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_opens_its_popup_and_the_back_key_leaves_it(string button, Type popup)
    {
        using var h = new Hub(() =>
        {
            // The rewards were collected just now: the gauges open their popups without a call.
            StageManager.Instance._stageAutoReward = new StageAutoRewardData { _stage = 1, _rewardTime = Util.GetCurrentTime() };
            // With no time passed since the last collection nothing is due, so the button shows
            // its popup; rewards that are due send a call instead.
            StageManager.Instance._accessReward._rewardTime = Util.GetCurrentTime();
            BannersOnBothButtons();
        });
        h.Press(button);
        h.Shell.Step(2);
        var pm = PopupManager.Instance;
        // Exactly one popup may be open, so a button that brought up a second one would fail here.
        Assert.Equal(PopupManager.GetPopupName(popup), Assert.Single(pm.OpenNames));
        Assert.Empty(WebConnector.Instance.Owner.GetAll<WWWStageAutoReward>());
        // A first visit of the party editor shows its help over it; the back key clears that first.
        while (Tutorial.IsTutorial()) h.Shell.Back();
        h.Shell.Back();
        // Closing takes some frames, so the list of open popups is read only after half a second.
        h.Shell.Step(30);
        Assert.Empty(pm.OpenNames);
        Assert.Empty(MsgBox.Instance.Open);
    }

    /// <summary>The events column lays out again when "Event" opens under a "Special" already shown: one button each.</summary>
    [Fact]
    public void Event_opening_under_a_shown_special_takes_a_place_of_its_own()
    {
        using var h = new Hub();
        var events = h.Find("EventBtn/Grid/Event");
        var special = h.Find("EventBtn/Grid/SpecialEvent");
        Assert.False(events.ActiveSelf);
        // A special event runs: its button takes the column's first place.
        special.SetActive(true);
        // The button was switched on by hand, so the grid has to be laid out once to give it the
        // first place before "Event" appears.
        h.Find("EventBtn/Grid").Get<UIGrid>()!.Reposition();
        Hub.ClearStages(8);
        // The stages were cleared with the scene already running, so the menu has to be told to
        // check its unlocks again.
        OpenContent.Instance.UpdateUI();
        Assert.True(events.ActiveSelf && special.ActiveSelf);
        // 62 is the distance between neighbouring places in the column; two buttons sharing a
        // place would give 0.
        Assert.Equal(62f, MathF.Abs(events.LocalPosition.Y - special.LocalPosition.Y), 1);
    }

    [Fact]
    public void A_pressed_button_reaches_the_menu_through_its_binding_and_events_open_on_their_kind()
    {
        using var h = new Hub(() =>
        {
            Hub.ClearStages(12);
            BannersOnBothButtons();
        });
        // A click on the real button, not the hub's shortcut, so the path from the button to the
        // menu is tested as well.
        h.Find("EventBtn/Grid/Event").Get<UIButton>()!.Click();
        Assert.Equal(EventList.buttonType.normal, PopupManager.Instance.GetPopupScript<PopupEvent>()!._buttonType);
        // The window is still open from the click before; it has to change to the other kind
        // rather than keep the first.
        h.Press("SpecialEvent");
        Assert.Equal(EventList.buttonType.special, PopupManager.Instance.GetPopupScript<PopupEvent>()!._buttonType);
    }

    [Fact]
    public void Rewards_due_are_collected_by_their_calls_with_the_button_locked()
    {
        using var h = new Hub(() =>
        {
            // Five hours without a collection make both rewards due.
            StageManager.Instance._stageAutoReward = new StageAutoRewardData { _stage = 1, _rewardTime = Util.GetCurrentTime().AddHours(-5) };
            StageManager.Instance._accessReward._rewardTime = Util.GetCurrentTime().AddHours(-5);
        });
        h.Press("RewardGet");
        h.Press("AccessRewardInfo");
        Assert.False(Assert.Single(WebConnector.Instance.Owner.GetAll<WWWStageAutoReward>()).GetReq<StageAutoRewardReq>()._isBuy);
        var access = Assert.Single(WebConnector.Instance.Owner.GetAll<WWWAccessReward>()).GetReq<AccessRewardReq>();
        // Neither a purchase nor an advert: the plain claim must not be sent as one of the paid or
        // sponsored kinds.
        Assert.False(access._isBuy || access._isAdsBuy);
        // The calls are still unanswered, so there is no reward to show yet.
        Assert.Empty(PopupManager.Instance.OpenNames);
    }

    [Fact]
    public void The_time_limited_offers_button_opens_nothing_once_the_last_offer_ran_out()
    {
        using var h = new Hub();
        var button = h.Find("SubMenu/ShopNowOnly");
        // Shown by hand with no offer in the data, as when the last one runs out while the button
        // is still on screen; the press itself has to hide it.
        button.SetActive(true);
        h.Press("ShopNowOnly");
        Assert.False(button.ActiveSelf);
        Assert.Empty(PopupManager.Instance.OpenNames);
    }

    [Fact]
    public void The_ranking_asks_the_server_for_the_menus_world_and_opens_with_the_answer()
    {
        using var h = new Hub();
        h.Press("Ranking");
        // The wait popup covers the time until the answer.
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupWait>());
        var call = Assert.Single(WebConnector.Instance.Owner.GetAll<WWWGetWorldRanking>());
        Assert.Equal(1, call.GetReq<GetWorldRankingReq>().worldId);
        // No server answers here, so the test runs the callback itself with the pending call, and
        // the popup must receive that same object.
        call._callBack!(call);
        Assert.Same(call, PopupManager.Instance.GetPopupScript<PopupRanking>()!._call);
    }
}
