/*
 * Puts the game's global models into a named state and checks that the matching menu dot is on or
 * off. The small helpers each write one state into singletons such as Global, PartyManager and
 * GachaManager. They run inside the callback handed to Hub, and the dots are read once that
 * constructor has returned. The theory walks the table of marker, state and expected light, while
 * the two facts cover the locked menu and the _init guard.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>Every red dot of the menu follows its model, and none shows on a menu that is still locked.</summary>
public class MenuMarkerTests
{
    /// <summary>A player who owns a great deal of everything, at a high team level.</summary>
    private static void Rich()
    {
        // Currency rows go in as ItemMoney and normal rows as Item, since the inventory takes the
        // two as separate lists; rows of other types are skipped.
        var g = Global.Instance;
        foreach (var row in TableManager.Get<DesignItem>()!.DataList)
        {
            if (row._type == DesignItem.Data.Type.Currency) g._inventory.Add(new List<ItemMoney> { new(row._id, 1_000_000_000) });
            else if (row._type == DesignItem.Data.Type.Normal) g._inventory.Add(new List<Item> { new(row._id, 1_000_000) });
        }
        // The largest experience threshold in the table, so the account does not depend on how
        // many levels the table has.
        var exp = TableManager.Get<DesignTeamLevel>()!.DataList.Max(r => r._teamExp);
        g._User = new CUser(7, Util.GetCurrentTime(), exp, "Aria", 300, 200, 0, Util.GetCurrentTime(), Util.GetCurrentTime(), false);
    }

    /// <summary>
    /// The _isNew flag is what the marker test relies on, and index 9 is how the last test finds
    /// this hero again to clear it.
    /// </summary>
    private static void NewHero() => Global.Instance._inventory.Add(new Character { _idx = 9, _designId = 1004, _level = 1, _grade = 1, _isNew = true });

    private static void HalfParty() => PartyManager.Instance.SetParty(new Party { _slot = 0, _charIdxList = [1, 0, 0] });

    private static void FreePull() => GachaManager.Instance.SetGachaGroupList([new GachaGroup
    {
        // The window reaches a day to either side of the current time, so the group is open
        // whenever the test runs.
        _idx = 1, _startTime = Util.GetCurrentTime().AddDays(-1), _endTime = Util.GetCurrentTime().AddDays(1),
        _isSingleGacha = true, _freeSaleCoolTime = 3600, _gachaType = GachaGroup.eGachaType.eNormal,
    }]);

    private static void SeenEveryUpgrade()
    {
        // Max is the exclusive end of the loop. Every tab before it has to be marked, because the
        // upgrade marker is expected lit when none has been.
        for (var tab = DesignUpgrade.Data.Type.Production; tab < DesignUpgrade.Data.Type.Max; tab++) Global.Instance.addUpgradeNewTab(tab);
    }

    /// <summary>
    /// A normal button gets an EventBanner and any other an EventMission, both running from
    /// yesterday until tomorrow.
    /// </summary>
    private static void UnreadEvent(EventList.buttonType button) => Global.Instance._eventManager._eventList.Add(
        button == EventList.buttonType.normal
            ? new EventBanner { _eventIdx = 5, _buttonType = button, _eventStartTime = Util.GetCurrentTime().AddDays(-1), _eventEndTime = Util.GetCurrentTime().AddDays(1) }
            : new EventMission { _eventIdx = 6, _buttonType = button, _eventStartTime = Util.GetCurrentTime().AddDays(-1), _eventEndTime = Util.GetCurrentTime().AddDays(1) });

    /// <summary>
    /// A state that the switch does not name leaves just the cleared stages. Upgrade and shop run
    /// the other way round from the rest: they are lit in that plain state and need a "seen" or
    /// "read" state to go dark.
    /// </summary>
    public static TheoryData<string, string, bool> Cases => new()
    {
        // marker, the player's state, lit
        { "Menu/Character/New", "", false }, { "Menu/Character/New", "new hero", true },
        { "Menu/Party/New", "", false }, { "Menu/Party/New", "half party", true },
        { "Menu/Gatcha/New", "", false }, { "Menu/Gatcha/New", "free pull", true },
        { "Menu/Tower/New", "no tower", false }, { "Menu/Tower/New", "rich", true },
        { "Menu/Relic/New", "", false }, { "Menu/Relic/New", "rich", true },
        { "Menu/Altar/New", "", false }, { "Menu/Altar/New", "rich", true },
        { "Menu/Upgrade/New", "seen upgrades", false }, { "Menu/Upgrade/New", "", true },
        { "EventBtn/Grid/Event/New", "", false }, { "EventBtn/Grid/Event/New", "unread event", true },
        { "EventBtn/Grid/SpecialEvent/New", "unread special", true },
        { "SubMenu/SpecialMission/New", "", false }, { "SubMenu/SpecialMission/New", "special step", true },
        { "SubMenu/SpecialMission/New", "special read", false },
        { "ShopBtn/Grid/1/New", "", true }, { "ShopBtn/Grid/1/New", "shop read", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_marker_shows_exactly_what_its_model_says(string marker, string state, bool lit)
    {
        using var h = new Hub(() =>
        {
            // Opens the menu buttons first, so that a dark dot comes from its model and not from a
            // lock.
            Hub.ClearStages(12);
            switch (state)
            {
                case "new hero": NewHero(); break;
                case "half party": HalfParty(); break;
                case "free pull": FreePull(); break;
                case "rich": Rich(); break;
                case "no tower": Global.Instance._towerManager.InitTower(new Tower { _level = 0 }); break;
                case "seen upgrades": SeenEveryUpgrade(); break;
                case "unread event": UnreadEvent(EventList.buttonType.normal); break;
                case "unread special": UnreadEvent(EventList.buttonType.special); break;
                case "special step": Option.SetSpecialMissionNew(1, 1, true); break;
                // Sets the step as new before marking it done, so the dark dot is the result of
                // reading it and not of a flag that was never set.
                case "special read":
                    Option.SetSpecialMissionNew(1, 1, true);
                    Global.Instance._specialMissionManager!.DoneNew(1);
                    break;
                case "shop read":
                    // Marks the categories of popup group 2 alone, the group whose read index this
                    // state is about.
                    foreach (var c in TableManager.Get<DesignShopPopupCategory>()!.DataList.Where(c => c._popupGroup == 2))
                        PopupShopPopup.SetReadIndex(2, c._group);
                    break;
            }
        });
        var dot = h.Find(marker);
        // The parent is checked through the hierarchy and the dot by its own flag, so a hidden
        // button cannot pass for an unlit marker.
        Assert.True(dot.Parent!.ActiveInHierarchy, $"the button of {marker} shows once world 1 is cleared");
        Assert.Equal(lit, dot.ActiveSelf);
    }

    [Fact]
    public void A_locked_menu_shows_no_marker_however_its_model_stands_and_unlocking_shows_it()
    {
        // No stage is cleared here, so the rich account meets a menu that is still locked.
        using var h = new Hub(Rich);
        foreach (var path in new[] { "Menu/Tower/New", "Menu/Relic/New", "Menu/Altar/New", "Menu/Upgrade/New", "Menu/Gatcha/New" })
            Assert.False(h.Find(path).ActiveInHierarchy, path);
        Assert.False(h.Find("ShopBtn").ActiveInHierarchy);

        Hub.ClearStages(3);
        // No frame is stepped in this test, so the refresh has to be called by hand after the
        // stages change.
        h.Menu.UpdateUI();
        Assert.True(h.Find("Menu/Tower/New").ActiveInHierarchy, "stage 3 opens the tower");
        Assert.False(h.Find("Menu/Upgrade/New").ActiveInHierarchy, "the upgrades wait for stage 5");
    }

    [Fact]
    public void Markers_are_left_alone_before_the_menu_is_built()
    {
        using var h = new Hub(NewHero);
        var menu = h.Menu;
        var dot = h.Find("Menu/Character/New");
        Assert.True(dot.ActiveSelf);
        // With _init off, IsNew must return without touching the dot, even though the hero stops
        // being new on the next line. The same call with _init back on then turns it off, which
        // shows that the flag alone held it.
        menu._init = false;
        Global.Instance._inventory._char.Get(9)!._isNew = false;
        menu.IsNew();
        Assert.True(dot.ActiveSelf);
        menu._init = true;
        menu.IsNew();
        Assert.False(dot.ActiveSelf);
    }
}
