/*
 * Opens the popup shop over category rows that the tests write themselves, and checks its layout,
 * tabs, read marks and closing. A Hub has to exist first, because the popup, the tables and the
 * player are reached through shared instances. Open then replaces the category table and
 * initialises the popup, and the test reads the popup's fields and scene objects. Tests that look
 * at read marks clear Prefs beforehand, so that marks left by another test cannot decide the
 * result.
 */
using Engine.UI;
using Game.Client.Screens.Cards;
using Game.Client.Widgets;

namespace Game.Tests.Screens;

/// <summary>The popup shop's two layouts, its tabs and its read marks, over popup-shop categories of the tests' own.</summary>
public class PopupShopPopupTests
{
    /// <summary>
    /// Every row sits in popup group 5, the one Open asks for. The sub number fills both subGroup
    /// and subOrder, and window is raw attribute text, so an empty string gives a row without an
    /// end date. Row(2, 3, 1, 1) is row 2, in category group 3 at order 1.
    /// </summary>
    private static string Row(int id, int group, int order, int sub, string window = "") =>
        $"<Row id=\"{id}\" popupGroup=\"5\" group=\"{group}\" order=\"{order}\" name=\"62153\" subGroup=\"{sub}\" subOrder=\"{sub}\" subName=\"62153\" type=\"1\" value=\"1001,1002\" {window} />";

    /// <summary>
    /// The rows must be loaded and GlobalCalcData run before InitPopup, which builds the popup from
    /// them. The 0 names no category.
    /// </summary>
    private static PopupShopPopup Open(params string[] rows)
    {
        TableLoader.LoadText(TableManager.Instance.Set, typeof(DesignShopPopupCategory), "<Root>" + string.Concat(rows) + "</Root>").GlobalCalcData();
        var popup = PopupManager.Instance.Show<PopupShopPopup>()!;
        popup.InitPopup(5, 0, "Festival");
        return popup;
    }

    /// <summary>
    /// Tabs marked for destruction can still be among the children after a rebuild, so they are
    /// filtered out.
    /// </summary>
    private static List<SceneObject> Tabs(PopupShopPopup popup) => popup._tabScrollView!.Owner.Children.Where(c => !c.IsDestroying).ToList();

    [Theory]
    // rows of the group, one-time layout, forms' kind, remaining time shown
    [InlineData(1, "endDate=\"2027-01-02 12:31\"", true, true)]   // one category, one sub-category, an end
    [InlineData(1, "", true, false)]                                // no end date: no time left shown
    [InlineData(2, "endDate=\"2027-01-02 12:31\"", false, false)] // two sub-categories: tabs and normal forms
    public void One_category_with_one_sub_category_shows_its_one_time_forms_and_time_left_without_tabs(int subs, string window, bool once, bool time)
    {
        using var h = new Hub();
        // All rows share group 1 and order 1 and differ only in sub number, so two rows make one
        // category with two forms, not two tabs.
        var popup = Open(Enumerable.Range(1, subs).Select(s => Row(s, 1, 1, s, window)).ToArray());

        Assert.Equal(once, popup._IsOnceCategory);
        Assert.Equal(!once, popup.Owner.Find("CategoryTab")!.ActiveSelf);
        Assert.Equal(subs, popup._curList.Count);
        Assert.All(popup._curList, f => Assert.Equal(once, f is ShopFormOnceNormal));
        var label = popup.Owner.Find("OnceTimeLabel")!;
        Assert.Equal(time, label.ActiveSelf);
        // The end lies a minute beyond seven full days on the hub's clock, and the text must equal
        // that for exactly seven days.
        if (time) Assert.Equal(UpdateTimeLabel.GetString(UpdateTimeLabel.eType.Remain, TimeSpan.FromDays(7)), label.Get<UILabel>()!.Text);
        Assert.Equal("Festival", popup.Owner.Find("Name")!.Get<UILabel>()!.Text);
        // Y grows upwards, so the second form starts one form height below the first: at 0 with a
        // height of 400, the next stands at -400.
        if (subs == 2) Assert.Equal(popup._curList[0].Owner.LocalPosition.Y - popup._curList[0].GetSize().Y, popup._curList[1].Owner.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_step_up_purchase_rebuilds_the_cards_and_any_other_only_refreshes_them(bool stepUp)
    {
        using var h = new Hub();
        var popup = Open(Row(1, 1, 1, 1));
        var form = (ShopFormNormal)popup._curList[0];
        // The copy keeps the old card objects for comparison, since a rebuild changes the form's
        // own list.
        var before = form._list.ToList();
        popup.UpdateUI(stepUp);
        // The card objects themselves are compared: a refresh keeps the same ones, a rebuild makes
        // new ones. The product ids must match either way.
        Assert.Equal(!stepUp, before.SequenceEqual(form._list));
        Assert.Equal(before.Select(c => c._data!._id), form._list.Select(c => c._data!._id));
    }

    [Fact]
    public void Tabs_stand_side_by_side_by_their_widths_in_order_and_a_shown_tab_is_read_for_this_player_only()
    {
        using var h = new Hub();
        Engine.Platform.Prefs.DeleteAll();
        // The rows are given in reverse, so the tab order 3, 7 cannot come from their position in
        // the table.
        var popup = Open(Row(1, 7, 2, 1), Row(2, 3, 1, 1));
        h.Shell.Host.Step(2);

        var tabs = Tabs(popup);
        Assert.Equal(["3", "7"], tabs.Select(t => t.Name));
        var width = tabs[0].Find("On")!.Get<UISprite>()!.Width;
        Assert.Equal(tabs[0].LocalPosition.X + width, tabs[1].LocalPosition.X);
        // Opened without a category, the popup picks the first tab, and showing it already marks
        // it as read.
        Assert.Equal(3, PopupShopPopup._categoryGroup);
        Assert.False(tabs[0].Find("IsNew")!.ActiveSelf);
        Assert.True(tabs[1].Find("IsNew")!.ActiveSelf);
        Assert.True(tabs[0].Find("On")!.ActiveSelf);
        Assert.Equal((false, true), (tabs[1].Find("On")!.ActiveSelf, tabs[1].Find("Off")!.ActiveSelf));
        Assert.Equal(TableManager.String(62153), tabs[1].Find("Off/Label")!.Get<UILabel>()!.Text);

        tabs[1].Find("Button")!.Get<UIButton>()!.Click();
        // The click needs frames to take effect, and the tabs are fetched afresh below because the
        // earlier list may hold destroyed ones.
        h.Shell.Host.Step(2);
        Assert.Equal(7, PopupShopPopup._categoryGroup);
        Assert.False(PopupShopPopup.IsNew(5, 7));
        Assert.True(Tabs(popup).Single(t => t.Name == "7").Find("On")!.ActiveSelf);

        // Another player on this machine has read nothing.
        var me = Global.Instance._User;
        // IsNew answers for the current user, so swapping the user is enough to ask for another
        // player. The finally block puts the first one back even when the assertion fails.
        Global.Instance._User = new CUser(8, Util.GetCurrentTime(), 0, "", 300, 200, 0, Util.GetCurrentTime(), Util.GetCurrentTime(), false);
        try { Assert.True(PopupShopPopup.IsNew(5, 7)); }
        finally { Global.Instance._User = me; }

        // Both groups are static and would outlive the popup, so closing has to set them back to
        // 0.
        popup.Owner.Find("Close")!.Get<UIButton>()!.Click();
        Assert.Equal((0, 0), (PopupShopPopup._popupGroup, PopupShopPopup._categoryGroup));
    }

    [Theory]
    // the menu button's dot: only time-limited categories not shown yet light it
    [InlineData("endDate=\"2027-01-02 12:31\"", false, true)]
    [InlineData("endDate=\"2027-01-02 12:31\"", true, false)]
    [InlineData("", false, false)]
    public void The_menu_buttons_dot_asks_for_unread_time_limited_categories(string window, bool read, bool lit)
    {
        using var h = new Hub();
        Engine.Platform.Prefs.DeleteAll();
        TableLoader.LoadText(TableManager.Instance.Set, typeof(DesignShopPopupCategory), "<Root>" + Row(1, 1, 1, 1, window) + "</Root>").GlobalCalcData();
        if (read) PopupShopPopup.SetReadIndex(5, 1);
        // Category 0 asks about the whole popup group, where only rows with an end date count.
        // Asked about one category, as with (5, 7) above, IsNew is also true for an unread row
        // without an end.
        Assert.Equal(lit, PopupShopPopup.IsNew(5, 0));
    }

    [Fact]
    public void A_popup_group_of_zero_closes_as_it_opens()
    {
        using var h = new Hub();
        var popup = PopupManager.Instance.Show<PopupShopPopup>()!;
        popup.InitPopup(0, 0, "");
        // The closing is given 30 frames to finish before the popup is looked for.
        h.Shell.Host.Step(30);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopPopup>());
    }
}
