using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Store;

/// <summary>
/// What the advert network's back end signs with the advert key (HMAC-SHA256): an impression
/// when a rewarded advert starts (its id, the player, the placement, the start on the server's
/// clock) and, once that advert has run its length, the reward token the game server redeems.
/// Both are the base64url text of their JSON, a ".", and the base64url signature; only the server
/// holds the key, so only what it issued verifies.
/// </summary>
public static class AdRewardTokens
{
    public const int MaxTokenLength = 1024;

    public const int MaxPlacementLength = 64;

    /// <summary>How long a rewarded advert runs before its reward is earned.</summary>
    public static readonly TimeSpan RewardedLength = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The network stamps an impression when its request arrives, a little after the advert began
    /// on the device; the reward may come that much sooner on the server's clock.
    /// </summary>
    public static readonly TimeSpan ArrivalSlack = TimeSpan.FromMilliseconds(500);

    /// <summary>A reward not redeemed within this long is no longer paid (nor an impression rewarded).</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    public sealed record Signed(string Kind, string Id, int User, string Placement, DateTime Time);

    /// <summary>A placement text: 1 to 64 letters or digits.</summary>
    public static bool IsPlacement(string? p) => !string.IsNullOrEmpty(p) && p.Length <= MaxPlacementLength && p.All(char.IsAsciiLetterOrDigit);

    public static string Impression(string key, int user, string placement, DateTime now) =>
        Sign(key, new Signed("impression", NewId(), user, placement, now));

    /// <summary>
    /// The reward token of an impression whose advert has run its length by <paramref name="now"/>;
    /// null with the reason otherwise.
    /// </summary>
    public static string? Reward(string key, string? impression, DateTime now, out string why)
    {
        var shown = Verify(key, impression, "impression", out why);
        if (shown == null) return null;
        if (now - shown.Time < RewardedLength - ArrivalSlack) return Fail<string>("the advert has not run its length", out why);
        if (now - shown.Time > Lifetime) return Fail<string>("the impression is too old", out why);
        return Sign(key, shown with { Kind = "reward", Time = now });
    }

    /// <summary>The signed content of a token of a kind whose signature holds; null with the reason otherwise.</summary>
    public static Signed? Verify(string key, string? token, string kind, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(token)) return Fail<Signed>("no token", out why);
        if (token.Length > MaxTokenLength) return Fail<Signed>("the token is too long", out why);
        var dot = token.IndexOf('.');
        if (dot <= 0) return Fail<Signed>("the token is no token", out why);
        byte[] json, given;
        try
        {
            json = FromBase64Url(token[..dot]);
            given = FromBase64Url(token[(dot + 1)..]);
        }
        catch (FormatException)
        {
            return Fail<Signed>("the token is no token", out why);
        }
        if (!CryptographicOperations.FixedTimeEquals(given, HMACSHA256.HashData(KeyBytes(key), json)))
            return Fail<Signed>("the token's signature does not hold", out why);
        try
        {
            var o = JsonNode.Parse(json) as JsonObject;
            var signed = new Signed(
                o?["kind"]?.GetValue<string>() ?? "",
                o?["id"]?.GetValue<string>() ?? "",
                o?["user"]?.GetValue<int>() ?? 0,
                o?["placement"]?.GetValue<string>() ?? "",
                DateTime.Parse(o?["time"]?.GetValue<string>() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
            if (signed.Kind != kind) return Fail<Signed>("the token is of another kind", out why);
            if (signed.Id.Length == 0 || !IsPlacement(signed.Placement)) return Fail<Signed>("the token names no advert", out why);
            return signed;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return Fail<Signed>("the signed advert is unreadable", out why);
        }
    }

    private static string Sign(string key, Signed s)
    {
        var json = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["kind"] = s.Kind,
            ["id"] = s.Id,
            ["user"] = s.User,
            ["placement"] = s.Placement,
            ["time"] = s.Time.ToString("o", CultureInfo.InvariantCulture),
        }.ToJsonString());
        return ToBase64Url(json) + "." + ToBase64Url(HMACSHA256.HashData(KeyBytes(key), json));
    }

    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private static byte[] KeyBytes(string key) => Convert.FromBase64String(key);

    private static string ToBase64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(t.PadRight(t.Length + (4 - t.Length % 4) % 4, '='));
    }

    private static T? Fail<T>(string reason, out string why) where T : class
    {
        why = reason;
        return null;
    }
}
