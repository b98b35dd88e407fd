namespace Game.Client.Shell.Popups.Towers;

/// <summary>The altar popup. This holds the sacrifice answer's hook; the altar popup completes it.</summary>
public sealed class PopupAltar : PopupBase
{
    public List<int> Acked { get; } = new();

    public void AckAltarSacrifice(int altarId) => Acked.Add(altarId);
}
