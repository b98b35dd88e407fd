/*
 * Plays the top bar in a running main scene, through button clicks, the back key and frame steps,
 * and reads the outcome from the scene objects and the popup manager. Each test opens its own Hub,
 * which supplies the bar, the menu and the shell to step, and disposes it at the end. The player,
 * inventory, popups and message boxes are reached through shared instances, so a test changes that
 * state first and then calls the bar's update method before it looks at the labels. Table rows and
 * the language outlive a single check, so tests that alter them restore them in a finally block.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The top bar of the main scene and of popups, its counters and its road to the shop.</summary>
public class TopBarTests
{
    /// <summary>
    /// Only the name and the experience differ between calls. The result is a new user, so
    /// assigning it to Global swaps the whole player and nothing shows until the bar is updated.
    /// </summary>
    private static CUser Named(string name, long exp = 0) =>
        new(7, Util.GetCurrentTime(), exp, name, 300, 200, 0, Util.GetCurrentTime(), Util.GetCurrentTime(), false);

    [Fact]
    public void The_scene_bar_shows_the_player_and_follows_a_new_name_and_the_highest_level()
    {
        using var h = new Hub();
        var bar = h.Bar;
        var top = bar._topUI!;
        // The bar has two exclusive faces: the scene shows the user group and hides the title, a
        // popup does the reverse.
        Assert.False(top.Find("TitleGroup")!.ActiveSelf);
        Assert.True(top.Find("UserInfoGroup")!.ActiveSelf);
        Assert.Equal(50, top.Get<UIPanel>()!.Depth);
        Assert.True(top.Find("MoneyPosition/RedStone")!.ActiveSelf);
        Assert.False(top.Find("MoneyPosition/Ruby")!.ActiveSelf);
        Assert.True(bar._createName!.ActiveSelf, "an account without a name is asked for one");
        Assert.False(bar._name!.Owner.ActiveSelf);

        // 150 experience lies inside a level. The range check below matters because the equality
        // alone would also hold if both sides were 0 or 1.
        Global.Instance._User = Named("Aria", 150);
        bar.UpdateTeamLevel();
        Assert.False(bar._createName.ActiveSelf);
        Assert.Equal("Aria", bar._name.Text);
        Assert.Equal(Global.Instance._User.GetReqExpPercent(), bar._exp!.Value);
        Assert.InRange(bar._exp.Value, 0.01f, 0.99f);

        // The highest level has no next level to fill towards, so experience 5 above its threshold
        // must give a full gauge of exactly 1 and still show that level's number.
        var max = TableManager.Get<DesignTeamLevel>()!.DataList.First(r => r.IsMaxLevel);
        Global.Instance._User = Named("Aria", max._teamExp + 5);
        bar.UpdateTeamLevel();
        Assert.Equal(1f, bar._exp.Value);
        Assert.Equal(max._teamLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), bar._lv!.Text);
    }

    [Fact]
    public void A_popup_gets_its_title_bar_above_it_with_the_ruby_and_its_close_button_leaves_it()
    {
        using var h = new Hub();
        // A feature still on the plain popup: its bar says so in the player's language and closes it.
        var popup = PopupManager.Instance.Show<PopupPlainFeature>()!;
        var bar = popup.Owner.Get<AttachTopUI>()!;
        var top = bar._topUI!;
        // A popup's bar takes its depth from the popup's own panel, plus 10, so it is drawn above
        // it, while the scene's bar sits at a fixed 50.
        Assert.Equal(popup.Owner.Get<UIPanel>()!.Depth + 10, top.Get<UIPanel>()!.Depth);
        Assert.True(top.Find("TitleGroup")!.ActiveSelf);
        Assert.False(top.Find("UserInfoGroup")!.ActiveSelf);
        var title = top.Find("TitleGroup/Title")!.Get<UILabel>()!;
        Assert.Equal("Coming soon", title.Text);
        // The label is not fetched again: the same object has to change its text on the language
        // switch. English is restored even after a failure, because the language is shared with
        // later tests.
        Option.SetLanguage(SupportLanguage.Language.Korean);
        try { Assert.Equal("준비 중", title.Text); }
        finally { Option.SetLanguage(SupportLanguage.Language.English); }
        Assert.False(top.Find("MoneyPosition/RedStone")!.ActiveSelf);
        Assert.True(top.Find("MoneyPosition/Ruby")!.ActiveSelf);
        // Achievements and the collection wait for their stages.
        Assert.False(bar._menuList!.Find("Grid/Achievment")!.ActiveSelf);
        Assert.False(bar._menuList.Find("Grid/Collection")!.ActiveSelf);

        top.Find("TitleGroup/Close")!.Get<UIButton>()!.Click();
        // The popup is checked only after 30 steps, which leaves room for a close that is spread
        // over frames.
        h.Shell.Step(30);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupPlainFeature>());
    }

    /// <summary>A feature with no layout of its own.</summary>
    public sealed class PopupPlainFeature : PopupBase { }

    [Fact]
    public void The_side_menu_opens_and_the_back_key_closes_it_before_anything_else()
    {
        using var h = new Hub();
        var bar = h.Bar;
        bar._topUI!.Find("UserInfoGroup/Menu")!.Get<UIButton>()!.Click();
        h.Shell.Step(20);
        Assert.True(bar._menuList!.ActiveInHierarchy);
        // One press must be used up by the open menu. A message box in the list checked below
        // would mean the press had also travelled further.
        h.Shell.Back();
        h.Shell.Step(20);
        Assert.False(bar._menuList.ActiveSelf);
        Assert.Empty(MsgBox.Instance.Open);

        // The bar picks the feature by the name of the object in the message, so a bare object
        // called Option is enough to open the options.
        bar.Message(new SceneObject("Option"));
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupOption>());
    }

    [Fact]
    public void The_bar_markers_follow_mail_the_hero_book_and_achievements_which_keep_their_state_while_locked()
    {
        using var h = new Hub();
        var bar = h.Bar;
        Assert.True(bar._newBookCharacter!.ActiveSelf, "the starter heroes are not in the book yet");
        Assert.True(bar._menuNew!.ActiveSelf);
        // Entering the design id of every owned hero in the book leaves none missing, which takes
        // away the reason for the book marker.
        foreach (var hero in Global.Instance._inventory._char._list.Values) Global.Instance._gameData._bookCharacter.Add(hero._designId);
        Global.Instance.SetAchievementNew(true);
        // The marker is put by hand in the state the flag contradicts. If UpdateNew wrote to it
        // while achievements are locked, it would turn on and the check would fail.
        bar._newAchievement!.SetActive(false);
        bar.UpdateNew();
        Assert.False(bar._newBookCharacter.ActiveSelf);
        Assert.False(bar._newAchievement.ActiveSelf, "achievements are locked: the marker keeps its state");
        Assert.False(bar._menuNew.ActiveSelf);
        Assert.False(bar._mailNew!.ActiveSelf);

        // The flag set earlier is still true, so once the stages unlock achievements, UpdateNew
        // lights the marker, and with it the menu's own marker that sums up the entries inside.
        Hub.ClearStages(6);
        bar.UpdateNew();
        Assert.True(bar._newAchievement.ActiveSelf);
        Assert.True(bar._menuNew.ActiveSelf);
    }

    [Fact]
    public void Counters_show_a_fixed_value_the_stock_or_action_points_with_their_refill()
    {
        using var h = new Hub();
        // Counters are keyed by item id. Item 21 is counted in action points, so its text is
        // current/maximum and a second label holds the refill time.
        var ap = h.Bar._currency[21];
        // The counter writes its texts during a frame, so one step has to pass before they are
        // read. The expected texts come from the live inventory: "Max" at or above the limit, the
        // remaining time below it.
        h.Shell.Step();
        var max = Inventory.ApMax(21);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:N0}/{1:N0}", Inventory.GetApCur(21), max), ap._count!.Text);
        Assert.Equal(Inventory.GetApCur(21) >= max ? "Max" : Global.ConvertTimeStringShort(Inventory.GetApRemainTime(21)), ap._apTime!.Text);

        var fixedOne = new SceneObject("Fixed", h.Bar._topUI).Add<AutoCurrency>();
        // A count other than zero pins the counter to that number: it shows 77 whatever gold the
        // player owns, and still does after the stock changes below.
        fixedOne.SetCurrency(DesignItem._moneyId, 77);
        fixedOne.UpdateCurrency();
        Assert.Equal("77", fixedOne._count!.Text);
        var gold = h.Bar._currency[DesignItem._moneyId];
        Global.Instance._inventory.Add(new List<ItemMoney> { new(DesignItem._moneyId, 12_345) });
        h.Bar.UpdateCurrency();
        // The text equals the amount just added, so this relies on the hub's player starting
        // without gold.
        Assert.Equal("12,345", gold._count!.Text);
        Assert.Equal("77", fixedOne._count.Text);

        var none = new SceneObject("None", h.Bar._topUI).Add<AutoCurrency>();
        // An id without an item leaves the counter with no currency object, and Buy must then
        // return without opening a popup.
        none.SetCurrency(987654, 0);
        Assert.Null(none._currencyObj);
        none.Buy(none.Owner);
        Assert.Empty(PopupManager.Instance.OpenNames);
    }

    [Fact]
    public void Repeated_roads_to_a_linked_product_leave_one_buy_flow_and_a_sold_out_link_falls_back_to_the_shop()
    {
        using var h = new Hub();
        var ticket = TableManager.Get<DesignItem>()!.GetData(21)!;
        // The link sends the road to the detail popup of product 1002 instead of the shop list.
        // The row belongs to the shared table, hence the reset to 0 in the finally block.
        ticket._linkShopId = 1002;
        try
        {
            // Each trip needs a BuyComponent on the menu's object. Three trips must still leave
            // one, or a single purchase could be handled several times.
            for (var i = 0; i < 3; i++) AutoCurrency.MoveShop(21);
            Assert.Single(h.Menu.Owner.GetAll<BuyComponent>());
            Assert.Equal(1002, PopupManager.Instance.GetPopupScript<PopupShopDetail>()!._designShop!._id);
            PopupManager.Instance.CloseAllPopup();

            // Three purchases recorded as of now bring product 1002 to its limit. The popups were
            // closed just before, so the missing detail popup below can only result from the new
            // trip.
            ShopManager.Instance.SetShopRecordList([new ShopRecord { _shopId = 1002, count = 3, _updateTime = Util.GetCurrentTime() }]);
            AutoCurrency.MoveShop(21);
            Assert.Single(h.Menu.Owner.GetAll<BuyComponent>());
            Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopDetail>());
            Assert.Equal(3, PopupManager.Instance.GetPopupScript<PopupShop>()!._category!._group);
        }
        finally { ticket._linkShopId = 0; }
    }

    [Fact]
    public void The_shop_question_names_the_item_and_an_item_no_shop_sells_gets_the_one_button_box()
    {
        using var h = new Hub();
        // IsMoveShop must run first, because its out values are the route that ShowMoveShop needs.
        // Item 21 has a route here even without a linked product.
        Assert.True(AutoCurrency.IsMoveShop(21, out var shop, out _));
        AutoCurrency.ShowMoveShop(21, shop, null, null);
        var name = TableManager.String(TableManager.Get<DesignItem>()!.GetData(21)!._name);
        Assert.Contains(MsgBox.Instance.Open, b => b.Text == $"Not enough {name}. Go to the shop?");

        // Without a route the same call shows a notice with one button, and MoveShop opens nothing
        // at all.
        Assert.False(AutoCurrency.IsMoveShop(113, out var none, out var nonePopup));
        AutoCurrency.ShowMoveShop(113, none, nonePopup, null);
        Assert.Contains(MsgBox.Instance.Open, b => b.Text == "This item is not sold in the shop.");
        AutoCurrency.MoveShop(113);
        Assert.Empty(PopupManager.Instance.OpenNames);
    }

    [Fact]
    public void A_guide_button_opens_its_help_text_once_bound_and_not_while_locked()
    {
        using var h = new Hub();
        Tables.TestTexts.Use((9100, "Heroes level up with gold."));
        var button = new SceneObject("Help", h.Menu.Owner);
        button.Add<UISprite>().SetSize(40, 40);
        button.Add<BoxCollider>();
        button.Add<UIButton>();
        var guide = button.Add<AttachGuide>();
        guide._msg = 9100;
        guide._isLock = true;
        // The guide needs some frames to attach itself to the button. Without these steps, a click
        // that opens nothing would say nothing about the lock.
        h.Shell.Step(15);
        button.Get<UIButton>()!.Click();
        Assert.Empty(PopupManager.Instance.OpenNames);
        // The lock is looked at when the click arrives, so clearing it after the binding is
        // enough.
        guide._isLock = false;
        button.Get<UIButton>()!.Click();
        Assert.Equal("Prefab_Popup_Guide", Assert.Single(PopupManager.Instance.OpenNames));
        var popup = PopupManager.Instance.Owner.GetAllInChildren<PopupGuide>().Single();
        Assert.Equal("Heroes level up with gold.", popup.Owner.Find("Label")!.Get<UILabel>()!.Text);
    }
}
