using Server.Store;

namespace Server.Tests.Ads;

/// <summary>
/// Reward tokens as the advert network's back end signs them for an advert watched to its end,
/// for the tests whose subject is what the server pays rather than how the advert is proven.
/// </summary>
internal static class AdTokens
{
    public static string For(LocalServer server, int user, string placement)
    {
        var now = server.Clock();
        var shown = AdRewardTokens.Impression(server.AdsKey, user, placement, now - AdRewardTokens.RewardedLength);
        return AdRewardTokens.Reward(server.AdsKey, shown, now, out _) ?? throw new InvalidOperationException("no token");
    }

    /// <summary>The placement the advert of a reward kind is offered at.</summary>
    public static string Placement(PlayAdsReq.AdsRewardType kind) => kind switch
    {
        PlayAdsReq.AdsRewardType.world => AdPlacements.World,
        PlayAdsReq.AdsRewardType.itemReward => AdPlacements.Battle(1),
        _ => AdPlacements.SpecificReward,
    };
}
