namespace Game.Rules.State;

/// <summary>One tower slot the player raised, at its level.</summary>
public partial class TowerSlot
{
    public int _slotId;
    public int _level;
}
