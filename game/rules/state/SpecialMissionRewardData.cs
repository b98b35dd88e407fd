namespace Game.Rules.State;

/// <summary>One special-mission reward the player took: on which track, at which goal value.</summary>
public partial class SpecialMissionRewardData
{
    public int _specialMissionId;
    public int _criteriaValue;
    public bool _isPremium;
    public int _rewardId;
    public DateTime _rewardTime;
}
