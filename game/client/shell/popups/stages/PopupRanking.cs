namespace Game.Client.Shell.Popups.Stages;

/// <summary>A world's ranking from the ranking answer. This holds the answered call; the ranking popup completes it.</summary>
public sealed class PopupRanking : PopupBase
{
    public WWWData? _call;

    public void InitPopup(WWWData call) => _call = call;
}
