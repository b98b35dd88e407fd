namespace Game.Rules.State;

/// <summary>The running events and the player's records of them. The events code completes it.</summary>
public sealed partial class EventManager
{
    public void Clear() { }
}
