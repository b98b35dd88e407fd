/*
 * Checks small widgets one at a time: mail rows, potential stats and slots, two reward animations
 * and the hero stat panel. Most tests create a row from a prefab template, give it data and read
 * the labels and child objects it shows. Potentials, owned skins and the pending battle's stage
 * come from global managers, so tests change those to change what a widget shows. Timed widgets
 * are stepped to just before and just after each expected moment.
 */
using System.Numerics;
using Engine.UI;
using Slot = Game.Rules.Net.GetCharacterMagicAck.CharacterMagic;

namespace Game.Tests.Cards;

/// <summary>Mail rows, potential rows, the reward rollers and the hero stat panel.</summary>
public class RowTests
{
    /// <summary>
    /// The largest fitting unit is used and cut to whole numbers: 30 hours read as 1 day, 300
    /// minutes as 5 hours and 20 minutes as 20. Less than a minute still reads as 1 and not 0.
    /// </summary>
    [Theory]
    [InlineData(30 * 60, 54406, 1)]
    [InlineData(5 * 60, 54407, 5)]
    [InlineData(20, 54408, 20)]
    [InlineData(0, 54408, 1)]    // 20 seconds
    [InlineData(-1, 43002, 0)]   // kept without end
    public void A_mail_row_says_how_long_it_is_kept(int minutesLeft, int textId, int value)
    {
        using var h = new CardHost();
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var left = minutesLeft == 0 ? TimeSpan.FromSeconds(20) : TimeSpan.FromMinutes(minutesLeft);
        // The creation time is set back by the 168 hours of keeping and forward by the time left,
        // so the mail ends at now + left. With 5 hours left it was created 163 hours ago. A
        // _remainHour of 0 means that it has no end, whatever the creation time.
        var mail = new Storage { _remainHour = (short)(minutesLeft < 0 ? 0 : 168), _createTime = now - TimeSpan.FromHours(168) + left };
        var expected = textId == 43002 ? TableManager.String(textId) : string.Format(TableManager.String(textId), value);
        Assert.Equal(expected, MailSet.PeriodText(mail, now));
        Assert.DoesNotContain("{0}", expected);
    }

    [Fact]
    public void A_mail_row_shows_its_sender_item_and_card_and_an_owned_skin_is_not_taken_again()
    {
        using var h = new CardHost();
        var row = Templates.Instantiate("Prefab/Object/", "Prefab_MailSet", h.Panel);
        var mail = row.Add<MailSet>();
        var refreshed = 0;
        mail.init(new Storage { _idx = 7, _itemId = 132, _count = 1, _mailBoxId = 1, _remainHour = 168, _createTime = Util.GetCurrentTime() }, () => refreshed++);
        Assert.Equal(TableManager.String(61300), CardHost.Text(row, "FromLabel"));
        Assert.Equal(TableManager.String(61302), CardHost.Text(row, "DescLabel"));
        Assert.Equal(new Item(132, 1).GetName() + " x 1", CardHost.Text(row, "ItemName"));
        var card = row.Find("IconPosition")!.GetInChildren<ItemCard>()!;
        Assert.Equal("item_132", card.Owner.Find("On/Image")!.Get<UISprite>()!.SpriteName);

        Global.Instance._skinManager.AddSkin(5001);
        // Skin 5001 is now owned, so the button must stop before a request is queued, and the
        // refresh callback must not run.
        row.Find("GetBtn")!.Get<UIButton>()!.Click();
        Assert.Empty(WebConnector.Instance._requestQueue);
        Assert.Equal(0, refreshed);
    }

    private static Character MagicHero(int magicId, bool locked = false)
    {
        var hero = new Character { _idx = 1, _designId = 1001 };
        // The potential is kept in the global manager under the hero's design id and position, not
        // in the hero object. Tests can therefore replace or clear it later while a widget keeps
        // the same hero.
        Global.Instance._characterMagicManager.SetMagic(1001, new Slot { designID = magicId, characterID = 1001, positionNo = 1, isLocked = locked });
        return hero;
    }

    /// <summary>
    /// Function 11 multiplies, so 0.05 reads "5" with the percent sign shown. Function 1 adds, so
    /// 12 stays "12" and the sign is hidden.
    /// </summary>
    [Theory]
    [InlineData(11, 0.05f, "5", true)]
    [InlineData(1, 12f, "12", false)]
    public void A_potential_stat_reads_a_multiplying_bonus_in_percent_and_a_summed_one_as_it_is(int function, float value, string text, bool percent)
    {
        using var h = new CardHost();
        var magic = TableManager.Get<DesignCharacterMagic>()!.GetData(1)!;
        // The design row itself is changed, which has to happen before Init reads the function and
        // the value from it.
        magic._contentsFunctionData[0]._designId = function;
        magic._contentsFunctionData[0]._value = value;
        var row = Templates.Instantiate("Prefab/Object/", "Prefab_PotentialStatItem", h.Panel);
        var stat = row.Get<PotentialStatItem>()!;
        stat.Init(MagicHero(1), 1, null);
        Assert.True(CardHost.Shown(row, "On") && !CardHost.Shown(row, "Off"));
        Assert.Equal(text, CardHost.Text(row, "On/Label"));
        Assert.Equal(percent, CardHost.Shown(row, "On/Label/%"));
        Assert.Equal("magic_1", row.Find("On/Icon2")!.Get<UISprite>()!.SpriteName);

        // A slot without potential shows "Off"; a potential without a design row is logged and left as it was.
        var empty = Templates.Instantiate("Prefab/Object/", "Prefab_PotentialStatItem", h.Panel).Get<PotentialStatItem>()!;
        empty.Init(new Character { _designId = 1002 }, 1, null);
        Assert.True(CardHost.Shown(empty.Owner, "Off"));
        Global.Instance._characterMagicManager.SetMagic(1001, new Slot { designID = 99_999, characterID = 1001, positionNo = 1 });
        stat.UpdateStat();
        Assert.Equal(text, CardHost.Text(row, "On/Label"));
    }

    [Fact]
    public void A_potential_slot_with_a_delayed_effect_stays_off_for_the_delay_then_shows_its_state_and_calls_back()
    {
        using var h = new CardHost();
        var obj = Templates.Instantiate("Prefab/Object/", "Prefab_PotentialLocationItem", h.Panel);
        var slot = obj.Get<PotentialLocationItem>()!;
        slot.Init(MagicHero(1, locked: true), 1);
        Assert.Equal(PotentialLocationItem.ItemState.Lock, slot.State);
        var called = new List<PotentialLocationItem>();
        slot.SetEffect(false, 0.5f, called.Add);
        // 0.45 seconds ends just before the delay of 0.5, and the 0.1 seconds below go just past
        // it. In between the slot hides its real state, Lock, behind Off.
        h.Seconds(0.45f);
        Assert.Equal(PotentialLocationItem.ItemState.Off, slot.State);
        Assert.True(CardHost.Shown(obj, "Off") && !CardHost.Shown(obj, "Lock"));
        Assert.Empty(called);
        h.Seconds(0.1f);
        Assert.Equal(PotentialLocationItem.ItemState.Lock, slot.State);
        // SetEffect was given false, which selects the normal effect and leaves the skip effect
        // off.
        Assert.True(slot._effect1!.ActiveSelf && !slot._effectSkip!.ActiveSelf);
        Assert.Equal([slot], called);

        // A long press reaches its callback only on a slot with potential.
        var pressed = 0;
        slot.SetLongTouchCallback(_ => pressed++);
        Assert.True(slot.LongTouch());
        // The slot still holds the same hero. LongTouch goes by the current potential data, so
        // once that is cleared it returns false and leaves the callback alone.
        Global.Instance._characterMagicManager.Clear();
        Assert.False(slot.LongTouch());
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void The_reward_queue_raises_one_card_after_another_and_each_goes_after_its_second()
    {
        using var h = new CardHost();
        var rolling = ItemCardRolling.Add(h.Panel);
        rolling.Init(new Vector3(0, -50, 0));
        rolling.PlayRolling([new ItemReward(101, 2), new ItemReward(12, 30)]);
        // Nothing shows at 0.25 seconds, the first card is there at 0.35, it has reached its end
        // and goes by 1.35, and at 1.55 the second is the only live one.
        h.Seconds(0.25f);
        Assert.Empty(rolling._root!.Children);
        h.Seconds(0.1f);
        var first = Assert.Single(rolling._root.Children);
        Assert.Equal(101, first.Get<ItemCard>()!._data!._designId);
        h.Seconds(1.0f);
        Assert.Equal(new Vector3(0, 100, 0), first.LocalPosition);
        // Removal may take a frame to complete, so a card marked for destruction counts as gone,
        // as does one already removed.
        Assert.True(first.IsDestroying || !first.IsAlive);
        h.Seconds(0.2f);
        // Cards that are being destroyed can still be among the children, so they are left out
        // before the single card is looked for.
        Assert.Equal(12, Assert.Single(rolling._root.Children, c => !c.IsDestroying).Get<ItemCard>()!._data!._designId);
        Assert.Empty(rolling._rewards);
    }

    [Fact]
    public void The_slot_machine_changes_ten_times_in_a_second_then_settles_on_the_reward()
    {
        using var h = new CardHost();
        // The stage needs at least two rewards: the roll is made to show the first and to settle
        // on the second, which makes the last change visible.
        Global.Instance._battleInfo._stageId = TableManager.Get<DesignStage>()!.DataList.First(s => s.GetRewardList().Count > 1)._id;
        var stage = TableManager.Get<DesignStage>()!.GetData(Global.Instance._battleInfo._stageId)!;
        var reward = stage.GetRewardList()[1];
        var card = ItemCard.Add(h.Panel, reward._itemId)!;
        var rolling = card.Owner.Add<RandomRewardRolling>();
        var draws = 0;
        // Replaces the random choice: index 0 always shows the stage's first reward, and the
        // counter tells how many changes were made.
        rolling.Draw = n => { draws++; return 0; };
        var done = 0;
        rolling.Init(new ItemReward(reward._itemId, 1), () => done++);
        h.Seconds(0.95f);
        Assert.Equal(0, done);
        Assert.Equal(stage.GetRewardList()[0]._itemId, card._data!._designId);
        h.Seconds(0.1f);
        Assert.Equal((10, 1), (draws, done));
        // The count is compared with the stage reward's own count and not with the 1 passed to
        // Init.
        Assert.Equal((reward._itemId, reward._count), (card._data!._designId, card._data._count));

        // Without a pending battle's stage the roll still settles on the reward itself.
        Global.Instance._battleInfo._stageId = 0;
        var lone = ItemCard.Add(h.Panel, 101)!.Owner.Add<RandomRewardRolling>();
        var settled = 0;
        // With no stage to take rewards from, the count 4 given here is what the card must end
        // with.
        lone.Init(new ItemReward(101, 4), () => settled++);
        h.Seconds(1.1f);
        Assert.Equal((1, 101, 4L), (settled, lone._itemCard!._data!._designId, lone._itemCard._data._count));
    }

    [Fact]
    public void The_stat_panel_shows_the_stat_chains_numbers_and_the_hero_features_up_to_six()
    {
        using var h = new CardHost();
        var design = TableManager.Get<DesignCharacter>()!.GetData(1001)!;
        var features = TableManager.Get<DesignCharacterFeature>()!.DataList.Select(f => f._id).ToList();
        // Makes eight features, two more than the panel shows, and repeats ids if the table has
        // fewer than eight.
        design._feature = Enumerable.Range(0, 8).Select(i => features[i % features.Count]).ToList();
        var hero = new Character { _idx = 1, _designId = 1001, _level = 20, _grade = 3 };
        Global.Instance._inventory.Add(hero);
        var panel = Templates.Instantiate("Prefab/Object/", "Prefab_CompCharacterInfo", h.Panel).Add<CompCharacterInfo>();
        panel.Init();
        panel.UpdateInfo(hero);
        // The attack value is cut off after the whole number and not rounded, so 12.9 would read
        // "12".
        Assert.Equal(((long)decimal.Truncate(hero.GetAttackBase())).ToString(), CardHost.Text(panel.Owner, "BattleState/Attack/Label"));
        Assert.Equal(CompCharacterInfo.AttackSpeedTexts(hero.GetAttackSpeedBase(), hero.GetAttackSpeed(null)).Base,
            CardHost.Text(panel.Owner, "BattleState/AttackSpeed/Label"));
        Assert.Equal(design._attackDistance.ToString(), CardHost.Text(panel.Owner, "BattleState/AttackRange/Label"));
        Assert.All(Enumerable.Range(1, 6), n => Assert.True(CardHost.Shown(panel.Owner, "Detail/" + n)));

        design._feature = design._feature.Take(2).ToList();
        panel.UpdateInfo(hero);
        // The panel is updated in place, so the entries 3 to 6 that were shown for the longer
        // feature list have to be hidden again.
        Assert.Equal([true, true, false, false, false, false], Enumerable.Range(1, 6).Select(n => CardHost.Shown(panel.Owner, "Detail/" + n)));
        panel.ShowDetailToolTip(panel.Owner.Find("Detail/2")!);
        Assert.True(panel._toolTip!.Owner.ActiveInHierarchy);
    }

    /// <summary>
    /// Both values are first written with two decimals and then subtracted: 1.50 - 1.23 gives
    /// "+0.27". Equal values give an empty text, and a lower total keeps its minus sign.
    /// </summary>
    [Theory]
    [InlineData(1.234f, 1.5f, "1.23", "+0.27")]
    [InlineData(1.0f, 1.0f, "1.00", "")]
    [InlineData(1.5f, 1.25f, "1.50", "-0.25")]
    public void The_attack_speed_bonus_is_the_difference_of_the_two_values_as_written(float baseSpeed, float total, string shown, string plus) =>
        Assert.Equal((shown, plus), CompCharacterInfo.AttackSpeedTexts(baseSpeed, total));

    /// <summary>
    /// The plus sign has to be added for a positive bonus, while a negative number brings its own
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(0L, "")]
    [InlineData(35L, "+35")]
    [InlineData(-4L, "-4")]
    public void A_stat_bonus_is_empty_at_0_and_carries_its_sign(long bonus, string text) => Assert.Equal(text, CompCharacterInfo.PlusText(bonus));
}
