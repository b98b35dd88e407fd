namespace Game.Client.Shell.Popups.Stages;

/// <summary>
/// The banner of a repeat series: while it is open the battle result starts the next battle of
/// the series by itself. This holds what the result popup asks of it; the repeat work completes it.
/// </summary>
public sealed class PopupStageRepeat : PopupBase
{
    /// <summary>Starts the next battle of the series, or ends the series when none is left.</summary>
    public void Repeat()
    {
    }
}
