namespace Game.Client.Net.Calls;

/// <summary>Merges stones into the next grade; one stone obtained shows its own effect, several (or none) the list.</summary>
public sealed class WWWUpgradeTowerStone : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<UpgradeTowerStoneAck>();
        AddItems(ack._items, ack._itemMoneys);
        var popups = PopupManager.Instance;
        popups.GetPopupScript<PopupTower>()?.Ack(PopupTower.Filter.Stone, ack);
        popups.Close<PopupTowerStoneUpgrade>(PopupManager.PopupAnimation.Close);
        if (ack._upgradeItemIds.Count == 1) popups.Show<PopupFxTowerStoneUpgrade>()?.InitPopup(ack._upgradeItemIds[0]);
        else popups.Show<PopupTowerStoneUpgradeAll>()?.InitPopup(ack._upgradeItemIds);
        return ack;
    }
}
