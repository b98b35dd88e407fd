using Engine.UI;
using Game.Client.Screens.Cards;

namespace Game.Client.Popups.Effects;

/// <summary>A random box opened: the box's picture and the reward it gave; "Close" closes it.</summary>
public sealed class PopupFxRandomBoxOpen : PopupBase
{
    public EventRandomBox.Data? Box { get; private set; }
    public ItemReward? Reward { get; private set; }

    public void InitPopup(EventRandomBox.Data box, ItemReward reward)
    {
        Box = box;
        Reward = reward;
        // A box row without a folder keeps the layout's own box.
        if (!string.IsNullOrEmpty(box._boxFolder) && Owner.Find("Treasure")?.Get<UISprite>() is { } treasure)
        {
            ResManager.SetAtlas(treasure, box._boxFolder, box._boxAtlas);
            treasure.SpriteName = box._boxImage;
        }
        var position = Owner.Find("ItemPosition");
        ItemCard.Remove(position);
        var item = TableManager.Get<DesignItem>()?.FindData(reward._itemId)?.MakeItem();
        if (item == null || position == null) return;
        item._count = reward._count;
        ItemCard.Add(position, item, true, false);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close<PopupFxRandomBoxOpen>(PopupManager.PopupAnimation.Close);
    }
}
