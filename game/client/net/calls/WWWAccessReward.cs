namespace Game.Client.Net.Calls;

/// <summary>
/// Collects the access reward: free, bought or unlocked by an advert. The new state and totals
/// arrive with the answer; the popup opens with the rewards, or refreshes when already open.
/// </summary>
public sealed class WWWAccessReward : WWWData
{
    /// <summary>Adds one to the normal connector and sends it (both false: the free collection).</summary>
    public static WWWAccessReward AddReq(bool isBuy, bool isAdsBuy)
    {
        var call = WebConnector.Instance.Add<WWWAccessReward>();
        var req = call.GetReq<AccessRewardReq>();
        req._isBuy = isBuy;
        req._isAdsBuy = isAdsBuy;
        if (isAdsBuy) req._adsToken = AdsIntegration.TakeRewardToken();
        call.Req();
        return call;
    }

    public override object? Ack()
    {
        var ack = GetAck<AccessRewardAck>();
        // A claim refused with its toast (an advert not proven) changes nothing.
        if (ack._result != STATE.STATE_SUCCESS) return ack;
        StageManager.Instance._accessReward = ack._data;
        var inventory = Global.Instance._inventory;
        inventory.Add(ack._items);
        inventory.Add(ack._itemMoneys);
        MainScene.InvokeUpdateInventory();
        // An advert the server paid for now counts there: the count sent while it played goes up again.
        if (GetReq<AccessRewardReq>()._isAdsBuy) MissionProgressManager.Instance.Reupload(DesignCriteria.Data.TYPE.Ads_Count);
        var popups = PopupManager.Instance;
        if (popups.GetPopupScript<PopupAccessreward>() is { } open) open.Ack(ack._rewardList);
        else popups.Show<PopupAccessreward>(PopupManager.PopupAnimation.Open, true)?.InitPopup(ack._rewardList);
        return ack;
    }
}
