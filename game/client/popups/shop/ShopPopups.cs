using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Screens.Cards;

namespace Game.Client.Popups.Shop;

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
                ShowTab(tab, TableManager.String(row._name), row._group == _categoryGroup, IsNew(row._popupGroup, row._group));
            }
            SceneDirector.BuildButtonMessage(_tabGrid.Owner, SelectTab);
            _tabGrid.Reposition();
            _tabScrollView?.ResetPosition();
        }
        _curSellTypeList = Table()?.GetSellTypeList(_popupGroup, _categoryGroup) ?? new List<int>();
    }

    private void InitSubCategory()
    {
        ShopForm.Stack(_scrollView, Table()?.GetActiveCategorySubGroup(_popupGroup, _categoryGroup) ?? [], FormsTop, _curList,
            list => Templates.Instantiate(ShopForm.Folder, ShopFormNormal.TemplateName, list).Add<ShopFormNormal>());
    }

    /// <summary>A tab copy: its name on both faces, the lit face when it is the selected one, and its unread mark.</summary>
    internal static void ShowTab(SceneObject tab, string name, bool selected, bool isNew)
    {
        tab.Find("On/Label")?.Get<UILabel>()?.SetPlainText(name);
        tab.Find("Off/Label")?.Get<UILabel>()?.SetPlainText(name);
        tab.Find("On")?.SetActive(selected);
        tab.Find("Off")?.SetActive(!selected);
        tab.Find("IsNew")?.SetActive(isNew);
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

/// <summary>
/// The detail of one product before it is bought: name, description, warnings (or, for a hero
/// ticket, the hero's stats), the contents as item cards scaled by the chosen count, the price and,
/// for item-paid products sold several at once, a count slider. It buys nothing itself: "Buy"
/// hands the count to the buy flow.
/// </summary>
public class PopupShopDetail : PopupBase
{
    public const int MonthlyDayText = 55720, DayText = 55731, PurchaseDayText = 55732;
    public const string MonthlyEntryTemplate = "Prefab_ShopMonthly";

    public delegate bool BuyDelegate(int count);

    public BuyDelegate? _del;
    public DesignShop.Data? _data;
    public DesignShop.Data? _designShop => _data;
    public int _buyCount = 1;
    public int _buyMaxCount = 10;
    public bool _monthlyState;
    public UISlider? _countSlider;
    public CompCharacterInfo? _characterInfo;

    /// <summary>The price line as shown: the store's text, empty for an advert, else count × price.</summary>
    public string PriceText { get; private set; } = "";

    /// <summary>The contents as shown, one "item x count" line each.</summary>
    public List<string> ItemLines { get; } = new();

    /// <summary>The day entries of a monthly pass, by reward day, and the one brought into view.</summary>
    public Dictionary<int, SceneObject> DayEntries { get; } = new();
    public SceneObject? ScrollTarget { get; private set; }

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
        InitHeroPreview(data);
        if (Owner.Find("MoneyPosition/1") is { } slot)
        {
            slot.SetActive(data._sellType > 0);
            if (data._sellType > 0) (slot.Get<AutoCurrency>() ?? slot.Add<AutoCurrency>()).SetCurrency(data._sellType, 0);
        }
        var slider = Owner.Find("CountSlider");
        slider?.SetActive(ShowsSlider(data));
        if (slider != null && ShowsSlider(data))
        {
            _countSlider = slider.Find("Slider")?.Get<UISlider>();
            SceneDirector.BuildButtonMessage(slider, OnSlider);
            _countSlider?.SetOnChange(_ => UpdateSlider(_countSlider));
            ShowCount();
        }
        UpdateUI();
    }

    /// <summary>The hero a product previews: one item, no function, and that item summons a hero; 0 otherwise.</summary>
    public static int PreviewHero(DesignShop.Data data, DesignItem? items)
    {
        if (data._functionType != DesignShop.Data.FunctionType.None || data._itemType.Count != 1) return 0;
        return items?.FindData(data._itemType[0]) is { _useFunctionType: DesignItem.Data.UseFunctionType.Character_Summon } item ? item._useFunctionValue : 0;
    }

    private void InitHeroPreview(DesignShop.Data data)
    {
        var hero = PreviewHero(data, TableManager.Get<DesignItem>());
        Owner.Find("NormalInfo")?.SetActive(hero <= 0);
        var info = Owner.Find("CharacterInfo");
        info?.SetActive(hero > 0);
        if (hero <= 0 || info == null) return;
        if (_characterInfo == null && ListSupport.Instantiate(info.Find("Info") ?? info, "Prefab/Object/", "Prefab_CompCharacterInfo") is { } panel)
        {
            _characterInfo = panel.Add<CompCharacterInfo>();
            _characterInfo.Init();
        }
        _characterInfo?.UpdateInfo(new Character { _designId = hero, _level = 1, _grade = 1 });
        var name = TableManager.Get<DesignCharacter>()?.TryGetNameTextId(hero, out var text) == true ? TableManager.String(text) : "";
        Label("CharacterInfo/Name", name);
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
        if (data._functionType == DesignShop.Data.FunctionType.Montyly) UpdateMonthlyTimeLabel();
        else Owner.Find("TimeLabel")?.SetActive(false);
    }

    public void UpdateMonthlyTimeLabel()
    {
        var time = Owner.Find("TimeLabel");
        if (!_monthlyState || ShopManager.Instance.GetShopMonthly(_data!._id) is not { } pass)
        {
            time?.SetActive(false);
            return;
        }
        time?.SetActive(true);
        var day = pass.GetCurrentDayCount();
        var last = TableManager.Get<DesignShopReward>()?.GetMaxRewardDay(_data._id) ?? 0;
        Label("TimeLabel", string.Format(CultureInfo.InvariantCulture, TableManager.String(MonthlyDayText), day, last, last - day));
    }

    public void UpdateItemList()
    {
        if (_data!._functionType == DesignShop.Data.FunctionType.Montyly) UpdateMonthlyItemData();
        else UpdateItemData();
    }

    public void UpdateItemData()
    {
        var data = _data!;
        Owner.Find("ItemList")?.SetActive(true);
        Owner.Find("MonthlyItemList")?.SetActive(false);
        ItemLines.Clear();
        var items = TableManager.Get<DesignItem>();
        var grid = Owner.Find("ItemList/ScrollView/Grid");
        ItemCard.Remove(grid);
        for (var i = 0; i < data._itemType.Count && i < data._itemValue.Count; i++)
        {
            if (data._itemType[i] <= 0) continue;
            var count = data._itemValue[i] * _buyCount;
            var row = items?.FindData(data._itemType[i]);
            var name = row != null ? TableManager.String(row._name) : data._itemType[i].ToString(CultureInfo.InvariantCulture);
            ItemLines.Add(string.Format(CultureInfo.InvariantCulture, "{0} x {1:N0}", name, count));
            if (row?.MakeItem() is { } item && grid != null)
            {
                item._count = count;
                ItemCard.Add(grid, item, true, false);
            }
        }
        grid?.Get<UIGrid>()?.Reposition();
    }

    public void UpdateMonthlyItemData()
    {
        var data = _data!;
        Owner.Find("ItemList")?.SetActive(false);
        Owner.Find("MonthlyItemList")?.SetActive(true);
        var scroll = Owner.Find("MonthlyItemList/ScrollView");
        var grid = scroll?.Find("Grid");
        DayEntries.Clear();
        ScrollTarget = null;
        if (grid == null) return;
        foreach (var child in grid.Children.ToList()) SceneObject.Destroy(child);
        var pass = _monthlyState ? ShopManager.Instance.GetShopMonthly(data._id) : null;
        var today = pass?.GetCurrentDayCount() ?? 0;
        var items = TableManager.Get<DesignItem>();
        foreach (var (_, day) in TableManager.Get<DesignShopReward>()?.GetShopReward(data._id) ?? [])
        {
            var entry = Templates.Instantiate(ShopForm.Folder, MonthlyEntryTemplate, grid);
            entry.Name = day._rewardDay.ToString(CultureInfo.InvariantCulture);
            DayEntries[day._rewardDay] = entry;
            ScrollTarget ??= entry;
            var cards = entry.Find("Grid");
            for (var i = 0; i < day._rewardItemType.Count && i < day._rewardItemValue.Count; i++)
            {
                if (day._rewardItemType[i] <= 0 || items?.FindData(day._rewardItemType[i])?.MakeItem() is not { } item || cards == null) continue;
                item._count = day._rewardItemValue[i];
                ItemCard.Add(cards, item, true, false);
            }
            cards?.Get<UIGrid>()?.Reposition();
            entry.Find("DayLabel")?.Get<UILabel>()?.SetPlainText(day._rewardDay <= 0
                ? TableManager.String(PurchaseDayText)
                : string.Format(CultureInfo.InvariantCulture, TableManager.String(DayText), day._rewardDay));
            var taken = false;
            var selected = false;
            if (pass != null)
            {
                taken = day._rewardDay <= 0 || pass.IsRewardTaken(day._rewardDay);
                selected = day._rewardDay == today;
                if (selected) ScrollTarget = entry;
            }
            entry.Find("Selection")?.SetActive(selected);
            entry.Find("GainLabel")?.SetActive(taken);
            entry.Find("NoGainLabel")?.SetActive(!taken);
        }
        grid.Get<UIGrid>()?.Reposition();
        Util.MoveScrollView(scroll?.Get<UIScrollView>(), ScrollTarget, false, true);
    }

    public void UpdatePrice()
    {
        var data = _data!;
        var type = data.GetBuyType();
        Owner.Find("Cost")?.SetActive(type != DesignShop.Data.BuyType.Ads);
        Owner.Find("AD")?.SetActive(type == DesignShop.Data.BuyType.Ads);
        var icon = Owner.Find("Cost/CostIcon");
        icon?.SetActive(type == DesignShop.Data.BuyType.Item);
        if (type == DesignShop.Data.BuyType.Ads) Owner.Find("BuyInfo/Buy/Label")?.SetActive(false);
        if (type == DesignShop.Data.BuyType.Item && TableManager.Get<DesignItem>()?.FindData(data._sellType) is { } payer)
            ResManager.SetAtlas(icon?.Get<UISprite>(), !string.IsNullOrEmpty(payer._roundSprite._image) ? payer._roundSprite : payer._sprite);
        PriceText = type switch
        {
            DesignShop.Data.BuyType.IAP => TableManager.Get<DesignShopIAP>()?.GetData(data._androidProductId)?.GetCurrencyString() ?? "",
            DesignShop.Data.BuyType.Ads => "",
            _ => string.Format(CultureInfo.InvariantCulture, "{0:N0}", (long)_buyCount * data._price),
        };
        Label("Cost/CostLabel", PriceText);
    }

    /// <summary>The slider stands at the chosen count's step without calling itself.</summary>
    private void ShowCount()
    {
        _countSlider?.SetValueQuietly(SliderValue(_buyCount, _buyMaxCount));
        Label("CountSlider/Count", _buyCount.ToString(CultureInfo.InvariantCulture));
    }

    public static float SliderValue(int count, int max) =>
        max <= 0 ? 0f : (float)Math.Round((double)count / max, 5, MidpointRounding.AwayFromZero);

    /// <summary>The step a slider position chooses: the step at or below it, never below 1 or above the maximum.</summary>
    public static int CountAt(float value, int max)
    {
        var v = Math.Round((double)(value * max), 5, MidpointRounding.AwayFromZero);
        return Math.Clamp((int)v, 1, Math.Max(1, max));
    }

    /// <summary>The "Left" and "Right" steps of the count.</summary>
    public void OnSlider(SceneObject btn)
    {
        if (btn.Name == "Left") _buyCount = Math.Max(1, _buyCount - 1);
        else if (btn.Name == "Right") _buyCount = Math.Min(_buyMaxCount, _buyCount + 1);
        else return;
        ShowCount();
        UpdateItemList();
        UpdatePrice();
    }

    public void UpdateSlider(UISlider? slider)
    {
        if (slider != null) UpdateSlider(slider.Value);
    }

    /// <summary>The slider at a position from 0 to 1 chooses the step at or below it and snaps there.</summary>
    public void UpdateSlider(float value)
    {
        _buyCount = CountAt(value, _buyMaxCount);
        ShowCount();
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
            case "Buy":
                if (_monthlyState || _buyCount <= 0 || _del == null) return;
                if (_del(_buyCount)) PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
                break;
        }
    }

    private void Label(string path, string text) => Owner.Find(path)?.Get<UILabel>()?.SetPlainText(text);
}

/// <summary>The detail of a monthly pass: while the pass is held it shows the time left in place of the buy button.</summary>
public sealed class PopupShopDetailBig : PopupShopDetail
{
    public override void UpdateUI()
    {
        base.UpdateUI();
        var reset = Owner.Find("Label_Reset");
        reset?.SetActive(_monthlyState);
        Owner.Find("BuyInfo/Buy")?.SetActive(!_monthlyState);
        if (_monthlyState && reset != null && ShopManager.Instance.GetShopMonthly(_data!._id) is { } pass)
            UpdateTimeLabel.Add(reset, pass._endTime, UpdateTimeLabel.eType.Remain);
    }
}
