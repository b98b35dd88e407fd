namespace Game.Rules.State;

/// <summary>The heroes' magic slots. This only empties at a new login; the hero magic code completes it.</summary>
public sealed class CharacterMagicManager
{
    public void Clear() { }
}
