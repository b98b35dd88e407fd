using System.Globalization;

namespace Game.Rules.Net;

/// <summary>
/// Where a rewarded advert was offered: the placement text the client shows it with, which the
/// advert network signs into its reward token and the server matches against the call that asks
/// for the reward, so a token earned at one offer never pays another.
/// </summary>
public static class AdPlacements
{
    public const string AccessReward = "accessReward1";
    public const string World = "accessReward2";
    public const string SpecificReward = "specificReward";
    public const string BattleRewardPrefix = "battleReward";
    public const string ShopPrefix = "shop";

    /// <summary>Minutes an advert product of the shop waits after its advert before the next.</summary>
    public const int ShopCoolMinutes = 3;

    public static string Battle(int itemId) => BattleRewardPrefix + itemId.ToString(CultureInfo.InvariantCulture);

    public static string Shop(int shopId) => ShopPrefix + shopId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The placement an advert reward kind is offered at; none for the shop, whose placement names its product.</summary>
    public static bool Matches(PlayAdsReq.AdsRewardType kind, string placement) => kind switch
    {
        PlayAdsReq.AdsRewardType.world => placement == World,
        PlayAdsReq.AdsRewardType.itemReward => placement.StartsWith(BattleRewardPrefix, StringComparison.Ordinal)
                                               && int.TryParse(placement.AsSpan(BattleRewardPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _),
        PlayAdsReq.AdsRewardType.specificReward => placement == SpecificReward,
        _ => false,
    };
}
