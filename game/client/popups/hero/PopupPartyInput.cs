namespace Game.Client.Popups.Hero;

/// <summary>Open while a swap waits for its position; its "Close" cancels the swap.</summary>
public sealed class PopupPartyInput : PopupBase
{
    public void InitPopup() { }

    public override void Message(SceneObject button)
    {
        if (button.Name != "Close") return;
        PopupManager.Instance.GetPopupScript<PopupPartySetting>()?.PartyChangeMode(0);
    }
}
