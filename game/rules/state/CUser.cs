namespace Game.Rules.State;

/// <summary>The account record every answer carries. Its fields come with the player model.</summary>
public partial class CUser
{
}
