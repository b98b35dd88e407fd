namespace Game.Rules.Net;

/// <summary>
/// A shop purchase: with the shop's currency, after a rewarded advert, or with a store receipt
/// (also a receipt the store hands over again, the restore, which names no product).
/// </summary>
public class BuyItemReq : ReqParam
{
    public DesignShop.Data.BuyType _buyType;
    public IAPData? _iap;
    public bool _isRestore;
    public int _shopId;
    public int _buyCount;
    public bool _IsInstant;

    /// <summary>An advert product: the advert network's signed reward of the advert watched.</summary>
    public string _adsToken = "";
}

public class BuyItemAck : AckParam
{
    /// <summary>What became of a store receipt.</summary>
    public enum eIAPError
    {
        failed = 0,
        succeed = 1,
        duplicated = 2,
    }

    public eIAPError _error;
    public int _shopId;
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public List<ShopRecord> _recordList = new();
    public List<ShopMonthly> _monthlyList = new();

    /// <summary>Mailbox entries the purchase put there, to be taken at once.</summary>
    public List<Storage> _recvStorageList = new();

    public SpecialMissionGroupData _specialMissionGroup = new();
}
