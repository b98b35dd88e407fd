/*
 * Fills the item popup from one Item in InitPopupNormal and closes it on "Close" or "Yes".
 */
using Engine.UI;

namespace Game.Client.Shell.Popups.Inventory;

/// <summary>The information of one item: its card, name and description. The inventory popups complete it (use, sell, shop links).</summary>
public sealed class PopupItemInfoNormal : PopupBase
{
    public const string PopupName = "ItemInfoNormal";

    public Item? _item;

    public void InitPopupNormal(Item item)
    {
        _item = item;
        var body = PopupLayout.Build(this, PopupName, Message);
        var row = item.GetDesignItem();
        body.Find("Name")?.Get<UILabel>()?.SetPlainText(item.GetName());
        // An item without a design row gets an empty description instead of the layout's own text.
        body.Find("Desc")?.Get<UILabel>()?.SetPlainText(row != null ? TableManager.String(row._description) : "");
        var at = body.Find("IconPosition");
        if (at != null)
        {
            // The former card goes first, so a repeated call does not stack two cards. The new one
            // is touch-locked because it is only for display.
            ItemCard.Remove(at);
            ItemCard.Add(at, item, false, false)?.EnableTouchLock(true);
        }
    }

    public override void Message(SceneObject button)
    {
        if (button.Name is "Close" or "Yes") PopupManager.Instance.Close<PopupItemInfoNormal>(PopupManager.PopupAnimation.Close);
    }
}
