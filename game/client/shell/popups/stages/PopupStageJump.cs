namespace Game.Client.Shell.Popups.Stages;

/// <summary>The stage jump of a world. This holds what the main menu opens it with; the stage popups complete it.</summary>
public sealed class PopupStageJump : PopupBase
{
    public int _worldId;

    public void InitPopup(int worldId) => _worldId = worldId;
}
