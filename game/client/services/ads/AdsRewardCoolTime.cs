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

    /// <summary>Records the watch of a shop product's advert now.</summary>
    public static void SaveShop(PlayAdsReq.AdsRewardType type, int shopId) =>
        Global.Instance._gameData.SetAdsCoolTimeShop(shopId, Util.GetCurrentTime());

    /// <summary>The product's last advert watch time, when there is one.</summary>
    public static bool LoadShop(PlayAdsReq.AdsRewardType type, int shopId, out DateTime time) =>
        Global.Instance._gameData.GetAdsCoolTimeShop().TryGetValue(shopId, out time);

    /// <summary>The product's cool-down of some minutes after its last watch is still running.</summary>
    public static bool AdsReaminTimeShop(PlayAdsReq.AdsRewardType type, int shopId, int minutes) =>
        RemainShop(type, shopId, minutes) > TimeSpan.Zero;

    /// <summary>What is left of the product's cool-down; zero when over or never watched.</summary>
    public static TimeSpan RemainShop(PlayAdsReq.AdsRewardType type, int shopId, int minutes)
    {
        if (!LoadShop(type, shopId, out var last)) return TimeSpan.Zero;
        var left = last.AddMinutes(minutes) - Util.GetCurrentTime();
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
