namespace Game.Client.Shell.Popups.Hero;

/// <summary>The hero book. The hero book popup completes it.</summary>
public sealed class PopupBookCharacter : PopupBase
{
}
