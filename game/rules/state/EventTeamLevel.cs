namespace Game.Rules.State;

/// <summary>A team-level event: rewards for reaching team levels within its time.</summary>
public partial class EventTeamLevel : EventList
{
    /// <summary>The reward of one team level.</summary>
    public partial class RewardData
    {
        public int _rewardLevel;
        public int _rewardType;
        public int _rewardValue;
        public int _mailId;
    }

    public partial class Data : EventListData
    {
        public int _idx;
        public DateTime _startTime;
        public DateTime _endTime;
        public DateTime _joinEndTime;
        public int _levelMin;
        public int _levelMax;
        public List<RewardData> _rewardList = new();
    }
}

/// <summary>The player's record of one team-level event: one entry per reward row, in the rows' order.</summary>
public partial class EventTeamLevelUserData : EventUserData
{
    /// <summary>Whether the reward at this position was taken.</summary>
    public partial class RewardResult
    {
        public bool _result;
    }

    public DateTime _startTime;
    public DateTime _progressTime;
    public int _startLevel;
    public List<RewardResult> _rewardList = new();
}
