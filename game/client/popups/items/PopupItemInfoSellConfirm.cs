/*
 * Shows what the inventory popup's selection would bring, before it is sold. InitPopup keeps a
 * reference to that popup and prices its selection once through CurrentTotals. Sell calls
 * ConfirmSell on it, which reads the selection as it is at that moment, and then closes this
 * popup.
 */
using System.Globalization;
using Engine.UI;

namespace Game.Client.Popups.Items;

/// <summary>The totals of the whole sale selection; "Sell" sends it through the inventory popup.</summary>
public sealed class PopupItemInfoSellConfirm : PopupBase
{
    public const string PopupName = "ItemInfoSellConfirm";

    public PopupItem? _popupItem;

    /// <summary>
    /// Taken once in InitPopup; later changes to the selection or the buffs do not reach it.
    /// </summary>
    public PopupItem.Totals Shown { get; private set; }

    public void InitPopup(PopupItem popupItem)
    {
        var body = PopupLayout.Build(this, PopupName, Message);
        _popupItem = popupItem;
        Shown = popupItem.CurrentTotals();
        body.Find("SellInfo/Grid/Gold/Icon/Count")?.Get<UILabel>()?.SetPlainText(Shown.Gold.ToString("N0", CultureInfo.InvariantCulture));
        var other = body.Find("SellInfo/Grid/Other");
        other?.SetActive(Shown.Other > 0);
        // The rest concerns the other currency alone, so anything that must run for gold-only
        // sales belongs above this return.
        if (Shown.Other <= 0) return;
        var row = TableManager.Get<DesignItem>()?.FindData(PopupItem.OtherCurrencyId);
        if (row != null) ResManager.SetAtlas(other?.Find("Icon")?.Get<UISprite>(), row._roundSprite.IsActive ? row._roundSprite : row._sprite);
        other?.Find("Icon/Count")?.Get<UILabel>()?.SetPlainText(Shown.Other.ToString("N0", CultureInfo.InvariantCulture));
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Sell":
                _popupItem?.ConfirmSell();
                PopupManager.Instance.Close<PopupItemInfoSellConfirm>(PopupManager.PopupAnimation.Close);
                break;
            case "Close":
                PopupManager.Instance.Close<PopupItemInfoSellConfirm>(PopupManager.PopupAnimation.Close);
                break;
        }
    }
}
