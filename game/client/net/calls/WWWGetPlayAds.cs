namespace Game.Client.Net.Calls;

/// <summary>Fetches the rewarded-advert timers; applied only on a plain success.</summary>
public sealed class WWWGetPlayAds : WWWCall<GetPlayAdsReq, GetPlayAdsAck>
{
    protected override void Apply(GetPlayAdsAck ack)
    {
        if (ack._result != STATE.STATE_SUCCESS) return;
        foreach (var timer in ack._adsRewardTimeDataList) Global.Instance.AddAdsRewardTimeData(timer);
    }
}
