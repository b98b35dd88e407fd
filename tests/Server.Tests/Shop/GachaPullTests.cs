/*
 * Sends gacha pulls straight through the client's request class and checks the state code, the
 * balances and the hero rows that each pull leaves behind. The cases sit in one abstract class
 * whose constructor flag picks the store, and the two sealed classes run the same cases with that
 * flag false and true. A test builds its own player, writes balances directly, counts heroes,
 * calls Pull and then compares the store with what it held before. Popups and message boxes appear
 * here as results of an answer, not as the way a pull is started.
 */
namespace Server.Tests.Shop;

public sealed class GachaPullTests() : GachaPullTestsRules(postgres: false);

/// <summary>The same pulls against a PostgreSQL store.</summary>
public sealed class GachaPullTestsOnPostgres() : GachaPullTestsRules(postgres: true), IOnPostgres;

public abstract class GachaPullTestsRules(bool postgres)
{
    private PlayerFixture NewPlayer(string guestKey = "guest-shop") => new(guestKey, postgres);

    /// <summary>
    /// Here count is the whole number of pulls, tickets included: count 10 with tickets 4 leaves
    /// six for currency. The tickets argument also sets the _isItem switch, so 0 sends a request
    /// without tickets. The request object is returned beside the code because p.Ack needs it to
    /// read the answer.
    /// </summary>
    private static (WWWGachaCharacter call, WWWData.STATE? code) Pull(PlayerFixture p, int idx, int count, int tickets = 0, bool free = false) =>
        p.Send<WWWGachaCharacter, GachaCharacterReq>(r =>
        {
            r._gachaIdx = idx;
            r._buyCount = count;
            r._isItemCount = tickets;
            r._isItem = tickets > 0;
            r._isFree = free;
        });

    private static long Heroes(PlayerFixture p) => p.Scalar("SELECT count(*) FROM hero WHERE account_id = $a");

    [StoreTheory]
    [InlineData(0)]  // currency only
    [InlineData(10)] // tickets only
    [InlineData(4)]  // the mixed plan: four tickets, six pulls of currency
    public void A_ten_pull_charges_exactly_ten_pulls_and_draws_ten_heroes(int tickets)
    {
        using var p = NewPlayer();
        var offer = p.Net.Server.Data.Gacha._list.First(g => !g._isSingleGacha && g._itemId > 0);
        p.SetCurrency(offer._saleType, 100_000);
        p.SetCurrency(DesignItem._eventCashId, 0); // the event member of the pair would pay first
        // More tickets than the largest case spends, so the remainder shows that the requested
        // number was taken and not as many as the stock could pay.
        p.SetItem(offer._itemId, 20);
        var heroes = Heroes(p);

        var (call, code) = Pull(p, offer._idx, 10, tickets);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        Assert.Equal(100_000 - (10 - tickets) * (long)offer._price, p.Currency(offer._saleType));
        Assert.Equal(20 - tickets * (long)offer._itemCount, p.ItemCount(offer._itemId));
        var ack = p.Ack<GachaCharacterAck>(call);
        Assert.Equal(10, ack._chars.Count);
        // A drawn hero with a level of zero or more is new and adds a row; a negative level marks
        // a duplicate that adds none. Ten cards with three duplicates therefore add seven rows.
        var newOnes = ack._chars.Count(c => c._level >= 0);
        Assert.Equal(heroes + newOnes, Heroes(p));
        Assert.All(ack._chars.Where(c => c._level >= 0), c => Assert.NotNull(Global.Instance._inventory._char.Get(c._idx)));
        Assert.Equal(offer._idx, GachaManager.Instance.GetGachaRecord(offer._idx)!._gachaGroupIdx);
        Assert.False(PopupManager.Instance.GetPopupScript<PopupCharacter10GatchaResult>()!.StepChanged);
        // The deed counts pulls, not requests: one request for ten leaves 10.
        Assert.Equal(10, p.Scalar("SELECT value FROM deed_count WHERE account_id = $a AND criteria_type = 97 AND condition1 = $g", ("$g", offer._idx)));
        Assert.True(QuickNotice.Instance!._isLock);
    }

    [StoreFact]
    public void A_pull_the_purse_does_not_cover_is_refused_whole_before_anything_is_drawn()
    {
        using var p = NewPlayer();
        var offer = p.Net.Server.Data.Gacha._list.First(g => !g._isSingleGacha && g._itemId > 0);
        p.SetCurrency(offer._saleType, 9L * offer._price); // one pull short
        // Left in place, event currency could pay the missing tenth pull and the refusal would not
        // come.
        p.SetCurrency(DesignItem._eventCashId, 0);
        p.SetItem(offer._itemId, 0);
        var heroes = Heroes(p);
        var (_, code) = Pull(p, offer._idx, 10);
        Assert.Equal(WWWData.STATE.STATE_NOT_ENOUGH, code);
        Assert.Equal(9L * offer._price, p.Currency(offer._saleType));
        Assert.Equal(heroes, Heroes(p));
    }

    [StoreFact]
    public void A_free_pull_inside_its_cool_time_shows_46016_and_leads_back_to_the_offer_list()
    {
        using var p = NewPlayer();
        var offer = p.Net.Server.Data.Gacha._freeList.First(g => g._freeSaleCoolTime > 0);
        var cash = p.Currency(offer._saleType);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, Pull(p, offer._idx, 1, free: true).code);
        Assert.Equal(cash, p.Currency(offer._saleType)); // free
        PopupManager.Instance.Close<PopupCharacterGatchaResult>(PopupManager.PopupAnimation.None);

        // Counted before the refused pull, so the wait below looks for one further list request
        // whatever was sent earlier.
        var lists = p.Net.Server.Switches.Count("GetGachaList");
        var (_, code) = Pull(p, offer._idx, 1, free: true);
        Assert.Equal(WWWData.STATE.STATE_INVALID_TIME_NOT_YET, code);
        var box = p.Net.Boxes.Single();
        Assert.Equal(TableManager.String(WWWGachaCharacter.NotYetTextId), box.Text);
        box.Press();
        p.Net.Until(() => p.Net.Server.Switches.Count("GetGachaList") == lists + 1);
        p.Settle();
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupShopGatchaList>());
        Assert.Equal("Main", p.Net.Host.World.Scenes.ActiveName);

        // After its cool time the free pull is there again.
        p.Net.Host.SetWallClock(p.Net.Host.UtcNow.AddSeconds(offer._freeSaleCoolTime + 1));
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, Pull(p, offer._idx, 1, free: true).code);
    }

    [StoreFact]
    public void An_offer_outside_its_window_shows_46017_and_draws_nothing()
    {
        using var p = NewPlayer();
        var offer = p.Net.Server.Data.Gacha._list.First(g => g._isSingleGacha);
        p.SetCurrency(offer._saleType, 100_000);
        var heroes = Heroes(p);
        // The clock goes to the end time less nine hours plus a day, which is 15 hours past the
        // value as written: an end of 00:00 gives 15:00 the same day.
        p.Net.Host.SetWallClock(offer._endTime.AddHours(-9).AddDays(1));
        var (_, code) = Pull(p, offer._idx, 1);
        Assert.Equal(WWWData.STATE.STATE_NOT_SYNC, code);
        Assert.Equal(TableManager.String(WWWGachaCharacter.NotSyncTextId), p.Net.Boxes.Single().Text);
        Assert.Equal(100_000, p.Currency(offer._saleType));
        Assert.Equal(heroes, Heroes(p));
    }

    [StoreFact]
    public void A_hero_drawn_again_comes_back_with_a_negative_level_and_its_exchange_items()
    {
        using var p = NewPlayer();
        var offer = p.Net.Server.Data.Gacha._list.First(g => g._isSingleGacha);
        p.SetCurrency(offer._saleType, 100_000);
        // Own every hero of the pool, so whatever is drawn is a duplicate.
        foreach (var id in offer._gachaDataList.Select(d => d._characterId).Distinct())
            p.Exec("INSERT INTO hero (account_id, design_id) VALUES ($a, $d)", ("$d", (object)id));
        // Counted after the inserts, so an equal count later means that the draw added no row.
        var heroes = Heroes(p);
        var (call, code) = Pull(p, offer._idx, 1);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        var ack = p.Ack<GachaCharacterAck>(call);
        var drawn = Assert.Single(ack._chars);
        Assert.True(drawn._level < 0);
        Assert.Equal(heroes, Heroes(p));
        var exchange = TableManager.Get<DesignCharacter>()!.GetData(drawn._designId)!.GetRewardList();
        Assert.Equal(exchange.Count, ack._existRewardItems.Count + ack._existRewardItemMoneys.Count);
        // An index of zero never counts as a match, and a missing party passes as an empty list.
        Assert.DoesNotContain(PartyManager.Instance.GetCurrentParty()?._charIdxList ?? [], idx => idx == drawn._idx && idx != 0);
    }
}
