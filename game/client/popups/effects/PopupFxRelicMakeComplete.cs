namespace Game.Client.Popups.Effects;

/// <summary>A relic made: the popup's own clip plays and closes it; any press closes it sooner.</summary>
public sealed class PopupFxRelicMakeComplete : FxPopup
{
    public bool Played { get; private set; }

    public void InitPopup()
    {
        Played = true;
        PlayDefaultClip(_ => CloseSelf(PopupManager.PopupAnimation.Close));
    }

    public override void Message(SceneObject button) => CloseSelf(PopupManager.PopupAnimation.Close);
}
