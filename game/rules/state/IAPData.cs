namespace Game.Rules.State;

/// <summary>A store purchase as the store adapters hand it to the purchase call; every text unset until they fill it.</summary>
public class IAPData
{
    public string? _productId;
    public string? _orderId;
    public string? _strReceipt;
    public string? _clientOriginalTransactionId;
    public string? _TID;
    public string? _oneStoreV5ProductJSonData;
    public string? _analyticsReceipt;
    public string? _analyticsTID;
    public string? _analyticsSignature;
}
