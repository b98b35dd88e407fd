namespace Game.Rules.State;

/// <summary>One altar function the player raised, at its level.</summary>
public partial class Altar
{
    public int _altarId;
    public int _level;
}
