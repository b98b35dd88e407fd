namespace Game.Client.Shell.Popups.Towers;

/// <summary>
/// The central tower popup. This holds the answer hook (which view acknowledges, with which
/// answer); the tower popup and its views complete it.
/// </summary>
public sealed class PopupTower : PopupBase
{
    /// <summary>The popup's view kinds.</summary>
    public enum Filter { Level = 0, Slot = 1, Stone = 2, Module = 3, Skill = 4 }

    public readonly record struct Acked(Filter View, object Answer);

    public List<Acked> Acks { get; } = new();

    public void Ack(Filter view, object answer) => Acks.Add(new Acked(view, answer));
}
