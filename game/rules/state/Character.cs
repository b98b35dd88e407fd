namespace Game.Rules.State;

/// <summary>
/// The record of one hero: owned by the player, copied into a battle, or an enemy made from an
/// enemy-pattern row. This holds the stored state; the stat chain comes with the heroes' own code.
/// </summary>
public partial class Character : BaseObject
{
    public int _level = 1;
    public int _slot;
    public List<bool> _equip = new();
    public int _skinId;
    public List<int> _magicList = new();
    public bool _isUser = true;
    public List<int> _addSkills = new();
    public bool _isBook;
}
