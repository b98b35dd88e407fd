namespace Game.Rules.State;

/// <summary>The idle reward of the account: the stage it pays for, when it was last taken, extra collections bought.</summary>
public partial class StageAutoRewardData
{
    public int _stage;
    public DateTime _rewardTime;
    public int _buyCount;

    /// <summary>The game-clock day the bought count belongs to.</summary>
    public DateTime _buyResetTime;

    /// <summary>Collections bought on the game-clock day of <paramref name="now"/>: the count only while it belongs to that day.</summary>
    public int GetBuyCount(DateTime now) =>
        _buyResetTime.Year == now.Year && _buyResetTime.DayOfYear == now.DayOfYear ? _buyCount : 0;
}
