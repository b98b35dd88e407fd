/*
 * Sends hand-made requests straight to the server, with no game client in between, and checks that
 * prices, counts, receipts and options are decided by the server's own rows and tables.
 * InitializeAsync signs in one account and keeps its request key, id and user code; the helpers
 * and tests depend on these three. Exec prepares rows for that account, Currency reads them back,
 * and StoreReceipt with Deliver plays a store purchase in its two steps. Refusals are checked
 * twice, by the answer's code and by rows that did not change.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Server.Tests.Shop;

/// <summary>The shop and mailbox rules against a client that is not the game: it sends what it likes.</summary>
public sealed class OutsideClientTests() : OutsideClientTestsRules(postgres: false);

/// <summary>The same outside client against a PostgreSQL store.</summary>
public sealed class OutsideClientTestsOnPostgres() : OutsideClientTestsRules(postgres: true), IOnPostgres;

public abstract class OutsideClientTestsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);
    private string _key = "";
    private int _account;

    public async Task InitializeAsync()
    {
        await _c.StartAsync();
        var ack = await _c.Connect("outside-1");
        _key = ack._requestKey;
        _account = ack._User._id;
        _userCode = ack._User.GetUserCode();
    }

    public async Task DisposeAsync() => await _c.DisposeAsync();

    /// <summary>
    /// A player with no row for the currency reads as 0, because sum over no rows is null and
    /// coalesce replaces it.
    /// </summary>
    private long Currency(int id) => _c.Scalar("SELECT coalesce(sum(count), 0) FROM currency WHERE account_id = $a AND design_id = $d", ("$a", _account), ("$d", id));

    /// <summary>
    /// Binds $a to the signed-in account ahead of the caller's own arguments, so a statement can
    /// use $a without passing it, and a caller must not pass it again.
    /// </summary>
    private void Exec(string sql, params (string, object?)[] args)
    {
        using var db = _c.Server.Store.Open();
        using var cmd = Server.Store.AccountStore.Command(db, null, sql, [("$a", _account), .. args]);
        cmd.ExecuteNonQuery();
    }

    private string _userCode = "";

    /// <summary>
    /// Buys the product at the local store endpoint and returns the signed receipt in the form the
    /// game server takes. The user code goes in with the purchase, which ties the receipt to this
    /// account. Nothing is granted yet; that happens only when Deliver hands the receipt in.
    /// </summary>
    private async Task<IAPData> StoreReceipt(string product)
    {
        var req = new StorePurchaseReq { _productId = product, _obfuscatedAccountId = _userCode, _time = _c.Now };
        var env = new JsonObject { ["inputParam"] = RecordJson.Serialize(req) };
        // The store expects the same message framing as the game calls: the request is serialized
        // into inputParam, packed by MakeMessage, and the reply is unpacked by GetMessage before
        // it can be read.
        using var res = await _c.Http.PostAsync(_c.Server.Url + LocalServer.StorePath, new ByteArrayContent(palmora.MessageHelper.MakeMessage(env.ToJsonString(), false, true).ToArray()));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var ack = RecordJson.Deserialize<StorePurchaseAck>(palmora.MessageHelper.GetMessage(await res.Content.ReadAsByteArrayAsync(), true).data.ToJsonString());
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, ack._result);
        return StoreTestReceipts.Record(ack._purchaseData, ack._signature);
    }

    /// <summary>
    /// A purchase names the product in shopId. The restores below pass 0, leaving the server to
    /// find the product from the receipt.
    /// </summary>
    private Task<BuyItemAck> Deliver(IAPData iap, int shopId, bool restore = false) =>
        _c.Post<BuyItemAck>("BuyItem", new BuyItemReq { _buyType = DesignShop.Data.BuyType.IAP, _shopId = shopId, _buyCount = 1, _iap = iap, _isRestore = restore }, _key);

    [StoreFact]
    public async Task Store_receipts_pay_once_forgeries_fail_and_a_restore_always_answers_one()
    {
        var cash = Currency(12);
        var iap = await StoreReceipt("com.sample.towerheroes.gem_pile");
        Assert.Equal(BuyItemAck.eIAPError.succeed, (await Deliver(iap, 1004))._error);
        Assert.Equal(cash + 600, Currency(12));
        _c.Now = _c.Now.AddSeconds(1); // a new request, not a retry the journal answers
        var again = await Deliver(iap, 1004);
        // A receipt used before is not an error: the result is a success marked as duplicated, and
        // no second 600 is paid.
        Assert.Equal((WWWData.STATE.STATE_SUCCESS, BuyItemAck.eIAPError.duplicated), (again._result, again._error));
        var restored = await Deliver(iap, 0, restore: true);
        // The request said shop 0 and the answer says 1004, so the product was worked out from the
        // receipt.
        Assert.Equal((WWWData.STATE.STATE_SUCCESS, BuyItemAck.eIAPError.duplicated, 1004), (restored._result, restored._error, restored._shopId));
        Assert.Equal(cash + 600, Currency(12));

        // A fresh receipt is needed, since the first one is already spent and would not show
        // whether the signature is checked.
        var forged = await StoreReceipt("com.sample.towerheroes.gem_pile");
        // Swaps the first character for one that surely differs: A becomes B, and anything else
        // becomes A. The length stays the same, so only the content of the signature is wrong.
        forged._analyticsSignature = (forged._analyticsSignature![0] == 'A' ? "B" : "A") + forged._analyticsSignature[1..];
        var refused = await Deliver(forged, 1004);
        Assert.Equal((WWWData.STATE.STATE_ERROR, BuyItemAck.eIAPError.failed), (refused._result, refused._error));
        var garbage = await Deliver(new IAPData { _strReceipt = "not a receipt", _orderId = "x", _productId = "y" }, 0, restore: true);
        // An unreadable receipt gives a successful call with a failed purchase error when
        // restoring, while the forged one above, sent as a purchase, gives an error result.
        Assert.Equal((WWWData.STATE.STATE_SUCCESS, BuyItemAck.eIAPError.failed, 0), (garbage._result, garbage._error, garbage._shopId));
        Assert.Equal(cash + 600, Currency(12));
        // Only the first delivery left an order row; the duplicate, the restores and the forgery
        // added none.
        Assert.Equal(1, _c.Scalar("SELECT count(*) FROM store_order"));

        // A genuine receipt of a product the server's store table no longer lists: a restore answers its failure and grants nothing.
        var gone = await StoreReceipt("com.sample.towerheroes.gem_pile");
        // Empties the store product table after the receipt was issued, so the receipt is valid
        // and only the product is missing.
        TableLoader.LoadText(_c.Server.Tables, typeof(DesignShopIAP), "<Root></Root>");
        _c.Now = _c.Now.AddSeconds(1);
        var unlisted = await Deliver(gone, 0, restore: true);
        Assert.Equal((WWWData.STATE.STATE_SUCCESS, BuyItemAck.eIAPError.failed), (unlisted._result, unlisted._error));
        Assert.Equal(cash + 600, Currency(12));
        Assert.Equal(1, _c.Scalar("SELECT count(*) FROM store_order"));
    }

    [StoreFact]
    public async Task Sales_pulls_and_takes_are_the_servers_arithmetic_not_the_clients()
    {
        Exec("INSERT INTO item (account_id, design_id, count) VALUES ($a, 101, 5)");
        var gold = Currency(1);
        // The two counts for item 101 add up to more than a long can hold. Wrapped round, the sum
        // would be negative and would pass a plain "not more than owned" check.
        Assert.Equal(WWWData.STATE.STATE_ERROR, (await _c.Post<SellItemAck>("SellItem", new SellItemReq { _itemIds = [101, 101], _itemCounts = [long.MaxValue, 2] }, _key))._result);
        // Six of the five owned is a well-formed request, so it gets its own code instead of the
        // general error.
        Assert.Equal(WWWData.STATE.STATE_NOT_ENOUGH, (await _c.Post<SellItemAck>("SellItem", new SellItemReq { _itemIds = [101], _itemCounts = [6] }, _key))._result);
        var sold = await _c.Post<SellItemAck>("SellItem", new SellItemReq { _itemIds = [101], _itemCounts = [5] }, _key);
        // Five items at 10 gold each make 50, and the answer gives the new balance, not the gain.
        Assert.Equal(gold + 50, sold._addItemMoneys.Single()._count);
        Assert.Equal(gold + 50, Currency(1));

        // A ten-pull pays ten pulls, whatever the request says a pull costs.
        Exec("UPDATE currency SET count = 0 WHERE account_id = $a AND design_id = 2");
        // With currency 2 empty, the whole price has to show in currency 12: 10 times 270 is 2700,
        // leaving 7300.
        Exec("UPDATE currency SET count = 10000 WHERE account_id = $a AND design_id = 12");
        var pull = await _c.Post<GachaCharacterAck>("GachaCharacter", new GachaCharacterReq { _gachaIdx = 2, _buyCount = 10 }, _key);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, pull._result);
        Assert.Equal(10, pull._chars.Count);
        Assert.Equal(10000 - 10 * 270, Currency(12));

        // A mail entry gives what its row holds; the entry the client sends back is only its index.
        Exec("INSERT INTO mail (account_id, type, item_id, count, create_time, remain_hour) VALUES ($a, 0, 12, 7, $t, 0)",
            ("$t", Server.Store.AccountStore.Stamp(_c.Now)));
        // The row just inserted has the highest index of this account.
        var idx = _c.Scalar("SELECT max(idx) FROM mail WHERE account_id = $a", ("$a", _account));
        var took = await _c.Post<RecvStorageAck>("RecvStorage", new RecvStorageReq { _listData = [new Storage { _idx = idx, _itemId = 12, _count = 1_000_000 }] }, _key);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, took._result);
        // The 7 comes from the mail row. The million written in the request has no effect, so the
        // balance ends at 7307.
        Assert.Equal(10000 - 2700 + 7, Currency(12));
    }
    [StoreFact]
    public async Task A_ten_draw_offer_sells_only_ten_draws_so_its_last_draw_pool_is_never_bought_alone()
    {
        Exec("UPDATE currency SET count = 0 WHERE account_id = $a AND design_id = 2");
        // Enough for either attempt, as nine draws at 270 cost 2430, so a refusal cannot come from
        // a lack of money.
        Exec("UPDATE currency SET count = 10000 WHERE account_id = $a AND design_id = 12");
        var heroes = _c.Scalar("SELECT count(*) FROM hero WHERE account_id = $a", ("$a", _account));
        foreach (var n in new[] { 1, 9 })
        {
            // A new second for each count keeps the second answer from being a replay of the
            // first.
            _c.Now = _c.Now.AddSeconds(1);
            var pull = await _c.Post<GachaCharacterAck>("GachaCharacter", new GachaCharacterReq { _gachaIdx = 2, _buyCount = n }, _key);
            Assert.Equal(WWWData.STATE.STATE_ERROR, pull._result);
        }
        Assert.Equal(10000, Currency(12));
        Assert.Equal(heroes, _c.Scalar("SELECT count(*) FROM hero WHERE account_id = $a", ("$a", _account)));
    }

    [StoreTheory]
    [InlineData(11003)] // no automatic adverts
    [InlineData(11004)] // no adverts
    [InlineData(11006)] // doubled stage rewards
    public async Task The_bought_options_are_written_by_purchases_only_never_by_a_client_save(int type)
    {
        var saved = await _c.Post<ClientSaveAck>("ClientSave", new ClientSaveReq { _clientSaves = [new ClientSave(11001, "1"), new ClientSave(type, "1")] }, _key);
        Assert.Equal(WWWData.STATE.STATE_ERROR, saved._result);
        // Nothing is stored, not even entry 11001 sent in the same request: one forbidden type
        // refuses the whole save.
        Assert.Equal(0, _c.Scalar("SELECT count(*) FROM client_save WHERE account_id = $a", ("$a", _account)));
    }
}
