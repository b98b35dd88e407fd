/*
 * Pins down the gacha rules: which step of a chain is on offer, when counts and free pulls reset,
 * how a purchase is paid for and when bonus points pay out. Most tests build a GachaManager, store
 * offers first and records after, then ask it questions at an explicit time, so the machine's
 * clock plays no part. Ownership is handed in as a lookup from item id to amount, where -1 means
 * the items are not loaded. The last class instead goes through the shared manager instances and a
 * player world, so it resets those instances before and after its work.
 */
namespace Game.Tests.State;

public class GachaTests
{
    /// <summary>
    /// Noon on a Wednesday: one day back is another date, seven days back another week and 31 days
    /// back another month, so each limit period can be crossed by whole days.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 20, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Steps made here share step group 7 and a complete value of 1, so a record with a step count
    /// of 1 completes its step. The window runs one day to each side of Now.
    /// </summary>
    private static GachaGroup Step(int idx, int step) => new()
    {
        _idx = idx, _stepGroup = 7, _step = step, _stepCompleteValue = 1, _isSingleGacha = true,
        _startTime = Now.AddDays(-1), _endTime = Now.AddDays(1),
    };

    /// <summary>
    /// Both change times get the same value, so one argument moves the record for the step limit as
    /// well as for the buy limit and cool time. Without it the record counts as changed at Now,
    /// inside the current period.
    /// </summary>
    private static GachaRecord Record(int idx, int stepCount = 0, int bought = 0, DateTime? changed = null) => new()
    {
        _gachaGroupIdx = idx, _stepCount = stepCount, _accumBuyCount = bought,
        _stepLimitChangeTime = changed ?? Now, _changeTime = changed ?? Now,
    };

    [Fact]
    public void A_step_up_chain_shows_the_first_step_not_yet_complete_and_only_that_step_is_active()
    {
        var gacha = new GachaManager();
        var plain = new GachaGroup { _idx = 9, _startTime = Now.AddDays(-1), _endTime = Now.AddDays(1) };
        // The steps are stored out of order on purpose: the chain must follow _step, not the order
        // of the list. The plain offer has no step group and serves as the contrast.
        gacha.SetGachaGroupList([Step(3, 3), Step(1, 1), Step(2, 2), plain]);
        var first = gacha.GetGachaGroup(1)!;
        Assert.Equal(3, first.GetMaxStep());
        // The successor of step 1 is the stored object itself, not a copy, and the last step has
        // none. An offer outside any chain has no current step at all.
        Assert.Same(gacha.GetGachaGroup(2), first.GetNextStep(first));
        Assert.Null(first.GetNextStep(gacha.GetGachaGroup(3)!));
        Assert.Null(gacha.GetCurrentStep(plain, Now));

        Assert.Equal(1, gacha.GetCurrentStep(3)!._step); // no records
        // Steps 1 and 2 reach their complete value of 1, so step 3 is the first one open. The
        // active list then holds offer 3 for the whole chain, next to the plain offer 9.
        gacha.SetGachaRecordList([Record(1, stepCount: 1), Record(2, stepCount: 1)]);
        Assert.Equal(3, gacha.GetCurrentStep(first, Now)!._step);
        Assert.Equal([3, 9], gacha.GetActiveGachaList(Now).Select(g => g._idx));
        // Storing a record again for the same offer replaces the earlier one. Step 2 falls back to
        // a count of 0 and becomes current again, as step 1 is still complete.
        gacha.SetGachaRecord(Record(2, stepCount: 0));
        Assert.Equal(2, gacha.GetCurrentStep(first, Now)!._step);
        // Step 3 is completed while step 2 is still open, then step 2 follows. With nothing left
        // open the answer is the last step and not null.
        gacha.SetGachaRecord(Record(3, stepCount: 1));
        gacha.SetGachaRecord(Record(2, stepCount: 1));
        Assert.Equal(3, gacha.GetCurrentStep(first, Now)!._step); // all complete: the last step stays

        // A step's count lives by the offer's period: a day-limited chain completed yesterday starts at step 1 again.
        var daily = new GachaManager();
        var steps = new[] { Step(11, 1), Step(12, 2) };
        // The limit type is set before the list is stored, because the period check reads it from
        // the offer and not from the record.
        foreach (var s in steps) s._limitedType = DesignShop.Data.LimitedType.Day;
        daily.SetGachaGroupList(steps);
        daily.SetGachaRecordList([Record(11, stepCount: 1, changed: Now.AddDays(-1))]);
        Assert.Equal(1, daily.GetCurrentStep(daily.GetGachaGroup(11)!, Now)!._step);
        // The count is the same as yesterday's, but the change time is now today, so step 1 counts
        // as complete and the chain moves on to step 2.
        daily.SetGachaRecord(Record(11, stepCount: 1));
        Assert.Equal(2, daily.GetCurrentStep(daily.GetGachaGroup(11)!, Now)!._step);

        // The list is stored afresh: the chain is rebuilt from what is stored now.
        gacha.ClearGachaGroupList();
        // The new list has the same step group with one step. A maximum of 1 and not 3 shows that
        // nothing of the earlier chain survives the clear.
        gacha.SetGachaGroupList([Step(1, 1)]);
        Assert.Equal(1, gacha.GetGachaGroup(1)!.GetMaxStep());
        Assert.Empty(gacha.GetActiveGachaList(Now.AddDays(1))); // the end is excluded
    }

    [Theory]
    // limit period, days since the record changed, step count, buy count
    [InlineData(DesignShop.Data.LimitedType.Day, 0, 2, 2)]
    [InlineData(DesignShop.Data.LimitedType.Day, 1, 0, 0)]
    [InlineData(DesignShop.Data.LimitedType.Week, 7, 0, 2)] // the week's buy count is the server's to reset
    [InlineData(DesignShop.Data.LimitedType.Month, 31, 0, 2)]
    [InlineData(DesignShop.Data.LimitedType.Account, 400, 2, 2)]
    public void Step_and_buy_counts_reset_with_the_offers_period(DesignShop.Data.LimitedType type, int daysAgo, int step, int buy)
    {
        var group = new GachaGroup { _limitedType = type };
        // Both counts start at 2, so any 0 in the result comes from the period alone.
        var record = Record(1, stepCount: 2, bought: 2, changed: Now.AddDays(-daysAgo));
        // The two counts follow different rules. The step count drops to 0 once the day, week or
        // month has passed, while the buy count does so for the daily limit but stays at 2 for the
        // weekly and monthly ones. An account limit keeps both, even after 400 days.
        Assert.Equal((step, buy), (record.GetStepCount(group, Now), record.GetBuyCount(group, Now)));
    }

    [Fact]
    public void A_weekly_limit_reached_last_week_still_refuses_until_the_server_sends_a_new_record()
    {
        var gacha = new GachaManager();
        var group = new GachaGroup { _idx = 1, _isSingleGacha = true, _limitCount = 5, _limitedType = DesignShop.Data.LimitedType.Week };
        gacha.SetGachaGroupList([group]);
        // The record is two weeks old, yet its 5 purchases still count in full against the limit
        // of 5, so one more would make 6 and is refused.
        gacha.SetGachaRecord(Record(1, bought: 5, changed: Now.AddDays(-14)));
        Assert.False(gacha.IsGachaBuy(group, 1, Now));
    }

    [Fact]
    public void A_free_pull_opens_a_minute_after_the_cool_time()
    {
        var gacha = new GachaManager();
        // Each offer isolates one condition: the first is single and has a cool time, the second
        // is not single, the third has no cool time. The last two are refused below even though no
        // record exists for them.
        gacha.SetGachaGroupList([
            new GachaGroup { _idx = 1, _isSingleGacha = true, _freeSaleCoolTime = 3600 },
            new GachaGroup { _idx = 2, _isSingleGacha = false, _freeSaleCoolTime = 3600 },
            new GachaGroup { _idx = 3, _isSingleGacha = true }]);
        Assert.True(gacha.IsFreeGacha(1, Now)); // never pulled
        gacha.SetGachaRecord(Record(1, changed: Now));
        // The wait is 3600 seconds of cool time plus 60 more, and the comparison is strict: at
        // exactly 3660 seconds the pull is still closed, one tick later it is open.
        Assert.False(gacha.IsFreeGacha(1, Now.AddSeconds(3600)));
        Assert.False(gacha.IsFreeGacha(1, Now.AddSeconds(3660)));
        Assert.True(gacha.IsFreeGacha(1, Now.AddSeconds(3660).AddTicks(1)));
        Assert.False(gacha.IsFreeGacha(2, Now));
        Assert.False(gacha.IsFreeGacha(3, Now));
        // An id that was not stored gives false and does not throw.
        Assert.False(gacha.IsFreeGacha(99, Now));
        gacha.SetGachaRecord(Record(1, changed: DateTime.MaxValue)); // a damaged time is no free pull, not a crash
        Assert.False(gacha.IsFreeGacha(1, Now));
    }

    [Fact]
    public void The_new_marker_needs_a_free_pull_or_the_tickets_of_a_purchase()
    {
        var gacha = new GachaManager();
        // Neither offer has a cool time, so a free pull cannot raise the marker and the tickets
        // alone decide.
        gacha.SetGachaGroupList([
            new GachaGroup { _idx = 1, _isSingleGacha = true, _itemId = 50, _itemCount = 2, _startTime = Now.AddDays(-1), _endTime = Now.AddDays(1) },
            new GachaGroup { _idx = 2, _itemId = 51, _itemCount = 2, _startTime = Now.AddDays(-1), _endTime = Now.AddDays(1) }]);
        // Both offers are one ticket short: the single one holds 1 of the 2 it needs, the other 9
        // of 10. The second offer's threshold is ten tickets although its _itemCount is 2.
        var owned = new Dictionary<int, long> { [50] = 1, [51] = 9 };
        Assert.False(gacha.IsNewGacha(Now, id => owned.GetValueOrDefault(id)));
        owned[51] = 10;
        Assert.True(gacha.IsNewGacha(Now, id => owned.GetValueOrDefault(id)));
        // The second offer's tickets are taken away first, so the marker can come from the single
        // offer alone, which now owns its 2.
        owned[51] = 0;
        owned[50] = 2;
        Assert.True(gacha.IsNewGacha(Now, id => owned.GetValueOrDefault(id)));
        Assert.False(gacha.IsNewGacha(Now, _ => -1)); // items not loaded yet
    }

    [Fact]
    public void Purchases_above_the_buy_limit_are_refused_with_a_message()
    {
        var client = new RecordingClient();
        // The current client is static state shared with other tests. It is swapped for one that
        // records messages, and the finally block puts the empty client back even when an
        // assertion fails.
        StateClient.Current = client;
        try
        {
            var gacha = new GachaManager();
            var single = new GachaGroup { _idx = 1, _isSingleGacha = true, _limitCount = 5 };
            var multi = new GachaGroup { _idx = 2, _limitCount = 5 };
            gacha.SetGachaGroupList([single, multi]);
            Assert.True(gacha.IsGachaBuy(single, 9, Now)); // no record yet: the server decides
            gacha.SetGachaRecordList([Record(1, bought: 4), Record(2, bought: 4)]);
            // With 4 bought, 2 more make 6 and pass the limit of 5, which refuses the purchase and
            // shows one message. A single pull lands exactly on 5 and is allowed.
            Assert.False(gacha.IsGachaBuy(single, 2, Now));
            Assert.Equal([GachaManager.BuyLimitTextId], client.TopMessages);
            Assert.True(gacha.IsGachaBuy(single, 1, Now));
            // For an offer that is not single, a request of 10 goes through with 4 of 5 used, so
            // its pulls are not added up against the limit as they are for a single offer.
            Assert.True(gacha.IsGachaBuy(multi, 10, Now));
            // Still the one message from the refusal: purchases that are allowed show none.
            Assert.Single(client.TopMessages);
        }
        finally { StateClient.Current = StateClient.None; }
    }

    /// <summary>
    /// Computes the plan and returns the pulls of its rows in paying order, so a test can compare
    /// them as a plain array. The plan itself comes back too, for its totals and costs.
    /// </summary>
    private static int[] Plan(GachaGroup group, GachaRecord? record, Func<int, long> owned, out GachaConsumeState plan)
    {
        GachaConsumeState.UpdateState(group, record, owned, Now, out plan);
        var rows = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            plan.GetData(i, out _, out var id, out _, out var pulls, out _);
            // An index without a row reads as id 0 and 0 pulls and is dropped. A material that is
            // listed but pays nothing keeps its id, so it stays in the result as a 0.
            if (id != 0 || pulls != 0) rows.Add(pulls);
        }
        return rows.ToArray();
    }

    [Theory]
    // tickets, gems, limit, bought, pulls by ticket then by currency
    [InlineData(3, 2000, 0, -1, new[] { 3, 7 })]
    [InlineData(12, 2000, 0, -1, new[] { 10 })]
    [InlineData(3, 2000, 5, -1, new[] { 3, 2 })] // no record: the limit alone
    [InlineData(3, 2000, 5, 4, new[] { 1, 0 })]
    [InlineData(0, 2000, 5, 2, new[] { 3 })] // no tickets: currency only
    [InlineData(3, 2000, 5, 5, new[] { 0, 0 })]
    [InlineData(0, 50, 0, -1, new[] { 0 })] // not enough for one pull
    public void The_pull_plan_pays_tickets_first_and_never_plans_above_the_allowance(int tickets, int gems, int limit, int bought, int[] expected)
    {
        // A pull costs one ticket (item 50) or 100 of currency 3. With 3 tickets and 2000 currency
        // the tickets pay 3 pulls and the currency the other 7 of ten. With a limit of 5 and 4
        // bought, one pull is left: a ticket pays it and the currency row stays at 0.
        var group = new GachaGroup { _idx = 1, _itemId = 50, _itemCount = 1, _saleType = 3, _price = 100, _limitCount = limit };
        // A bought value of -1 in the data stands for having no record, which is not the same
        // input as a record with 0 purchases.
        var record = bought < 0 ? null : Record(1, bought: bought);
        var owned = new Dictionary<int, long> { [50] = tickets, [3] = gems };
        var rows = Plan(group, record, id => owned.GetValueOrDefault(id), out var plan);
        Assert.Equal(expected, rows);
        Assert.Equal(expected.Sum(), plan._buyCount);
        // Math.Max turns the -1 of a missing record into 0 purchases, and a limit of 0 means there
        // is no limit to hold.
        Assert.True(limit <= 0 || plan._buyCount <= limit - Math.Max(0, bought));
    }

    [Fact]
    public void The_condition_row_asks_what_the_first_material_leaves_of_ten_and_a_short_first_material_plans_no_pulls()
    {
        var group = new GachaGroup { _idx = 1, _itemId = 50, _itemCount = 1, _saleType = 3, _price = 100 };
        var owned = new Dictionary<int, long> { [50] = 3, [3] = 300 };
        // 300 currency at 100 each pays 3 pulls after the 3 tickets, so the plan ends at 6 pulls
        // and not at ten.
        Assert.Equal([3, 3], Plan(group, null, id => owned[id], out var plan));
        plan.GetConditionData(1, out _, out _, out _, out var asked);
        Assert.Equal(7, asked); // not the 3 the currency pays

        // Tickets short of a pull's count: the currency comes first and, owning less than that count too, pays nothing.
        var dear = new GachaGroup { _idx = 2, _itemId = 50, _itemCount = 500, _saleType = 3, _price = 100 };
        // The 300 currency would cover three pulls at 100 each, but it is below the ticket count
        // of 500, so its row is planned with 0 pulls.
        Assert.Equal([0], Plan(dear, null, id => owned[id], out _));
    }

    [Fact]
    public void The_plan_rows_give_item_cost_and_the_currency_makes_up_ten()
    {
        var group = new GachaGroup { _idx = 1, _itemId = 50, _itemCount = 1, _saleType = 3, _price = 100 };
        var owned = new Dictionary<int, long> { [50] = 3, [3] = 2000 };
        Plan(group, null, id => owned[id], out var plan);
        // GetData also gives the total of the whole plan, which is why row 0 reports 3 pulls of
        // its own beside a total of 10.
        plan.GetData(0, out _, out var id0, out var cost0, out var pulls0, out var total);
        plan.GetConditionData(1, out _, out var id1, out var cost1, out var pulls1);
        Assert.Equal((50, 1L, 3, 10), (id0, cost0, pulls0, total));
        Assert.Equal((3, 100L, 7), (id1, cost1, pulls1));
        // An index past the last row gives null and zeros and does not throw, which the Plan
        // helper relies on when it probes three indexes.
        plan.GetData(5, out var item, out var none, out _, out _, out var noTotal);
        Assert.Equal((null, 0, 0), (item, none, noTotal));
        Assert.True(plan.IsMixed());
        Assert.True(plan.IsMixedMaterialState());

        // Tickets not loaded yet: the ticket is no material, the currency pays alone.
        var rows = Plan(group, null, id => id == 50 ? -1 : 2000, out plan);
        Assert.Equal([10], rows);
        Assert.False(plan.IsMixedMaterialState());
        // Nothing loaded at all: nothing is planned.
        Assert.Equal([0], Plan(group, null, _ => -1, out plan));
    }

    [Theory]
    [InlineData(GachaGroup.eGachaType.eSale, 20, 80, 100)]
    [InlineData(GachaGroup.eGachaType.eSale, 30, 100, 142)]
    [InlineData(GachaGroup.eGachaType.eSale, 100, 80, 80)]
    [InlineData(GachaGroup.eGachaType.eSale, 150, 80, 80)]
    [InlineData(GachaGroup.eGachaType.eSale, 0, 80, 80)]
    [InlineData(GachaGroup.eGachaType.eNormal, 20, 80, 80)]
    public void The_price_before_the_sale(GachaGroup.eGachaType type, int percent, long price, long before)
    {
        var group = new GachaGroup { _gachaType = type, _salePercent = percent, _price = (int)price };
        // The price is divided by the part left after the sale and the fraction is dropped: 100 x
        // 100 / 70 = 142.86 gives 142. At 100 percent nothing is left to divide by, so from there
        // on, and at 0, the price comes back unchanged.
        Assert.Equal(before, group.GetPreSalePrice());
        // A sale offer with 0 percent does not count as a sale, whatever its stored type says.
        Assert.Equal(percent is > 0 && type == GachaGroup.eGachaType.eSale, group.IsGachaType(GachaGroup.eGachaType.eSale));
    }

    [Fact]
    public void Event_items_come_per_pull()
    {
        var group = new GachaGroup { _eventRewardItemId = 77, _eventRewardItemCount = 3 };
        // Three items per pull times ten pulls make 30. No pulls, or no item id, gives an empty
        // list and not a row with a count of 0.
        Assert.Equal([(77, 30L)], group.GetEventItemRewardList(10).Select(r => (r._itemId, r._count)));
        Assert.Empty(group.GetEventItemRewardList(0));
        Assert.Empty(new GachaGroup { _eventRewardItemCount = 3 }.GetEventItemRewardList(10));
    }

    [Fact]
    public void Bonus_points_pay_each_threshold_once_per_cycle_and_start_over_after_the_reset_count()
    {
        // Thresholds 10 and 30; 10 pays in the first cycle only; two cycles, then the progress restarts.
        var group = new GachaGroup { _bonusRewardPoint = [10, 30], _bonusRewardCount = [1, 0], _bonusResetCount = 2 };
        var bonus = new GachaBonusRecord();
        // 35 points pass both thresholds at once, but each GetBonusGacha call pays one and moves
        // the progress on. A caller has to repeat the call until it returns false.
        bonus.AddBonusPoint(35, group);
        Assert.True(bonus.GetBonusGacha(group));
        Assert.Equal((1, 10L), (bonus._bonusStep, bonus._bonusRewardPoint));
        Assert.True(bonus.GetBonusGacha(group));
        Assert.Equal((2, 30L), (bonus._bonusStep, bonus._bonusRewardPoint));
        Assert.False(bonus.GetBonusGacha(group)); // 35 reaches nothing more: 40 would have been cycle 2's 10, which does not pay again
        // The total is now 60. The second cycle begins at 30, so its thresholds lie at 40 and 60.
        // The one at 40 is used up and skipped, and the one at 60 pays.
        bonus.AddBonusPoint(25, group);
        Assert.True(bonus.GetBonusGacha(group));
        Assert.Equal((2, 60L), (bonus._bonusStep, bonus._bonusRewardPoint));
        Assert.True(bonus.IsEnd(group));
        // The restart happens in the next AddBonusPoint after the end is reached, even when it
        // adds nothing, and clears the points, the step and the last paid threshold together.
        bonus.AddBonusPoint(0, group);
        Assert.Equal((0L, 0, 0L), (bonus._bonusPoint, bonus._bonusStep, bonus._bonusRewardPoint));
        Assert.False(new GachaBonusRecord { _bonusPoint = 100 }.GetBonusGacha(new GachaGroup()));
        Assert.True(new GachaBonusRecord().IsEnd(new GachaGroup { _bonusResetCount = 3 })); // no thresholds: nothing left to pay
    }

    [Fact]
    public void Offers_keep_their_chain_out_of_their_json()
    {
        var gacha = new GachaManager();
        gacha.SetGachaGroupList([Step(1, 1), Step(2, 2)]);
        var json = RecordJson.Serialize(gacha.GetGachaGroup(1)!);
        // The chain is built when the list is stored, so it must not travel with the offer. The
        // plain fields come back unchanged, and an unset limit type reads as None.
        Assert.DoesNotContain("_stepGroupList", json);
        var back = RecordJson.Deserialize<GachaGroup>(json);
        Assert.Equal((1, 7, 1, DesignShop.Data.LimitedType.None), (back._idx, back._stepGroup, back._step, back._limitedType));
    }
}

/// <summary>
/// Covers the forms that take no inventory lookup or time from the caller and find both through the
/// player world.
/// </summary>
public class ShopAndGachaOnThePlayerTests
{
    [Fact]
    public void The_player_forms_read_the_inventory_and_the_client_saves()
    {
        using var w = new PlayerWorld();
        // The managers are shared instances, so offers stored by another test would otherwise
        // count in the marker below.
        GachaManager.Reset();
        ShopManager.Reset();
        var group = new GachaGroup
        {
            _idx = 1, _isSingleGacha = true, _itemId = PlayerWorld.Piece, _itemCount = 1, _saleType = PlayerWorld.Gold, _price = 100,
            _startTime = PlayerWorld.Now.AddDays(-1), _endTime = PlayerWorld.Now.AddDays(1),
        };
        GachaManager.Instance.SetGachaGroupList([group]);
        // 1500 gold would pay 15 pulls at 100 each; the plan takes ten.
        w.Inventory.Add(new List<ItemMoney> { new(PlayerWorld.Gold, 1500) });
        GachaConsumeState.UpdateState(group, out var plan); // the items are not loaded: the pieces pay nothing
        Assert.Equal([PlayerWorld.Gold], plan._dicMaterial.Keys);
        Assert.Equal(10, plan._buyCount);
        // Gold alone does not raise the marker, even though it can pay for the pulls.
        Assert.False(GachaManager.Instance.IsNewGacha());
        // Once the items count as loaded, the 4 pieces are real: they raise the marker and pay 4
        // pulls, which leaves 6 to the gold.
        w.Inventory._item.IsLoaded = true;
        w.Inventory.Add(new Item(PlayerWorld.Piece, 4));
        Assert.True(GachaManager.Instance.IsNewGacha());
        GachaConsumeState.UpdateState(group, out plan);
        Assert.Equal([4, 6], plan._countEachMaterial.Values);

        Assert.False(ShopManager.IsNoAds());
        Assert.False(ShopManager.Instance.IsNoAutoAds());
        // Both answers come from the same client save, so storing this one value turns both from
        // false to true.
        w.Root._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.NoAds, "1"));
        Assert.True(ShopManager.IsNoAds());
        Assert.True(ShopManager.Instance.IsNoAutoAds());
        GachaManager.Reset();
        ShopManager.Reset();
    }
}
