namespace Game.Rules.State;

/// <summary>One tower module the player enchanted, at its enchant level.</summary>
public partial class TowerModule
{
    public int _slotId;
    public int _enchantLevel;
}
