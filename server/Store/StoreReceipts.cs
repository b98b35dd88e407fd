using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Store;

/// <summary>
/// The receipts of the local store: a purchase (order id, store product id, time) as JSON text,
/// signed with the store key (HMAC-SHA256). The receipt a purchase call carries is
/// {"json": purchase, "signature": base64}; only the server holds the key, so only a receipt it
/// issued verifies.
/// </summary>
public static class StoreReceipts
{
    public const int KeyBytes = 32;

    /// <summary>The longest receipt text read; the store's own are far shorter.</summary>
    public const int MaxReceiptLength = 4096;

    public const int MaxProductIdLength = 100;

    /// <summary>One purchase as its verified receipt tells it.</summary>
    public sealed record Purchase(string OrderId, string ProductId);

    public static string CreateKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes));

    public static bool IsKey(string text)
    {
        var bytes = new byte[KeyBytes + 3];
        return Convert.TryFromBase64String(text, bytes, out var n) && n == KeyBytes;
    }

    /// <summary>A store product id: 1 to 100 letters, digits, '.', '_' or '-'.</summary>
    public static bool IsProductId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxProductIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>A new purchase of a store product, with its signed receipt.</summary>
    public static IAPData Issue(string key, string productId, DateTime now)
    {
        var orderId = "LS." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var json = new JsonObject
        {
            ["orderId"] = orderId,
            ["productId"] = productId,
            ["purchaseTime"] = now.ToString("o", CultureInfo.InvariantCulture),
        }.ToJsonString();
        var signature = Convert.ToBase64String(Sign(key, json));
        return new IAPData
        {
            _productId = productId,
            _orderId = orderId,
            _strReceipt = new JsonObject { ["json"] = json, ["signature"] = signature }.ToJsonString(),
            _analyticsReceipt = json,
            _analyticsSignature = signature,
        };
    }

    /// <summary>
    /// The purchase of a receipt whose signature holds and whose order and product are the ones
    /// the request names; null otherwise, with <paramref name="why"/> saying what failed.
    /// </summary>
    public static Purchase? Verify(string key, IAPData? iap, out string why)
    {
        why = "";
        var text = iap?._strReceipt;
        if (string.IsNullOrEmpty(text)) return Fail("the purchase carries no receipt", out why);
        if (text.Length > MaxReceiptLength) return Fail("the receipt is too long", out why);
        if (!TryRead(text, "json", "signature", out var json, out var signature)) return Fail("the receipt is no receipt", out why);
        var given = new byte[64];
        if (!Convert.TryFromBase64String(signature, given, out var n) || n != 32
            || !CryptographicOperations.FixedTimeEquals(given.AsSpan(0, n), Sign(key, json)))
            return Fail("the receipt's signature does not hold", out why);

        if (!TryRead(json, "orderId", "productId", out var orderId, out var productId)) return Fail("the signed purchase is unreadable", out why);
        if (orderId.Length == 0 || !IsProductId(productId)) return Fail("the signed purchase names no order or product", out why);
        if (!string.Equals(orderId, iap!._orderId, StringComparison.Ordinal) || !string.Equals(productId, iap._productId, StringComparison.Ordinal))
            return Fail("the receipt is of another order or product", out why);
        return new Purchase(orderId, productId);
    }

    /// <summary>Two text members of a JSON object; false for a text that is no such object.</summary>
    private static bool TryRead(string text, string first, string second, out string a, out string b)
    {
        a = b = "";
        try
        {
            var o = JsonNode.Parse(text) as JsonObject;
            a = o?[first]?.GetValue<string>() ?? "";
            b = o?[second]?.GetValue<string>() ?? "";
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
