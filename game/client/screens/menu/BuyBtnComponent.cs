/*
 * Fills one shop card from a product row and passes clicks on its button to a purchase flow kept
 * on the same object. Setup through init stores the row, looks up the card's child objects,
 * replaces the flow, wires the button and ends in UpdateUI. UpdateUI reads the stored row and can
 * run again by itself to redraw limits, price and sold-out mark after the purchase record changes.
 * Child objects are looked up by name, and a missing one mostly just leaves its part undrawn.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Menu;

/// <summary>
/// The buy button of a shop card: its price, level window, purchase limit and sold-out mark, and
/// the card's own buy flow, replaced whenever the button is set up again.
/// </summary>
public sealed class BuyBtnComponent : Component
{
    /// <summary>
    /// LimitBaseText is the first of a run of text ids: the limit type's number is added to it, so
    /// a type numbered 2 reads text 55716. Month has its own id.
    /// </summary>
    public const int LevelWindowText = 55721, LimitBaseText = 55714, MonthLimitText = 55719;

    public UIButton? _btn;
    public SceneObject? _labelPrefab;
    public UIGrid? _limitGrid;
    public DesignShop.Data? _data;
    public BuyComponent? _buyComp;

    /// <summary>The limit labels as shown, in order.</summary>
    public List<string> LimitTexts { get; } = new();

    /// <summary>The price part shown: "Complete", "Cash", "AD" or "Cost".</summary>
    public string PricePart { get; private set; } = "";

    public string PriceText { get; private set; } = "";

    public void init(DesignShop.Data data)
    {
        _data = data;
        var bg = Owner.Find("BtnBg");
        _btn = bg?.Get<UIButton>();
        _limitGrid = bg?.Find("LimitGrid")?.Get<UIGrid>();
        _labelPrefab = bg?.Find("Prefab_limitLabel");
        _labelPrefab?.SetActive(false);
        // The list is copied because destroying changes what is being walked. A destroyed
        // component can linger until the frame ends, so clicks go through _buyComp, not a lookup.
        foreach (var old in Owner.GetAll<BuyComponent>().ToList()) Component.Destroy(old);
        _buyComp = Owner.Add<BuyComponent>();
        _buyComp.Init(data);
        if (bg != null) SceneDirector.BuildButtonMessage(bg, Select);
        UpdateUI();
    }

    public void Select(SceneObject button) => _buyComp?.Select();

    public void UpdateUI()
    {
        var data = _data;
        if (data == null) return;
        LimitTexts.Clear();
        // The hidden template may itself sit in the grid, so it is spared; later labels are cloned
        // from it.
        if (_limitGrid != null)
            foreach (var child in _limitGrid.Owner.Children.ToList())
                if (!ReferenceEquals(child, _labelPrefab)) SceneObject.Destroy(child);
        if (data._needLevel > 0 || data._maxLevel > 0)
        {
            // The level 1 passed here affects just the discarded in-window flag. With need level
            // 0, top level 30 and a table maximum of 50, the label shows 1 and 30.
            var (low, high, _) = BuyComponent.LevelWindow(data, 1);
            AddLimit("LevelLimitLabel", string.Format(CultureInfo.InvariantCulture, TableManager.String(LevelWindowText), low, high));
        }
        if (data.IsLimit())
        {
            var bought = ShopManager.Instance.GetShopRecord(data)?._count ?? 0;
            var text = data._limitedType == DesignShop.Data.LimitedType.Month ? MonthLimitText : LimitBaseText + (int)data._limitedType;
            AddLimit("BuyLimitLabel", string.Format(CultureInfo.InvariantCulture, TableManager.String(text), bought, data._limitedCount));
        }
        ShowPrice(data);
        var record = ShopManager.Instance.GetShopRecord(data);
        // Without a record nothing counts as bought, so the mark stays hidden; 3 bought of 3 shows
        // it.
        Owner.Find("SoldOut")?.SetActive(data.IsLimit() && record != null && record._count >= data._limitedCount);
        _limitGrid?.Reposition();
    }

    /// <summary>
    /// The text is recorded even when the card has no template or grid to draw it.
    /// </summary>
    private void AddLimit(string name, string text)
    {
        LimitTexts.Add(text);
        if (_labelPrefab == null || _limitGrid == null) return;
        var copy = SceneObject.Clone(_labelPrefab, _limitGrid.Owner, name);
        copy.SetActive(true);
        copy.Get<UILabel>()?.SetPlainText(text);
    }

    private void ShowPrice(DesignShop.Data data)
    {
        var type = data.GetBuyType();
        // A monthly pass that has not ended outranks the buy type. The result doubles as the name
        // of the child to show.
        PricePart = ShopManager.Instance.GetShopMonthly(data._id) is { } pass && !pass.IsEnd() ? "Complete"
            : type switch { DesignShop.Data.BuyType.IAP => "Cash", DesignShop.Data.BuyType.Ads => "AD", _ => "Cost" };
        foreach (var part in new[] { "Cash", "Cost", "AD", "Complete" }) Owner.Find(part)?.SetActive(part == PricePart);
        PriceText = PricePart switch
        {
            "Cash" => TableManager.Get<DesignShopIAP>()?.GetData(data._androidProductId)?.GetCurrencyString() ?? "",
            "Cost" => string.Format(CultureInfo.InvariantCulture, "{0:N0}", data._price),
            _ => "",
        };
        Owner.Find(PricePart + "/CostLabel")?.Get<UILabel>()?.SetPlainText(PriceText);
        if (PricePart == "Cost" && TableManager.Get<DesignItem>()?.FindData(data._sellType) is { } payer
            && Owner.Find("Cost/CostIcon")?.Get<UISprite>() is { } icon)
            ResManager.SetAtlas(icon, payer._roundSprite.IsActive ? payer._roundSprite : payer._sprite);
    }
}
