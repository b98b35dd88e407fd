namespace Game.Client.Shell.Popups.Towers;

/// <summary>The stones an upgrade-all obtained. This holds the list it shows; the tower popups complete it.</summary>
public sealed class PopupTowerStoneUpgradeAll : PopupBase
{
    public List<int> ItemIds { get; } = new();

    public void InitPopup(List<int>? itemIds)
    {
        ItemIds.Clear();
        ItemIds.AddRange(itemIds ?? []);
    }
}
