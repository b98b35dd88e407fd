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
    }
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
