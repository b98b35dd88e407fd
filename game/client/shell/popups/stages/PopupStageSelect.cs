namespace Game.Client.Shell.Popups.Stages;

/// <summary>The repeat-battle stage list of a world. This holds what the main menu opens it with; the stage popups complete it.</summary>
public sealed class PopupStageSelect : PopupBase
{
    public int _worldId;
    public int _stageIndex;

    public void InitPopup(int worldId, int stageIndex)
    {
        _worldId = worldId;
        _stageIndex = stageIndex;
    }
}
