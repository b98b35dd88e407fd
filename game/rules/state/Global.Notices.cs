namespace Game.Rules.State;

/// <summary>
/// The counters the main scene's start notices read: interstitial adverts after battles and the
/// one-time store-review request. The root's badges and counters complete them.
/// </summary>
public partial class Global
{
    public const int RequestStoreReviewKey = 10006;

    public void AddInterstitialCount() => _interstitialCount++;

    public void ResetInterstitialCount() => _interstitialCount = 0;

    public int GetInterstitialCount() => _interstitialCount;

    /// <summary>An interstitial is due: no advert on screen, the team level and the battles since the last one reached the settings.</summary>
    public bool CheckInterstitial(bool adShowing, TableSet? tables = null)
    {
        if (adShowing) return false;
        var set = tables ?? TableSet.Default;
        var level = _User.GetTeamLevel(set)?._teamLevel ?? 0;
        return level >= set.GameConfig("ads_battleendlevel", 0) && _interstitialCount >= set.GameConfig("ads_battleendcount", 0);
    }

    public bool IsRequestStoreReview() => _gameData.GetClientSave(RequestStoreReviewKey).Contains('1', StringComparison.Ordinal);

    public void SetRequestStoreReview() => _gameData.SendClientSave(RequestStoreReviewKey, "1", true);

    /// <summary>Daily login missions; the mission model completes them.</summary>
    public void CheckLoginMission() { }
}
