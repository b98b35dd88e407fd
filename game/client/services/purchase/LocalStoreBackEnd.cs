/*
 * Turns the platform store's catalogue and purchase requests into framed posts to the server and
 * hands the answers back in the store's own types. StoreIapHandler installs it as the store's
 * BackEnd when none is set. Catalogue and Purchase each fill a request record and start the shared
 * Post coroutine on WebConnector, which frames, sends and decodes. The outcome comes only through
 * the done callback: a value with an empty text, or null with the reason. No state is kept between
 * calls.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Engine.Platform;
using Engine.Platform.Store;

namespace Game.Client.Services.Purchase;

/// <summary>
/// The local store's servers, reached beside the game server on routes of their own (framed like
/// the calls): the catalogue prices the store's products, a purchase comes back as purchase data
/// signed with the store's key, which the game server verifies when the purchase is delivered.
/// </summary>
public sealed class LocalStoreBackEnd : IStoreBackEnd
{
    public const string PurchasePath = "store/purchase";
    public const string CataloguePath = "store/catalogue";

    /// <summary>The country of the store account: the system's.</summary>
    public static string Country()
    {
        // Takes what follows the first underscore: "ko_KR" has it at index 2, so the slice from 3
        // gives "KR". A locale without one, such as "ko", gives an empty country.
        var locale = DeviceInfo.Locale;
        var cut = locale.IndexOf('_');
        return cut >= 0 ? locale[(cut + 1)..] : "";
    }

    public void Catalogue(IReadOnlyList<string> productIds, Action<IReadOnlyDictionary<string, ProductMetadata>?, string> done)
    {
        var req = new StoreCatalogueReq { _productIds = productIds.ToList(), _country = Country(), _time = Util.GetCurrentTime() };
        WebConnector.Instance.StartRoutine(Post<StoreCatalogueAck>(CataloguePath, req, (ack, why) =>
        {
            if (ack == null)
            {
                done(null, why);
                return;
            }
            var prices = new Dictionary<string, ProductMetadata>();
            // Assigning by key lets a repeated product id overwrite the earlier price, where Add
            // would throw. A product the answer leaves out is simply missing from the dictionary.
            foreach (var p in ack._products) prices[p._productId] = new ProductMetadata(p._currency, p._price);
            done(prices, "");
        }));
    }

    public void Purchase(StoreOrder order, Action<SignedPurchase?, string> done)
    {
        var req = new StorePurchaseReq
        {
            _productId = order.ProductId,
            _obfuscatedAccountId = order.ObfuscatedAccountId,
            _obfuscatedProfileId = order.ObfuscatedProfileId,
            _time = Util.GetCurrentTime(),
        };
        WebConnector.Instance.StartRoutine(Post<StorePurchaseAck>(PurchasePath, req, (ack, why) =>
        {
            // A successful answer still counts as failed unless both texts are filled, since the
            // receipt is checked by its signature.
            if (ack == null || ack._purchaseData.Length == 0 || ack._signature.Length == 0) done(null, ack == null ? why : "the answer holds no signed purchase");
            else done(new SignedPurchase(ack._purchaseData, ack._signature), "");
        }));
    }

    private static IEnumerator Post<TAck>(string path, ReqParam req, Action<TAck?, string> done) where TAck : AckParam
    {
        // Framing and decoding each have their own try because C# allows no yield return inside a
        // try with a catch. Each path calls done once and then ends.
        byte[] frame;
        try
        {
            var envelope = new JsonObject { ["inputParam"] = RecordJson.Serialize(req) };
            frame = palmora.MessageHelper.MakeMessage(envelope.ToJsonString(), false, true).ToArray();
        }
        catch (Exception e)
        {
            done(null, $"the request cannot be framed: {e.Message}");
            yield break;
        }
        var request = NetTransport.Post(WebConnector.getConnectURL(null, path), frame, "application/octet-stream", WWWRequest.TimeOutSeconds);
        yield return request;
        if (request.Result != NetResult.Success)
        {
            done(null, $"the store could not be reached: {request.Error}");
            yield break;
        }
        TAck ack;
        try
        {
            ack = RecordJson.Deserialize<TAck>(palmora.MessageHelper.GetMessage(request.Body, true).data.ToJsonString());
        }
        catch (Exception e)
        {
            done(null, $"the store's answer cannot be read: {e.Message}");
            yield break;
        }
        // A delivered, readable answer can still be a refusal, so the result state is checked
        // apart from the transport. Calling done outside the try keeps a callback's exception from
        // being reported as an unreadable answer.
        if (ack._result != WWWResult.STATE.STATE_SUCCESS) done(null, $"the store refused ({ack._result})");
        else done(ack, "");
    }
}
