namespace Game.Client.Net.Calls;

/// <summary>Changes the player's name; a refused name is shown by the name popup, not as a failure.</summary>
public sealed class WWWChangeName : WWWData
{
    public override bool GetAckState(AckParam header) => !PopupNameInput.AbsorbRefusal(header) && base.GetAckState(header);

    public override object? Ack()
    {
        var ack = GetAck<ChangeNameAck>();
        PopupManager.Instance.GetPopupScript<PopupNameInput>()?.ChangeSuccess(ack._prevUserName, ack._rewardList);
        return ack;
    }
}
