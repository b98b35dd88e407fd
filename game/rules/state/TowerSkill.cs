namespace Game.Rules.State;

/// <summary>One tower skill the player owns, by skill type, at its level; index 0 for a placeholder.</summary>
public partial class TowerSkill
{
    public long _idx;
    public int _type;
    public int _level;
}
