/*
 * Checks the numbers and names the gacha popups derive from an offer, then the two popups that
 * reveal a hero. GachaPopupTests calls static methods with hand-made groups and records, so it
 * needs neither a shell nor tables. GachaResultShellTests shows real popups in a ShellHost, steps
 * frames and checks which popup is open, because closing by timer, by back key and by touch
 * depends on running time and input. The summoning scene leads into the result popup and passes
 * its hero on.
 */
using Game.Client.Popups.Gacha;

namespace Game.Tests.Popups;

/// <summary>What the gacha popups compute from an offer: shares, the hall's order, limits in tens, reveal clips and the draw again.</summary>
public class GachaPopupTests
{
    /// <summary>
    /// A fixed time, given both to the record and to AtLimit, keeps the limit cases independent of
    /// the clock.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 20, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The number is padded to seven characters in front of the percent sign, so 29.000 gets one
    /// space and 0.001 two. One in 100001 is just under 0.001 percent and so shows as zero. A total
    /// of 0 gives a dash and no division.
    /// </summary>
    [Theory]
    [InlineData(1, 3, " 33.333%")]
    [InlineData(2, 3, " 66.666%")] // truncated, never rounded up
    [InlineData(3, 3, "100.000%")]
    [InlineData(29, 100, " 29.000%")] // exact: a float product would truncate to 28.999
    [InlineData(1, 100000, "  0.001%")]
    [InlineData(1, 100001, "  0.000%")]
    [InlineData(0, 0, "-")] // an empty last-draw pool
    public void A_share_is_truncated_to_three_decimals_in_seven_characters(long seed, long total, string shown) =>
        Assert.Equal(shown, PopupShopGatchaProbability.Share(seed, total));

    [Fact]
    public void Heroes_are_grouped_in_the_order_they_first_come_up_with_summed_weights()
    {
        GachaData E(int hero, int seed) => new() { _characterId = hero, _characterSeed = seed };
        var group = new GachaGroup
        {
            _gachaDataList = [E(1004, 1), E(1001, 1), E(1004, 1)],
            _lastGachaDataList = [E(1001, 2), E(1007, 1)],
        };
        var rows = PopupShopGatchaProbability.Group(group, out var normal, out var last);
        // Hero 1004 appears twice in the normal list, 1 + 1 = 2, and not in the last-draw list.
        // Hero 1007 is known from the last-draw list alone, so it comes after the heroes of the
        // normal one.
        Assert.Equal([(1004, 2, 0), (1001, 1, 2), (1007, 0, 1)], rows.Select(r => (r._id, r._seed, r._lastSeed)));
        // The two totals are separate: 2 + 1 for the normal draws and 2 + 1 for the last draw.
        // Each share must be taken of its own total.
        Assert.Equal((3, 3), (normal, last));
        Assert.Equal(" 66.666%", PopupShopGatchaProbability.Share(rows[0]._seed, normal));
    }

    [Fact]
    public void The_hall_orders_by_display_order_and_equal_orders_keep_the_servers_order()
    {
        // The pairs are index and display order. Within an equal order the higher index comes
        // first here, so sorting by index as a tie-breaker would fail.
        var offers = new[] { (5, 2), (9, 1), (3, 2), (7, 1) }.Select(o => new GachaGroup { _idx = o.Item1, _order = o.Item2 });
        Assert.Equal([9, 7, 5, 3], PopupShopGatchaList.Ordered(offers).Select(g => g._idx));
    }

    /// <summary>
    /// Whole tens count: 30 becomes 3, and 29 bought becomes 2 with the started ten dropped.
    /// </summary>
    [Theory]
    [InlineData(true, 30, 20, 30, 20)]
    [InlineData(false, 30, 20, 3, 2)] // a ten-only offer counts its draws in tens
    [InlineData(false, 30, 29, 3, 2)]
    public void The_limit_reads_in_tens_for_a_ten_only_offer(bool single, int limit, int bought, int shownLimit, int shownBought) =>
        Assert.Equal((shownLimit, shownBought), PopupShopGatchaConfirm.LimitShown(new GachaGroup { _isSingleGacha = single, _limitCount = limit }, bought));

    [Theory]
    [InlineData(0, -1, false)] // no limit
    [InlineData(2, -1, false)] // no record yet
    [InlineData(2, 1, false)]
    [InlineData(2, 2, true)]
    public void The_reveal_plays_its_last_clip_once_the_limit_is_reached(int limit, int bought, bool nothingMore)
    {
        var group = new GachaGroup { _idx = 1, _limitCount = limit, _limitedType = DesignShop.Data.LimitedType.Account };
        // A bought count of -1 in the rows means that there is no record at all, which must read
        // as not yet at the limit.
        var record = bought < 0 ? null : new GachaRecord { _gachaGroupIdx = 1, _accumBuyCount = bought, _stepLimitChangeTime = Now };
        Assert.Equal(nothingMore, GachaView.AtLimit(group, record, Now));
        Assert.Equal(nothingMore ? "Ani_CharacterGachaResult_3_1" : "Ani_CharacterGachaResult_3",
            PopupCharacterGatchaResult.RevealClipName(3, GachaView.AtLimit(group, record, Now)));
        // The flag has three states: false gives the plain clip, while true and null both give the
        // one ending in "_1".
        Assert.Equal("Ani_CharacterGachaResult_2_1", PopupCharacterGatchaResult.RevealClipName(2, null)); // a hero from outside the gacha
    }

    /// <summary>
    /// The total is the number of draws that can still be paid. Ten or more offer ten again, one to
    /// nine offer a single draw if sold singly, and a completed step offers none even when ten
    /// could be paid.
    /// </summary>
    [Theory]
    [InlineData(10, true, false, 10)]
    [InlineData(10, false, false, 10)]
    [InlineData(4, true, false, 1)] // fewer than ten: a single draw where the offer sells them
    [InlineData(4, false, false, 0)] // a ten-only offer: no draw again
    [InlineData(0, true, false, 0)]
    [InlineData(10, true, true, 0)] // a completed step leads to the step-up effect instead
    public void The_draw_again_follows_what_the_plan_after_the_draw_pays(int total, bool single, bool stepLevelUp, int offered) =>
        Assert.Equal(offered, PopupCharacter10GatchaResult.DrawAgainCount(total, single, stepLevelUp));

    /// <summary>
    /// The two glows differ at fame 5 alone, where the card takes 4 and the touch takes 1. Below
    /// that the glow number falls as fame rises: 3, 3, 2, 1.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3)]
    [InlineData(2, 3, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(4, 1, 1)]
    [InlineData(5, 4, 1)]
    public void Cards_glow_and_the_summoning_opens_by_fame(int fame, int glow, int touch)
    {
        Assert.Equal(glow, PopupCharacter10GatchaResult.GlowOf(fame));
        Assert.Equal(touch, PopupCharacter10GatchaResult.TouchGlowOf(fame));
        var state = PopupGatcha.StateOf(Math.Max(1, fame));
        // The clip numbers do not rise with fame: 3 opens with "start4", 4 with "start2" and 5
        // with "start3".
        Assert.Equal(fame <= 2 ? "start" : fame == 3 ? "start4" : fame == 4 ? "start2" : "start3", PopupGatcha.Clips(state).start);
    }

    [Fact]
    public void The_next_single_draw_is_paid_with_a_ticket_while_one_is_held()
    {
        // The offer carries both prices, one of item 141 or 300 of type 12. The count of held
        // items is passed in as a function, so no inventory is needed.
        var group = new GachaGroup { _itemId = 141, _itemCount = 1, _saleType = 12, _price = 300 };
        Assert.Equal((141, 1L), PopupCharacterGatchaResult.NextDrawPrice(group, id => id == 141 ? 1 : 0));
        Assert.Equal((12, 300L), PopupCharacterGatchaResult.NextDrawPrice(group, _ => 0));
    }
}

/// <summary>The single reveal of a hero from outside the gacha, and the summoning scene before the results.</summary>
public class GachaResultShellTests
{
    private static Character Hero(int level = 1) => new() { _idx = 5, _designId = 1001, _level = level };

    [Fact]
    public void A_first_clear_hero_offers_only_its_close_and_closes_itself_after_three_seconds_in_a_repeat_series()
    {
        using var shell = new Game.Tests.Shell.ShellHost();
        var popups = PopupManager.Instance;
        // The open repeat popup is what marks a repeat series, and it is there before the result
        // is shown.
        popups.Show<PopupStageRepeat>(PopupManager.PopupAnimation.None);
        var result = popups.Show<PopupCharacterGatchaResult>()!;
        result.InitPopup(Hero(), [], true);
        result.ShowClearRewardLabel();
        shell.Step(60);
        // The clip ends in "_1", as for a hero from outside the gacha.
        Assert.Equal("Ani_CharacterGachaResult_0_1", result.Clip);
        Assert.False(result.Owner.Find("ButtonGrid")!.ActiveSelf);
        Assert.True(result.Owner.Find("Close1btn")!.ActiveSelf);
        Assert.True(result.Owner.Find("Label_GetClearReward")!.ActiveSelf);
        Assert.True(popups.IsOpenPopup<PopupCharacterGatchaResult>());
        // The result was still open after 60 frames; by 210 its three seconds are over and it has
        // closed without a press.
        shell.Step(150);
        Assert.False(popups.IsOpenPopup<PopupCharacterGatchaResult>());
    }

    [Fact]
    public void The_back_key_closes_a_result_that_offers_only_its_one_close()
    {
        using var shell = new Game.Tests.Shell.ShellHost();
        var popups = PopupManager.Instance;
        // No repeat popup is open here, so the close is due to the back key and not to the timer.
        popups.Show<PopupCharacterGatchaResult>()!.InitPopup(Hero(), [], true);
        shell.Step(60);
        shell.Back();
        shell.Step(40);
        Assert.False(popups.IsOpenPopup<PopupCharacterGatchaResult>());
    }

    [Fact]
    public void The_summoning_scene_waits_for_a_touch_then_hands_over_to_the_result()
    {
        using var shell = new Game.Tests.Shell.ShellHost();
        var popups = PopupManager.Instance;
        var summon = popups.Show<PopupGatcha>()!;
        summon.InitPopup(0, [Hero()], [], false);
        shell.Step(30);
        Assert.True(summon.Owner.Find("Touch")!.ActiveSelf); // a layout without the figure's clips waits at once
        Assert.False(popups.IsOpenPopup<PopupCharacterGatchaResult>());
        // The popup tells its buttons apart by the object passed in, so the press has to carry the
        // "Touch" child.
        summon.Message(summon.Owner.Find("Touch")!);
        shell.Step(2);
        Assert.True(popups.IsOpenPopup<PopupCharacterGatchaResult>());
        // Index 5 is the hero given to the summoning scene, so it reached the result unchanged.
        Assert.Equal(5, popups.GetPopupScript<PopupCharacterGatchaResult>()!.Hero!._idx);
    }
}
