namespace Game.Rules.State;

/// <summary>One party of the player: which hero stands at each position (0 = empty), position 0 first.</summary>
public partial class Party
{
    public int _userId;
    public int _slot;
    public List<long> _charIdxList = new();
}
