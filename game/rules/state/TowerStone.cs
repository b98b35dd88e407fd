namespace Game.Rules.State;

/// <summary>The stone equipped in one tower slot; item 0 for an empty slot.</summary>
public partial class TowerStone
{
    public int _slotId;
    public int _itemId;
}
