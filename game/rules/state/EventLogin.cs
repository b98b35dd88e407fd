namespace Game.Rules.State;

/// <summary>A login stamp event: a reward for each day the player logs in.</summary>
public partial class EventLogin : EventList
{
    public const int LOGIN_EVENT_DATA = 25;

    /// <summary>The reward of one login day.</summary>
    public partial class RewardData
    {
        public byte _day;
        public int _rewardType;
        public int _rewardValue;
        public int _mailId;
    }

    public partial class Data : EventListData
    {
        public enum EVENT_TYPE
        {
            SuccessiveDay = 1,
            AccrueDay = 2,
            TargetDay = 3,
        }

        public int _idx;
        public int _conditionType;
        public int _conditionValue;
        public DateTime _startTime;
        public DateTime _endTime;
        public DateTime _allEndTime;
        public EVENT_TYPE _type;
        public int _eventDay;
        public int _successCount;
        public List<RewardData> _rewardData = new();
        public List<RewardData> _successRewardData = new();

        /// <summary>A login day's reward is ready: a listed day was logged in and its reward not taken.</summary>
        public bool IsRewardState(EventLoginUserData? user) =>
            user != null && user._listData.Any(d => d is { _checkDay: true, _checkDayReward: false });

        /// <summary>The listed days that were logged in, the day 0 apart.</summary>
        public static int GetLoginEventSuccessCount(EventLoginUserData? user) =>
            user?._listData.Count(d => d is { _checkDay: true } && d._day != 0) ?? 0;
    }

    private EventLoginUserData? User => _userData as EventLoginUserData;

    /// <summary>
    /// Runs while its window holds and the player has either no login day yet or a listed day of
    /// the reward table whose reward is still to take.
    /// </summary>
    public override bool IsActive()
    {
        if (!base.IsActive()) return false;
        var days = User?._listData;
        if (days == null || days.Count == 0) return true;
        var rewards = (GetEventData() as Data)?._rewardData;
        return rewards != null && days.Any(d => d != null && !d._checkDayReward && rewards.Any(r => r != null && r._day == d._day));
    }

    public override bool CheckNew() => CheckNewCommon() ?? Rows<Data>().Any(r => r.IsRewardState(User));
}

/// <summary>The player's login days of one login event: which days were logged in and which rewards taken.</summary>
public partial class EventLoginUserData : EventUserData
{
    /// <summary>One login day: logged in that day, its reward taken.</summary>
    public partial class DayData
    {
        public byte _day;
        public bool _checkDay;
        public bool _checkDayReward;
    }

    public DateTime _loginEventStartTime;
    public List<DayData> _listData = new();
    public List<DayData> _successRewardData = new();
    public bool _isSuccessReward;
}
