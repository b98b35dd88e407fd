using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Platform.Store;

/// <summary>One purchase the store keeps open: its product, transaction id and receipt.</summary>
public sealed record PendingPurchase(string ProductId, string TransactionId, string Receipt);

/// <summary>
/// The store's open purchases in one file, written whole and atomically at every change, so a
/// crash never loses a paid purchase. A damaged file is moved aside (kept for a look) and
/// reported, never overwritten.
/// </summary>
public sealed class PendingPurchases(string path)
{
    public string Path { get; } = path;

    public List<PendingPurchase> Read()
    {
        if (!File.Exists(Path)) return new List<PendingPurchase>();
        try
        {
            var list = new List<PendingPurchase>();
            if (JsonNode.Parse(File.ReadAllText(Path, Encoding.UTF8)) is not JsonArray array)
                throw new InvalidDataException("the file holds no list");
            foreach (var node in array)
            {
                var product = node?["productId"]?.GetValue<string>();
                var transaction = node?["transactionId"]?.GetValue<string>();
                var receipt = node?["receipt"]?.GetValue<string>();
                if (string.IsNullOrEmpty(product) || string.IsNullOrEmpty(transaction) || string.IsNullOrEmpty(receipt))
                    throw new InvalidDataException($"entry {list.Count} lacks its product, transaction or receipt");
                list.Add(new PendingPurchase(product, transaction, receipt));
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            SafeFile.MoveAside(Path, $"the store's open purchases cannot be read: {e.Message}");
            return new List<PendingPurchase>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the store's open purchases '{Path}' cannot be read: {e.Message}");
            return new List<PendingPurchase>();
        }
    }

    /// <summary>Keeps a purchase open; false when it could not be written (that is logged).</summary>
    public bool Add(PendingPurchase purchase)
    {
        var list = Read();
        if (list.Any(p => p.TransactionId == purchase.TransactionId)) return true;
        list.Add(purchase);
        return Write(list);
    }

    /// <summary>Closes every open purchase of a product; how many there were.</summary>
    public int RemoveProduct(string productId)
    {
        var list = Read();
        var removed = list.RemoveAll(p => p.ProductId == productId);
        if (removed > 0) Write(list);
        return removed;
    }

    private bool Write(List<PendingPurchase> list)
    {
        var array = new JsonArray();
        foreach (var p in list)
            array.Add(new JsonObject { ["productId"] = p.ProductId, ["transactionId"] = p.TransactionId, ["receipt"] = p.Receipt });
        try
        {
            SafeFile.WriteAllBytesAtomic(Path, Encoding.UTF8.GetBytes(array.ToJsonString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the store's open purchases '{Path}' cannot be written: {e.Message}");
            return false;
        }
    }
}
