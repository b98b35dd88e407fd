using Engine.Core;

namespace Game.Client.Screens.Menu;

/// <summary>
/// The one purchase flow of a shop product. This holds what the counters' road to the shop needs
/// (the product, whether it may be bought now, and its detail); the buy flow completes it.
/// </summary>
public sealed class BuyComponent : Component
{
    public DesignShop.Data? _designShop;

    /// <summary>Starts the flow afresh for a product.</summary>
    public void Init(DesignShop.Data product) => _designShop = product;

    /// <summary>The product is on sale and the count is within what its limit leaves.</summary>
    public bool CheckCondition(int count, bool isMsg)
    {
        if (_designShop == null || !_designShop.IsActive()) return false;
        if (!_designShop.IsLimit()) return true;
        var bought = ShopManager.Instance.GetShopRecord(_designShop)?._count ?? 0;
        return _designShop._limitedCount - bought >= count;
    }

    /// <summary>Shows the product's detail, where it is bought.</summary>
    public void Select()
    {
        if (_designShop == null) return;
        PopupManager.Instance.Show<PopupShopDetail>(PopupManager.PopupAnimation.Open, true)?.InitPopup(_designShop);
    }
}
