/*
 * Rebuilds a grid of stone cards from a list of item ids; a null list counts as empty.
 */
using Engine.UI;

namespace Game.Client.Popups.Tower;

/// <summary>The stones a merge obtained, one card each in answer order, with the counts now held.</summary>
public sealed class PopupTowerStoneUpgradeAll : PopupBase
{
    public List<int> ItemIds { get; } = new();

    public void InitPopup(List<int>? itemIds)
    {
        // Filled before the grid is looked up, so ItemIds holds the answer even when the template
        // has no grid.
        ItemIds.Clear();
        ItemIds.AddRange(itemIds ?? []);
        var view = Owner.Find("ItemRewardInfo");
        var grid = view?.Find("Grid");
        if (grid == null) return;
        Util.RemoveChild(grid);
        foreach (var id in ItemIds)
        {
            // An id with no owned stone falls back to a made item, so each id still gets its card
            // attempt.
            var held = TowerViewStone.OwnedStone(id) ?? TableManager.Get<DesignItem>()?.MakeItem(id);
            TowerStoneCard.Add(grid, false, held);
        }
        grid.Get<UIGrid>()?.Reposition();
        view?.Get<UIScrollView>()?.ResetPosition();
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close<PopupTowerStoneUpgradeAll>(PopupManager.PopupAnimation.Close);
    }
}
