namespace Game.Rules.State;

/// <summary>The special-event question of the main scene's start; the event model completes it.</summary>
public sealed partial class EventManager
{
    /// <summary>True when a special event or an open special mission board has something to show; none is held yet.</summary>
    public bool IsSpecialEventList() => false;
}
