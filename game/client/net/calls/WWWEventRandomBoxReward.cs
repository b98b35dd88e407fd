/*
 * Applies a random-box purchase in order: items and currencies, then the event's user record, then
 * a request for the newest mailbox indexes. The popups come after that, so the opening effect and
 * the event view work from updated data.
 */
namespace Game.Client.Net.Calls;

/// <summary>
/// Buys one random box. The payment's totals arrive with the answer; the box's content goes to the
/// mailbox and is shown opening.
/// </summary>
public sealed class WWWEventRandomBoxReward : WWWData
{
    public override object? Ack()
    {
        var req = GetReq<EventRandomBoxRewardReq>();
        var ack = GetAck<EventRandomBoxRewardAck>();
        var inventory = Global.Instance._inventory;
        inventory.Add(ack._items);
        inventory.Add(ack._itemMoneys);
        MainScene.InvokeUpdateInventory();

        var events = Global.Instance._eventManager;
        events.ChangeUserData(req._eventIdx, ack._eventUserData);
        WWWGetLastStorage.AddReq();

        if (events.GetEvent(req._eventIdx) is { } ev)
        {
            // The box is matched by the id the request sent. A missing box or an empty reward list
            // skips only the opening effect; the event view still moves on.
            var box = ev._dataList.OfType<EventRandomBox.Data>().FirstOrDefault(b => b._idx == req._boxId);
            if (box != null && ack._rewardList.Count > 0)
                PopupManager.Instance.Show<PopupFxRandomBoxOpen>(PopupManager.PopupAnimation.Open, true)?.InitPopup(box, ack._rewardList[0]);
            (PopupManager.Instance.GetPopupScript<PopupEvent>()?._eventView as EventViewRandomBox)?.NextSelect();
        }
        AnalyticsIntegration.Instance.EventListReward(EventList.eventType.randomBox, req._eventIdx, req._boxId);
        return ack;
    }
}
