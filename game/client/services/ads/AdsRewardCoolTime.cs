namespace Game.Client.Services.Ads;

/// <summary>
/// When each advert kind was last watched, kept in the client saves from 20000 on. This holds the
/// save and the remaining cool-down the main menu asks; the advert services complete it.
/// </summary>
public static class AdsRewardCoolTime
{
    public static void Save(PlayAdsReq.AdsRewardType type) =>
        Global.Instance._gameData.SetAdsRewardTime((int)type, Util.GetCurrentTime());

    /// <summary>Seconds left of a cool-down of some minutes after the kind's last watch; 0 when it is over or never ran.</summary>
    public static double AdsReaminTime(PlayAdsReq.AdsRewardType type, int minutes)
    {
        if (!Global.Instance._gameData.GetAdsRewardTime((int)type, out var last)) return 0;
        var left = (last.AddMinutes(minutes) - Util.GetCurrentTime()).TotalSeconds;
        return left > 0 ? left : 0;
    }
}
