namespace Game.Client.Services.Ads;

/// <summary>
/// When the player last watched a rewarded advert, per advert reward kind (client saves from
/// 20000) and per shop product (the two lists of saves 11009 and 11010, position for position),
/// so that screens refuse or count down the next advert until a cool-down of the caller's minutes
/// has passed. The saves live on the server and follow the account. A missing or unreadable time
/// means no cool-down; the end instant itself still counts as cooling down.
/// </summary>
public static class AdsRewardCoolTime
{
    private static GameData Data => Global.Instance._gameData;

    /// <summary>Records now as the last watch of the kind.</summary>
    public static void Save(PlayAdsReq.AdsRewardType type) => Data.SetAdsRewardTime((int)type, Util.GetCurrentTime());

    /// <summary>Records now as the last watch of a shop product (the kind is not used).</summary>
    public static void SaveShop(PlayAdsReq.AdsRewardType type, int shopId) => Data.SetAdsCoolTimeShop(shopId, Util.GetCurrentTime());

    /// <summary>The last watch of the kind; false when there is none or it does not read.</summary>
    public static bool Load(PlayAdsReq.AdsRewardType type, out DateTime time) => Data.GetAdsRewardTime((int)type, out time);

    /// <summary>The last watch of a shop product; false when there is none (the kind is not used).</summary>
    public static bool LoadShop(PlayAdsReq.AdsRewardType type, int shopId, out DateTime time) =>
        Data.GetAdsCoolTimeShop().TryGetValue(shopId, out time);

    /// <summary>The kind is still cooling down: watched, and now is not later than the watch plus the minutes.</summary>
    public static bool AdsReaminTime(PlayAdsReq.AdsRewardType type, int remainMinute) => AdsReaminTime(type, remainMinute, out _);

    /// <summary>As <see cref="AdsReaminTime(PlayAdsReq.AdsRewardType, int)"/>, with what is left (end minus now) while true.</summary>
    public static bool AdsReaminTime(PlayAdsReq.AdsRewardType type, int remainMinute, out TimeSpan remain) =>
        Cooling(Load(type, out var last), last, remainMinute, out remain);

    /// <summary>The shop product is still cooling down.</summary>
    public static bool AdsReaminTimeShop(PlayAdsReq.AdsRewardType type, int shopId, int remainMinute) =>
        AdsReaminTimeShop(type, shopId, remainMinute, out _);

    /// <summary>As <see cref="AdsReaminTimeShop(PlayAdsReq.AdsRewardType, int, int)"/>, with what is left while true.</summary>
    public static bool AdsReaminTimeShop(PlayAdsReq.AdsRewardType type, int shopId, int remainMinute, out TimeSpan remain) =>
        Cooling(LoadShop(type, shopId, out var last), last, remainMinute, out remain);

    private static bool Cooling(bool watched, DateTime last, int minutes, out TimeSpan remain)
    {
        remain = TimeSpan.Zero;
        if (!watched) return false;
        var end = last.AddMinutes(minutes);
        var now = Util.GetCurrentTime();
        if (now > end) return false;
        remain = end - now;
        return true;
    }
}
