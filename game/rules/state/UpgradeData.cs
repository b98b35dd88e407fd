namespace Game.Rules.State;

/// <summary>One research upgrade the player owns, at its level.</summary>
public class UpgradeData
{
    public long _idx;
    public int _designId;
    public int _level;
}
