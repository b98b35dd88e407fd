namespace Server.Calls;

/// <summary>The mailbox.</summary>
public static class MailCalls
{
    public static void Register(CallRegistry r)
    {
        r.Fetch<GetLastStorageAck>("GetLastStorage", (ctx, ack) =>
        {
            ack._normalStorageLastIdx = ctx.Player.LastMailIndex(Storage.eType.NormalStorage);
            ack._auctionStorageLastIdx = ctx.Player.LastMailIndex(Storage.eType.AuctionStorage);
        });
    }
}
