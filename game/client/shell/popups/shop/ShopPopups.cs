namespace Game.Client.Shell.Popups.Shop;

/// <summary>
/// The main shop. This holds what the purchase answer calls; the shop popups complete it.
/// </summary>
public sealed class PopupShop : PopupBase
{
    /// <summary>How often the list was refreshed, and whether the last refresh was of a step-up product.</summary>
    public int Refreshes { get; private set; }
    public bool LastStepUp { get; private set; }

    /// <summary>The tab the shop was opened on, when a caller chose one.</summary>
    public DesignShopCategory.Data? _category;

    public void InitPopup(DesignShopCategory.Data category) => _category = category;

    /// <summary>Refreshes the product list, its warning label and the currencies.</summary>
    public void UpdateUI(bool isStepUp)
    {
        Refreshes++;
        LastStepUp = isStepUp;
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

/// <summary>The detail of one product before it is bought. The shop popups complete it.</summary>
public sealed class PopupShopDetail : PopupBase
{
    public DesignShop.Data? _designShop;

    public void InitPopup(DesignShop.Data product) => _designShop = product;
}

/// <summary>The time-limited offers. This holds what the purchase answer calls; the shop popups complete it.</summary>
public sealed class PopupShopNowOnly : PopupBase
{
    public int Refreshes { get; private set; }

    /// <summary>Rebuilds the offers.</summary>
    public void UpdateUI() => Refreshes++;
}

/// <summary>The running gacha offers. This holds what the pull answers call; the gacha popups complete it.</summary>
public sealed class PopupShopGatchaList : PopupBase
{
    public int Builds { get; private set; }

    /// <summary>Builds the offer list (and, on a first visit, its tutorial).</summary>
    public void InitPopup() => Builds++;

    /// <summary>Rebuilds the rows from the running offers in their order.</summary>
    public void UpdateList() => Builds++;
}

/// <summary>The confirmation of a pull's price. The gacha popups complete it.</summary>
public sealed class PopupShopGatchaConfirm : PopupBase
{
}
