namespace Game.Client.Popups.Tower;

/// <summary>The effect of one stone merged. This holds the stone it shows; the effect popups complete it.</summary>
public sealed class PopupFxTowerStoneUpgrade : PopupBase
{
    public int ItemId { get; private set; }

    public void InitPopup(int itemId) => ItemId = itemId;
}
