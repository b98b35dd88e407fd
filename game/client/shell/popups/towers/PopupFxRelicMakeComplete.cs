namespace Game.Client.Shell.Popups.Towers;

/// <summary>The relic-made effect. Opening it is all the relic answer needs; the effect popups complete it.</summary>
public sealed class PopupFxRelicMakeComplete : PopupBase
{
    public bool Played { get; private set; }

    public void InitPopup() => Played = true;
}
