using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Client.Screens.Cards;

namespace Game.Client.Popups.Shop;

/// <summary>
/// The shop of one popup-shop button: like the main shop (tabs, product forms, counters, the
/// mailbox warning, unread marks) over the popup-shop categories of the button's group. A group of
/// one category with one sub-category shows no tabs: its one-time forms and the time it has left.
/// Tabs stand side by side by their own widths.
/// </summary>
public sealed class PopupShopPopup : PopupBase
{
    /// <summary>Where the forms start in the product list; each goes below the one before.</summary>
    public const float FormsTop = 150f;

    public static int _popupGroup;
    public static int _categoryGroup;

    public readonly List<AutoCurrency> _autoCurrencyList = new();
    public UIScrollView? _tabScrollView;
    public UIScrollView? _scrollView;
    public readonly List<ShopForm> _curList = new();
    public List<int> _curSellTypeList = new();
    public bool _IsOnceCategory;

    /// <summary>The button row the popup was opened for.</summary>
    public DesignShopPopupButton.Data? _button;

    public int Refreshes { get; private set; }

    private static DesignShopPopupCategory? Table() => TableManager.Get<DesignShopPopupCategory>();

    /// <summary>Opens on the first active button that still sells and shows the category's popup group; none closes it.</summary>
    public void InitPopup(DesignShopCategory.Data moveShopCategory)
    {
        if (TableManager.Get<DesignShopPopupButton>()?.GetActiveData(moveShopCategory) is { } button) InitPopup(button);
        else InitPopup(0, 0, "");
    }

    public void InitPopup(DesignShopPopupButton.Data popupBtn)
    {
        _button = popupBtn;
        InitPopup(popupBtn._popupCategoryGroup, 0, TableManager.String(popupBtn._btnName));
    }

    public void InitPopup(int popupGroup, int popupCategoryId, string popupName)
    {
        _popupGroup = popupGroup;
        _categoryGroup = popupCategoryId;
        if (_popupGroup <= 0)
        {
            PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
            return;
        }
        var groups = Table()?.GetActiveCategoryGroup(_popupGroup) ?? [];
        if (_categoryGroup <= 0 && groups.Count > 0) _categoryGroup = groups[0]._group;
        var subs = Table()?.GetActiveCategorySubGroup(_popupGroup, _categoryGroup) ?? [];
        _IsOnceCategory = groups.Count == 1 && subs.Count == 1;
        SceneDirector.BuildButtonMessage(Owner, Message);
        Owner.Find("Name")?.Get<UILabel>()?.SetPlainText(popupName);
        Owner.Find("CategoryTab")?.SetActive(!_IsOnceCategory);
        Owner.Find("OnceTimeLabel")?.SetActive(_IsOnceCategory);
        _scrollView = Owner.Find("SubCategoryList")?.Get<UIScrollView>();
        _tabScrollView = Owner.Find("CategoryTab")?.Get<UIScrollView>();
        OnTab();
        OpenContent.Instance.SaveButtonFx(OpenContent.Type.openMenu_PopupShop);
    }

    /// <summary>The tab buttons' handler: the tab copy is named by its category group.</summary>
    public void InvokeTab(SceneObject btn)
    {
        if (!int.TryParse(btn.Parent?.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var group)) return;
        _categoryGroup = group;
        OnTab();
    }

    private void OnTab()
    {
        SetReadIndex(_popupGroup, _categoryGroup);
        InitTab();
        InitSubCategory();
        PopupShop.InitCurrency(Owner, _curSellTypeList, _autoCurrencyList);
        GlobalMenu.Existing?.UpdateShopPopupBtn();
        Refresh(false);
    }

    private void InitTab()
    {
        var template = Owner.Find("Prefab_Tab");
        template?.SetActive(false);
        var bar = _tabScrollView?.Owner;
        if (bar != null && template != null)
        {
            foreach (var child in bar.Children.ToList()) SceneObject.Destroy(child);
            var offset = 0f;
            foreach (var row in Table()?.GetActiveCategoryGroup(_popupGroup) ?? [])
            {
                var tab = SceneObject.Clone(template, bar, row._group.ToString(CultureInfo.InvariantCulture));
                tab.SetActive(true);
                tab.LocalPosition += new Vector3(offset, 0, 0);
                var width = tab.Find("On")?.Get<UISprite>()?.Width ?? 0;
                PopupShop.ShowTab(tab, TableManager.String(row._name), row._group == _categoryGroup, IsNew(row._popupGroup, row._group));
                offset += width;
            }
            SceneDirector.BuildButtonMessage(bar, InvokeTab);
            _tabScrollView?.ResetPosition();
        }
        _curSellTypeList = Table()?.GetSellTypeList(_popupGroup, _categoryGroup) ?? new List<int>();
    }

    private void InitSubCategory()
    {
        ShopForm.Stack(_scrollView, Table()?.GetActiveCategorySubGroup(_popupGroup, _categoryGroup) ?? [], FormsTop, _curList, list => _IsOnceCategory
            ? Templates.Instantiate(ShopForm.Folder, ShopFormOnceNormal.TemplateName, list).Add<ShopFormOnceNormal>()
            : Templates.Instantiate(ShopForm.Folder, ShopFormNormal.TemplateName, list).Add<ShopFormNormal>());
    }

    /// <summary>Refreshes the forms (their cards rebuilt after a step-up purchase), the warning, the counters and the time left.</summary>
    public void UpdateUI(bool Init)
    {
        Refreshes++;
        Refresh(Init);
    }

    private void Refresh(bool init)
    {
        foreach (var form in _curList)
        {
            if (init) form.init();
            form.UpdateUI();
        }
        var storage = false;
        Table()?.IsPopupWarningLabel(_popupGroup, _categoryGroup, out storage, out _);
        Owner.Find("WarningLabel1")?.SetActive(storage);
        UpdateCurrency();
        UpdateRemainTime();
    }

    /// <summary>The one-time layout shows the time to its category's end, written once a refresh; none without an end date.</summary>
    public void UpdateRemainTime()
    {
        var label = Owner.Find("OnceTimeLabel");
        if (label == null) return;
        var first = _IsOnceCategory ? Table()?.GetActiveCategorySubGroup(_popupGroup, _categoryGroup).FirstOrDefault() : null;
        if (first == null || first._endDate == DateTime.MaxValue)
        {
            label.SetActive(false);
            return;
        }
        label.SetActive(true);
        label.Get<UILabel>()?.SetPlainText(UpdateTimeLabel.GetString(UpdateTimeLabel.eType.Remain, first._endDate - Util.GetCurrentTime()));
    }

    /// <summary>The read mark of one tab of a popup group, kept per player.</summary>
    public static string ReadKey(int popupGroup, int group) =>
        string.Create(CultureInfo.InvariantCulture, $"{popupGroup}G{group}PShopN{Global.Instance._User._id}");

    public static long GetReadIndex(int popupGroup, int categoryId) =>
        long.TryParse(Engine.Platform.Prefs.GetString(ReadKey(popupGroup, categoryId), "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static void SetReadIndex(int popupGroup, int categoryId) => Engine.Platform.Prefs.SetString(ReadKey(popupGroup, categoryId), "1");

    /// <summary>
    /// A tab not read yet. For category 0 (the menu button's dot): a time-limited category of the
    /// group that the player has not shown; categories without an end date never light it.
    /// </summary>
    public static bool IsNew(int popupGroup, int categoryId)
    {
        if (categoryId > 0) return GetReadIndex(popupGroup, categoryId) <= 0;
        foreach (var c in Table()?.DataList ?? [])
            if (c._popupGroup == popupGroup && c._endDate != DateTime.MaxValue && GetReadIndex(popupGroup, c._group) <= 0) return true;
        return false;
    }

    public override void Message(SceneObject btn)
    {
        if (btn.Name != "Close") return;
        _popupGroup = 0;
        _categoryGroup = 0;
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }
}
