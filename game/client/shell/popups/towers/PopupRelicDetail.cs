namespace Game.Client.Shell.Popups.Towers;

/// <summary>One relic, owned or to be made. This holds the relic it shows; the relic popups complete it.</summary>
public sealed class PopupRelicDetail : PopupBase
{
    public int RelicId { get; private set; }

    public void InitPopup(int relicId) => RelicId = relicId;
}
