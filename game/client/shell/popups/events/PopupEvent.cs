namespace Game.Client.Shell.Popups.Events;

/// <summary>The events. This holds what the reward answers call; the event popups complete it.</summary>
public sealed class PopupEvent : PopupBase
{
    /// <summary>The event view shown now, or none.</summary>
    public Component? _eventView;

    public int ViewUpdates { get; private set; }

    /// <summary>Shows the current event's state again.</summary>
    public void UpdateView() => ViewUpdates++;
}
