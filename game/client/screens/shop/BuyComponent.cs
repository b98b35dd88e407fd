namespace Game.Client.Screens.Shop;

/// <summary>
/// The one purchase flow of a shop product: checks the player's stock of the paying item, then
/// sends the purchase; one purchase runs at a time in the whole game. This holds the in-game
/// currency way; the shop builds the product detail, the advert and the store ways on it.
/// </summary>
public sealed class BuyComponent : Component
{
    public static bool _isLock;

    public DesignShop.Data? _data;

    public void init(DesignShop.Data? data) => _data = data;

    public static void Lock()
    {
        WWWData.createShopIndicator();
        _isLock = true;
    }

    public static void UnLock()
    {
        WWWData.removeShopIndicator();
        _isLock = false;
    }

    public void Select()
    {
        if (_isLock) return;
        Buy(1);
    }

    /// <summary>Buys <paramref name="count"/> units; false when refused (a purchase running, the stock short or a way not built here).</summary>
    public bool Buy(int count)
    {
        if (_isLock || _data == null || !CheckConsume(count, true)) return false;
        if (_data.GetBuyType() != DesignShop.Data.BuyType.Item)
        {
            Log.Warning($"shop product {_data._id}: only purchases with an in-game item are sold here so far");
            return false;
        }
        Lock();
        var call = WebConnector.Instance.Add<WWWBuyItem>();
        var req = call.GetReq<BuyItemReq>();
        req._buyType = DesignShop.Data.BuyType.Item;
        req._shopId = _data._id;
        req._buyCount = count;
        req._IsInstant = InstantShop.IsInstatntShop();
        call._callBack = _ => UnLock();
        call.Req();
        return true;
    }

    /// <summary>Whether the inventory holds the price of <paramref name="count"/> units of the paying item; a short stock says so with the item's toast.</summary>
    public bool CheckConsume(int count, bool isMsgBox)
    {
        if (count <= 0 || _data == null) return false;
        if (_data.GetBuyType() != DesignShop.Data.BuyType.Item) return true;
        if (Global.Instance._inventory.GetCount(_data._sellType) >= (long)_data._price * count) return true;
        if (isMsgBox) InstanceMsg.Instance.AddMsg(Cards.CostCheck.ShortTextId, InstanceMsg.Position.Top, 1f);
        return false;
    }
}
