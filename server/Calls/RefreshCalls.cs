using Server.Store;

namespace Server.Calls;

/// <summary>
/// The fetches the main scene and the advert answer repeat, as far as the server holds their data
/// yet: no events or offers run (event buffs, event list, gacha list answer empty), the client
/// saves are read back as stored, the mailbox answers its newest entry. The login-batch calls
/// complete them.
/// </summary>
public static class RefreshCalls
{
    public static void Register(CallRegistry r)
    {
        r.Add("GetEventBuff", ctx => ctx.Answer<GetEventBuffAck>());
        r.Add("GetEventList", ctx => ctx.Answer<GetEventListAck>());
        r.Add("GetGachaList", ctx => ctx.Answer<GetGachaListAck>());
        r.Add("ClientSaveGet", ClientSaveGet);
        r.Add("GetLastStorage", GetLastStorage);
    }

    private static AckParam ClientSaveGet(CallContext ctx)
    {
        var account = ctx.RequireAccount;
        var ack = ctx.Answer<ClientSaveGetAck>();
        using var cmd = ctx.Command("SELECT type, value, update_time FROM client_save WHERE account_id = $a ORDER BY type", ("$a", account.Id));
        using var r = cmd.ExecuteReader();
        while (r.Read())
            ack._clientSaves.Add(new ClientSave { _type = r.GetInt32(0), _value = r.GetString(1), _updateTime = AccountStore.Parse(r.GetString(2)) });
        return ack;
    }

    private static AckParam GetLastStorage(CallContext ctx)
    {
        var account = ctx.RequireAccount;
        var ack = ctx.Answer<GetLastStorageAck>();
        long Last(Storage.eType type)
        {
            using var cmd = ctx.Command("SELECT coalesce(max(idx), 0) FROM mail WHERE account_id = $a AND type = $t", ("$a", account.Id), ("$t", (int)type));
            return (long)cmd.ExecuteScalar()!;
        }
        ack._normalStorageLastIdx = Last(Storage.eType.NormalStorage);
        ack._auctionStorageLastIdx = Last(Storage.eType.AuctionStorage);
        return ack;
    }
}
