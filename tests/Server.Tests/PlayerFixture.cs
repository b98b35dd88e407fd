using Microsoft.Data.Sqlite;

namespace Server.Tests;

/// <summary>
/// A signed-in headless client with the design tables loaded, its server's rows at hand, and the
/// calls of the shop and the mailbox sent as the screens would.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    public readonly NetFixture Net;

    /// <param name="postgres">Plays against a PostgreSQL store in place of the SQLite file.</param>
    public PlayerFixture(string guestKey = "guest-shop", bool postgres = false)
    {
        Net = new NetFixture(postgres: postgres);
        Net.SignIn(guestKey);
        Settle();
        var set = TableManager.Instance.Set;
        TableLoader.Load(set, TableManager.MainFolder, TableLoader.DocumentsIn(Net.Server.TableFolder), TableManager.MainTables);
        set.CalcGlobalData();
        set.LoadEnd();
        // The inventories as the login batch leaves them: loaded, so answers merge into them.
        var inventory = Global.Instance._inventory;
        inventory._char.IsLoaded = inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = true;
        // The title starts the advert front; its network's back end is this server.
        Game.Client.Services.Ads.AdsIntegration.Instance.Init();
        Net.PassGuard();
    }

    public int AccountId => Global.Instance._User._id;

    public void Dispose() => Net.Dispose();

    // ---- the server's rows -----------------------------------------------------------------

    public long Scalar(string sql, params (string name, object value)[] args) =>
        Convert.ToInt64(Run(sql, args, c => c.ExecuteScalar()) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    public void Exec(string sql, params (string name, object value)[] args) => Run(sql, args, c => c.ExecuteNonQuery());

    /// <summary>A statement on the server's database with the account as $a.</summary>
    private object? Run(string sql, (string name, object value)[] args, Func<System.Data.Common.DbCommand, object?> run)
    {
        using var db = Net.Server.Store.Open();
        using var cmd = global::Server.Store.AccountStore.Command(db, null, sql, [("$a", AccountId), .. args.Select(p => (p.name, (object?)p.value))]);
        return run(cmd);
    }

    public long Currency(int id) => Scalar("SELECT coalesce(sum(count), 0) FROM currency WHERE account_id = $a AND design_id = $d", ("$d", id));

    public long ItemCount(int id) => Scalar("SELECT coalesce(sum(count), 0) FROM item WHERE account_id = $a AND design_id = $d", ("$d", id));

    public void SetCurrency(int id, long count) => Exec("""
        INSERT INTO currency (account_id, design_id, count) VALUES ($a, $d, $c)
        ON CONFLICT (account_id, design_id) DO UPDATE SET count = excluded.count
        """, ("$d", id), ("$c", count));

    public void SetItem(int id, long count) => Exec("""
        INSERT INTO item (account_id, design_id, count) VALUES ($a, $d, $c)
        ON CONFLICT (account_id, design_id) DO UPDATE SET count = excluded.count
        """, ("$d", id), ("$c", count));

    /// <summary>A mailbox entry of the account; its index.</summary>
    public long AddMail(int itemId, long count, DateTime created, short remainHour = 168, Storage.eType type = Storage.eType.NormalStorage)
    {
        Exec("""
            INSERT INTO mail (account_id, type, item_id, count, create_time, remain_hour, mail_box_id)
            VALUES ($a, $t, $i, $c, $w, $h, 1)
            """, ("$t", (int)type), ("$i", itemId), ("$c", count), ("$w", created.ToString("o", System.Globalization.CultureInfo.InvariantCulture)),
            ("$h", remainHour));
        return Scalar("SELECT max(idx) FROM mail WHERE account_id = $a");
    }

    public long MailCount() => Scalar("SELECT count(*) FROM mail WHERE account_id = $a");

    /// <summary>Now on the game clock the server reads.</summary>
    public DateTime Now => Util.GetCurrentTime();

    // ---- calls -----------------------------------------------------------------------------

    /// <summary>Sends a call filled by <paramref name="fill"/> and waits for its answer; the call and the code the server answered.</summary>
    public (T call, WWWData.STATE? code) Send<T, TReq>(Action<TReq> fill, Action<T>? send = null) where T : WWWData, new() where TReq : ReqParam, new()
    {
        Net.PassGuard();
        var call = WebConnector.Instance.Add<T>();
        fill(call.GetReq<TReq>());
        var done = false;
        WWWData.STATE? code = null;
        call._callBack = c =>
        {
            done = true;
            code = c._ackParam is AckParam a ? a._result : c._res.Length > 0 ? RecordJson.Deserialize<AckParam>(c._res)._result : null;
        };
        if (send != null) send(call);
        else call.Req();
        Net.Until(() => done);
        Settle();
        return (call, code);
    }

    /// <summary>
    /// The player's heroes, items, currencies and skins as the login batch fetches them. A second
    /// list is taken only as a first one, so each is marked not loaded before.
    /// </summary>
    public void FetchOwned()
    {
        var inventory = Global.Instance._inventory;
        inventory._char.IsLoaded = inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = false;
        Send<WWWGetCharacters, GetCharactersReq>(_ => { });
        Send<WWWGetItems, GetItemsReq>(_ => { });
        Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        Send<WWWGetSkinList, GetSkinListReq>(_ => { });
        inventory._itemMoney.IsLoaded = true;
    }

    /// <summary>Waits until every connector is idle: the follow-up calls a handler sent are answered too.</summary>
    public void Settle()
    {
        Net.Until(() =>
        {
            for (var k = WebConnector.eType.normal; k < WebConnector.eType.size; k++)
            {
                var c = WebConnector.GetInstance(k);
                if (c._requestQueue.Count > 0 || c._currentFormat != null) return false;
            }
            return WWWRequest.InFlight == 0;
        });
        Net.Host.Step(2);
    }

    public T Ack<T>(WWWData call) where T : AckParam => (T)call._ackParam!;

    // ---- the store -------------------------------------------------------------------------

    /// <summary>Sets store purchasing up as a login does once the tables are in, and waits until the store is ready.</summary>
    public void StoreReady()
    {
        IAPManager.instance.Init();
        Net.Until(() => IAPManager.instance._init, why: () => "the store was not set up: "
            + string.Join(" | ", Net.Lines.Where(l => l.Contains("store", StringComparison.OrdinalIgnoreCase) || l.Contains("Initialize", StringComparison.Ordinal))));
        Settle();
    }

    /// <summary>The store's purchase dialog, once it is open.</summary>
    public Engine.Platform.Store.StorePurchaseDialog StoreDialog()
    {
        Net.Until(() => Engine.Platform.Store.LocalPlatformStore.Current.Dialog != null, why: () => "no store dialog; boxes: " + string.Join("|", BoxTexts));
        return Engine.Platform.Store.LocalPlatformStore.Current.Dialog!;
    }

    public static List<Engine.Platform.Store.PendingPurchase> StorePending() => Engine.Platform.Store.LocalPlatformStore.Pending.Read();

    public IEnumerable<string> BoxTexts => Net.Boxes.Select(b => b.Text);

    public void CloseBoxes()
    {
        foreach (var b in Net.Boxes.ToList()) MsgBox.Instance.Close(b.Owner);
        Net.Host.Step(2);
    }
}
