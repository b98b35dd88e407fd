using Engine.Core;
using Engine.UI;
using Game.Client.Screens.Cards;

namespace Game.Client.Popups.Shop;

/// <summary>
/// The player's running time-limited offers as product cards, each with its own remaining time,
/// and the counters of what they are sold for. Each card buys through the one buy flow; the
/// offers are those running when the popup opened, until a press finds one over.
/// </summary>
public sealed class PopupShopNowOnly : PopupBase
{
    public List<InstantShop> _shopList = new();
    public readonly List<int> _curSellTypeList = new();
    public readonly List<AutoCurrency> _autoCurrencyList = new();
    public readonly List<ShopCard> _list = new();

    public int Refreshes { get; private set; }

    public void InitPopup()
    {
        _shopList = Global.Instance._instantShopInventory.GetShopList();
        Init();
    }

    public void Init()
    {
        var shop = TableManager.Get<DesignShop>();
        _curSellTypeList.Clear();
        foreach (var offer in _shopList)
            if (offer.GetDesignShop(shop) is { } row && !_curSellTypeList.Contains(row._sellType)) _curSellTypeList.Add(row._sellType);
        PopupShop.InitCurrency(Owner, _curSellTypeList, _autoCurrencyList);
        _list.Clear();
        var grid = Owner.Find("ScrollView/Grid")?.Get<UIGrid>();
        if (grid == null) return;
        foreach (var child in grid.Owner.Children.ToList()) SceneObject.Destroy(child);
        foreach (var offer in _shopList)
        {
            if (offer.GetDesignShop(shop) is not { } row)
            {
                Log.Warning($"PopupShopNowOnly: the offer of product {offer._designShopId} has no shop row; it is not shown");
                continue;
            }
            var card = Templates.Instantiate(ShopCard.Folder, ShopCard.TemplateName, grid.Owner).Add<ShopCard>();
            card.Init(row, offer);
            _list.Add(card);
        }
        grid.Reposition();
        Owner.Find("ScrollView")?.Get<UIScrollView>()?.ResetPosition();
        UpdateCurrency();
    }

    /// <summary>After a purchase: the same offers again, the bought-up ones shown sold out.</summary>
    public void UpdateUI()
    {
        Refreshes++;
        Init();
    }

    public override void Message(SceneObject btn)
    {
        if (btn.Name == "Close") PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }
}
