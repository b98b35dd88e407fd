namespace Game.Client.Popups.Event;

/// <summary>The running event buffs. The hot-time popup completes it.</summary>
public sealed class PopupHotTime : PopupBase
{
}
