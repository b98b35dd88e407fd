using System.Text.Json.Nodes;
using Server.Store;

namespace Server;

/// <summary>
/// The local store beside the game server: it sells any store product for nothing and answers
/// with a receipt signed with the store key of the settings, as a real store would; the purchase
/// call verifies that receipt. A server whose settings carry no store key (one made in a test)
/// signs with a key of its own run.
/// </summary>
public sealed partial class LocalServer
{
    public const string StorePath = "store/purchase";

    private string? _runStoreKey;

    /// <summary>The key receipts are signed and checked with; never logged.</summary>
    internal string StoreKey => Settings.StoreKey.Length > 0 ? Settings.StoreKey : _runStoreKey ??= StoreReceipts.CreateKey();

    /// <summary>The random numbers of the draws; tests hand a seeded one.</summary>
    public Random DrawRandom { get; set; } = Random.Shared;

    partial void MapStoreRoutes(WebApplication app) => app.MapPost("/" + StorePath, StorePurchase);

    private async Task StorePurchase(HttpContext ctx)
    {
        var body = await ReadBodyOrRefuse(ctx).ConfigureAwait(false);
        if (body == null) return;
        StorePurchaseReq req;
        try
        {
            var message = palmora.MessageHelper.GetMessage(body, true, MaxRequestBytes);
            if (message.data["inputParam"] is not JsonValue v || !v.TryGetValue<string>(out var input))
                throw new InvalidDataException("the envelope has no inputParam text");
            req = RecordJson.Deserialize<StorePurchaseReq>(input);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await Refuse(ctx, StatusCodes.Status400BadRequest, "unreadable frame: " + e.GetType().Name).ConfigureAwait(false);
            return;
        }
        var ack = new StorePurchaseAck { _time = GameNow() };
        if (StoreReceipts.IsProductId(req._productId))
        {
            ack._result = WWWData.STATE.STATE_SUCCESS;
            ack._iap = StoreReceipts.Issue(StoreKey, req._productId, ack._time);
        }
        else
        {
            ack._result = WWWData.STATE.STATE_ERROR;
        }
        var frame = palmora.MessageHelper.MakeMessage(RecordJson.Serialize(ack), false, true);
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = frame.Count;
        await ctx.Response.Body.WriteAsync(frame.AsMemory()).ConfigureAwait(false);
    }
}
