namespace Game.Rules.State;

/// <summary>A group of event buffs the server runs; filled in with the event buffs.</summary>
public partial class EventBuffGroup
{
}
