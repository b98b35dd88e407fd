/*
 * Drives the client's hero growth popups (level, grade, enchant, potential, skin) against a test
 * server and checks what they show, send and leave stored. A test makes a PlayerFixture, writes
 * the rows it needs on the server, reloads the client, opens a popup and presses its buttons by
 * node path. Most tests then compare the server's account rows with the client's model. The tests
 * live in an abstract base class, and two sealed classes run them with the store flag off and on.
 * Client state sits in static instances such as Global.Instance and PopupManager.Instance, so it
 * is reset after a test, and a reload must follow rows written directly.
 */
using Engine.UI;
using Game.Client.Screens.Cards;
using Game.Client.Shell.Scenes;
using Game.Client.Widgets;

namespace Server.Tests.Hero;

/// <summary>
/// Inherits all its tests; the flag reaches the server through the Player call at the start of a
/// test.
/// </summary>
public sealed class HeroPopupTests() : HeroPopupTestsRules(postgres: false);

/// <summary>
/// Runs the same inherited tests with the flag set, so a test added to the base class runs on both
/// stores.
/// </summary>
public sealed class HeroPopupTestsOnPostgres() : HeroPopupTestsRules(postgres: true), IOnPostgres;

/// <summary>A fresh guest raises its starter hero through the hero popup against the real server.</summary>
public abstract class HeroPopupTestsRules(bool postgres) : IDisposable
{
    /// <summary>
    /// xUnit builds and disposes one instance per test case, so this runs between cases. Without it
    /// the next test would start from the static client model the last one filled.
    /// </summary>
    public void Dispose() => LoginBatch.ResetModel();

    /// <summary>The player's heroes, items, currencies and skins as the login batch fetches them.</summary>
    internal static PlayerFixture Player(string key, bool postgres)
    {
        // The key names the account. The tests pass different keys, and the theory builds one per
        // case, so that rows set for one hero do not turn up in another test.
        var p = new PlayerFixture(key, postgres);
        p.FetchOwned();
        p.Send<WWWGetEventBuff, GetEventBuffReq>(_ => { });
        return p;
    }

    /// <summary>Reloads the client's heroes, items and currencies after rows were set on the server directly.</summary>
    internal static void Refetch(PlayerFixture p)
    {
        Global.Instance._inventory._item.IsLoaded = false; // a second item list is taken only as a first one
        p.Send<WWWGetItems, GetItemsReq>(_ => { });
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
    }

    /// <summary>
    /// Compares four kinds one at a time instead of the whole result, so a failure names the kind
    /// that drifted and prints both sides. A popup that updates its model without the server
    /// agreeing, or the reverse, fails here.
    /// </summary>
    internal static void AssertClientMatchesRows(PlayerFixture p)
    {
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "hero", "item", "currency", "skin" })
            Assert.True(rows[kind] == model[kind], $"{kind}: rows {rows[kind]} <> model {model[kind]}");
    }

    /// <summary>
    /// A target of 0 means no particular hero and leaves the first choice to the popup; otherwise
    /// the target is a hero's _idx, not its design id.
    /// </summary>
    internal static PopupCharacter Open(PlayerFixture p, long target = 0)
    {
        var popup = PopupManager.Instance.Show<PopupCharacter>(PopupManager.PopupAnimation.Open)!;
        if (target != 0) popup.InitPopup(target);
        else popup.InitPopup();
        // 12 frames of 1/60 s make 0.2 s.
        p.Net.Host.Step(12, 1f / 60f); // past the first choice 0.1 s after opening
        return popup;
    }

    /// <summary>
    /// Clicks a button by its exact path below the popup's root; a renamed node fails as a null
    /// reference. The guard is passed before the click and the exchange settled after it, because
    /// callers read rows and model straight away.
    /// </summary>
    private static void Press(PlayerFixture p, PopupBase popup, string path)
    {
        p.Net.PassGuard();
        popup.Owner.Find(path)!.Get<UIButton>()!.Click();
        p.Settle();
    }

    /// <summary>The second cost of the sample's level rows.</summary>
    private const int LevelPiece = 111;

    [StoreFact]
    public void A_starter_hero_levels_to_its_cap_paying_the_tables_price_then_grades_up()
    {
        // Walks one hero through its whole first grade. The expected price comes from the design
        // tables and the charged one from the currency balance, so label, table and server are
        // checked against one another at each level.
        using var p = Player("guest-hero-popup", postgres);
        p.SetCurrency(DesignItem._moneyId, 10_000_000);
        // A known stock of the second cost, so that the loop can show it stays at 1000.
        p.SetItem(LevelPiece, 1000);
        var tables = TableSet.Default;
        // The lowest _idx gives the same hero on each run, whatever order the list comes in.
        var starter = Global.Instance._inventory._char.GetList().OrderBy(c => c._idx).First();
        var design = tables.Get<DesignCharacter>()!.GetData(starter._designId)!;
        var grade = starter._grade;
        var cap = tables.Get<DesignCharacterUpgrade>()!.GetData(design._upgradeType, grade)!._maxLevel;
        // The grade-up takes every item of the next grade's row: the player holds them from the start.
        var next = tables.Get<DesignCharacterUpgrade>()!.GetData(design._upgradeType, grade + 1)!;
        // Adds the needed count on top of what is held. Currencies are skipped here, since
        // SetCurrency and not SetItem holds them and the money was set above.
        foreach (var (id, count) in next._needItem)
            if (tables.Get<DesignItem>()!.GetData(id)!._type != DesignItem.Data.Type.Currency) p.SetItem(id, p.ItemCount(id) + count);
        // The setters change server rows; until this reload the popup would judge costs by the old
        // client counts.
        Refetch(p);
        var popup = Open(p, starter._idx);
        Assert.Equal(starter._idx, popup._character?._idx);
        // Counts the passes, to prove later that the loop ran and that the popup played its
        // level-up effect once per level.
        var levelsRaised = 0;

        // Reads the hero from the popup again on each pass, so a popup that kept a stale level
        // would not reach the cap unnoticed.
        while (popup._character!._level < cap)
        {
            var level = popup._character._level;
            // A level row holds the cost of reaching that level, hence level + 1: going from 3 to
            // 4 reads row 4.
            var row = tables.Get<DesignCharacterLevel>()!.GetData(design._levelUpType, grade, level + 1)!;
            var (itemId, count) = row._needItem.First();
            var factor = tables.Get<DesignCharacterGrade>()!.GetData(grade)!._levelUpPriceValue;
            // The cast cuts the fraction and the floor is 1: factor 1.5 with count 5 gives 7.5, so
            // 7, while 0.5 with count 1 gives 0 and is raised to 1.
            var basePrice = Math.Max(1, (long)(factor * count));
            // The label groups its digits, so "1,250" has to parse as 1250 whatever the culture of
            // the machine.
            var shown = long.Parse(popup.Owner.Find("Grow/Level/LevelUp/Price")!.Get<UILabel>()!.Text, System.Globalization.NumberStyles.AllowThousands,
                System.Globalization.CultureInfo.InvariantCulture);
            // The sample server runs a level-up discount: the shown price is what the server takes, and "HotTime" tells it.
            Assert.InRange(shown, 1, basePrice);
            // The sign must be visible exactly when the price is below the table's: a discount
            // without it fails, and so does the sign without a discount.
            Assert.Equal(shown < basePrice, popup.Owner.Find("Grow/Level/HotTime")!.ActiveSelf);
            var before = p.Currency(itemId);

            Press(p, popup, "Grow/Level/LevelUp");
            // Checked on the first level alone, because it steps a further 60 frames, one second,
            // to see the effect object leave the tree.
            if (levelsRaised == 0)
            {
                // The level-up effect plays over the figure and goes at the end of its clip.
                var spot = popup.Owner.Find("CharacterInfo/LevelUpEffect")!;
                Assert.NotNull(spot.Find(PopupCharacter.LevelUpEffectName));
                Assert.NotEmpty(spot.GetAllInChildren<TargetRenderQChanger>(true));
                p.Net.Host.Step(60, 1f / 60f);
                Assert.Null(spot.Find(PopupCharacter.LevelUpEffectName));
            }

            // Takes the shown price rather than the table price as the expected charge, since the
            // two differ under the discount.
            Assert.Equal(before - shown, p.Currency(itemId));
            Assert.Equal(1000, p.ItemCount(LevelPiece)); // the row's second cost is neither shown nor charged
            Assert.Equal(level + 1, popup._character!._level);
            Assert.Equal($"LV. {level + 1}", popup.Owner.Find("CharacterInfo/Name/LV")!.Get<UILabel>()!.Text);
            AssertClientMatchesRows(p);
            levelsRaised++;
        }
        // A starter already at its cap would skip the loop and leave all the checks inside it
        // unrun.
        Assert.True(levelsRaised > 0);
        Assert.Equal(levelsRaised, popup.LevelUpShown);
        // At the cap the level group gives way to the grade group; the grade-up below switches
        // them back, as the new grade leaves room for more levels.
        Assert.False(popup.Owner.Find("Grow/Level")!.ActiveSelf);
        Assert.True(popup.Owner.Find("Grow/Grade")!.ActiveSelf);

        Press(p, popup, "Grow/Grade/GradeUp");

        Assert.Equal(grade + 1, popup._character!._grade);
        Assert.True(popup.Owner.Find("Grow/Level")!.ActiveSelf);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupFxCharacterGradeUp>());
        AssertClientMatchesRows(p);
    }

    /// <summary>Sets the first starter hero's grade, level and enchantment on the server and reloads the client's heroes.</summary>
    private static Character Raise(PlayerFixture p, int grade, int level, int enchant = 0)
    {
        // Picks the hero the same way as the tests do, by lowest _idx, so that both speak of the
        // same one.
        var starter = Global.Instance._inventory._char.GetList().OrderBy(c => c._idx).First();
        // Writes the row directly, with no cost charged and no growth rule applied, which lets a
        // test start at any level. The client does not learn of it until the fetch below.
        p.Exec("UPDATE hero SET grade = $g, level = $l, enchant_level = $e WHERE idx = $i",
            ("$g", grade), ("$l", level), ("$e", enchant), ("$i", starter._idx));
        // Cleared before the request, as Refetch does for items, so that the response is taken as
        // a first list.
        Global.Instance._inventory._char.IsLoaded = false;
        p.Send<WWWGetCharacters, GetCharactersReq>(_ => { });
        // Looked up again after the fetch: the caller needs the hero with the new values, not the
        // one read before the update.
        return Global.Instance._inventory._char.Get(starter._idx)!;
    }

    /// <summary>
    /// The cases sit on both sides of a cap: in grade 1 level 9 can still rise and level 10 cannot,
    /// and in grade 5 the same holds for 49 and 50.
    /// </summary>
    [StoreTheory]
    [InlineData(1, 9, "Level")]
    [InlineData(1, 10, "Grade")]
    [InlineData(5, 49, "Level")]
    [InlineData(5, 50, "Max")] // the cap of the highest grade: no growth button at all
    public void The_one_growth_step_follows_the_grades_cap_and_the_top_grade_offers_none(int grade, int level, string shown)
    {
        using var p = Player($"guest-hero-step-{grade}-{level}", postgres);
        var hero = Raise(p, grade, level);
        var popup = Open(p, hero._idx);

        var grow = popup.Owner.Find("Grow")!;
        // Compares the full list of active children, so a second visible group fails as surely as
        // a wrong one.
        Assert.Equal([shown], grow.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        if (shown != "Max") return;
        Assert.Equal(PopupCharacter.Step.Max, PopupCharacter.GrowthStep(hero, TableSet.Default, []).Kind);
        // Looks at the hierarchy because a button can be active itself while its hidden parent
        // keeps it off the screen.
        Assert.False(popup.Owner.Find("Grow/Level/LevelUp")!.ActiveInHierarchy);
        Assert.False(popup.Owner.Find("Grow/Grade/GradeUp")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Puts the hero at the last row of its enchant table, where the popup has no further level to
    /// offer, and checks that a press leaves the hero row as it was.
    /// </summary>
    [StoreFact]
    public void At_the_highest_enchantment_the_enchant_is_refused_with_the_level_toast_and_nothing_is_sent()
    {
        using var p = Player("guest-hero-enchant-top", postgres);
        var top = TableSet.Default.Get<DesignCharacterEnchant>()!.GetMax(Global.Instance._inventory._char.GetList().First().GetDesignCharacter()!._enchantType);
        var hero = Raise(p, 1, 1, top);
        var popup = PopupManager.Instance.Show<PopupCharacterEnchant>(PopupManager.PopupAnimation.Open)!;
        popup.InitPopup(hero);
        p.Net.Host.Step(2);
        // Next is still counted as one above the current level, here a level past the table's
        // last, while Viewed stays on the last one.
        Assert.Equal((top, top + 1), (popup.Viewed, popup.Next));
        // Taken after Raise has written its row, so the comparison below sees just what the press
        // did.
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);

        Press(p, popup, "Enchant");

        Assert.Contains(TableManager.String(46084), Toasts());
        Assert.Equal(rows["hero"], LoginRoadTests.AccountRows(p.Net.Server, p.AccountId)["hero"]);
        AssertClientMatchesRows(p);
    }

    /// <summary>
    /// With a balance of 0 even the smallest price, 1, is not covered. The unchanged hero row, the
    /// effect count of 0 and the toast together show that the popup stopped before asking the
    /// server.
    /// </summary>
    [StoreFact]
    public void A_level_up_the_gold_does_not_cover_sends_nothing_and_shows_the_short_toast()
    {
        using var p = Player("guest-hero-poor", postgres);
        p.SetCurrency(DesignItem._moneyId, 0);
        Refetch(p);
        var popup = Open(p);
        var before = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId)["hero"];

        Press(p, popup, "Grow/Level/LevelUp");

        Assert.Equal(before, LoginRoadTests.AccountRows(p.Net.Server, p.AccountId)["hero"]);
        Assert.Equal(0, popup.LevelUpShown);
        Assert.Contains(TableManager.String(CheckConsume.ShortTextId), InstanceMsg.Instance.Owner.GetAllInChildren<UILabel>(true).Select(l => l.Text));
        AssertClientMatchesRows(p);
    }

    [StoreFact]
    public void The_enchant_popup_equips_every_slot_item_through_the_select_popup_and_enchants()
    {
        using var p = Player("guest-hero-enchant", postgres);
        var starter = Global.Instance._inventory._char.GetList().OrderBy(c => c._idx).First();
        var row = starter.GetDesignCharacterEnchantNext()!;
        // The smaller of the two counts: a row listing 3 items with more slots available gives 3
        // slots to fill.
        var slots = Math.Min(DesignCharacterEnchant._equipSlot, row._needItemType.Count);
        // Gives as many of each distinct item as there are slots, which suffices even if they all
        // need the same one: for A, A, B it adds 3 of A and 3 of B.
        foreach (var id in row._needItemType.Take(slots).Distinct()) p.SetItem(id, p.ItemCount(id) + slots);
        Refetch(p);
        var hero = Open(p, starter._idx);
        Press(p, hero, "Enchant");
        var popup = PopupManager.Instance.GetPopupScript<PopupCharacterEnchant>()!;
        // An unenchanted hero starts with level 1 in view and none of its slots met.
        Assert.Equal((1, 0, slots), (popup.Viewed, popup.Condition().Met, popup.Condition().Count));

        // Slot nodes are named from 1, which also makes the slot number the count of slots filled
        // so far; the checks at the end of the pass rely on that.
        for (var slot = 1; slot <= slots; slot++)
        {
            var card = popup.Owner.Find($"EnchantInfo/Condition/Grid/{slot}")!.GetAllInChildren<UIButton>(true).First();
            card.Click();
            // Opening the item popup is local, so two steps do; the Select press further down
            // changes the server and is settled instead.
            p.Net.Host.Step(2);
            var info = PopupManager.Instance.GetPopupScript<PopupItemInfoNormal>()!;
            Assert.True(info.Owner.FindDeep("SelectBtn")!.Find("Select")!.ActiveSelf);
            p.Net.PassGuard();
            info.Owner.FindDeep("SelectBtn")!.Find("Select")!.Get<UIButton>()!.Click();
            p.Settle();
            Assert.Equal(slot, popup.EquipShown);
            Assert.Equal(slot, popup.SuccessShown.Last()); // the equipped row shows its effect once
            Assert.Equal((slot, slots), popup.Condition());
            AssertClientMatchesRows(p);
        }
        // A later refill does not repeat the effect.
        var effects = popup.SuccessShown.Count;
        // Refills the popup by hand with nothing newly equipped, so the count of effects has to
        // stay the same.
        popup.UpdateInformation();
        Assert.Equal(effects, popup.SuccessShown.Count);

        p.Net.PassGuard();
        popup.Owner.Find("Enchant")!.Get<UIButton>()!.Click();
        p.Settle();

        // The hero reaches enchantment 1 and the popup moves on to level 2, the new next one.
        Assert.Equal(1, Global.Instance._inventory._char.Get(starter._idx)!._enchantLevel);
        Assert.Equal(1, popup.EnchantShown);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupFxCharacterEnchant>());
        Assert.Equal(2, popup.Viewed);
        AssertClientMatchesRows(p);
    }

    /// <summary>
    /// Gathers the text of the labels under the message object. Other labels can be among them, so
    /// callers look for their text with Contains rather than compare the whole array.
    /// </summary>
    private static string[] Toasts() => InstanceMsg.Instance.Owner.GetAllInChildren<UILabel>(true).Select(l => l.Text).ToArray();

    /// <summary>
    /// Uses a hero at enchantment 0, whose next level is 1. Calls go to Message with the button's
    /// node, past the click itself, to reach the popup's own refusals; they are told apart by
    /// different text ids.
    /// </summary>
    [StoreFact]
    public void Browsing_enchant_levels_locks_those_beyond_the_next_and_the_enchant_refuses_them_with_its_toasts()
    {
        using var p = Player("guest-hero-browse", postgres);
        var starter = Global.Instance._inventory._char.GetList().OrderBy(c => c._idx).First();
        var popup = PopupManager.Instance.Show<PopupCharacterEnchant>(PopupManager.PopupAnimation.Open)!;
        popup.InitPopup(starter);
        p.Net.Host.Step(2);
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);

        popup.Message(popup.Owner.Find("LeftButton")!); // no level 0 row
        Assert.Equal(1, popup.Viewed);
        Assert.Contains(TableManager.String(46082), Toasts());
        popup.Message(popup.Owner.Find("Enchant")!); // the next level with its slots empty
        Assert.Contains(TableManager.String(46083), Toasts());

        // Level 2 may be looked at but lies beyond the next level, so it shows as locked with no
        // condition met.
        popup.Message(popup.Owner.Find("RightButton")!);
        Assert.Equal(2, popup.Viewed);
        Assert.True(popup.Owner.Find("EnchantInfo/Lock")!.ActiveSelf);
        Assert.Equal(0, popup.Condition().Met);
        Assert.All(popup.Owner.Find("EnchantInfo/Condition/Grid")!.Children, r => Assert.True(r.Find("Label_Off")!.ActiveSelf));
        popup.Message(popup.Owner.Find("Enchant")!);
        Assert.Contains(TableManager.String(46085), Toasts());
        // A tap on a slot of a level other than the next opens nothing.
        popup.Owner.Find("EnchantInfo/Condition/Grid/1")!.GetAllInChildren<UIButton>(true).First().Click();
        p.Net.Host.Step(2);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupItemInfoNormal>());
        // Lets any request that was sent by mistake finish, so that it would show in the rows
        // compared next.
        p.Settle();
        Assert.Equal(rows["hero"], LoginRoadTests.AccountRows(p.Net.Server, p.AccountId)["hero"]);
    }

    /// <summary>
    /// Adds a cost a number of times to what the player holds: holding 5, a cost of 30 taken twice
    /// gives 65. A null cost gives nothing. It writes to the server, so callers follow it with
    /// Refetch.
    /// </summary>
    private static void Give(PlayerFixture p, Dictionary<int, long>? cost, int times)
    {
        foreach (var (id, count) in cost ?? [])
            if (TableSet.Default.Get<DesignItem>()!.GetData(id)!._type == DesignItem.Data.Type.Currency) p.SetCurrency(id, p.Currency(id) + count * times);
            else p.SetItem(id, p.ItemCount(id) + count * times);
    }

    /// <summary>
    /// Slots are numbered from 1 to 6, as the nodes are named.
    /// </summary>
    private static PotentialLocationItem Icon(PopupPotential popup, int slot) =>
        popup.Owner.Find($"Panel/AniRoot/Location/{slot}")!.GetInChildren<PotentialLocationItem>(true)!;

    [StoreFact]
    public void Potential_slots_reroll_lock_and_reroll_again_keeping_the_locked_slot_with_the_price_of_one_lock()
    {
        using var p = Player("guest-hero-potential", postgres);
        // The potential slots are not part of what Player loads, so the popup tests that need them
        // ask for them here.
        p.Send<WWWGetCharacterMagic, GetCharacterMagicReq>(_ => { });
        var starter = Global.Instance._inventory._char.GetList().OrderBy(c => c._idx).First();
        // The price depends on how many slots are locked; both must exist in the tables, or the
        // comparisons with the popup's cost below would mean nothing.
        var (free, oneLock) = (GrowthPrice.MagicDraw(starter._designId, 0, TableSet.Default), GrowthPrice.MagicDraw(starter._designId, 1, TableSet.Default));
        Assert.NotNull(free);
        Assert.NotNull(oneLock);
        Give(p, free, 2);
        Give(p, oneLock, 2);
        Refetch(p);
        var hero = Open(p, starter._idx);
        Press(p, hero, "Potential");
        var popup = PopupManager.Instance.GetPopupScript<PopupPotential>()!;
        Assert.Equal(free, popup._checkConsume!._items);

        // The first re-roll fills every slot; the reveal plays slot after slot and locks input until it ends.
        Press(p, popup, "Panel/AniRoot/OK");
        Assert.Equal(starter._designId, popup.ChangedHero);
        // Six slots open 0.3 s apart, the last at 6 × 0.3 = 1.8 s. Rounding removes the float
        // error of the computed delays.
        Assert.Equal([0.3f, 0.6f, 0.9f, 1.2f, 1.5f, 1.8f], popup.RevealDelays.Select(d => MathF.Round(d, 2)));
        // 60 steps of 0.05 s make 3 s, well past the last slot.
        p.Net.Host.Step(60, 0.05f);
        Assert.False(popup._isPlayingEffect);
        Assert.All(Enumerable.Range(1, 6), n => Assert.Equal(PotentialLocationItem.ItemState.On, Icon(popup, n).State));
        AssertClientMatchesRows(p);

        // Locking slot 1 asks the one-lock price and the icon shows the lock.
        Press(p, popup, "Panel/AniRoot/Location/1/IconItem/On");
        Assert.Equal([1], popup.UpdatedSlots);
        Assert.Equal(PotentialLocationItem.ItemState.Lock, Icon(popup, 1).State);
        Assert.Equal(oneLock, popup._checkConsume._items);
        // The new price flashes on every cost card, drawn at its own queue, and the flash goes with its clip.
        var flashes = popup._checkConsume.Owner.Children.Select(c => c.Find(PopupPotential.FlashName)).ToList();
        Assert.Equal(oneLock!.Count, flashes.Count);
        Assert.All(flashes, f => Assert.Equal(PopupPotential.FlashRenderQueue, f!.GetInChildren<RenderQChanger>(true)!._renderQueue));
        p.Net.Host.Step(60, 1f / 60f);
        Assert.All(popup._checkConsume.Owner.Children, c => Assert.Null(c.Find(PopupPotential.FlashName)));
        AssertClientMatchesRows(p);
        // Read after the lock and before the second re-roll, to compare the design id in slot 1
        // across it.
        var kept = Global.Instance._characterMagicManager.GetMagicList(starter._designId)!.Single(s => s.positionNo == 1);

        // With the reveal skipped the re-roll shows at once and never locks input; the locked slot stays.
        Press(p, popup, "Panel/AniRoot/EffectSkip");
        Assert.Equal("1", Option.GetOption(PopupPotential.SkipOption, ""));
        Press(p, popup, "Panel/AniRoot/OK");
        Assert.False(popup._isPlayingEffect);
        Assert.Empty(popup.RevealDelays);
        var after = Global.Instance._characterMagicManager.GetMagicList(starter._designId)!.Single(s => s.positionNo == 1);
        Assert.Equal((kept.designID, true), (after.designID, after.isLocked));
        Assert.Equal(PotentialLocationItem.ItemState.Lock, Icon(popup, 1).State);
        AssertClientMatchesRows(p);
        // The second press shows that the button toggles, and leaves the option off for whatever
        // reads it next.
        Press(p, popup, "Panel/AniRoot/EffectSkip");
        Assert.Equal("0", Option.GetOption(PopupPotential.SkipOption, ""));
    }

    [StoreFact]
    public void Three_revealed_slots_open_at_three_tenths_of_a_second_apart_and_input_unlocks_half_a_second_after_the_last()
    {
        using var p = Player("guest-hero-reveal", postgres);
        p.Send<WWWGetCharacterMagic, GetCharacterMagicReq>(_ => { });
        var starter = Global.Instance._inventory._char.GetList().OrderBy(c => c._idx).First();
        Give(p, GrowthPrice.MagicDraw(starter._designId, 0, TableSet.Default), 1);
        Refetch(p);
        var popup = PopupManager.Instance.Show<PopupPotential>(PopupManager.PopupAnimation.None)!;
        popup.InitPopup(starter);
        // Fills the slots by sending the request directly, without the popup's button; the 3 s
        // stepped next let a reveal it may start run out before the timed one.
        p.Send<WWWAssignCharacterMagic, AssignCharacterMagicReq>(r => r.characterID = starter._designId);
        p.Net.Host.Step(60, 0.05f);
        Assert.False(popup._isPlayingEffect);

        Assert.Equal([161, 12], popup._currency.Keys.Order().Reverse());
        // Replays the reveal for three icons alone: they open at 0.3, 0.6 and 0.9 s by their place
        // in the list, not their slot number, and input unlocks at 0.9 + 0.5 = 1.4 s.
        popup.ShowActiveEffect([Icon(popup, 2), Icon(popup, 4), Icon(popup, 6)]);
        const PotentialLocationItem.ItemState Off = PotentialLocationItem.ItemState.Off, On = PotentialLocationItem.ItemState.On;
        // Samples lie 0.05 s to either side of a change, such as 0.25 and 0.35 around the first
        // opening, or 1.35 and 1.45 around the unlock.
        var expected = new (float at, PotentialLocationItem.ItemState, PotentialLocationItem.ItemState, PotentialLocationItem.ItemState, bool)[]
        {
            (0.25f, Off, Off, Off, true), (0.35f, On, Off, Off, true), (0.65f, On, On, Off, true),
            (0.95f, On, On, On, true), (1.35f, On, On, On, true), (1.45f, On, On, On, false),
        };
        var elapsed = 0f;
        foreach (var (at, a, b, c, locked) in expected)
        {
            // Time runs on from row to row. The 0.001 margin keeps a sum of 0.01 steps that falls
            // just short of the mark from causing one step too many.
            while (elapsed < at - 0.001f) { p.Net.Host.Step(0.01f); elapsed += 0.01f; }
            // The time stands on both sides so that a failure tells which sample it was.
            Assert.Equal((at, a, b, c, locked), (at, Icon(popup, 2).State, Icon(popup, 4).State, Icon(popup, 6).State, popup._isPlayingEffect));
            // The currency counters lead to no shop while the reveal holds input.
            Assert.All(popup._currency.Values, counter => Assert.Equal(locked, counter._isButtonLock));
        }

        // "Close" plays the popup's own closing clip first, and the popup goes at its end.
        popup.Message(popup.Owner.Find("Panel/AniRoot/Close")!);
        p.Net.Host.Step(2, 1f / 60f);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupPotential>());
        // A scale already below 1 shows that the closing clip is running while the popup still
        // counts as open.
        Assert.True(popup.Owner.Find("Panel/AniRoot")!.LocalScale.X < 1f);
        p.Net.Host.Step(60, 1f / 60f);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupPotential>());
    }

    /// <summary>
    /// The tests need a skin that has a shop product, a cost for its first level and a hero the
    /// fresh guest owns; another id must meet all three.
    /// </summary>
    private const int ShopSkin = 5001;

    [StoreFact]
    public void A_skin_is_bought_through_its_shop_product_equipped_raised_and_taken_off_and_the_newest_is_seen_on_close()
    {
        using var p = Player("guest-hero-skin", postgres);
        var skin = TableSet.Default.Get<DesignSkin>()!.GetData(ShopSkin)!;
        var shop = TableSet.Default.Get<DesignShop>()!.GetData(skin._shopId)!;
        var wearer = Global.Instance._inventory._char.FindCharacter(skin._characterId);
        Assert.True(wearer != null, "heroes: " + string.Join(",", Global.Instance._inventory._char.GetList().Select(c => c._designId)));
        // Set before Give, which adds to the balance: the other way round, this would overwrite a
        // level cost paid in the same currency. The balance is exactly the full price, so any
        // payment brings it below that.
        p.SetCurrency(shop._sellType, shop._price);
        var levelCost = GrowthPrice.SkinLevelUp(ShopSkin, 0, TableSet.Default)!;
        Give(p, levelCost, 1);
        Refetch(p);
        var hero = Open(p);
        Press(p, hero, "Skin");
        var popup = PopupManager.Instance.GetPopupScript<PopupCharacterSkin>()!;
        p.Net.Host.Step(12, 1f / 60f);
        popup.SelectItem(null, popup._characterList!.ViewList.Single(e => e._idx == ShopSkin));
        Assert.True(popup.Owner.Find("Buttons/Buy")!.ActiveSelf);
        // The button shows the product's price from the table, grouped as in "1,200", even though
        // a discount may lower what is charged.
        Assert.Equal(shop._price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), popup.Owner.Find("Buttons/Buy/Price")!.Get<UILabel>()!.Text);

        Press(p, popup, "Buttons/Buy");
        // The one buy flow shows the product's detail first; its Buy sends the purchase.
        if (PopupManager.Instance.GetPopupScript<PopupShopDetail>() is { } detail)
        {
            p.Net.PassGuard();
            detail.Owner.GetAllInChildren<UIButton>(true).First(b => b.Owner.Name == "Buy" && b.Owner.ActiveInHierarchy).Click();
            p.Settle();
        }
        p.CloseBoxes(); // the purchase box
        Assert.True(Global.Instance._skinManager.IsBought(ShopSkin));
        Assert.True(p.Currency(shop._sellType) < shop._price); // paid (the sample runs a shop discount)
        AssertClientMatchesRows(p);
        // Received while the wardrobe shows its owned hero, the skin is put on at once.
        Assert.Equal(ShopSkin, Global.Instance._inventory._char.Get(wearer!._idx)!._skinId);
        Assert.Equal(1, popup.EquipFxShown);
        Assert.True(popup.Owner.Find("Buttons/Unequip")!.ActiveSelf);
        AssertClientMatchesRows(p);

        // Kept to show that the stat text really changes with the level; matching the computed
        // text alone would also pass if both levels read the same.
        var level0 = popup.Owner.Find("CharacterInfo/Info/BattleState/Attack/PlusStat")!.Get<UILabel>()!.Text;
        Press(p, popup, "Buttons/LvUp");
        Assert.Equal(1, popup.EnchantFxShown);
        Assert.NotNull(popup._equipFx!.Find(PopupCharacterSkin.EnchantFxName));
        Assert.Equal(1, Global.Instance._skinManager.GetSkin(skin._characterId, ShopSkin)!._lv);
        Assert.Equal(PopupCharacterSkin.StatText(PopupCharacterSkin.GetSkinValue(DesignContentsFunction.Data.FunctionType.character_attack, skin, 1)),
            popup.Owner.Find("CharacterInfo/Info/BattleState/Attack/PlusStat")!.Get<UILabel>()!.Text);
        Assert.NotEqual(level0, popup.Owner.Find("CharacterInfo/Info/BattleState/Attack/PlusStat")!.Get<UILabel>()!.Text);
        AssertClientMatchesRows(p);

        Press(p, popup, "Buttons/Unequip");
        // A skin id of 0 on the hero means that none is worn.
        Assert.Equal(0, Global.Instance._inventory._char.Get(wearer._idx)!._skinId);
        Assert.Equal(1, popup.EquipFxShown); // taking it off plays no effect
        AssertClientMatchesRows(p);
        Assert.True(popup.Owner.Find("Buttons/Equip")!.ActiveSelf);
        Press(p, popup, "Buttons/Equip");
        Assert.Equal(ShopSkin, Global.Instance._inventory._char.Get(wearer._idx)!._skinId);
        Assert.Equal(2, popup.EquipFxShown);
        // The equip effect draws above the hero's name and goes with its clip.
        var equipFx = popup._equipFx.Find(PopupCharacterSkin.EquipFxName)!;
        Assert.NotEmpty(equipFx.GetAllInChildren<TargetRenderQChanger>(true));
        p.Net.Host.Step(60, 1f / 60f);
        Assert.Null(popup._equipFx.Find(PopupCharacterSkin.EquipFxName));
        AssertClientMatchesRows(p);

        Press(p, popup, "Close");
        // One second of frames lets the closing finish before the new mark is read.
        p.Net.Host.Step(60, 1f / 60f);
        Assert.False(Global.Instance._skinManager.IsNew(0));
    }

    [StoreFact]
    public void Equipping_a_bought_skin_of_a_hero_not_owned_is_refused_with_its_toast()
    {
        using var p = Player("guest-hero-skin-stranger", postgres);
        var owned = Global.Instance._inventory._char.GetList().Select(c => c._designId).ToHashSet();
        // Needs a skin whose hero the guest lacks and whose opening date has been reached at the
        // fixture's time.
        var stranger = TableSet.Default.Get<DesignSkin>()!.DataList.First(s => !owned.Contains(s._characterId) && s._openDate <= p.Now);
        var popup = PopupManager.Instance.Show<PopupCharacterSkin>(PopupManager.PopupAnimation.Open)!;
        popup.InitPopup();
        p.Net.Host.Step(12, 1f / 60f);
        // A skin without a shop product cannot be bought: the limit label stands in for the buy button.
        popup.SelectItem(null, popup._characterList!.ViewList.Single(e => e._idx == stranger._id));
        // Confirms that the skin picked has no product, which the two checks after it depend on.
        Assert.Equal(0, stranger._shopId);
        Assert.True(popup.Owner.Find("LimitLabel")!.ActiveSelf);
        Assert.False(popup.Owner.Find("Buttons/Buy")!.ActiveSelf);
        // Put into the client's manager with no purchase, so the server holds no such skin; for
        // that reason the test compares hero rows alone and not client against server.
        Global.Instance._skinManager.AddSkin(stranger._id);
        // Selected again so that the buttons are redrawn for a skin now owned. Equip is offered
        // even without the hero, and the refusal comes on the press.
        popup.SelectItem(null, popup._characterList!.ViewList.Single(e => e._idx == stranger._id));
        Assert.True(popup.Owner.Find("Buttons/Equip")!.ActiveSelf);
        var heroes = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId)["hero"];

        Press(p, popup, "Buttons/Equip");

        Assert.Contains(TableManager.String(PopupCharacterSkin.NotOwnedTextId), Toasts());
        Assert.Equal(heroes, LoginRoadTests.AccountRows(p.Net.Server, p.AccountId)["hero"]);
    }
}
