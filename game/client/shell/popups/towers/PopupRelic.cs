namespace Game.Client.Shell.Popups.Towers;

/// <summary>The relics. The relic popup completes it.</summary>
public sealed class PopupRelic : PopupBase
{
}
