namespace Game.Client.Net.Calls;

/// <summary>
/// A watched rewarded advert: the server grants its reward and answers the kind's new timer. A
/// refusal (result 4, not ready yet) only shows its toast; nothing is applied.
/// </summary>
public sealed class WWWPlayAds : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<PlayAdsAck>();
        if (ack._result != STATE.STATE_SUCCESS) return ack;
        var req = GetReq<PlayAdsReq>();
        var g = Global.Instance;
        g._inventory.Add(ack._items);
        g._inventory.Add(ack._itemMoneys);
        if ((PlayAdsReq.AdsRewardType)req._adsRewardType == PlayAdsReq.AdsRewardType.world)
        {
            if (SceneDirector.GetCurScene() is MainScene main) main.ShowFxGetCash();
        }
        else MainScene.InvokeUpdateInventory();
        if ((PlayAdsReq.AdsRewardType)req._adsRewardType == PlayAdsReq.AdsRewardType.specificReward)
            PopupManager.Instance.GetPopupScript<PopupStageItemGet>()?.PlayAdsSpecialRewardCallback(req, ack);
        g.AddAdsRewardTimeData(ack._adsRewardTimeData);
        // The server counts an advert watched once it has paid for it: the count sent while it played goes up again.
        MissionProgressManager.Instance.Reupload(DesignCriteria.Data.TYPE.Ads_Count);
        AdsRewardCoolTime.Save((PlayAdsReq.AdsRewardType)req._adsRewardType);
        PopupManager.Instance.GetPopupScript<PopupBattleResult>()?.PlayAdsCallback(req, ack);
        // The advert counters live in the client saves; the server's copy is the one that counts.
        WebConnector.Instance.Add<WWWClientSaveGet>().Req();
        return ack;
    }
}
