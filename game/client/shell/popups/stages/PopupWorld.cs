namespace Game.Client.Shell.Popups.Stages;

/// <summary>The worlds of one world-map button. This holds what the main menu opens it with; the world popup completes it.</summary>
public sealed class PopupWorld : PopupBase
{
    public int _worldId;
    public DesignWorldmapButton.Data? _button;

    public void InitPopup(int worldId, DesignWorldmapButton.Data button)
    {
        _worldId = worldId;
        _button = button;
    }
}
