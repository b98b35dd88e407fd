/*
 * Plays a three-day monthly pass against a running server with raw requests, moving the client's
 * clock by hand. InitializeAsync loads small shop tables, signs in and sets the balances before
 * each test; the tests then buy the pass, step to later days with NextDay and collect with Fetch.
 * The request key in _key changes at each sign-in, so calls after NextDay must use the new one.
 * Results are read both from the answers and from the mail and currency rows.
 */
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Tests.Shop;

public sealed class MonthlyPassTests() : MonthlyPassTestsRules(postgres: false);

public sealed class MonthlyPassTestsOnPostgres() : MonthlyPassTestsRules(postgres: true), IOnPostgres;

/// <summary>A monthly pass's daily rewards over real calls on a set game clock: from the next game day, one a day, mailed or granted as each day says.</summary>
public abstract class MonthlyPassTestsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);
    private string _key = "";
    /// <summary>
    /// Pass is the product id that ties the shop, category and reward rows together. Stone is used
    /// only as the mailed reward, which lets a query find the pass's mail by item id.
    /// </summary>
    private const int Pass = 2101, Cash = DesignItem._cashId, Shard = 111, Stone = 112;

    public async Task InitializeAsync()
    {
        await _c.StartAsync();
        // The tables are replaced inside the running server, after it starts and before the first
        // sign-in, so the whole test sees only this pass.
        var tables = _c.Server.Tables;
        TableLoader.LoadText(tables, typeof(DesignShop),
            $"<Root><Row id=\"{Pass}\" name=\"1\" description=\"1\" sellType=\"{Cash}\" price=\"10\" itemType=\"{Shard}\" itemValue=\"1\" functionType=\"1\" folder=\"UI\" atlas=\"Shop\" image=\"x\" /></Root>");
        TableLoader.LoadText(tables, typeof(DesignShopCategory),
            $"<Root><Row id=\"1\" group=\"1\" order=\"1\" name=\"1\" subGroup=\"1\" subOrder=\"1\" subName=\"1\" type=\"1\" value=\"{Pass}\" /></Root>").GlobalCalcData();
        // Day 1 is mailed, day 2 granted at once, day 3 mailed again.
        TableLoader.LoadText(tables, typeof(DesignShopReward), "<Root>" +
            $"<Row id=\"1\" shopId=\"{Pass}\" rewardDay=\"1\" mailId=\"4\" rewardItemType=\"{Stone}\" rewardItemValue=\"2\" />" +
            $"<Row id=\"2\" shopId=\"{Pass}\" rewardDay=\"2\" mailId=\"0\" rewardItemType=\"{Cash}\" rewardItemValue=\"5\" />" +
            $"<Row id=\"3\" shopId=\"{Pass}\" rewardDay=\"3\" mailId=\"4\" rewardItemType=\"{Stone}\" rewardItemValue=\"3\" />" +
            "</Root>");
        _key = (await _c.Connect("pass"))._requestKey;
        // The pass costs 10 of this currency, so 1000 covers the purchase.
        PlayerRows.SetCurrency(_c.Server, Cash, 1000);
        PlayerRows.SetCurrency(_c.Server, DesignItem._eventCashId, 0);
    }

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    private long Mails() => PlayerRows.Scalar(_c.Server, "SELECT count(*) FROM mail");

    private async Task<GetShopMonthlyAck> Fetch()
    {
        // One second forward makes each fetch a new request; without it the journal could answer
        // with an earlier result instead of the server deciding again.
        _c.Now = _c.Now.AddSeconds(1);
        return await _c.Post<GetShopMonthlyAck>("GetShopMonthly", new GetShopMonthlyReq(), _key);
    }

    /// <summary>The next game day at a set hour, signed in again as a player would.</summary>
    private async Task NextDay(int days = 1, int hour = 8)
    {
        // Counts from midnight of the current date, so the hour of the last call does not matter:
        // from 08:00 with days 1 and hour 0 the clock lands on the next midnight, 16 hours later.
        _c.Now = _c.Now.Date.AddDays(days).AddHours(hour);
        _key = (await _c.Connect("pass"))._requestKey;
    }

    [StoreFact]
    public async Task A_pass_bought_today_gives_its_first_day_on_the_next_game_day_then_one_day_a_day_mailed_or_granted()
    {
        _c.Now = _c.Now.AddSeconds(1);
        var bought = await _c.Post<BuyItemAck>("BuyItem", new BuyItemReq { _shopId = Pass, _buyCount = 1, _buyType = DesignShop.Data.BuyType.Item }, _key);
        Assert.Equal(STATE.STATE_SUCCESS, bought._result);
        // Counted after the purchase, so that only mail sent by the daily rewards shows up in the
        // comparisons below.
        var mails = Mails();

        var today = await Fetch();
        Assert.False(today._isReward);
        Assert.Empty(today._list.Single()._rewardByDay);
        Assert.Equal(mails, Mails());

        // Hour 0 puts the fetch one second past midnight, which checks that the new game day
        // begins there and not 24 hours after the purchase.
        await NextDay(hour: 0);
        var first = await Fetch();
        Assert.True(first._isReward);
        Assert.Equal([true], first._list.Single()._rewardByDay);
        Assert.Equal(mails + 1, Mails());
        // These queries expect a single Stone row. Day 3 mails Stone as well, so they have to run
        // before that day is given.
        Assert.Equal(2, PlayerRows.Scalar(_c.Server, "SELECT count FROM mail WHERE item_id = $i", ("$i", Stone)));
        Assert.Equal(4, PlayerRows.Scalar(_c.Server, "SELECT mail_box_id FROM mail WHERE item_id = $i", ("$i", Stone)));
        var again = await Fetch(); // once a day
        Assert.False(again._isReward);
        Assert.Equal(mails + 1, Mails());

        await NextDay();
        var cash = PlayerRows.Currency(_c.Server, Cash);
        var second = await Fetch();
        Assert.True(second._isReward);
        Assert.Equal(cash + 5, PlayerRows.Currency(_c.Server, Cash));
        // The answer carries the new total, not the 5 that was added.
        Assert.Equal(cash + 5, second._itemMoneys.Single(m => m._designId == Cash)._count);
        Assert.Equal(mails + 1, Mails()); // granted, not mailed

        await NextDay(days: 3); // days missed: still one day a game day
        // The first fetch of the day gives day 3, the only one left. The second gives nothing new
        // and is made to read the list, where all three days are now marked.
        Assert.True((await Fetch())._isReward);
        Assert.Equal([true, true, true], (await Fetch())._list.Single()._rewardByDay);
        await NextDay();
        Assert.False((await Fetch())._isReward); // every day given
        // Days 1 and 3 were mailed and day 2 was granted directly, hence two mails for three
        // rewards.
        Assert.Equal(mails + 2, Mails());
    }

    [StoreFact]
    public async Task A_retried_fetch_of_the_day_hands_the_reward_out_once()
    {
        _c.Now = _c.Now.AddSeconds(1);
        await _c.Post<BuyItemAck>("BuyItem", new BuyItemReq { _shopId = Pass, _buyCount = 1, _buyType = DesignShop.Data.BuyType.Item }, _key);
        await NextDay();
        // The request is built once and its bytes are sent twice, as a client does after a lost
        // answer. Fetch would not do here, since it moves the clock and builds a new request.
        var frame = _c.Frame(new GetShopMonthlyReq { _time = _c.Now }, _key);
        var mails = Mails();
        Assert.True((await _c.PostFrame<GetShopMonthlyAck>("GetShopMonthly", frame))._isReward);
        Assert.True((await _c.PostFrame<GetShopMonthlyAck>("GetShopMonthly", frame))._isReward); // the journal's answer
        // Both answers report a reward, so only the row count can show that a single mail was
        // written.
        Assert.Equal(mails + 1, Mails());
    }
}
