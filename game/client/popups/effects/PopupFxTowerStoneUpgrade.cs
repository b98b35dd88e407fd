/*
 * Replaces whatever stands under "ItemPosition" with the card of one stone, chosen by its design
 * id.
 */
using Game.Client.Screens.Cards;

namespace Game.Client.Popups.Effects;

/// <summary>One stone merged into the next: its card; any press closes it.</summary>
public sealed class PopupFxTowerStoneUpgrade : PopupBase
{
    public int ItemId { get; private set; }

    public void InitPopup(int itemId)
    {
        ItemId = itemId;
        var position = Owner.Find("ItemPosition");
        if (position == null) return;
        foreach (var child in position.Children.ToList()) SceneObject.Destroy(child);
        // The player's own stone is preferred; if none matches, or the match is not an Item, a
        // fresh one is made from the design row.
        var stone = Global.Instance._inventory._itemMoney.GetList().FirstOrDefault(i => i._designId == itemId) as Item
                    ?? TableManager.Get<DesignItem>()?.FindData(itemId)?.MakeItem();
        TowerStoneCard.Add(position, false, stone);
    }

    public override void Message(SceneObject button) =>
        PopupManager.Instance.Close<PopupFxTowerStoneUpgrade>(PopupManager.PopupAnimation.Close);
}
