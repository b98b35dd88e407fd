namespace Game.Rules.Net;

/// <summary>The fetch of the rewarded-advert timers.</summary>
public class GetPlayAdsReq : ReqParam
{
}

public class GetPlayAdsAck : AckParam
{
    public List<AdsRewardTimeData> _adsRewardTimeDataList = new();
}
