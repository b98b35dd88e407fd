using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Shop;

/// <summary>
/// Asks the player to confirm spending an amount of one item and tells the popup that opened it:
/// "OK" is yes, "Close" (and the back key) no. It answers once and closes; only a yes spends.
/// </summary>
public sealed class PopupBuyConfirm : PopupBase
{
    public delegate void BuyConfirmDelegate(bool buyConfirm);

    public BuyConfirmDelegate? _buyConfirmCallback;

    /// <summary>The player already answered: a second press while it closes tells nothing.</summary>
    private bool _answered;

    public void InitPopup(int itemId, long count, BuyConfirmDelegate? callBack)
    {
        _buyConfirmCallback = callBack;
        _answered = false;
        var row = TableManager.Get<DesignItem>()?.FindData(itemId);
        if (row == null) Log.Error($"PopupBuyConfirm: item {itemId} has no design row; its icon stays empty");
        else if (Owner.Find("Cost/Icon")?.Get<UISprite>() is { } icon)
            ResManager.SetAtlas(icon, !string.IsNullOrEmpty(row._roundSprite._image) ? row._roundSprite : row._sprite);
        Owner.Find("Cost/Icon/Count")?.Get<UILabel>()?.SetPlainText(CountText(count));
    }

    /// <summary>
    /// A purchase priced for the day its popup opened: on another day the box of <paramref name="dayChangedTextId"/>
    /// (the price shown was the old day's); short of the paying item the go-to-shop box; else this
    /// confirmation. Returns the paying item's row when the player was sent toward the shop.
    /// </summary>
    public static DesignItem.Data? AskForToday(DateTime openedAt, int itemId, long cost, int dayChangedTextId,
        MsgBox.PopupMessage dayChanged, MsgBox.PopupMessage goShop, BuyConfirmDelegate confirm)
    {
        var now = Util.GetCurrentTime();
        if (now.Year != openedAt.Year || now.DayOfYear != openedAt.DayOfYear)
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, dayChangedTextId, dayChanged);
            return null;
        }
        if (Global.Instance._inventory.GetCount(itemId) < cost)
        {
            AutoCurrency.IsMoveShop(itemId, out var shop, out var popupShop);
            AutoCurrency.ShowMoveShop(itemId, shop, popupShop, goShop);
            return TableManager.Get<DesignItem>()?.FindData(itemId);
        }
        PopupManager.Instance.Show<PopupBuyConfirm>(PopupManager.PopupAnimation.Open, true)?.InitPopup(itemId, cost, confirm);
        return null;
    }

    public static string CountText(long count) => string.Format(CultureInfo.InvariantCulture, "{0:N0}", count);

    public override void Message(SceneObject btn)
    {
        bool confirm;
        if (btn.Name == "OK") confirm = true;
        else if (btn.Name == "Close") confirm = false;
        else return;
        if (_answered) return;
        _answered = true;
        _buyConfirmCallback?.Invoke(confirm);
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }
}
