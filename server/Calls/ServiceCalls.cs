namespace Server.Calls;

/// <summary>The operator's timed settings and the rewarded-advert timers.</summary>
public static class ServiceCalls
{
    public static void Register(CallRegistry r)
    {
        r.Add("GetDBGameConfig", ctx =>
        {
            var ack = ctx.Answer<GetDBGameConfigAck>();
            ack._list = ctx.Data.GameConfig;
            return ack;
        });
        r.Add("GetPlayAds", ctx =>
        {
            var ack = ctx.Answer<GetPlayAdsAck>();
            ack._adsRewardTimeDataList = ctx.Player.AdsTimers();
            return ack;
        });
    }
}
