namespace Game.Rules.State;

/// <summary>One skin the player owns, at its level, as the server keeps it.</summary>
public partial class Skin
{
    public int designID;
    public int level;
}
