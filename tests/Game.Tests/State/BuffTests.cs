/*
 * Checks event buffs: when a group of buffs is active, when a buff's conditions hold for an
 * account, hero or item, and what amount results. The small builders make buffs, groups and asking
 * cases; a test hands the groups to a new EventBuffManager with SetBuffList and then asks for a
 * selection or an amount. Selection comes first, by time, weekday, kind and visibility, and the
 * factors of the passing buffs are then summed and applied to the base. The time is passed in as
 * an argument, so these results don't hang on the game clock.
 */
using BuffType = Game.Rules.State.EventBuff.type;
using Condition = Game.Rules.State.EventBuff.condition;

namespace Game.Tests.State;

/// <summary>
/// Has a Now of its own, two days after the Monday on which PlayerWorld fixes the game clock, so
/// the two must not be mixed when a weekday matters.
/// </summary>
public class BuffTests
{
    /// <summary>A Wednesday noon on the game clock.</summary>
    public static readonly DateTime Now = new(2025, 3, 12, 12, 0, 0);

    /// <summary>
    /// Builds a buff with a single factor, where 0.1 means ten percent of the base. With no
    /// conditions passed, the list is empty and the buff counts even without an account.
    /// </summary>
    public static EventBuff Buff(BuffType type, decimal value, params EventBuff.conditionData[] conditions) =>
        new() { _type = type, _valueList = [value], _conditionList = conditions.ToList() };

    /// <summary>A group open on every day of a window far around <see cref="Now"/>.</summary>
    public static EventBuffGroup Group(long id, params EventBuff[] buffs) => new()
    {
        _groupId = id, _dayOfWeek = 7, _startTime = DateTime.MinValue, _endTime = DateTime.MaxValue, _clientBuffList = buffs.ToList(),
    };

    /// <summary>
    /// Both ends belong to the range. With exists set to false the condition is turned round and
    /// holds outside the range.
    /// </summary>
    private static EventBuff.conditionData Range(Condition type, int min, int max, bool exists = true) =>
        new() { _conditionType = type, _conditionValueList = [min, max], _existsCondition = exists };

    /// <summary>
    /// The account id must not be 0, because an account of id 0 counts as none and fails a
    /// conditioned buff.
    /// </summary>
    private static EventBuffUserValue Case(int teamLevel = 5) => new() { _User = new CUser { _id = 7 }, _teamLevel = teamLevel };

    /// <summary>
    /// Takes any number of values, unlike Range, so that ranges of a wrong length can be built. It
    /// leaves _existsCondition at its default, under which a value inside the range passes.
    /// </summary>
    private static EventBuff.conditionData Values(Condition type, params int[] values) =>
        new() { _conditionType = type, _conditionValueList = values.ToList() };

    /// <summary>
    /// The asking case is a function, not a value, because one row signs the account out with
    /// Global.Reset. That has to happen while its own test runs, not when the table is built, where
    /// it could disturb other tests.
    /// </summary>
    public static TheoryData<string, EventBuff, Func<EventBuffUserValue>, bool> ConditionCases => new()
    {
        { "a range of one value fails", Buff(BuffType.exp_reward_up, 0.1m, Values(Condition.condition_towerLevel, 5)),
            () => { var c = Case(); c._towerLevel = 5; return c; }, false },
        { "a range of three values fails, the value inside its first two", Buff(BuffType.exp_reward_up, 0.1m, Values(Condition.condition_towerLevel, 1, 10, 3)),
            () => { var c = Case(); c._towerLevel = 5; return c; }, false },
        { "a range of two values holds its ends", Buff(BuffType.exp_reward_up, 0.1m, Values(Condition.condition_towerLevel, 1, 5)),
            () => { var c = Case(); c._towerLevel = 5; return c; }, true },
        { "team level 0 fails a team-level range, even one that must not match", Buff(BuffType.exp_reward_up, 0.1m, Range(Condition.condition_teamLevel, 10, 20, exists: false)),
            () => Case(0), false },
        { "an account of id 0 is no account: a conditioned buff fails", Buff(BuffType.exp_reward_up, 0.1m, Range(Condition.condition_teamLevel, 1, 99)),
            () => new EventBuffUserValue { _User = new CUser(), _teamLevel = 5 }, false },
        { "no account asked for and none signed in: a conditioned buff fails", Buff(BuffType.exp_reward_up, 0.1m, Range(Condition.condition_teamLevel, 1, 99)),
            () => { Global.Reset(); return new EventBuffUserValue { _teamLevel = 5 }; }, false },
        { "no account: an unconditioned buff counts", Buff(BuffType.exp_reward_up, 0.1m),
            () => new EventBuffUserValue { _User = new CUser(), _teamLevel = 5 }, true },
        { "an account inside the range", Buff(BuffType.exp_reward_up, 0.1m, Range(Condition.condition_teamLevel, 1, 99)), () => Case(), true },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void A_buff_condition_passes_or_fails_by_its_values_and_the_account(string what, EventBuff buff, Func<EventBuffUserValue> ask, bool passes)
    {
        // A table set of its own: the team level of an account is not read from rows another test left behind.
        Assert.True(passes == buff.CheckCondition(ask(), new TableSet()), what);
        // Leaves no global state behind for the next test, whichever row has just run.
        Global.Reset();
    }

    /// <summary>
    /// The positive factors are summed before they are applied: 1234 x (0.1 + 0.05) = 185.1, which
    /// becomes 185. In the second row -0.2 is left out, so 1234 x 0.3 = 370.2 gives 370; counting
    /// it would give 123.
    /// </summary>
    [Theory]
    [InlineData(1234, new[] { 0.1, 0.05 }, 185)] // S 0.15, 185.1 truncated
    [InlineData(1234, new[] { -0.2, 0.3 }, 370)] // a negative factor neither adds nor subtracts
    [InlineData(-500, new[] { 0.3 }, 0)] // a negative base gives nothing
    [InlineData(32767, new[] { 0.00001 }, 0)] // 0.32767 truncated: no hot-time mark
    [InlineData(1000, new double[0], 0)]
    public void The_amount_is_the_truncated_base_times_the_positive_factors(long baseValue, double[] factors, long expected)
    {
        var m = new EventBuffManager();
        // The factors arrive as doubles because an attribute can't hold a decimal. The cast turns
        // 0.1 into exactly 0.1m, so the truncation isn't upset by binary rounding.
        m.SetBuffList([Group(1, factors.Select(f => Buff(BuffType.item_sell_price_up, (decimal)f)).ToArray())]);
        Assert.Equal(expected, m.GetValue(null, baseValue, BuffType.item_sell_price_up, Case(), null, null, Now));
        Assert.Equal(0m, m.GetValue(null, baseValue, BuffType.exp_reward_up, Case(), null, null, Now)); // another kind
    }

    /// <summary>
    /// The empty buff shares its group with a good one: it must be passed over without an error and
    /// without stopping the sum, so 1000 x 0.5 = 500 remains.
    /// </summary>
    [Fact]
    public void A_buff_without_values_counts_nothing()
    {
        var m = new EventBuffManager();
        m.SetBuffList([Group(1, new EventBuff { _type = BuffType.exp_reward_up }, Buff(BuffType.exp_reward_up, 0.5m))]);
        Assert.Equal(500m, m.GetValue(null, 1000m, BuffType.exp_reward_up, Case(), null, null, Now));
    }

    /// <summary>
    /// Weekday 3 is Wednesday, as in .NET's DayOfWeek. Both 7 and -1 stand for no limit, as the
    /// Thursday and the Friday rows show.
    /// </summary>
    [Theory]
    [InlineData(3, "2025-03-12 12:00", true)] // Wednesday
    [InlineData(3, "2025-03-13 12:00", false)]
    [InlineData(7, "2025-03-13 12:00", true)]
    [InlineData(-1, "2025-03-14 12:00", true)]
    [InlineData(7, "2025-03-10 00:00", true)] // exactly the start
    [InlineData(7, "2025-03-16 23:59", true)] // exactly the end
    [InlineData(7, "2025-03-09 23:59", false)]
    [InlineData(7, "2025-03-17 00:00", false)]
    public void A_group_is_active_inside_its_window_both_ends_included_and_on_its_weekday(int weekday, string at, bool active)
    {
        var m = new EventBuffManager();
        // The group has no buffs at all. With null for the kinds nothing is filtered by kind, so
        // only the window and the weekday decide whether it is listed.
        m.SetBuffList([new EventBuffGroup
        {
            _groupId = 1, _dayOfWeek = weekday, _startTime = new DateTime(2025, 3, 10), _endTime = new DateTime(2025, 3, 16, 23, 59, 0),
        }]);
        // A fixed format and the invariant culture keep the parsed time the same on any machine.
        var now = DateTime.ParseExact(at, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(active, m.GetClientBuffGroupList(null, false, now).Count == 1);
    }

    [Fact]
    public void The_selection_filters_kinds_and_invisibility_orders_by_number_and_keeps_the_first_of_an_id()
    {
        var m = new EventBuffManager();
        var first = Group(1, Buff(BuffType.exp_reward_up, 0.1m));
        first._orderNumber = 1;
        var hidden = Group(2, Buff(BuffType.random_reward_up, 0.1m));
        hidden._isInvisible = true;
        hidden._orderNumber = 9;
        // Shares id 1 with the first group but has a factor of 0.7, so counting it would show at
        // once: the amount below would be 700 or 800 instead of 100.
        var repeat = Group(1, Buff(BuffType.exp_reward_up, 0.7m));
        var other = Group(3, Buff(BuffType.item_sell_price_up, 0.1m));
        other._orderNumber = 5;
        m.SetBuffList([first, hidden, repeat, other]);

        // Higher order numbers come first: 9, 5, 1. The repeat of id 1 is dropped instead of
        // listed a second time.
        Assert.Equal(new long[] { 2, 3, 1 }, m.GetClientBuffGroupList(null, false, Now).Select(g => g._groupId));
        // True here leaves out invisible groups, so group 2 disappears although it has the highest
        // order number.
        Assert.Equal(new long[] { 3, 1 }, m.GetClientBuffGroupList(null, true, Now).Select(g => g._groupId));
        // A group stays when it holds a buff of one of the asked kinds; group 3 has only a
        // sell-price buff and goes.
        Assert.Equal(new long[] { 2, 1 }, m.GetClientBuffGroupList([BuffType.exp_reward_up, BuffType.random_reward_up], false, Now).Select(g => g._groupId));
        Assert.Same(first, m.GetClientBuffGroupDictionary(null, false, Now)[1]);
        Assert.Equal(100m, m.GetValue(null, 1000m, BuffType.exp_reward_up, Case(), null, null, Now)); // the repeat is not counted
    }

    /// <summary>
    /// With a party, the group is tried for its heroes in turn, each with its own level, and every
    /// match adds the factor again. Heroes 5 and 9 are listed and within levels 1 to 10, so 1000 x
    /// (0.1 + 0.1) = 200. Hero 6 has a fitting level but isn't listed, and the listed hero 7 isn't
    /// in the party.
    /// </summary>
    [Fact]
    public void A_hero_limited_group_counts_once_per_matching_party_hero_with_that_heros_level()
    {
        var m = new EventBuffManager();
        var group = Group(1, Buff(BuffType.exp_reward_up, 0.1m, Range(Condition.condition_characterLevel, 1, 10)));
        group._characterConditionList = [5, 9, 7];
        m.SetBuffList([group]);
        List<Character> party = [new() { _designId = 5, _level = 3 }, new() { _designId = 9, _level = 8 }, new() { _designId = 6, _level = 1 }];

        var ask = Case();
        // The asked hero is neither listed nor within the levels, so the 200 below can come only
        // from the party. It also gives the case values that must still be there after the call.
        ask._characterId = 1;
        ask._characterLevel = 50;
        Assert.Equal(200m, m.GetValue(null, 1000m, BuffType.exp_reward_up, ask, party, null, Now));
        Assert.Equal((1, 50), (ask._characterId, ask._characterLevel)); // the case is put back
        // Hero 9 now lies above the range and drops out, which leaves the 0.1 of hero 5.
        party[1]._level = 20;
        Assert.Equal(100m, m.GetValue(null, 1000m, BuffType.exp_reward_up, ask, party, null, Now));

        // Without a party the asked hero must be listed, whatever its level.
        Assert.Equal(0m, m.GetValue(null, 1000m, BuffType.exp_reward_up, ask, null, null, Now));
        // Level 5 would satisfy the condition, so the amount stays 0 purely because hero 1 isn't
        // on the group's list.
        ask._characterLevel = 5;
        Assert.Equal(0m, m.GetValue(null, 1000m, BuffType.exp_reward_up, ask, null, null, Now));
        var listed = Case();
        listed._characterId = 9;
        listed._characterLevel = 2;
        Assert.Equal(100m, m.GetValue(null, 1000m, BuffType.exp_reward_up, listed, null, null, Now));
    }

    /// <summary>
    /// The range is 10 to 20 with both ends inside, so 10 and 20 fail while 9 and 21 pass.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void A_team_level_condition_that_must_not_match_applies_outside_its_range(int teamLevel, bool applies)
    {
        var buff = Buff(BuffType.exp_reward_up, 0.1m, Range(Condition.condition_teamLevel, 10, 20, exists: false));
        Assert.Equal(applies, buff.CheckCondition(Case(teamLevel)));
    }

    [Fact]
    public void Conditions_fail_on_missing_rows_and_malformed_ranges_and_pass_on_kinds_not_tested()
    {
        using var w = new PlayerWorld();
        var heroOnly = Buff(BuffType.item_sell_price_up, 0.1m, new EventBuff.conditionData
        {
            _conditionType = Condition.condition_characterId, _conditionValueList = [1001],
        });
        var sale = Case();
        sale._itemId = PlayerWorld.Piece;
        Assert.False(heroOnly.CheckCondition(sale)); // an item sale has no hero
        var threeValues = Buff(BuffType.exp_reward_up, 0.1m, new EventBuff.conditionData
        {
            _conditionType = Condition.condition_towerLevel, _conditionValueList = [1, 2, 3],
        });
        Assert.False(threeValues.CheckCondition(Case()));
        // The first two conditions are of kinds that CheckCondition lets pass, one of them a
        // number cast to the enum. The third lists the very item of the sale, so it can't be what
        // fails the buff.
        var untested = Buff(BuffType.exp_reward_up, 0.1m,
            new EventBuff.conditionData { _conditionType = Condition.condition_characterSummonPrice, _conditionValueList = [1] },
            new EventBuff.conditionData { _conditionType = (Condition)60, _conditionValueList = [1] },
            new EventBuff.conditionData { _conditionType = Condition.condition_itemId, _conditionValueList = [PlayerWorld.Piece] });
        Assert.True(untested.CheckCondition(sale));
        var noAccount = new EventBuffUserValue { _teamLevel = 5 };
        // With no account on the case, the signed-in one would be used; clearing it leaves none,
        // and a buff with conditions then fails.
        w.Root._User = null!;
        Assert.False(untested.CheckCondition(noAccount));
        // Switching conditions off skips the checks, the account included, so the same buff and
        // the same case now pass.
        noAccount._isCondition = false;
        Assert.True(untested.CheckCondition(noAccount));
    }

    [Fact]
    public void The_request_header_carries_the_groups_as_the_same_records()
    {
        var group = Group(42, Buff(BuffType.exp_reward_up, 0.25m, Range(Condition.condition_teamLevel, 1, 9, exists: false)));
        group._characterConditionList = [5];
        // Puts the same list under its kind as well, so the round trip also covers a dictionary
        // keyed by an enum.
        group._buffList[BuffType.exp_reward_up] = group._clientBuffList;
        var json = RecordJson.Serialize(new ReqParam { _activeBuffGroup = [group] });
        Assert.Contains("\"_groupId\":42", json);
        Assert.Contains("\"_valueList\":[0.25]", json);

        var back = RecordJson.Deserialize<ReqParam>(json)._activeBuffGroup.Single();
        Assert.Equal((42L, 7, DateTime.MaxValue), (back._groupId, back._dayOfWeek, back._endTime));
        // The buff read back is a new instance, so this holds only because buffs compare by their
        // content.
        Assert.Equal(group._clientBuffList[0], back._clientBuffList[0]);
        Assert.Equal(group._clientBuffList[0], back._buffList[BuffType.exp_reward_up][0]);
        // A condition matches inside its range by default, so a false lost on the way would come
        // back reversed in meaning.
        Assert.False(back._clientBuffList[0]._conditionList[0]._existsCondition);
    }

    [Fact]
    public void Battle_rewards_give_a_line_for_each_reward_the_buff_raises()
    {
        var m = new EventBuffManager();
        m.SetBuffList([Group(1, Buff(BuffType.random_reward_up, 0.5m))]);
        var list = m.GetClientBuffGroupList(null, false, Now);
        // The buff gives 10 x 0.5 = 5 more of item 1. For item 2 it gives 1 x 0.5, which truncates
        // to 0, and a reward with nothing extra gets no line.
        var extra = m.GetBattleBuff_RewardUp(list, new CUser { _id = 7 }, 0, BuffType.random_reward_up, [new ItemReward(1, 10), new ItemReward(2, 1)], 1, 1, null);
        Assert.Equal(new[] { (1, 5L) }, extra.Select(r => (r._itemId, r._count)));
        Assert.Equal(0, m.GetBattleBuff_ExpUp(list, new CUser { _id = 7 }, 0, 100, 1, 1, null));
    }
    /// <summary>
    /// GetActiveValue must agree with GetValue for each pairing of hero and kind, so a change to
    /// the rules of one has to be made in the other too. The fixed amount at the end guards against
    /// both going wrong in the same way.
    /// </summary>
    [Fact]
    public void The_battle_stats_sum_of_the_active_groups_is_the_amount_the_lists_give()
    {
        // Repeated ids, a closed window, hero limits, a condition, negative factors and order numbers.
        var first = Group(1, Buff(BuffType.battle_stat_attack_up, 0.1m), Buff(BuffType.battle_stat_attack_up, -0.3m));
        // Has the same default order number as the first group, so only their order in the list
        // decides which one is kept. A sort that swapped equal numbers would let 0.7 in.
        var repeat = Group(1, Buff(BuffType.battle_stat_attack_up, 0.7m));
        var closed = Group(2, Buff(BuffType.battle_stat_attack_up, 0.4m));
        closed._endTime = Now.AddDays(-1);
        var limited = Group(3, Buff(BuffType.battle_stat_attack_up, 0.25m, Range(Condition.condition_characterLevel, 1, 10)));
        limited._characterConditionList = [5, 9];
        limited._orderNumber = 4;
        var later = Group(4, Buff(BuffType.battle_stat_attack_up, 0.05m), Buff(BuffType.exp_reward_up, 0.5m));
        later._orderNumber = 9;
        var m = new EventBuffManager();
        m.SetBuffList([first, repeat, closed, limited, later]);
        // The heroes cover a listed one in range, the same one above it, a listed one exactly at
        // the upper end, and one not listed. Of the kinds, the last has no buff in any group and
        // must give 0.
        foreach (var (hero, level) in new[] { (5, 3), (5, 30), (9, 10), (7, 3) })
            foreach (var kind in new[] { BuffType.battle_stat_attack_up, BuffType.exp_reward_up, BuffType.battle_stat_defence_up })
            {
                // Builds a new case for each call, since GetValue may write to the case while it
                // works and the second call must not see traces of the first.
                EventBuffUserValue Ask() => new() { _User = new CUser { _id = 7 }, _teamLevel = 5, _characterId = hero, _characterLevel = level };
                var lists = m.GetValue(null, 12345m, kind, Ask(), null, new TableSet(), Now);
                Assert.Equal(lists, m.GetActiveValue(12345m, kind, Ask(), new TableSet(), Now));
            }
        // Hero 5 at level 3: 0.1 of the first group (its repeat and the closed one left out), 0.25 limited, 0.05 later.
        Assert.Equal(4938m, m.GetActiveValue(12345m, BuffType.battle_stat_attack_up,
            new EventBuffUserValue { _User = new CUser { _id = 7 }, _teamLevel = 5, _characterId = 5, _characterLevel = 3 }, new TableSet(), Now));
    }
}
