using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Store;

/// <summary>
/// The receipts of the local store, in the form of a platform store's: the purchase data (order,
/// product, purchase token, time and the account data the store attached) as JSON text, signed
/// with the store key (HMAC-SHA256). A purchase call carries the purchase data and its signature
/// beside the token, order and product it names; only the server holds the key, so only purchase
/// data it signed verifies.
/// </summary>
public static class StoreReceipts
{
    public const int KeyBytes = 32;

    /// <summary>The longest purchase data read; the store's own are far shorter.</summary>
    public const int MaxReceiptLength = 4096;

    public const int MaxProductIdLength = 100;

    /// <summary>The longest obfuscated account or profile id the store attaches.</summary>
    public const int MaxAccountDataLength = 64;

    /// <summary>One purchase as its verified purchase data tells it.</summary>
    public sealed record Purchase(string OrderId, string ProductId, string Token);

    public static string CreateKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes));

    public static bool IsKey(string text)
    {
        var bytes = new byte[KeyBytes + 3];
        return Convert.TryFromBase64String(text, bytes, out var n) && n == KeyBytes;
    }

    /// <summary>A store product id: 1 to 100 letters, digits, '.', '_' or '-'.</summary>
    public static bool IsProductId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxProductIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>A new purchase of a store product for an account: its purchase data and signature.</summary>
    public static (string purchaseData, string signature) Issue(string key, string productId, string accountId, string profileId, DateTime now)
    {
        var json = new JsonObject
        {
            ["orderId"] = "LS." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)),
            ["productId"] = productId,
            ["purchaseTime"] = now.ToString("o", CultureInfo.InvariantCulture),
            ["purchaseToken"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
            ["obfuscatedAccountId"] = accountId,
            ["obfuscatedProfileId"] = profileId,
        }.ToJsonString();
        return (json, Convert.ToBase64String(Sign(key, json)));
    }

    /// <summary>
    /// The purchase of a receipt record whose signature holds, whose token, order and product are
    /// the ones the record names and whose account is the buyer's; null otherwise, with
    /// <paramref name="why"/> saying what failed.
    /// </summary>
    public static Purchase? Verify(string key, IAPData? iap, string buyerCode, out string why)
    {
        why = "";
        var json = iap?._analyticsReceipt;
        if (string.IsNullOrEmpty(json)) return Fail("the purchase carries no purchase data", out why);
        if (json.Length > MaxReceiptLength) return Fail("the purchase data is too long", out why);
        var given = new byte[64];
        if (!Convert.TryFromBase64String(iap!._analyticsSignature ?? "", given, out var n) || n != 32
            || !CryptographicOperations.FixedTimeEquals(given.AsSpan(0, n), Sign(key, json)))
            return Fail("the purchase data's signature does not hold", out why);

        if (!TryRead(json, out var data)) return Fail("the signed purchase is unreadable", out why);
        var orderId = data.GetValueOrDefault("orderId", "");
        var productId = data.GetValueOrDefault("productId", "");
        var token = data.GetValueOrDefault("purchaseToken", "");
        if (orderId.Length == 0 || token.Length == 0 || !IsProductId(productId)) return Fail("the signed purchase names no order, token or product", out why);
        if (!string.Equals(orderId, iap._orderId, StringComparison.Ordinal) || !string.Equals(productId, iap._productId, StringComparison.Ordinal)
            || !string.Equals(token, iap._strReceipt, StringComparison.Ordinal))
            return Fail("the receipt is of another order, token or product", out why);
        if (!string.Equals(data.GetValueOrDefault("obfuscatedAccountId", ""), buyerCode, StringComparison.Ordinal))
            return Fail("the purchase is another account's", out why);
        return new Purchase(orderId, productId, token);
    }

    /// <summary>The text members of a JSON object; false for a text that is no such object.</summary>
    private static bool TryRead(string text, out Dictionary<string, string> members)
    {
        members = new Dictionary<string, string>();
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return false;
            foreach (var (name, value) in o)
                if (value is JsonValue v && v.TryGetValue<string>(out var t)) members[name] = t;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    private static Purchase? Fail(string reason, out string why)
    {
        why = reason;
        return null;
    }

    private static byte[] Sign(string key, string json) => HMACSHA256.HashData(Convert.FromBase64String(key), Encoding.UTF8.GetBytes(json));
}
