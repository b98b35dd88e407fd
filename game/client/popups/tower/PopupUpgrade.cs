namespace Game.Client.Popups.Tower;

/// <summary>The research upgrade popup. This holds the answer hook; the upgrade popup completes it.</summary>
public sealed class PopupUpgrade : PopupBase
{
    public int UpgradesShown { get; private set; }

    public void OnUpgrade() => UpgradesShown++;
}
