using System.Text.Json;
using System.Text.Json.Nodes;
using Server.Store;

namespace Server;

/// <summary>
/// The advert network's back end beside the game server, as real networks verify rewarded
/// adverts on their own servers: a rewarded advert that starts asks for a signed impression,
/// and once it has run its length on this server's clock the impression buys a signed reward
/// token, which the game server redeems once. Plain JSON: the network is not the game and does
/// not speak its frames. A server whose settings carry no advert key signs with a key of its run.
/// </summary>
public sealed partial class LocalServer
{
    public const string AdsShowPath = "ads/show";
    public const string AdsRewardPath = "ads/reward";

    private string? _runAdsKey;

    /// <summary>The key impressions and reward tokens are signed and checked with; never logged.</summary>
    internal string AdsKey => Settings.AdsKey.Length > 0 ? Settings.AdsKey : _runAdsKey ??= StoreReceipts.CreateKey();

    partial void MapAdsRoutes(WebApplication app)
    {
        app.MapPost("/" + AdsShowPath, AdsShow);
        app.MapPost("/" + AdsRewardPath, AdsReward);
    }

    private async Task AdsShow(HttpContext ctx)
    {
        var o = await ReadJson(ctx).ConfigureAwait(false);
        if (o == null) return;
        var user = Member<int>(o, "user");
        var placement = Member<string>(o, "placement");
        if (user <= 0 || !AdRewardTokens.IsPlacement(placement))
        {
            await Refuse(ctx, StatusCodes.Status400BadRequest, "an impression names its player and placement").ConfigureAwait(false);
            return;
        }
        await Answer(ctx, new JsonObject { ["impression"] = AdRewardTokens.Impression(AdsKey, user, placement!, Clock()) }).ConfigureAwait(false);
    }

    private async Task AdsReward(HttpContext ctx)
    {
        var o = await ReadJson(ctx).ConfigureAwait(false);
        if (o == null) return;
        var token = AdRewardTokens.Reward(AdsKey, Member<string>(o, "impression"), Clock(), out var why);
        if (token == null)
        {
            await Refuse(ctx, StatusCodes.Status409Conflict, why).ConfigureAwait(false);
            return;
        }
        await Answer(ctx, new JsonObject { ["token"] = token }).ConfigureAwait(false);
    }

    private static async Task<JsonObject?> ReadJson(HttpContext ctx)
    {
        var body = await ReadBodyOrRefuse(ctx).ConfigureAwait(false);
        if (body == null) return null;
        try
        {
            if (JsonNode.Parse(body) is JsonObject o) return o;
        }
        catch (JsonException)
        {
        }
        await Refuse(ctx, StatusCodes.Status400BadRequest, "the body is no JSON object").ConfigureAwait(false);
        return null;
    }

    private static T? Member<T>(JsonObject o, string name)
    {
        try
        {
            return o[name] is JsonValue v && v.TryGetValue<T>(out var t) ? t : default;
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    private static async Task Answer(HttpContext ctx, JsonObject answer)
    {
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(answer.ToJsonString()).ConfigureAwait(false);
    }
}
