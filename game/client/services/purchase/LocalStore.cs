using System.Collections;
using System.Text.Json.Nodes;
using Engine.Platform;

namespace Game.Client.Services.Purchase;

/// <summary>
/// The store stand-in: buys a store product at the local server's store endpoint, which answers
/// with a signed receipt, and keeps every purchase pending until the game finishes it (after the
/// server delivered it), as a real store does. Pending purchases live in a file of their own, not
/// in the game's preferences, so an account change never loses them.
/// </summary>
public sealed class LocalStore
{
    public const string StorePath = "store/purchase";
    public const string FileName = "store-pending.json";

    public static LocalStore Instance { get; } = new();

    private string? _file;

    /// <summary>The file of the pending purchases; the data folder's unless set (tests).</summary>
    public string FilePath
    {
        get => _file ?? Path.Combine(DataFolders.PersistentDataPath, FileName);
        set => _file = value;
    }

    /// <summary>The purchases not yet finished, oldest first; a damaged file counts as none (and says so).</summary>
    public List<IAPData> Pending()
    {
        var file = FilePath;
        if (!File.Exists(file)) return new List<IAPData>();
        try
        {
            return RecordJson.Deserialize<List<IAPData>>(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Error($"the store's pending purchases '{file}' cannot be read: {e.Message}");
            return new List<IAPData>();
        }
    }

    /// <summary>Keeps a purchase pending.</summary>
    public void AddPending(IAPData purchase)
    {
        var list = Pending();
        if (list.Any(p => p._orderId == purchase._orderId)) return;
        list.Add(purchase);
        Write(list);
    }

    /// <summary>Finishes the purchase of an order: the store forgets it. False when it was not pending.</summary>
    public bool Finish(string? orderId)
    {
        var list = Pending();
        if (list.RemoveAll(p => p._orderId == orderId) == 0) return false;
        Write(list);
        return true;
    }

    private void Write(List<IAPData> list)
    {
        var file = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            SafeFile.WriteAllBytesAtomic(file, System.Text.Encoding.UTF8.GetBytes(RecordJson.Serialize(list)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the store's pending purchases '{file}' cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// Buys a store product. <paramref name="done"/> gets the purchase with its receipt (already
    /// pending), or null when the store refused or could not be reached.
    /// </summary>
    public void Purchase(string productId, Action<IAPData?> done)
    {
        var host = WebConnector.Instance;
        host.StartRoutine(Buy(productId, done));
    }

    private IEnumerator Buy(string productId, Action<IAPData?> done)
    {
        byte[] frame;
        try
        {
            var input = RecordJson.Serialize(new StorePurchaseReq { _productId = productId, _time = Util.GetCurrentTime() });
            var envelope = new JsonObject { ["inputParam"] = input };
            frame = palmora.MessageHelper.MakeMessage(envelope.ToJsonString(), false, true).ToArray();
        }
        catch (Exception e)
        {
            Log.Error($"the store purchase of {productId} cannot be framed: {e.Message}");
            done(null);
            yield break;
        }
        var url = WebConnector.getConnectURL(null, StorePath);
        var req = NetTransport.Post(url, frame, "application/octet-stream", WWWRequest.TimeOutSeconds);
        yield return req;
        done(Read(req, productId));
    }

    private IAPData? Read(INetRequest req, string productId)
    {
        if (req.Result != NetResult.Success)
        {
            Log.Warning($"the store could not be reached for {productId}: {req.Error}");
            return null;
        }
        StorePurchaseAck ack;
        try
        {
            var message = palmora.MessageHelper.GetMessage(req.Body, true);
            ack = RecordJson.Deserialize<StorePurchaseAck>(message.data.ToJsonString());
        }
        catch (Exception e)
        {
            Log.Error($"the store's answer for {productId} cannot be read: {e.Message}");
            return null;
        }
        if (ack._result != WWWResult.STATE.STATE_SUCCESS || string.IsNullOrEmpty(ack._iap._orderId))
        {
            Log.Warning($"the store refused the purchase of {productId} ({ack._result})");
            return null;
        }
        AddPending(ack._iap);
        return ack._iap;
    }
}
