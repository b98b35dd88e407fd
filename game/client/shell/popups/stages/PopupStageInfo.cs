namespace Game.Client.Shell.Popups.Stages;

/// <summary>The stage information popup. This holds the answer hooks; the stage popups complete it.</summary>
public sealed class PopupStageInfo : PopupBase
{
    public int UiUpdates { get; private set; }
    public int StatUpdates { get; private set; }

    public void UpdateUI() => UiUpdates++;

    public void UpdateStageStat() => StatUpdates++;
}
