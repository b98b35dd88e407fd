namespace Game.Client.Shell.Popups.Events;

/// <summary>The running event buffs. The hot-time popup completes it.</summary>
public sealed class PopupHotTime : PopupBase
{
}
