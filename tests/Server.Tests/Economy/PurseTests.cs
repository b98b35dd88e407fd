/*
 * Runs the purse on a real store: a test seeds account 1 through PlayerRows or SetAp, lets InCall
 * do the work in one transaction, and then compares the committed rows with the entries the purse
 * reports. The tests live in the abstract class, and the two sealed classes only choose the store
 * they run on. InitializeAsync has to finish first, because the expected totals start from the
 * balances it sets. Time comes from the client's settable clock, so charge stamps can be compared
 * exactly.
 */
using Server.Store;

namespace Server.Tests.Economy;

/// <summary>What one call's purse counts, takes and gives, on the server's own store.</summary>
public sealed class PurseTests() : PurseTestsRules(postgres: false);

/// <summary>The same purse against a PostgreSQL store.</summary>
public sealed class PurseTestsOnPostgres() : PurseTestsRules(postgres: true), IOnPostgres;

public abstract class PurseTestsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);
    private const int Ap = 21; // one every 120 s, up to 60
    private const int Shard = 111, Stone = 112, Cash = DesignItem._cashId;

    public async Task InitializeAsync()
    {
        await _c.StartAsync();
        await _c.Connect("purse");
        PlayerRows.SetItem(_c.Server, Shard, 5);
        // Stone must have no row at all, so that giving it covers the first-time case and not an
        // addition to an existing count.
        PlayerRows.Exec(_c.Server, "DELETE FROM item WHERE account_id = 1 AND design_id = $d", ("$d", Stone));
        PlayerRows.SetCurrency(_c.Server, Cash, 100);
        // Event cash gets a known zero instead of whatever the new account holds.
        PlayerRows.SetCurrency(_c.Server, DesignItem._eventCashId, 0);
    }

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>One call's purse, committed as a call would commit it.</summary>
    private Purse InCall(Action<Purse> work, IReadOnlyList<ContentsFunctionData>? bonusRows = null)
    {
        // The commit comes only after the work returns, so a failed assertion inside it leaves
        // before anything is committed. The purse outlives its transaction; callers read only its
        // Items and Moneys afterwards.
        using var db = _c.Server.Store.Open();
        using var tx = _c.Server.Store.Begin(db);
        var purse = new Purse(new PlayerStore(db, tx, 1), _c.Server.Tables, _c.Now, bonusRows);
        work(purse);
        tx.Commit();
        return purse;
    }

    /// <summary>
    /// Goes through ItemMoney's own conversion from _time to _timeDouble, so an expected stamp is
    /// rounded the same way and can be compared for equality.
    /// </summary>
    private static double Stamp(DateTime t) => new ItemMoney { _time = t }._timeDouble;

    /// <summary>
    /// Writes count and charge time together in a transaction of its own, which must be committed
    /// before InCall opens the next one.
    /// </summary>
    private void SetAp(long count, DateTime chargedAt)
    {
        using var db = _c.Server.Store.Open();
        using var tx = _c.Server.Store.Begin(db);
        new PlayerStore(db, tx, 1).SetCurrency(Ap, count, Stamp(chargedAt));
        tx.Commit();
    }

    /// <summary>
    /// Needs an existing row for the currency: a missing one fails here instead of reading as zero.
    /// </summary>
    private (long count, double time) StoredAp()
    {
        using var db = _c.Server.Store.Open();
        using var tx = _c.Server.Store.Begin(db);
        var m = new PlayerStore(db, tx, 1).Currency(Ap)!;
        return (m._count, m._timeDouble);
    }

    /// <summary>The stored rows of the player's items and currencies, as an answer carries them.</summary>
    private (List<(long idx, int id, long count)> items, List<(long idx, int id, long count, double time)> moneys) Stored()
    {
        using var db = _c.Server.Store.Open();
        using var tx = _c.Server.Store.Begin(db);
        var player = new PlayerStore(db, tx, 1);
        // Both lists are filled before the transaction is disposed, so the caller compares plain
        // values.
        return (player.Items().Select(i => (i._idx, i._designId, i._count)).ToList(),
            player.Currencies().Select(m => (m._idx, m._designId, m._count, m._timeDouble)).ToList());
    }

    [StoreFact]
    public void Giving_adds_to_what_is_held_and_the_answer_carries_every_changed_entry_with_its_total()
    {
        var purse = InCall(p =>
        {
            p.Give(Shard, 3);
            p.Give(Stone, 2);         // none held before
            p.Give(Cash, 50);
            p.Give(113, 0);           // nothing to give: no change
            p.Give(4242, 10);         // no item: skipped
            // The list form sorts mixed rewards by kind: 121 ends up among the items, the money id
            // among the currencies.
            p.Give([new ItemReward(121, 4), new ItemReward(DesignItem._moneyId, 5)]);
            Assert.True(p.TryCharge(new Dictionary<int, long> { [Shard] = 1, [Cash] = 10 }));
        });
        // Shard is 5 + 3 - 1 = 7, Stone 0 + 2 = 2 and Cash 100 + 50 - 10 = 140, so gifts and the
        // later charge add up within one call.
        Assert.Equal((7L, 2L, 140L), (PlayerRows.Item(_c.Server, Shard), PlayerRows.Item(_c.Server, Stone), PlayerRows.Currency(_c.Server, Cash)));
        // The test sets no starting gold, so the expected total is read back from the store.
        var gold = PlayerRows.Currency(_c.Server, DesignItem._moneyId);
        Assert.Equal([(Shard, 7L), (Stone, 2L), (121, 4L)], purse.Items.Select(i => (i._designId, i._count)));
        // The order is checked too: gold comes before cash although cash was given first.
        Assert.Equal([(DesignItem._moneyId, gold), (Cash, 140L)], purse.Moneys.Select(m => (m._designId, m._count)));
        // Each entry is the stored row itself, its index included, not the values the purse wrote.
        var (items, moneys) = Stored();
        Assert.All(purse.Items, i => Assert.Contains((i._idx, i._designId, i._count), items));
        Assert.All(purse.Moneys, m => Assert.Contains((m._idx, m._designId, m._count, m._timeDouble), moneys));
        Assert.DoesNotContain(0L, purse.Items.Select(i => i._idx).Concat(purse.Moneys.Select(m => m._idx)));
    }

    [StoreFact]
    public void Giving_a_regenerating_currency_keeps_its_charge_time()
    {
        // 100 s is short of the 120 s period, so no point is due: 10 + 5 gives 15, and the stamp
        // must stay or the elapsed 100 s would be lost.
        var charged = _c.Now.AddSeconds(-100);
        SetAp(10, charged);
        var purse = InCall(p => p.Give(Ap, 5));
        Assert.Equal((15L, Stamp(charged)), StoredAp());
        Assert.Equal(Stamp(charged), purse.Moneys.Single()._timeDouble);
    }

    /// <summary>
    /// Offsets are seconds from now, negative for the past. Worked through: 650 s hold five periods
    /// of 120 s with 50 s over, so 30 + 5 - 2 = 33 and the stamp moves to -50. With the maximum
    /// raised to 70, 250 s hold two periods with 10 s over, so 60 + 2 - 6 = 56 and the stamp is
    /// -10.
    /// </summary>
    [StoreTheory]
    [InlineData("a full gauge", 60, -7250, 6, 54, 0)]             // its next charge starts now, not 50 s ago
    [InlineData("a gauge never filled in", -1, 0, 6, 54, 0)]     // counts full
    [InlineData("a charging gauge", 30, -100, 6, 24, -100)]      // keeps its running period
    [InlineData("a gauge that charged five meanwhile", 30, -650, 2, 33, -50)] // 35 now (a point each 120 s), its period running since -50
    [InlineData("a gauge never filled in, its maximum raised by 10", -1, 0, 6, 64, 0, 10)] // the call's bonus rows count
    [InlineData("a full gauge below its raised maximum", 60, -250, 6, 56, -10, 10)]       // charging again: two points since -250
    public void Spending_action_points_starts_the_charge_now_only_from_a_full_gauge(string why, long held, int chargedAgo, long spend, long left, int chargeAgoAfter,
        float maxBonus = 0)
    {
        // A negative held means no row, which is not the same as a row holding zero.
        if (held >= 0) SetAp(held, _c.Now.AddSeconds(chargedAgo));
        else PlayerRows.Exec(_c.Server, "DELETE FROM currency WHERE account_id = 1 AND design_id = $d", ("$d", Ap));
        // Bonus kind 1 raises the action points' maximum.
        List<ContentsFunctionData> bonus = maxBonus == 0 ? [] : [new ContentsFunctionData { _designId = 1, _value = maxBonus }];
        var purse = InCall(p => Assert.True(p.TryCharge(new Dictionary<int, long> { [Ap] = spend }), why), bonus);
        var expected = (left, Stamp(_c.Now.AddSeconds(chargeAgoAfter)));
        // Assert.True is used for its message, which names the failing case.
        Assert.True(expected == StoredAp(), $"{why}: stored {StoredAp()}, expected {expected}");
        Assert.Equal(expected, (purse.Moneys.Single()._count, purse.Moneys.Single()._timeDouble));
    }

    [StoreFact]
    public void Two_charges_in_one_call_see_each_other_and_a_short_cost_takes_nothing()
    {
        SetAp(10, _c.Now.AddSeconds(-100));
        InCall(p =>
        {
            Assert.True(p.TryCharge(new Dictionary<int, long> { [Shard] = 3, [Cash] = 60, [Ap] = 6 }));
            // Counts inside the call already reflect the uncommitted charge: 5 - 3, 100 - 60 and
            // 10 - 6. Each refusal below asks for just one more than that.
            Assert.Equal((2L, 40L, 4L), (p.Count(Shard), p.Count(Cash), p.Count(Ap)));
            Assert.False(p.TryCharge(new Dictionary<int, long> { [Shard] = 3 }));
            Assert.False(p.TryCharge(new Dictionary<int, long> { [Cash] = 41 }));
            Assert.False(p.TryCharge(new Dictionary<int, long> { [Ap] = 5 }));
            // Whole or nothing: the shard is there, the cash is not.
            Assert.False(p.TryCharge(new Dictionary<int, long> { [Shard] = 1, [Cash] = 41 }));
            // What is left is exactly enough.
            Assert.True(p.TryCharge(new Dictionary<int, long> { [Shard] = 2, [Cash] = 40, [Ap] = 4 }));
        });
        Assert.Equal((0L, 0L), (PlayerRows.Item(_c.Server, Shard), PlayerRows.Currency(_c.Server, Cash)));
        // Spending the last point leaves the row in place with a count of 0, since StoredAp needs
        // one to read.
        Assert.Equal(0L, StoredAp().count);
    }

    [StoreFact]
    public void A_cost_is_covered_by_its_positive_lines_only_and_never_by_an_id_that_is_no_item()
    {
        InCall(p =>
        {
            Assert.True(p.Covers(new Dictionary<int, long>()));
            // Holding exactly the 5 asked for is enough, and the zero and negative lines are
            // passed over even where the id is no item.
            Assert.True(p.Covers(new Dictionary<int, long> { [Shard] = 5, [Stone] = 0, [4242] = 0, [4243] = -3 }));
            Assert.False(p.Covers(new Dictionary<int, long> { [Shard] = 6 }));
            Assert.False(p.Covers(new Dictionary<int, long> { [4242] = 1 }));
            Assert.Equal(0, p.Count(4242));
            Assert.Equal((true, false, false), (p.IsCurrency(Cash), p.IsCurrency(Shard), p.IsCurrency(4242)));
            Assert.True(p.TryCharge(new Dictionary<int, long> { [Shard] = 1, [Stone] = 0 }));
            Assert.Equal([Shard], p.Items.Select(i => i._designId)); // a zero line touches nothing
        });
    }
}
