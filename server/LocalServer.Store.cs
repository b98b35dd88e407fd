using System.Globalization;
using System.Text.Json.Nodes;
using Server.Store;

namespace Server;

/// <summary>
/// The local store's back end beside the game server, as a platform store's servers are: its
/// catalogue prices the store products in the account's currency, and it sells any of them for
/// nothing, answering with purchase data signed with the store key of the settings. The purchase
/// call verifies that signature. A server whose settings carry no store key (one made in a test)
/// signs with a key of its own run.
/// </summary>
public sealed partial class LocalServer
{
    public const string StorePath = "store/purchase";
    public const string CataloguePath = "store/catalogue";

    /// <summary>The most products one catalogue request may name.</summary>
    public const int MaxCatalogueProducts = 200;

    private string? _runStoreKey;

    /// <summary>The key receipts are signed and checked with; never logged.</summary>
    internal string StoreKey => Settings.StoreKey.Length > 0 ? Settings.StoreKey : _runStoreKey ??= StoreReceipts.CreateKey();

    /// <summary>The random numbers of the draws; tests hand a seeded one.</summary>
    public Random DrawRandom { get; set; } = Random.Shared;

    partial void MapStoreRoutes(WebApplication app)
    {
        app.MapPost("/" + StorePath, ctx => StoreRoute<StorePurchaseReq>(ctx, StorePurchase));
        app.MapPost("/" + CataloguePath, ctx => StoreRoute<StoreCatalogueReq>(ctx, StoreCatalogue));
    }

    private async Task StoreRoute<TReq>(HttpContext ctx, Func<TReq, AckParam> answer) where TReq : ReqParam
    {
        var body = await ReadBodyOrRefuse(ctx).ConfigureAwait(false);
        if (body == null) return;
        TReq req;
        try
        {
            var message = palmora.MessageHelper.GetMessage(body, true, MaxRequestBytes);
            if (message.data["inputParam"] is not JsonValue v || !v.TryGetValue<string>(out var input))
                throw new InvalidDataException("the envelope has no inputParam text");
            req = RecordJson.Deserialize<TReq>(input);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await Refuse(ctx, StatusCodes.Status400BadRequest, "unreadable frame: " + e.GetType().Name).ConfigureAwait(false);
            return;
        }
        var frame = palmora.MessageHelper.MakeMessage(RecordJson.Serialize(answer(req)), false, true);
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = frame.Count;
        await ctx.Response.Body.WriteAsync(frame.AsMemory()).ConfigureAwait(false);
    }

    private StorePurchaseAck StorePurchase(StorePurchaseReq req)
    {
        var ack = new StorePurchaseAck { _time = GameNow(), _result = WWWData.STATE.STATE_ERROR };
        if (!StoreReceipts.IsProductId(req._productId)
            || (req._obfuscatedAccountId ?? "").Length > StoreReceipts.MaxAccountDataLength
            || (req._obfuscatedProfileId ?? "").Length > StoreReceipts.MaxAccountDataLength)
            return ack;
        (ack._purchaseData, ack._signature) = StoreReceipts.Issue(StoreKey, req._productId, req._obfuscatedAccountId ?? "", req._obfuscatedProfileId ?? "", ack._time);
        ack._result = WWWData.STATE.STATE_SUCCESS;
        return ack;
    }

    /// <summary>The price of each named product of the Google market: in won for a Korean account, else in dollars.</summary>
    private StoreCatalogueAck StoreCatalogue(StoreCatalogueReq req)
    {
        var ack = new StoreCatalogueAck { _time = GameNow(), _result = WWWData.STATE.STATE_SUCCESS };
        var ids = req._productIds ?? [];
        if (ids.Count > MaxCatalogueProducts)
        {
            ack._result = WWWData.STATE.STATE_ERROR;
            return ack;
        }
        var korean = string.Equals(req._country, "KR", StringComparison.OrdinalIgnoreCase);
        var rows = Tables.Get<DesignShopIAP>()?.DataList ?? [];
        foreach (var id in ids.Distinct())
        {
            var row = rows.FirstOrDefault(r => r._type == DesignShopIAP.Data.eMarketType.Google && r._productValue == id);
            if (row == null || !TryPrice(korean ? row._KRW : row._USD, out var price)) continue;
            ack._products.Add(new StoreCatalogueEntry { _productId = id, _currency = korean ? "KRW" : "USD", _price = price });
        }
        return ack;
    }

    /// <summary>The amount of a price text of the store rows ("$4.99", "₩5,900").</summary>
    internal static bool TryPrice(string text, out decimal price)
    {
        var digits = new string(text.Where(c => char.IsAsciiDigit(c) || c == '.').ToArray());
        return decimal.TryParse(digits, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out price) && digits.Length > 0;
    }
}
