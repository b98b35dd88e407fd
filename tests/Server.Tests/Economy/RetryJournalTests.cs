using Server;
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Tests.Economy;

/// <summary>A purchase whose answer was lost, retried byte for byte: inside the journal's window it is answered again, never applied twice.</summary>
public sealed class RetryJournalTests() : RetryJournalTestsRules(postgres: false);

/// <summary>The same retries against a PostgreSQL store.</summary>
public sealed class RetryJournalTestsOnPostgres() : RetryJournalTestsRules(postgres: true), IOnPostgres;

public abstract class RetryJournalTestsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);
    private string _key = "";
    private const int Cash = DesignItem._cashId;

    public async Task InitializeAsync()
    {
        await _c.StartAsync();
        _key = (await _c.Connect("retries"))._requestKey;
        PlayerRows.SetCurrency(_c.Server, Cash, 1000);
        PlayerRows.SetCurrency(_c.Server, DesignItem._eventCashId, 0);
    }

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>Product 1001: 50 cash for 10000 gold, sold without limit.</summary>
    private byte[] Purchase() => _c.Frame(new BuyItemReq { _shopId = 1001, _buyCount = 1, _buyType = DesignShop.Data.BuyType.Item }, _key);

    [StoreTheory]
    [InlineData(60, true)]
    [InlineData(600, true)]  // the window's last moment
    [InlineData(601, false)] // too late: the request's own clock is now too far behind to be taken either
    public async Task A_purchase_retried_inside_the_window_is_answered_again_and_charged_once(int secondsLater, bool replayed)
    {
        Assert.Equal(LocalServer.MaxClockSkew, TimeSpan.FromSeconds(600));
        var sent = _c.Now;
        var frame = Purchase();
        var first = await _c.PostFrame<BuyItemAck>("BuyItem", frame);
        Assert.Equal(STATE.STATE_SUCCESS, first._result);
        Assert.Equal(950, PlayerRows.Currency(_c.Server, Cash));

        _c.Now = sent.AddSeconds(secondsLater);
        var again = await _c.PostFrame<BuyItemAck>("BuyItem", frame);
        Assert.Equal(950, PlayerRows.Currency(_c.Server, Cash));
        if (replayed)
        {
            Assert.Equal(STATE.STATE_SUCCESS, again._result);
            Assert.Equal(sent, again._time); // the first answer, not a new one
            Assert.Equal(first._itemMoneys.Select(m => (m._designId, m._count)), again._itemMoneys.Select(m => (m._designId, m._count)));
        }
        else
        {
            Assert.Equal(STATE.STATE_REQUIRED_TIME_SYNC, again._result);
        }

        // A new request (its own time) is a new purchase.
        Assert.Equal(STATE.STATE_SUCCESS, (await _c.PostFrame<BuyItemAck>("BuyItem", Purchase()))._result);
        Assert.Equal(900, PlayerRows.Currency(_c.Server, Cash));
    }

    [StoreTheory]
    [InlineData(600, 640)]   // the journal's answer outlives a sweep the stamp's own age would allow
    [InlineData(600, 1200)]  // the stamp's last acceptable moment
    public async Task A_purchase_stamped_off_the_clock_is_answered_again_as_long_as_its_stamp_is_taken(int stampedAhead, int secondsLater)
    {
        var sent = _c.Now;
        var frame = _c.Frame(new BuyItemReq
        {
            _shopId = 1001, _buyCount = 1, _buyType = DesignShop.Data.BuyType.Item, _time = sent.AddSeconds(stampedAhead),
        }, _key);
        Assert.Equal(STATE.STATE_SUCCESS, (await _c.PostFrame<BuyItemAck>("BuyItem", frame))._result);

        _c.Now = sent.AddSeconds(secondsLater);
        _c.Server.SweepJournal();
        var again = await _c.PostFrame<BuyItemAck>("BuyItem", frame);
        Assert.Equal(STATE.STATE_SUCCESS, again._result);
        Assert.Equal(sent, again._time);
        Assert.Equal(950, PlayerRows.Currency(_c.Server, Cash));
    }

    [StoreFact]
    public async Task A_stamp_beyond_the_allowed_skew_is_refused_either_way()
    {
        foreach (var off in new[] { LocalServer.MaxClockSkew + TimeSpan.FromSeconds(1), -LocalServer.MaxClockSkew - TimeSpan.FromSeconds(1) })
        {
            var frame = _c.Frame(new BuyItemReq { _shopId = 1001, _buyCount = 1, _buyType = DesignShop.Data.BuyType.Item, _time = _c.Now + off }, _key);
            Assert.Equal(STATE.STATE_REQUIRED_TIME_SYNC, (await _c.PostFrame<BuyItemAck>("BuyItem", frame))._result);
        }
        Assert.Equal(1000, PlayerRows.Currency(_c.Server, Cash));
    }
}
