namespace Game.Rules.State;

/// <summary>The player's skins. This only empties at a new login; the skins code completes it.</summary>
public sealed class SkinManager
{
    public void Init() { }
}
