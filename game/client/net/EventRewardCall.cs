namespace Game.Client.Net;

/// <summary>
/// The shape every event reward (login, team level, access, access keep) shares: the event's new
/// player record replaces the old one, the mailbox marker follows, the rewards are shown, the
/// open event popup looks again. A refusal (6) takes the failure path: it is no call of its own.
/// </summary>
public abstract class EventRewardCall<TReq, TAck> : WWWData
    where TReq : EventRewardReq, new()
    where TAck : EventRewardAck, new()
{
    /// <summary>The event kind the analytics name.</summary>
    protected abstract EventList.eventType EventType { get; }

    /// <summary>Which reward of the event was taken, for the analytics.</summary>
    protected abstract int SubId(TReq req);

    public override object? Ack()
    {
        var req = GetReq<TReq>();
        var ack = GetAck<TAck>();
        Global.Instance._eventManager.ChangeUserData(req._eventIdx, ack._eventUserData);
        WWWGetLastStorage.AddReq();
        PopupManager.Instance.Show<PopupMailGet>(PopupManager.PopupAnimation.Open, true)?.InitPopup(ack._rewardList, true, false);
        PopupManager.Instance.GetPopupScript<PopupEvent>()?.UpdateView();
        AnalyticsIntegration.Instance.EventListReward(EventType, req._eventIdx, SubId(req));
        return ack;
    }
}

/// <summary>
/// The reward calls whose refusal (6: already taken, or out of step) is shown and absorbed: nothing
/// is applied and the call does not fail.
/// </summary>
public abstract class NotSyncAbsorbingCall : WWWData
{
    public const int NotSyncTextId = 46017;

    public override bool GetAckState(AckParam header)
    {
        if (header._result != STATE.STATE_NOT_SYNC) return base.GetAckState(header);
        header._result = STATE.STATE_SUCCESS;
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, NotSyncTextId);
        return false;
    }
}
