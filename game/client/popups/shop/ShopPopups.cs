using Engine.Core;
using Engine.UI;
using Game.Client.Screens.Cards;

namespace Game.Client.Shell.Popups.Shop;

/// <summary>
/// The main shop: a tab per active category group of a popup group, the product forms of the
/// selected tab stacked downwards, the counters of what the tab sells for, and an unread mark per
/// tab and player in the preferences.
/// </summary>
public sealed class PopupShop : PopupBase
{
    /// <summary>How often the list was refreshed, and whether the last refresh was of a step-up product.</summary>
    public int Refreshes { get; private set; }
    public bool LastStepUp { get; private set; }

    /// <summary>Where the forms start in the product list; each goes below the one before.</summary>
    public const float FormsTop = 170f;

    public static int _popupGroup;
    public static int _categoryGroup;

    public readonly List<AutoCurrency> _autoCurrencyList = new();
    public UIScrollView? _tabScrollView;
    public UIGrid? _tabGrid;
    public UIScrollView? _scrollView;
    public readonly List<ShopForm> _curList = new();
    public List<int> _curSellTypeList = new();

    /// <summary>The tab the shop was opened on, when a caller chose one.</summary>
    public DesignShopCategory.Data? _category;

    public void InitPopup() => InitPopup(0, 0);

    public void InitPopup(DesignShopCategory.Data category)
    {
        _category = category;
        InitPopup(category._popupGroup, category._group);
    }

    public void InitPopup(int popupGroup, int popupCategoryId)
    {
        _popupGroup = popupGroup;
        _categoryGroup = popupCategoryId;
        if (_categoryGroup <= 0 && Table()?.GetActiveCategoryGroup(popupGroup) is { Count: > 0 } groups) _categoryGroup = groups[0]._group;
        SceneDirector.BuildButtonMessage(Owner, Message);
        _scrollView = Owner.Find("SubCategoryList")?.Get<UIScrollView>();
        var tabs = Owner.Find("CategoryTab");
        _tabScrollView = tabs?.Get<UIScrollView>();
        _tabGrid = tabs?.GetInChildren<UIGrid>(true);
        OnTab();
    }

    private static DesignShopCategory? Table() => TableManager.Get<DesignShopCategory>();

    public void InvokeTab(int categoryGroup)
    {
        _categoryGroup = categoryGroup;
        OnTab();
    }

    public void SelectTab(SceneObject btn)
    {
        if (int.TryParse(btn.Parent?.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var group))
            InvokeTab(group);
    }

    private void OnTab()
    {
        SetReadIndex(_popupGroup, _categoryGroup);
        InitTab();
        InitSubCategory();
        InitCurrency(Owner, _curSellTypeList, _autoCurrencyList);
        GlobalMenu.Existing?.UpdateShopPopupBtn();
        UpdateList(false);
        UpdateWarningLabel();
        UpdateCurrency();
    }

    private void InitTab()
    {
        var template = Owner.Find("Prefab_Tab");
        template?.SetActive(false);
        if (_tabGrid != null && template != null)
        {
            foreach (var child in _tabGrid.Owner.Children.ToList()) SceneObject.Destroy(child);
            foreach (var row in Table()?.GetActiveCategoryGroup(_popupGroup) ?? [])
            {
                var tab = SceneObject.Clone(template, _tabGrid.Owner, row._group.ToString(System.Globalization.CultureInfo.InvariantCulture));
                tab.SetActive(true);
                var name = TableManager.String(row._name);
                tab.Find("On/Label")?.Get<UILabel>()?.SetPlainText(name);
                tab.Find("Off/Label")?.Get<UILabel>()?.SetPlainText(name);
                tab.Find("On")?.SetActive(row._group == _categoryGroup);
                tab.Find("Off")?.SetActive(row._group != _categoryGroup);
                tab.Find("IsNew")?.SetActive(IsNew(row._popupGroup, row._group));
            }
            SceneDirector.BuildButtonMessage(_tabGrid.Owner, SelectTab);
            _tabGrid.Reposition();
            _tabScrollView?.ResetPosition();
        }
        _curSellTypeList = Table()?.GetSellTypeList(_popupGroup, _categoryGroup) ?? new List<int>();
    }

    private void InitSubCategory()
    {
        var list = _scrollView?.Owner;
        _curList.Clear();
        if (list == null) return;
        foreach (var child in list.Children.ToList()) SceneObject.Destroy(child);
        var offset = 0f;
        foreach (var row in Table()?.GetActiveCategorySubGroup(_popupGroup, _categoryGroup) ?? [])
        {
            var form = Templates.Instantiate(ShopForm.Folder, ShopFormNormal.TemplateName, list).Add<ShopFormNormal>();
            form.init(row);
            _curList.Add(form);
            form.Owner.LocalPosition += new System.Numerics.Vector3(0, FormsTop - offset, 0);
            offset += form.GetSize().Y;
        }
        _scrollView?.ResetPosition();
    }

    /// <summary>
    /// The counters of a tab's sell types: the leading positive ones, as many as there are slots;
    /// store and advert products get none. The other slots are hidden.
    /// </summary>
    public static void InitCurrency(SceneObject popup, List<int> sellTypes, List<AutoCurrency> assigned)
    {
        assigned.Clear();
        var slots = popup.Find("MoneyPosition")?.Children.ToList() ?? new List<SceneObject>();
        for (var i = 0; i < slots.Count; i++)
        {
            if (i >= sellTypes.Count || sellTypes[i] <= 0) continue;
            var slot = slots[assigned.Count];
            slot.SetActive(true);
            var counter = slot.Get<AutoCurrency>() ?? slot.Add<AutoCurrency>();
            counter.SetCurrency(sellTypes[i], 0);
            assigned.Add(counter);
        }
        for (var i = assigned.Count; i < slots.Count; i++) slots[i].SetActive(false);
    }

    public void UpdateList(bool Init)
    {
        foreach (var form in _curList)
        {
            if (Init) form.init();
            form.UpdateUI();
        }
    }

    public void UpdateWarningLabel()
    {
        var storage = false;
        Table()?.IsPopupWarningLabel(_popupGroup, _categoryGroup, out storage, out _);
        Owner.Find("WarningLabel1")?.SetActive(storage);
    }

    /// <summary>Refreshes the product list, its warning label and the currencies after a purchase.</summary>
    public void UpdateUI(bool isStepUp)
    {
        Refreshes++;
        LastStepUp = isStepUp;
        if (Owner.Find("SubCategoryList") == null) return;
        UpdateList(isStepUp);
        UpdateWarningLabel();
        UpdateCurrency();
    }

    /// <summary>The read mark of one tab, kept per player.</summary>
    public static string ReadKey(int popupGroup, int categoryId) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{popupGroup}G{categoryId}ShopN{Global.Instance._User._id}");

    public static long GetReadIndex(int popupGroup, int categoryId) =>
        long.TryParse(Engine.Platform.Prefs.GetString(ReadKey(popupGroup, categoryId), "0"), out var v) ? v : 0;

    public static void SetReadIndex(int popupGroup, int categoryId) => Engine.Platform.Prefs.SetString(ReadKey(popupGroup, categoryId), "1");

    public static bool IsNew(int popupGroup, int categoryId) => GetReadIndex(popupGroup, categoryId) <= 0;

    public override void Message(SceneObject btn)
    {
        if (btn.Name == "Close") PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }
}

/// <summary>A popup shop opened from a menu button. This holds what the purchase answer calls; the shop popups complete it.</summary>
public sealed class PopupShopPopup : PopupBase
{
    public int Refreshes { get; private set; }

    /// <summary>The button row the popup was opened for.</summary>
    public DesignShopPopupButton.Data? _button;

    public void InitPopup(DesignShopPopupButton.Data button) => _button = button;

    /// <summary>Refreshes the list, warning label, currencies and remaining time.</summary>
    public void UpdateUI(bool isStepUp) => Refreshes++;

    /// <summary>The read mark of one tab of a popup group, kept per player.</summary>
    public static string ReadKey(int popupGroup, int group) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{popupGroup}G{group}PShopN{Global.Instance._User._id}");

    /// <summary>
    /// A tab of the popup group, running now, that the player has not read; category 0 asks for any
    /// tab of the group.
    /// </summary>
    public static bool IsNew(int popupGroup, int category)
    {
        var rows = TableManager.Get<DesignShopPopupCategory>()?.DataList ?? [];
        foreach (var c in rows)
        {
            if (c._popupGroup != popupGroup || (category > 0 && c._group != category) || !c.IsActive()) continue;
            if (!long.TryParse(Engine.Platform.Prefs.GetString(ReadKey(popupGroup, c._group), "0"), out var read) || read <= 0) return true;
        }
        return false;
    }

    /// <summary>The player has seen a tab.</summary>
    public static void SetRead(int popupGroup, int group) => Engine.Platform.Prefs.SetString(ReadKey(popupGroup, group), "1");
}

/// <summary>
/// The detail of one product before it is bought: name, description, warnings, contents scaled by
/// the chosen count, and the price. It buys nothing itself: "Buy" hands the count to the buy flow.
/// </summary>
public class PopupShopDetail : PopupBase
{
    public const int MonthlyDayText = 55720;

    public delegate bool BuyDelegate(int count);

    public BuyDelegate? _del;
    public DesignShop.Data? _data;
    public DesignShop.Data? _designShop => _data;
    public int _buyCount = 1;
    public int _buyMaxCount = 10;
    public bool _monthlyState;

    /// <summary>The price line as shown: the store's text, empty for an advert, else count × price.</summary>
    public string PriceText { get; private set; } = "";

    /// <summary>The contents as shown, one "item x count" line each.</summary>
    public List<string> ItemLines { get; } = new();

    public void InitPopup(DesignShop.Data product) => InitPopup(product, null);

    public void InitPopup(DesignShop.Data data, BuyDelegate? del)
    {
        _del = del;
        _data = data;
        _buyCount = 1;
        _buyMaxCount = GetValidMaxCount();
        SceneDirector.BuildButtonMessage(Owner, Message);
        Label("Name", TableManager.String(data._name));
        Label("NormalInfo/Desc", TableManager.String(data._description));
        Owner.Find("NormalInfo/WarningLabel1")?.SetActive(data.IsStorageWarningLabel());
        var refund = data._refundNotice > 0 ? TableManager.String(data._refundNotice) : "";
        Label("NormalInfo/WarningLabel2", refund);
        Owner.Find("NormalInfo/WarningLabel2")?.SetActive(refund.Length > 0);
        Owner.Find("CountSlider")?.SetActive(ShowsSlider(data));
        UpdateUI();
    }

    /// <summary>Only item-paid products without a count limit and sold in several at once have a count slider.</summary>
    public static bool ShowsSlider(DesignShop.Data data) => data._sellType > 0 && data._limitedCount <= 0 && data._multiple >= 2;

    /// <summary>The largest count the player may choose: what the purse, the limit and the product's multiple allow.</summary>
    public int GetValidMaxCount()
    {
        var data = _data!;
        var held = ShopManager.Instance.GetShopRecord(data)?._count;
        return ValidMaxCount(data, Global.Instance._inventory.GetCount(Math.Max(0, data._sellType)), held);
    }

    public static int ValidMaxCount(DesignShop.Data data, long owned, int? boughtThisPeriod)
    {
        long price = data._price;
        switch (data.GetBuyType())
        {
            case DesignShop.Data.BuyType.Ads: owned = 1; price = 1; break;
            case DesignShop.Data.BuyType.IAP: owned = 0; break;
        }
        var affordable = price <= 0 ? 1 : Math.Max(1, owned / price);
        long result;
        if (data._limitedType == DesignShop.Data.LimitedType.None) result = Math.Min(Math.Max(1, data._multiple), affordable);
        else
        {
            var remaining = data._limitedCount - (boughtThisPeriod ?? 0);
            result = Math.Max(1, Math.Min(remaining, affordable));
        }
        return data._multiple < 2 ? 1 : (int)result;
    }

    public virtual void UpdateUI()
    {
        var data = _data!;
        if (data._functionType == DesignShop.Data.FunctionType.Montyly)
            _monthlyState = ShopManager.Instance.GetShopMonthly(data._id) is { } pass && !pass.IsEnd();
        UpdateTime();
        UpdateItemList();
        UpdatePrice();
    }

    public void UpdateTime()
    {
        var data = _data!;
        var time = Owner.Find("TimeLabel");
        if (data._functionType != DesignShop.Data.FunctionType.Montyly || !_monthlyState || ShopManager.Instance.GetShopMonthly(data._id) is not { } pass)
        {
            time?.SetActive(false);
            return;
        }
        time?.SetActive(true);
        var day = pass.GetCurrentDayCount();
        var last = TableManager.Get<DesignShopReward>()?.GetMaxRewardDay(data._id) ?? 0;
        Label("TimeLabel", string.Format(System.Globalization.CultureInfo.InvariantCulture, TableManager.String(MonthlyDayText), day, last, last - day));
    }

    public void UpdateItemList()
    {
        var data = _data!;
        ItemLines.Clear();
        var items = TableManager.Get<DesignItem>();
        for (var i = 0; i < data._itemType.Count && i < data._itemValue.Count; i++)
        {
            if (data._itemType[i] <= 0) continue;
            var name = items?.FindData(data._itemType[i]) is { } row ? TableManager.String(row._name) : data._itemType[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            ItemLines.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} x {1:N0}", name, data._itemValue[i] * _buyCount));
        }
        Label("ItemList/Label", string.Join("\n", ItemLines));
    }

    public void UpdatePrice()
    {
        var data = _data!;
        var type = data.GetBuyType();
        Owner.Find("Cost")?.SetActive(type != DesignShop.Data.BuyType.Ads);
        Owner.Find("AD")?.SetActive(type == DesignShop.Data.BuyType.Ads);
        PriceText = type switch
        {
            DesignShop.Data.BuyType.IAP => TableManager.Get<DesignShopIAP>()?.GetData(data._androidProductId)?.GetCurrencyString() ?? "",
            DesignShop.Data.BuyType.Ads => "",
            _ => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:N0}", (long)_buyCount * data._price),
        };
        Label("Cost/CostLabel", PriceText);
    }

    /// <summary>The "Left" and "Right" steps of the count.</summary>
    public void OnSlider(SceneObject btn)
    {
        if (btn.Name == "Left") _buyCount = Math.Max(1, _buyCount - 1);
        else if (btn.Name == "Right") _buyCount = Math.Min(_buyMaxCount, _buyCount + 1);
        else return;
        UpdateItemList();
        UpdatePrice();
    }

    /// <summary>The slider at a position from 0 to 1 chooses the step at or below it.</summary>
    public void UpdateSlider(float value)
    {
        var v = Math.Round((double)(value * _buyMaxCount), 5, MidpointRounding.AwayFromZero);
        _buyCount = Math.Clamp((int)v, 1, _buyMaxCount);
        UpdateItemList();
        UpdatePrice();
    }

    public override void Message(SceneObject btn)
    {
        switch (btn.Name)
        {
            case "Close":
                PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
                break;
            case "Left" or "Right":
                OnSlider(btn);
                break;
            case "Buy":
                if (_monthlyState || _buyCount <= 0 || _del == null) return;
                if (_del(_buyCount)) PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
                break;
        }
    }

    private void Label(string path, string text) => Owner.Find(path)?.Get<Engine.UI.UILabel>()?.SetPlainText(text);
}

/// <summary>The detail of a monthly pass: while the pass is held it shows the time left in place of the buy button.</summary>
public sealed class PopupShopDetailBig : PopupShopDetail
{
    public override void UpdateUI()
    {
        base.UpdateUI();
        Owner.Find("Label_Reset")?.SetActive(_monthlyState);
        Owner.Find("BuyInfo/Buy")?.SetActive(!_monthlyState);
    }
}

/// <summary>The time-limited offers. This holds what the purchase answer calls; the shop popups complete it.</summary>
public sealed class PopupShopNowOnly : PopupBase
{
    public int Refreshes { get; private set; }

    /// <summary>Rebuilds the offers.</summary>
    public void UpdateUI() => Refreshes++;
}
