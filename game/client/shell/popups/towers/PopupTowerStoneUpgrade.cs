namespace Game.Client.Shell.Popups.Towers;

/// <summary>The merge question of one stone. The stone upgrade answer closes it; the tower popups complete it.</summary>
public sealed class PopupTowerStoneUpgrade : PopupBase
{
}
