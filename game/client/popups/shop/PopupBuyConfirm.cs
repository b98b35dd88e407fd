using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Popups.Shop;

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
