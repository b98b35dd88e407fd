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

        /// <summary>Every reward row has a taken entry at its position in the player's record.</summary>
        public bool IsClear(EventTeamLevelUserData? user)
        {
            if (user == null || user._rewardList.Count == 0) return false;
            for (var i = 0; i < _rewardList.Count; i++)
                if (i >= user._rewardList.Count || user._rewardList[i] is not { _result: true }) return false;
            return true;
        }

        /// <summary>Some reward row within the team level has no taken entry at its position yet.</summary>
        public bool IsRewardState(EventTeamLevelUserData? user, int teamLevel)
        {
            for (var i = 0; i < _rewardList.Count; i++)
            {
                if (_rewardList[i] == null || _rewardList[i]._rewardLevel > teamLevel) continue;
                if (user == null || i >= user._rewardList.Count || user._rewardList[i] is not { _result: true }) return true;
            }
            return false;
        }
    }

    private EventTeamLevelUserData? User => _userData as EventTeamLevelUserData;

    /// <summary>Runs while its window holds and its first data row still has a reward to take.</summary>
    public override bool IsActive() => base.IsActive() && !((GetEventData() as Data)?.IsClear(User) ?? false);

    public override bool CheckNew()
    {
        if (CheckNewCommon() is { } common) return common;
        var level = Global.Instance._User.GetTeamLevel()?._teamLevel ?? 0;
        return Rows<Data>().Any(r => r.IsRewardState(User, level));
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
