namespace Game.Client.Shell.Popups.Hero;

/// <summary>
/// The hero popup. This holds what the level-up answer needs (the level-up effect); the hero
/// popups complete it (stats, costs, buttons).
/// </summary>
public sealed class PopupCharacter : PopupBase
{
    /// <summary>How many level-up effects were played since the popup opened.</summary>
    public int LevelUpShown { get; private set; }

    public void ShowLevelUp() => LevelUpShown++;
}
