namespace Game.Rules.State;

/// <summary>The idle reward of the account: the stage it pays for, when it was last taken, extra collections bought.</summary>
public partial class StageAutoRewardData
{
    public int _stage;
    public DateTime _rewardTime;
    public int _buyCount;
    public DateTime _buyResetTime;
}
