namespace Game.Rules.State;

/// <summary>One relic the player made.</summary>
public partial class Relic
{
    public int _relicId;
}
