namespace Game.Client.Shell.Popups.Shop;

/// <summary>
/// The main shop. This holds what the purchase answer calls; the shop popups complete it.
/// </summary>
public sealed class PopupShop : PopupBase
{
    /// <summary>How often the list was refreshed, and whether the last refresh was of a step-up product.</summary>
    public int Refreshes { get; private set; }
    public bool LastStepUp { get; private set; }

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

    /// <summary>Refreshes the list, warning label, currencies and remaining time.</summary>
    public void UpdateUI(bool isStepUp) => Refreshes++;
}

/// <summary>The detail of one product before it is bought. The shop popups complete it.</summary>
public sealed class PopupShopDetail : PopupBase
{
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
