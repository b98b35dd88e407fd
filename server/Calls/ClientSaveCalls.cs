using System.Globalization;

namespace Server.Calls;

/// <summary>The small per-account facts the client keeps on the server (tutorials done, name changed, advert times).</summary>
public static class ClientSaveCalls
{
    /// <summary>The longest value kept; the client's longest lists (advert cool times) stay far below it.</summary>
    public const int MaxValueLength = 4096;

    public const int MaxEntriesPerCall = 64;

    /// <summary>The options a purchase gives: the shop's delivery writes them, a client never does.</summary>
    public static readonly IReadOnlySet<int> BoughtOptions = new HashSet<int>
    {
        (int)Game.Rules.State.ClientSave.eType.NoAutoAds, (int)Game.Rules.State.ClientSave.eType.NoAds,
        (int)Game.Rules.State.ClientSave.eType.StageRandomRewardDouble,
    };

    public static void Register(CallRegistry r)
    {
        r.Add("ClientSave", ClientSave);
        r.Fetch<ClientSaveGetAck>("ClientSaveGet", (ctx, ack) => ack._clientSaves = ctx.Player.ClientSaves(ctx.Req<ClientSaveGetReq>()._types ?? []));
    }

    private static AckParam ClientSave(CallContext ctx)
    {
        var req = ctx.Req<ClientSaveReq>();
        var account = ctx.RequireAccount;
        var saves = req._clientSaves ?? [];
        if (saves.Count > MaxEntriesPerCall) return ctx.Answer<ClientSaveAck>(WWWData.STATE.STATE_ERROR);
        foreach (var save in saves)
        {
            if (save == null || save._type <= (int)Game.Rules.State.ClientSave.eType.None || save._type >= (int)Game.Rules.State.ClientSave.eType.Max
                || BoughtOptions.Contains(save._type) || (save._value ?? "").Length > MaxValueLength)
                return ctx.Answer<ClientSaveAck>(WWWData.STATE.STATE_ERROR);
            ctx.Exec("""
                INSERT INTO client_save (account_id, type, value, update_time) VALUES ($a, $t, $v, $u)
                ON CONFLICT (account_id, type) DO UPDATE SET value = excluded.value, update_time = excluded.update_time
                """, ("$a", account.Id), ("$t", save._type), ("$v", save._value ?? ""),
                ("$u", ctx.Now.ToString("o", CultureInfo.InvariantCulture)));
        }
        return ctx.Answer<ClientSaveAck>();
    }
}
