namespace Game.Rules.State;

/// <summary>The sacrifices made in one altar slot: how many steps are done.</summary>
public partial class AltarSacrifice
{
    public int _slot;
    public int _step;
}
