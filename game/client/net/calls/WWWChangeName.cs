namespace Game.Client.Net.Calls;

/// <summary>Changes the player's name; a refused name is shown by the name popup, not as a failure.</summary>
public sealed class WWWChangeName : WWWData
{
    public override bool GetAckState(AckParam header)
    {
        if (header._result is >= STATE.STATE_USERNAME_EXIST and <= STATE.STATE_USERNAME_IMPOSSIBLE)
        {
            PopupManager.Instance.GetPopupScript<PopupNameInput>()?.ChangeFailed(header._result);
            header._result = STATE.STATE_SUCCESS;
            return false;
        }
        return base.GetAckState(header);
    }

    public override object? Ack()
    {
        var ack = GetAck<ChangeNameAck>();
        PopupManager.Instance.GetPopupScript<PopupNameInput>()?.ChangeSuccess(ack._prevUserName, ack._rewardList);
        return ack;
    }
}
