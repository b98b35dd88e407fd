namespace Game.Rules.State;

/// <summary>The player's central tower: its level.</summary>
public partial class Tower
{
    public int _level;
}
