/*
 * Presses the buttons of the tower, stone and upgrade popups, then checks the server's rows, the
 * client's model and what the screen shows. The tests sit in an abstract class that hands its flag
 * to PlayerFixture, and two sealed classes run them with the flag off and on. A test builds its
 * player, opens a popup, clicks a button by its path and compares the store with the client. The
 * client side lives in shared single instances (Global, PopupManager, InstanceMsg), so the player
 * has to be seeded before a popup opens, and the model is reset after the test.
 */
using Engine.UI;
using Game.Client.Battle;
using Game.Client.Screens.Cards;
using Game.Client.Shell.Scenes;

namespace Server.Tests.Towers;

public sealed class TowerPopupTests() : TowerPopupTestsRules(postgres: false);

public sealed class TowerPopupTestsOnPostgres() : TowerPopupTestsRules(postgres: true), IOnPostgres;

/// <summary>The tower popup's tabs pressed against the real server: what each sends, what it costs, and both sides agreeing after it.</summary>
public abstract class TowerPopupTestsRules(bool postgres) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. The test's own "using"
    /// fixture is gone by then, so this reset comes last.
    /// </summary>
    public void Dispose() => LoginBatch.ResetModel();

    /// <summary>
    /// The kinds AssertClientMatchesRows compares. A button that changes another kind needs it
    /// added here, or a difference between server and client goes unnoticed.
    /// </summary>
    private static readonly string[] Kinds = ["tower", "tower_skill", "tower_slot", "tower_stone", "tower_module", "upgrade", "item", "currency"];

    /// <summary>A fresh guest at team level 2 with gold, ruby and stones, its rows loaded as the login batch loads them.</summary>
    private PlayerFixture Player(string key, int stones = 0, int slotTwoStones = 0)
    {
        var p = new PlayerFixture(key, postgres);
        // SQL changes only the server's row, so the next line gives the client's model the same
        // number by hand; without it the two sides would start out different.
        p.Exec("UPDATE account SET exp = 150 WHERE id = $a");
        Global.Instance._User._exp = 150;
        p.SetCurrency(DesignItem._moneyId, 1_000_000);
        p.SetCurrency(DesignItem._rubyId, 1000);
        p.SetCurrency(13, 1000);
        // Item 301 is the first grade of the stone for slot one, and 304 that of the stone for
        // slot two. A count of zero writes nothing.
        if (stones > 0) p.SetItem(301, stones);
        if (slotTwoStones > 0) p.SetItem(304, slotTwoStones);
        var inventory = Global.Instance._inventory;
        // The items and money are fetched only after the seeding above, with both flags down until
        // the two calls have been made. Fetching earlier would leave the seeded amounts out of the
        // model.
        inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = false;
        p.Send<WWWGetItems, GetItemsReq>(_ => { });
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = true;
        p.Send<WWWGetTower, GetTowerReq>(_ => { });
        p.Send<WWWGetTowerSlot, GetTowerSlotReq>(_ => { });
        p.Send<WWWGetTowerStone, GetTowerStoneReq>(_ => { });
        p.Send<WWWGetTowerModule, GetTowerModuleReq>(_ => { });
        p.Send<WWWGetUpgrade, GetUpgradeReq>(_ => { });
        return p;
    }

    /// <summary>
    /// Shows the popup, lets two frames pass and only then chooses the tab, which SelectFilter
    /// takes by its name rather than as the enum value.
    /// </summary>
    private static PopupTower Open(PlayerFixture p, PopupTower.Filter tab)
    {
        var popup = PopupManager.Instance.Show<PopupTower>()!;
        popup.InitPopup();
        p.Net.Host.Step(2);
        popup.SelectFilter(tab.ToString());
        return popup;
    }

    /// <summary>
    /// Clicks a button found by its path below the popup's root. The guard is passed before the
    /// click and the call settled after it, so a caller can assert straight away.
    /// </summary>
    private static void Press(PlayerFixture p, PopupTower popup, string path)
    {
        p.Net.PassGuard();
        var button = popup.Owner.Find(path);
        // A wrong path fails with the path in the message instead of a bare null reference.
        Assert.True(button != null, $"no button {path}");
        button.Get<UIButton>()!.Click();
        p.Settle();
    }

    /// <summary>
    /// Reads the account's rows from the store and the same kinds from the client's model. They are
    /// compared one by one, so a failure names the first kind that differs and shows both values.
    /// </summary>
    private static void AssertClientMatchesRows(PlayerFixture p)
    {
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in Kinds) Assert.True(rows[kind] == model[kind], $"{kind}: rows {rows[kind]} <> model {model[kind]}");
    }

    /// <summary>
    /// Evaluated anew on each read, so it shows the messages present at that moment.
    /// </summary>
    private static IEnumerable<string> Toasts => InstanceMsg.Instance.Messages.Select(m => m.Text);

    [StoreFact]
    public void The_level_tab_raises_the_tower_once_charging_the_rows_price_and_the_next_battles_tower_has_the_new_hit_points()
    {
        using var p = Player("guest-towerpopup-level");
        // The level 1 row and the gold are read before the press, because the expected price is
        // that of the level being left, taken from the design table and not written here as a
        // number.
        var row = TableManager.Get<DesignTower>()!.GetData(1)!;
        var gold = p.Currency(DesignItem._moneyId);
        var popup = Open(p, PopupTower.Filter.Level);
        var view = popup.GetView<TowerViewLevel>()!;
        Assert.True(view.Owner.ActiveSelf);
        Assert.Equal(row._needItem.Keys, view._checkConsume!.GetItemCardList().Keys);

        Press(p, popup, "LevelupRoot/RightInfo/LevelUp");

        Assert.Equal(2, p.Scalar("SELECT level FROM tower WHERE account_id = $a"));
        Assert.Equal(gold - row._needItem[DesignItem._moneyId], p.Currency(DesignItem._moneyId));
        Assert.Equal(1000 - row._needItem[DesignItem._rubyId], p.Currency(DesignItem._rubyId));
        AssertClientMatchesRows(p);
        var next = row.GetNextLevel()!;
        // Single fails on no answer as well as on two, so this also proves that one press led to
        // exactly one answer.
        Assert.Equal(PopupTower.Filter.Level, popup.Acks.Single().View);
        Assert.Equal(PopupTower.Filter.Level, popup._curFilter);
        // "N0" with the invariant culture groups by commas and drops decimals, so 1234 reads
        // "1,234" whatever the machine's language.
        Assert.Equal(next._hp.ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            popup.Owner.Find("LevelupRoot/RightInfo/Stat/HP/NowBattleStat")!.Get<UILabel>()!.Text);
        // The level-up unlocked the second skill: its dot is lit.
        Assert.True(popup.IsNewShown(PopupTower.Filter.Skill));

        // A battle tower is built straight from the manager's tower, without starting a battle, to
        // show that the new level reaches the hit points a fight would use.
        var tower = new SceneObject("Tower").Add<BattleObjectTower>();
        tower.Init(Global.Instance._towerManager.GetTower(), 0f, null);
        Assert.Equal(next._hp, tower._hpMax);
        Assert.Empty(p.Net.Boxes);
    }

    [StoreFact]
    public void The_skill_tab_levels_the_first_tower_skill_and_opening_it_puts_the_dot_out()
    {
        using var p = Player("guest-towerpopup-skill");
        // The flag is raised by hand, since no level-up has happened here to raise it. Opening on
        // the skill tab must then clear both the dot and the manager's flag.
        Global.Instance._towerManager.SetNewTowerSkill(true);
        var popup = Open(p, PopupTower.Filter.Skill);
        Assert.False(popup.IsNewShown(PopupTower.Filter.Skill));
        Assert.False(Global.Instance._towerManager.IsNewTowerSkill());
        // The starting level comes from the client's model and the result from the server's row,
        // so the check spans both sides.
        var before = Global.Instance._towerManager.GetTowerSkill(1)._level;

        Press(p, popup, "TowerSkillRoot/LevelUp");

        Assert.Equal(before + 1, p.Scalar("SELECT level FROM tower_skill WHERE account_id = $a AND type = 1"));
        AssertClientMatchesRows(p);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupFxTowerSkillLevelup>());
    }

    [StoreFact]
    public void The_slot_and_module_tabs_raise_slot_one_and_enchant_module_one_with_the_servers_dice()
    {
        using var p = Player("guest-towerpopup-slot");
        var popup = Open(p, PopupTower.Filter.Slot);
        Press(p, popup, "SlotRoot/RightInfo/LevelUp");
        Assert.Equal(2, p.Scalar("SELECT level FROM tower_slot WHERE account_id = $a AND slot_id = 1"));
        AssertClientMatchesRows(p);

        popup.SelectFilter("Module");
        Press(p, popup, "ModuleRoot/RightInfo/Enchant");
        // The slot's level-up was answered first in the same popup, so the enchant is the last
        // answer.
        var ack = (EnchantTowerModuleAck)popup.Acks.Last().Answer;
        // The roll is the server's, so the expected level follows its answer: 1 on success, 0 on
        // failure. max over no rows is null, which coalesce turns into 0, so a failed try passes
        // whether or not it left a row.
        Assert.Equal(ack._isSuccess ? 1 : 0, p.Scalar("SELECT coalesce(max(enchant_level), 0) FROM tower_module WHERE account_id = $a AND slot_id = 1"));
        AssertClientMatchesRows(p);
        // The effect is expected on the selector whatever the roll gave.
        var selector = popup.GetView<TowerViewModule>()!._selectors[1];
        Assert.NotNull(selector.Owner.Find(TowerViewBase.EffectName));
    }

    [StoreFact]
    public void The_stone_tab_equips_a_held_stone_and_a_merge_of_three_gives_the_next_grade_with_its_celebration()
    {
        // Four stones cover both steps: one goes into the slot and the three left free are just
        // enough for one merge.
        using var p = Player("guest-towerpopup-stone", stones: 4);
        var popup = Open(p, PopupTower.Filter.Stone);
        var view = popup.GetView<TowerViewStone>()!;
        Assert.Equal(1, view._curSelectStoneId);
        Assert.True(popup.Owner.Find("StoneRoot/RightInfo/Upgrade/New")!.ActiveSelf);

        Press(p, popup, "StoneRoot/RightInfo/Equipt");
        Assert.Equal(301, p.Scalar("SELECT item_id FROM tower_stone WHERE account_id = $a AND slot_id = 1"));
        AssertClientMatchesRows(p);
        // The second press on the same stone must end in the toast about a stone already equipped.
        Press(p, popup, "StoneRoot/RightInfo/Equipt");
        Assert.Contains(TableManager.String(TowerViewStone.AlreadyEquippedText), Toasts);

        Press(p, popup, "StoneRoot/RightInfo/Upgrade");
        var preview = PopupManager.Instance.GetPopupScript<PopupTowerStoneUpgrade>()!;
        // The equipped stone still counts as held, so the first number stays 4 after equipping.
        Assert.Equal((4L, 1L), preview.Counts);
        // Press searches below the tower popup, but this button belongs to the preview, so the
        // same guard, click and settle are written out here.
        p.Net.PassGuard();
        preview.Owner.Find("Upgrade")!.Get<UIButton>()!.Click();
        p.Settle();

        Assert.Equal(1, p.ItemCount(302));
        AssertClientMatchesRows(p);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupTowerStoneUpgrade>());
        // With no celebration popup open the value is null, and the check fails on null against
        // 302 instead of throwing.
        Assert.Equal(302, PopupManager.Instance.GetPopupScript<PopupFxTowerStoneUpgrade>()?.ItemId);
        Assert.Empty(p.Net.Boxes);
    }

    /// <summary>
    /// Does what Press does for whichever popup of type T is open at that moment, so the caller
    /// need not hold a reference. A missing popup or button throws.
    /// </summary>
    private static void PressIn<T>(PlayerFixture p, string path) where T : PopupBase
    {
        p.Net.PassGuard();
        PopupManager.Instance.GetPopupScript<T>()!.Owner.Find(path)!.Get<UIButton>()!.Click();
        p.Settle();
    }

    /// <summary>
    /// Takes the stone's design id, not its item id: stone 1 is item 301.
    /// </summary>
    private static PopupTowerStoneInfo OpenInfo(int stoneId)
    {
        var info = PopupManager.Instance.Show<PopupTowerStoneInfo>()!;
        info.InitPopup(TableManager.Get<DesignTowerStone>()!.GetData(stoneId)!);
        return info;
    }

    [StoreFact]
    public void The_stone_sheet_equips_takes_off_and_merges_keeping_back_the_stone_in_the_slot()
    {
        using var p = Player("guest-towerstone-info", stones: 3);
        var popup = Open(p, PopupTower.Filter.Stone);
        var info = OpenInfo(1);
        Assert.Equal(TableManager.String(TableManager.Get<DesignItem>()!.FindData(301)!._name), info.Owner.Find("TopInfo/ItemName")!.Get<UILabel>()!.Text);
        Assert.Equal(TableManager.Get<DesignTowerStone>()!.GetData(1)!.GetDesc(), info.Owner.Find("ItemInfo/Label")!.Get<UILabel>()!.Text);
        Assert.Equal(301, Assert.Single(info.Owner.Find("ItemInfo/ItemCardPosition")!.GetAllInChildren<TowerStoneCard>(true)).GetDesignItem()!._id);
        Assert.True(info.Owner.Find("Btn/Equip")!.ActiveSelf);
        Assert.False(info.Owner.Find("Btn/Unequip")!.ActiveSelf);

        PressIn<PopupTowerStoneInfo>(p, "Btn/Equip");
        Assert.Equal(301, p.Scalar("SELECT item_id FROM tower_stone WHERE account_id = $a AND slot_id = 1"));
        AssertClientMatchesRows(p);
        // The sheet's call is recorded in the tower popup's list, which is why that popup has to
        // be open beneath it.
        Assert.IsType<EquipTowerStoneAck>(popup.Acks.Last().Answer);

        // Three held, one in the slot: two are free, too few for a merge; nothing is sent.
        info = OpenInfo(1);
        // The sheet is opened anew after equipping, and the two buttons have changed places
        // because the slot now holds this stone.
        Assert.True(info.Owner.Find("Btn/Unequip")!.ActiveSelf);
        Assert.False(info.Owner.Find("Btn/Equip")!.ActiveSelf);
        var acks = popup.Acks.Count;
        PressIn<PopupTowerStoneInfo>(p, "Btn/Upgrade");
        Assert.Contains(TableManager.String(PopupTowerStoneInfo.TooFewText), Toasts);
        Assert.Equal(acks, popup.Acks.Count);

        PressIn<PopupTowerStoneInfo>(p, "Btn/Unequip");
        // coalesce gives 0 for a missing row as well as for a row with no item, so both ways of
        // emptying the slot pass.
        Assert.Equal(0, p.Scalar("SELECT coalesce(max(item_id), 0) FROM tower_stone WHERE account_id = $a AND slot_id = 1"));
        AssertClientMatchesRows(p);

        // Taking the stone off made all three free, so the press refused a moment ago now merges:
        // 3 - 3 leaves none of 301 and adds one 302.
        PressIn<PopupTowerStoneInfo>(p, "Btn/Upgrade");
        Assert.Equal((0L, 1L), (p.ItemCount(301), p.ItemCount(302)));
        AssertClientMatchesRows(p);
        Assert.Equal(302, PopupManager.Instance.GetPopupScript<PopupFxTowerStoneUpgrade>()?.ItemId);

        // The top grade is refused before anything is counted.
        OpenInfo(3);
        PressIn<PopupTowerStoneInfo>(p, "Btn/Upgrade");
        Assert.Contains(TableManager.String(PopupTowerStoneInfo.TopGradeText), Toasts);
        Assert.Empty(p.Net.Boxes);
    }

    [StoreFact]
    public void Merging_everything_leaves_out_a_stone_whose_slot_keeps_the_last_free_one_so_the_server_never_refuses_it()
    {
        // With one 301 in its slot only 3 - 1 = 2 are free, too few, while all three 304 are free.
        // Merging everything may therefore touch the second kind only.
        using var p = Player("guest-towerstone-all", stones: 3, slotTwoStones: 3);
        var popup = Open(p, PopupTower.Filter.Stone);
        Press(p, popup, "StoneRoot/RightInfo/Equipt");
        Assert.Equal(301, Global.Instance._towerManager.GetTowerStone(1)!._itemId);
        Assert.True(popup.Owner.Find("StoneRoot/RightInfo/UpgradeAll/New")!.ActiveSelf);
        // The dot for a single merge looks at the selected stone, which has too few, while the dot
        // for merging everything is lit by the other kind.
        Assert.False(popup.Owner.Find("StoneRoot/RightInfo/Upgrade/New")!.ActiveSelf);

        Press(p, popup, "StoneRoot/RightInfo/UpgradeAll");

        var ack = (UpgradeTowerStoneAck)popup.Acks.Last().Answer;
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, ack._result);
        Assert.Equal([305], ack._upgradeItemIds);
        // The three 301 are untouched, and the three 304 became one 305.
        Assert.Equal((3L, 0L, 1L), (p.ItemCount(301), p.ItemCount(304), p.ItemCount(305)));
        AssertClientMatchesRows(p);
        Assert.Empty(p.Net.Boxes);

        // Only the slot's own stones are left: nothing merges, the dot is out and the press is told so.
        Assert.False(popup.Owner.Find("StoneRoot/RightInfo/UpgradeAll/New")!.ActiveSelf);
        var acks = popup.Acks.Count;
        Press(p, popup, "StoneRoot/RightInfo/UpgradeAll");
        Assert.Equal(acks, popup.Acks.Count);
        Assert.Contains(TableManager.String(TowerViewStone.NothingToMergeText), Toasts);
    }

    [StoreFact]
    public void The_upgrade_popup_raises_the_first_production_upgrade_charging_its_rows_price()
    {
        using var p = Player("guest-upgradepopup");
        var popup = PopupManager.Instance.Show<PopupUpgrade>()!;
        popup.InitPopup();
        p.Net.Host.Step(2);
        Assert.Equal(DesignUpgrade.Data.Type.Production, popup._curTab);
        // The popup is expected to select the first production row in the table's sorted order, so
        // the test finds it the same way.
        var row = TableManager.Get<DesignUpgrade>()!.GetSort().First(r => r._type == DesignUpgrade.Data.Type.Production);
        Assert.Equal(row._id, popup._selectId);
        // The price is looked up under level 1, the level being bought, since the upgrade starts
        // without one.
        var price = TableManager.Get<DesignUpgradeLevel>()!.GetData(row._levelupType, 1)!._needItem;
        var gold = p.Currency(DesignItem._moneyId);
        Assert.True(popup._items[row._id].Find("On/LvUpPossible")!.ActiveSelf);
        // Showing the tab marked it seen; the level-up takes the mark off again.
        Assert.True(Global.Instance.isUpgradeNew(row._id));

        // Press accepts only the tower popup, so its steps are repeated here for the upgrade
        // popup.
        p.Net.PassGuard();
        popup.Owner.Find("Information/LevelUp")!.Get<UIButton>()!.Click();
        p.Settle();

        Assert.Equal(1, p.Scalar("SELECT level FROM upgrade WHERE account_id = $a AND design_id = $d", ("$d", row._id)));
        Assert.Equal(gold - price[DesignItem._moneyId], p.Currency(DesignItem._moneyId));
        AssertClientMatchesRows(p);
        Assert.Equal(1, popup.UpgradesShown);
        Assert.False(Global.Instance.isUpgradeNew(row._id));
        // The option is a list of ids separated by commas. Splitting it compares whole ids, so 1
        // is not mistaken for part of 11.
        Assert.DoesNotContain(row._id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Option.GetOption(Option.OptionType.UpgradeNew, "").Split(','));
        Assert.Equal("LV.1", popup.Owner.Find("Information/Normal/Lv")!.Get<UILabel>()!.Text);
        Assert.Empty(p.Net.Boxes);
    }
}
