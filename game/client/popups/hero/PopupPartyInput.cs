namespace Game.Client.Popups.Hero;

/// <summary>Open while a swap waits for its position; its "Close" cancels the swap.</summary>
public sealed class PopupPartyInput : PopupBase
{
    public void InitPopup() { }

    public override void Message(SceneObject button)
    {
        if (button.Name != "Close") return;
        var party = PopupManager.Instance.GetPopupScript<PopupPartySetting>();
        // Left alone (its party editor already gone) it still closes.
        if (party != null) party.PartyChangeMode(0);
        else PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }
}
