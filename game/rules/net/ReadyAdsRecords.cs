namespace Game.Rules.Net;

/// <summary>Asks whether an advert kind is ready again.</summary>
public class ReadyAdsReq : ReqParam
{
    public int _adsRewardType;
}

public class ReadyAdsAck : AckParam
{
    public AdsRewardTimeData _adsRewardTimeData = new();
}
