/*
 * Pulls heroes from gacha offers over real server calls and checks the answers, the charges, the
 * delivered rows and the refusals. The abstract base holds the tests, and its two sealed
 * subclasses run them with the PostgreSQL switch off or on. InitializeAsync starts the server,
 * connects a player, adds the tests' own offers and sets the balances, so a test begins with
 * 100,000 cash, 20 tickets and no event cash. Pull moves the shared clock before it sends a
 * request, which the cool-time tests must allow for, and PlayerRows reads the store directly to
 * confirm what an answer says.
 */
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Tests.Economy;

/// <summary>What a gacha pull charges and gives, and the pulls the server refuses, over real calls.</summary>
public sealed class GachaRuleTests() : GachaRuleTestsRules(postgres: false);

/// <summary>The same pulls against a PostgreSQL store.</summary>
public sealed class GachaRuleTestsOnPostgres() : GachaRuleTestsRules(postgres: true), IOnPostgres;

public abstract class GachaRuleTestsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);
    /// <summary>
    /// The request key that Connect hands out; Pull sends it with its calls, so it must be set
    /// before the first one.
    /// </summary>
    private string _key = "";

    // Offers of the tests' own beside the shipped ones: 1 single, 2 ten-draw, 3 free every day.
    private const int Limited = 11, LimitedTen = 12, StepOne = 21, StepTwo = 22, TicketOnly = 31, WithEventItem = 41, Pieces = 51, OneHero = 61;
    private const int Cash = DesignItem._cashId, Ticket = 141, PieceHero = 1004; // not a starter hero: its pieces must not make it

    /// <summary>
    /// The order matters: the server must run before its offer list can be extended, and the player
    /// must be connected before the balances are written for it.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _c.StartAsync();
        _key = (await _c.Connect("gacha-rules"))._requestKey;
        var offers = _c.Server.Data.Gacha._list;
        // Two purchases per account, so one pull leaves room for one more, and a request for two
        // is then over the limit.
        offers.Add(Copy(1, Limited, g => { g._limitedType = DesignShop.Data.LimitedType.Account; g._limitCount = 2; }));
        offers.Add(Copy(2, LimitedTen, g => { g._limitedType = DesignShop.Data.LimitedType.Account; g._limitCount = 1; }));
        // Steps 1 and 2 share group 5. A complete value of 1 means a single pull finishes step 1
        // and opens step 2.
        offers.Add(Copy(1, StepOne, g => { g._stepGroup = 5; g._step = 1; g._stepCompleteValue = 1; g._limitedType = DesignShop.Data.LimitedType.Account; g._limitCount = 1; }));
        offers.Add(Copy(1, StepTwo, g => { g._stepGroup = 5; g._step = 2; g._stepCompleteValue = 1; }));
        // With sale type 0 the offer takes no currency, so a pull not covered by a ticket is
        // refused.
        offers.Add(Copy(1, TicketOnly, g => g._saleType = 0));
        // Two of item 111 per pull, sent through mailbox 5: a ten-draw mails 20.
        offers.Add(Copy(2, WithEventItem, g => { g._eventRewardItemId = 111; g._eventRewardItemCount = 2; g._eventRewardMailId = 5; }));
        offers.Add(Copy(1, Pieces, g =>
        {
            // The item count is the ticket price of one pull, so three pulls cost six tickets. The
            // single entry in the draw list makes the result certain: three pieces of hero 1004
            // each time.
            g._itemCount = 2;
            g._gachaDataList = [new GachaData { _idx = 1, _groupId = 1, _characterId = PieceHero, _characterSeed = 1, _type = GachaData.eType.piece, _count = 3 }];
        }));
        // Hero 1005 is the sole entry, so a second pull is bound to draw a hero the player already
        // has.
        offers.Add(Copy(1, OneHero, g =>
            g._gachaDataList = [new GachaData { _idx = 1, _groupId = 1, _characterId = 1005, _characterSeed = 1, _type = GachaData.eType.normal, _count = 1 }]));
        PlayerRows.SetCurrency(_c.Server, Cash, 100_000);
        PlayerRows.SetCurrency(_c.Server, DesignItem._eventCashId, 0); // the event member of the pair would pay first
        // Twenty is exactly what the ticket test spends: 3 pulls at 2, then 2 pulls at 1, then 6
        // pulls at 2.
        PlayerRows.SetItem(_c.Server, Ticket, 20);
    }

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>
    /// Makes a test offer out of a shipped one and lets the caller change what matters. Single
    /// throws if the source index is missing or stands in both lists together, so a wrong index
    /// stops the setup at once.
    /// </summary>
    private GachaGroup Copy(int from, int idx, Action<GachaGroup> shape)
    {
        // The round trip through JSON yields a separate object, so shaping the copy leaves the
        // shipped offer as it was.
        var offer = RecordJson.Deserialize<GachaGroup>(RecordJson.Serialize(_c.Server.Data.Gacha._list.Concat(_c.Server.Data.Gacha._freeList).Single(g => g._idx == from)));
        offer._idx = idx;
        shape(offer);
        return offer;
    }

    /// <summary>A pull a second after the last call, so it is a new request and no retry of one.</summary>
    private Task<GachaCharacterAck> Pull(int idx, int count, int tickets = 0, bool free = false, bool ticketFlag = false)
    {
        // The clock moves before the request goes out: a test that wants a pull at a given moment
        // sets the clock one second earlier.
        _c.Now = _c.Now.AddSeconds(1);
        return _c.Post<GachaCharacterAck>("GachaCharacter", new GachaCharacterReq
        {
            _gachaIdx = idx, _buyCount = count, _isItemCount = tickets, _isItem = ticketFlag || tickets > 0, _isFree = free,
        }, _key);
    }

    private long Item(int id) => PlayerRows.Item(_c.Server, id);

    /// <summary>
    /// Counts the rows of the whole hero table, starter heroes included, so tests compare it with
    /// an earlier reading.
    /// </summary>
    private long Heroes() => PlayerRows.Scalar(_c.Server, "SELECT count(*) FROM hero");

    /// <summary>
    /// The expected state separates two kinds of refusal: STATE_ERROR where the request does not
    /// fit the offer (count, tickets, free flag), and STATE_NOT_SYNC where the offer is unknown or
    /// the player's limit or step forbids it. A free pull that comes too early has a state of its
    /// own.
    /// </summary>
    [StoreTheory]
    [InlineData("a free ten", 3, 10, 0, true, new int[0], STATE.STATE_ERROR)]
    [InlineData("a free pull of an offer without free cool time", 1, 1, 0, true, new int[0], STATE.STATE_ERROR)]
    [InlineData("a free pull of a ten-draw offer", 2, 10, 0, true, new int[0], STATE.STATE_ERROR)]
    [InlineData("no such offer", 999, 1, 0, false, new int[0], STATE.STATE_NOT_SYNC)]
    [InlineData("no pulls", 1, 0, 0, false, new int[0], STATE.STATE_ERROR)]
    [InlineData("eleven pulls", 1, 11, 0, false, new int[0], STATE.STATE_ERROR)]
    [InlineData("nine of a ten-draw offer", 2, 9, 0, false, new int[0], STATE.STATE_ERROR)]
    [InlineData("more tickets than pulls", 1, 1, 2, false, new int[0], STATE.STATE_ERROR)]
    [InlineData("tickets for an offer without a ticket", 3, 1, 1, false, new int[0], STATE.STATE_ERROR)]
    [InlineData("currency for an offer sold for tickets only", TicketOnly, 2, 1, false, new int[0], STATE.STATE_ERROR)]
    [InlineData("two more at a limit of two with one bought", Limited, 2, 0, false, new[] { Limited }, STATE.STATE_NOT_SYNC)]
    [InlineData("step 2 before step 1", StepTwo, 1, 0, false, new int[0], STATE.STATE_NOT_SYNC)]
    [InlineData("step 1 again once it is complete", StepOne, 1, 0, false, new[] { StepOne }, STATE.STATE_NOT_SYNC)]
    [InlineData("a free pull inside its cool time after a paid one", 3, 1, 0, true, new[] { -3, 3 }, STATE.STATE_INVALID_TIME_NOT_YET)]
    public async Task Pulls_the_rules_refuse_change_nothing(string why, int offer, int count, int tickets, bool free, int[] before, STATE expected)
    {
        // Pulls made first, one each: a negative offer is its free pull.
        foreach (var b in before)
            Assert.Equal(STATE.STATE_SUCCESS, (await Pull(Math.Abs(b), 1, free: b < 0))._result);
        // Taken after the preparing pulls, whose rows would otherwise look like changes made by
        // the refused one.
        var rows = PlayerRows.Dump(_c.Server);
        var ack = await Pull(offer, count, tickets, free);
        Assert.True(expected == ack._result, $"{why}: answered {ack._result}");
        // Comparing the dumps before and after shows a charge or a count written ahead of the
        // refusal, which the answer alone would not.
        Assert.True(rows == PlayerRows.Dump(_c.Server), $"{why} changed rows");
    }

    [StoreFact]
    public async Task A_limited_offer_sells_up_to_its_limit_and_the_pull_that_reaches_it_counts()
    {
        Assert.Equal(STATE.STATE_SUCCESS, (await Pull(Limited, 1))._result);
        var ack = await Pull(Limited, 1); // the second of two
        Assert.Equal(STATE.STATE_SUCCESS, ack._result);
        Assert.Equal((2, 2), (ack._gachaRecord._accumBuyCount, ack._gachaRecord._limitCount));
        Assert.Equal(_c.Now, ack._gachaRecord._changeTime); // an offer without free pulls keeps the last pull's time
        // Read after the second pull, so the comparison below shows that the refused third one
        // charged nothing.
        var cash = PlayerRows.Currency(_c.Server, Cash);
        Assert.Equal(STATE.STATE_NOT_SYNC, (await Pull(Limited, 1))._result);
        Assert.Equal(cash, PlayerRows.Currency(_c.Server, Cash));

        // A ten-draw is one purchase of its offer.
        var ten = await Pull(LimitedTen, 10);
        // The limit here is 1: had the ten draws counted singly, this first call would already
        // have been refused.
        Assert.Equal(STATE.STATE_SUCCESS, ten._result);
        Assert.Equal(1, ten._gachaRecord._accumBuyCount);
        Assert.Equal(STATE.STATE_NOT_SYNC, (await Pull(LimitedTen, 10))._result);
    }

    [StoreFact]
    public async Task A_step_up_pull_advances_its_buy_and_step_counts_and_opens_the_next_step()
    {
        var one = await Pull(StepOne, 1);
        Assert.Equal(STATE.STATE_SUCCESS, one._result);
        Assert.Equal((StepOne, 1, 1, 1), (one._gachaRecord._gachaGroupIdx, one._gachaRecord._accumBuyCount, one._gachaRecord._stepCount, one._gachaRecord._limitCount));
        // The same pull is refused for a player who has not done step 1, so its success here shows
        // that the pull above opened it.
        var two = await Pull(StepTwo, 1);
        Assert.Equal(STATE.STATE_SUCCESS, two._result);
        Assert.Equal((StepTwo, 1, 1), (two._gachaRecord._gachaGroupIdx, two._gachaRecord._accumBuyCount, two._gachaRecord._stepCount));
        // Two pulls at 300 each leave 99,400.
        Assert.Equal(100_000 - 2L * 300, PlayerRows.Currency(_c.Server, Cash));
    }

    [StoreFact]
    public async Task Tickets_are_charged_at_the_offers_price_and_pieces_deliver_their_count_of_the_heroes_exchange()
    {
        var heroes = Heroes();
        var (shards, stones) = (Item(111), Item(113)); // hero 1004 exchanges for 20 of item 111 and 2 of item 113
        var ack = await Pull(Pieces, 3, tickets: 3);
        Assert.Equal(STATE.STATE_SUCCESS, ack._result);
        // Three pulls at two tickets each take 6 of the 20; the cash stays whole because the
        // tickets cover all three.
        Assert.Equal(20 - 3 * 2, Item(Ticket));
        Assert.Equal(100_000, PlayerRows.Currency(_c.Server, Cash));
        Assert.Equal(heroes, Heroes());
        // Three pulls of three pieces are nine pieces, each worth 20 of item 111 and 2 of item
        // 113: 180 and 18 are added.
        Assert.Equal((shards + 3 * 3 * 20, stones + 3 * 3 * 2), (Item(111), Item(113)));
        Assert.Equal(3, ack._chars.Count);
        // The answer carries the counts after the call.
        Assert.Equal(14, ack._items.Single(i => i._designId == Ticket)._count);
        Assert.Equal(shards + 180, ack._existRewardItems.Single(i => i._designId == 111)._count);

        // What the pull goals count: pulls, heroes gained by design, one pull that brought exchange items.
        long Deed(int type, int condition = 0) => PlayerRows.Scalar(_c.Server,
            "SELECT coalesce(sum(value), 0) FROM deed_count WHERE criteria_type = $t AND condition1 = $c", ("$t", type), ("$c", condition));
        // The first four counts rise by one per pull, not per piece. The last rises by one for the
        // whole call, although nine pieces were exchanged.
        Assert.Equal((3L, 3L, 3L, 3L, 1L), (Deed(81), Deed(97, Pieces), Deed(77), Deed(93, PieceHero), Deed(82)));

        // An offer sold for tickets only takes them for every pull.
        Assert.Equal(STATE.STATE_SUCCESS, (await Pull(TicketOnly, 2, tickets: 2))._result);
        // The ticket flag alone pays every pull with tickets; the last twelve tickets pay for six.
        Assert.Equal(STATE.STATE_SUCCESS, (await Pull(Pieces, 6, ticketFlag: true))._result);
        // 20 - 6 - 2 - 12: nothing is left, so the flag-only call was charged at two tickets a
        // pull as well.
        Assert.Equal(0, Item(Ticket));
        Assert.Equal(100_000, PlayerRows.Currency(_c.Server, Cash));
    }

    [StoreFact]
    public async Task A_hero_drawn_first_joins_and_drawn_again_is_exchanged_and_only_that_counts_as_a_pull_with_items()
    {
        long ItemPulls() => PlayerRows.Scalar(_c.Server, "SELECT coalesce(sum(value), 0) FROM deed_count WHERE criteria_type = 82");
        var heroes = Heroes();
        var first = await Pull(OneHero, 1);
        // The sign of the level tells the outcomes apart: positive for a hero that joined,
        // negative for one that was exchanged.
        Assert.True(first._chars.Single()._level > 0);
        Assert.Empty(first._existRewardItems);
        Assert.Equal((heroes + 1, 0L), (Heroes(), ItemPulls()));
        var again = await Pull(OneHero, 1);
        Assert.True(again._chars.Single()._level < 0);
        Assert.NotEmpty(again._existRewardItems);
        // The hero count stays where the first pull left it, and the item count moves from 0 to 1.
        Assert.Equal((heroes + 1, 1L), (Heroes(), ItemPulls()));
    }

    [StoreFact]
    public async Task A_paid_pull_of_a_free_offer_leaves_the_free_pulls_clock_where_it_was()
    {
        var cool = _c.Server.Data.Gacha._freeList.Single(g => g._idx == 3)._freeSaleCoolTime;
        Assert.Equal(STATE.STATE_SUCCESS, (await Pull(3, 1, free: true))._result);
        // Pull has already moved the clock, so this is the very time at which the server saw the
        // free pull.
        var freeAt = _c.Now;
        _c.Now = _c.Now.AddHours(1);
        Assert.Equal(STATE.STATE_SUCCESS, (await Pull(3, 1))._result);
        Assert.Equal(100_000 - 300, PlayerRows.Currency(_c.Server, Cash));

        // Sent at cool - 1 seconds after the free pull, the last second that is still refused.
        _c.Now = freeAt.AddSeconds(cool - 2); // Pull steps one more second
        Assert.Equal(STATE.STATE_INVALID_TIME_NOT_YET, (await Pull(3, 1, free: true))._result);
        // Sent at exactly cool seconds. Had the paid pull an hour in restarted the clock, this one
        // would still be too early.
        _c.Now = freeAt.AddSeconds(cool - 1); // the pull at the very end of the cool time
        Assert.Equal(STATE.STATE_SUCCESS, (await Pull(3, 1, free: true))._result);
        // Still one charge of 300: the second free pull cost nothing either.
        Assert.Equal(100_000 - 300, PlayerRows.Currency(_c.Server, Cash));
    }

    [StoreFact]
    public async Task A_pull_of_an_offer_with_an_event_item_mails_it_per_pull_for_a_week()
    {
        var ack = await Pull(WithEventItem, 10);
        Assert.Equal(STATE.STATE_SUCCESS, ack._result);
        var reward = Assert.Single(ack._eventRewardItemList);
        Assert.Equal((111, 20L), (reward._itemId, reward._count));
        // One mail carries all 20 items, and its 168 hours are seven days.
        Assert.Equal(1, PlayerRows.Scalar(_c.Server,
            "SELECT count(*) FROM mail WHERE item_id = 111 AND count = 20 AND mail_box_id = 5 AND remain_hour = 168 AND type = $t",
            ("$t", (int)Storage.eType.NormalStorage)));
        // A pull of an offer without one mails nothing.
        Assert.Equal(STATE.STATE_SUCCESS, (await Pull(2, 10))._result);
        // The count is still the one mail from the first pull.
        Assert.Equal(1, PlayerRows.Scalar(_c.Server, "SELECT count(*) FROM mail WHERE item_id = 111"));
    }
}
