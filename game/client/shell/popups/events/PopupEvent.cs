namespace Game.Client.Shell.Popups.Events;

/// <summary>The events. This holds what the purchase answer calls; the event popups complete it.</summary>
public sealed class PopupEvent : PopupBase
{
    public int SpecialMissionRefreshes { get; private set; }

    /// <summary>Refreshes the special-mission view.</summary>
    public void UpdateSpecialMission() => SpecialMissionRefreshes++;
}
