namespace Game.Client.Shell.Popups.Mission;

/// <summary>The achievements. This holds what the achievement answers call; the mission popups complete it.</summary>
public sealed class PopupAchievement : PopupBase
{
    public int ListUpdates { get; private set; }

    /// <summary>Shows the achievement list again.</summary>
    public void UpdateViewList() => ListUpdates++;
}
