using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Menu;

/// <summary>
/// A self-updating counter of one item: its stock, or for action points the current value, the
/// maximum and the time to the next point ("Max" when full). Its button leads to where the item is
/// sold; the static members lead there from anywhere a cost is short.
/// </summary>
public sealed class AutoCurrency : Component
{
    public enum Type { Currency = 0, CurrencyNoPlus = 1, AP = 2, APNoPlus = 3 }

    public const string MoneyFolder = "Prefab/Object/";
    public const string MoneyTemplate = "Prefab_Money";
    public const int ShortCostText = 46003, GoShopText = 55710, NotSoldText = 55711;

    public Type _type;
    public int _designId;
    public int _labelSizeX = 100;
    public int _labelSizeY = 20;
    public bool _isValueCount;
    public SceneObject? _currencyObj;
    public UILabel? _count;
    public UILabel? _apTime;
    public bool _isLinkButton;
    public bool _isButtonLock;

    /// <summary>The fixed value a caller gave, shown in place of the stock.</summary>
    public long _value;

    private bool _started;

    protected override void Awake()
    {
        foreach (var child in Owner.Children.ToList()) SceneObject.Destroy(child);
        if (_designId > 0) SetCurrency(0, 0);
    }

    private static DesignItem.Data? Row(int id) => TableManager.Get<DesignItem>()?.GetData(id);

    /// <summary>Shows an item; a count above 0 is shown from now on in place of the stock.</summary>
    public void SetCurrency(int designID, long count)
    {
        if (designID > 0) _designId = designID;
        var row = Row(_designId);
        if (row == null) return;
        MakePart();
        if (_currencyObj == null) return;
        foreach (var child in _currencyObj.Children) child.SetActive(false);
        var part = _currencyObj.Find(_type.ToString());
        if (part == null) return;
        part.SetActive(true);
        ResManager.SetAtlas(part.Find("Icon")?.Get<UISprite>(), row._roundSprite.IsActive ? row._roundSprite : row._sprite);
        _count = part.Find("Count")?.Get<UILabel>();
        if (_count != null)
        {
            _count.Width = _labelSizeX;
            _count.Height = _labelSizeY;
            _count.Color = row._textColor;
        }
        _apTime = _type is Type.AP or Type.APNoPlus ? part.Find("Time")?.Get<UILabel>() : null;
        if (count <= 0) UpdateCurrency();
        else
        {
            _isValueCount = true;
            _value = count;
            Change(count);
        }
    }

    private void MakePart()
    {
        if (_currencyObj != null && !_currencyObj.IsDestroying) return;
        _currencyObj = ResManager.GetObject_Inst(MoneyFolder, MoneyTemplate, Owner);
        if (_currencyObj != null) _currencyObj.Name = MoneyTemplate;
        else Log.Error($"AutoCurrency: no layout '{MoneyFolder}{MoneyTemplate}'");
    }

    protected override void Update()
    {
        if (_designId <= 0) return;
        if (!_started)
        {
            _started = true;
            LinkButton();
        }
        if (_apTime == null) return;
        if (!Inventory.IsApType(_designId))
        {
            _apTime.SetPlainText("");
            return;
        }
        var cur = Inventory.GetApCur(_designId);
        Change(cur);
        _apTime.SetPlainText(cur >= Inventory.ApMax(_designId) ? "Max" : Global.ConvertTimeStringShort(Inventory.GetApRemainTime(_designId)));
    }

    /// <summary>Shows the stock again (action points: the current value); a fixed value stays.</summary>
    public void UpdateCurrency()
    {
        if (_isValueCount || _designId <= 0 || Row(_designId) == null) return;
        Change(Inventory.IsApType(_designId) ? Inventory.GetApCur(_designId) : Global.Instance._inventory.GetCount(_designId));
    }

    public void Change(long value)
    {
        if (_count == null) return;
        _count.SetPlainText(Inventory.IsApType(_designId)
            ? string.Format(CultureInfo.InvariantCulture, "{0:N0}/{1:N0}", value, Inventory.ApMax(_designId))
            : value.ToString("N0", CultureInfo.InvariantCulture));
    }

    public void HotTime(bool isShow) => _currencyObj?.Find("HotTime")?.SetActive(isShow);

    public void EnableButtonLock(bool isLock) => _isButtonLock = isLock;

    public SceneObject? GetImageObj() => _currencyObj?.Find(_type.ToString())?.Find("Icon");

    public void LinkButton()
    {
        if (_isLinkButton) return;
        MakePart();
        var part = _currencyObj?.Find(_type.ToString());
        if (part == null) return;
        _isLinkButton = true;
        SceneDirector.BuildButtonMessage(part, Buy);
    }

    public void Buy(SceneObject button)
    {
        if (_designId > 0 && !_isButtonLock) MoveShop(_designId);
    }

    // ---- to the shop ----------------------------------------------------------------------------

    public static void MoveShop(int itemId)
    {
        var row = Row(itemId);
        if (row != null) MoveShop(row);
    }

    /// <summary>The item's own link product when it is on sale and may be bought, else the shop tab that sells it.</summary>
    public static void MoveShop(DesignItem.Data item)
    {
        var product = TableManager.Get<DesignShop>()?.GetData(item._linkShopId);
        if (product != null && product.IsActive())
        {
            // One buy flow on the menu however often this runs: the menu's flow starts afresh for
            // the product (a removed component would linger until the frame ends).
            var menu = GlobalMenu.Instance.Owner;
            var buy = menu.Get<BuyComponent>() ?? menu.Add<BuyComponent>();
            buy.Init(product);
            if (buy.CheckCondition(1, false))
            {
                buy.Select();
                return;
            }
        }
        if (!IsMoveShop(item._id, out var shop, out var popupShop)) return;
        var popups = PopupManager.Instance;
        if (shop != null) popups.Show<PopupShop>(PopupManager.PopupAnimation.Open, true)?.InitPopup(shop);
        else if (popupShop != null)
        {
            popups.Show<PopupShopPopup>(PopupManager.PopupAnimation.Open, true)?.InitPopup(popupShop);
        }
    }

    /// <summary>The first active main-shop and popup-shop categories that sell the item.</summary>
    public static bool IsMoveShop(int designItemId, out DesignShopCategory.Data? shop, out DesignShopCategory.Data? popupShop)
    {
        shop = TableManager.Get<DesignShopCategory>()?.GetActiveCategoryGroupByItemId(designItemId);
        popupShop = TableManager.Get<DesignShopPopupCategory>()?.GetActiveCategoryGroupByItemId(designItemId);
        return shop != null || popupShop != null;
    }

    public static void ShowMoveShop(int designItemId, DesignShopCategory.Data? shop, DesignShopCategory.Data? popupShop,
        MsgBox.PopupMessage? callBack, bool IsMsgBox = true)
    {
        var row = Row(designItemId);
        if (row != null) ShowMoveShop(row, shop, popupShop, callBack, IsMsgBox);
    }

    /// <summary>The box that offers the shop for a short item: one button when no shop sells it.</summary>
    public static void ShowMoveShop(DesignItem.Data designItem, DesignShopCategory.Data? shop, DesignShopCategory.Data? popupShop,
        MsgBox.PopupMessage? callBack, bool IsMsgBox = true)
    {
        if (shop == null && popupShop == null)
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, NotSoldText);
            return;
        }
        var text = string.Format(CultureInfo.InvariantCulture, TableManager.String(GoShopText), TableManager.String(designItem._name));
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, text, callBack);
    }
}
