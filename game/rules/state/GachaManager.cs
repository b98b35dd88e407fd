namespace Game.Rules.State;

/// <summary>The gacha records of the player. This stand-in only clears them at a new start; the gacha model completes it.</summary>
public sealed class GachaManager
{
    public static GachaManager Instance { get; } = new();

    public int InitCount { get; private set; }

    public void Init() => InitCount++;
}
