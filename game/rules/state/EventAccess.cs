namespace Game.Rules.State;

/// <summary>An access event (be connected during a time slot) or an access-keep event (stay connected a number of minutes).</summary>
public partial class EventAccess : EventList
{
    public partial class Data : EventListData
    {
        public int _idx;
        public DateTime _startTime;
        public DateTime _endTime;
        public int _itemId;
        public int _itemValue;
        public int _value1;
        public int _mailboxId;
        public byte _day;

        // Worked out on the row at every check; never sent.
        [NonSerialized] public bool _isReward;
        [NonSerialized] public bool _isComplete;
        [NonSerialized] public bool _isPrevComplete;
        [NonSerialized] public double _remainSeconds;

        private void ResetComputed()
        {
            _isReward = _isComplete = _isPrevComplete = false;
            _remainSeconds = 1;
        }

        /// <summary>
        /// An access slot's reward is ready: not taken yet, and the player was in the main scene
        /// while the slot ran (entered before it and still there at its end counts too). A slot
        /// that ended before the player entered is missed (<see cref="_remainSeconds"/> -1). What
        /// shows here is the client's view; the server pays from its own record of presence.
        /// </summary>
        public bool CalcAccess(EventAccessUserData? user, DateTime entered, DateTime now)
        {
            ResetComputed();
            if (user == null) return false;
            if (user._list.Any(r => r != null && r.rewardId == _idx))
            {
                _isReward = _isComplete = true;
                return false;
            }
            DateTime s = _startTime, e = _endTime;
            _isComplete = (s <= entered && entered <= e) || (s <= now && now <= e) || (entered <= s && now >= e);
            if (!_isComplete && e < entered) _remainSeconds = -1;
            return _isComplete;
        }

        /// <summary>The access rule at the game clock, from the time the main scene was entered (now outside it).</summary>
        public bool CalcAccess(EventAccessUserData? user)
        {
            var now = Util.GetCurrentTime();
            return CalcAccess(user, StateClient.Current.MainSceneEnterTime ?? now, now);
        }

        /// <summary>
        /// An access-keep row's reward is ready: not taken today, the row before it taken today (the
        /// first row needs none), and its minutes passed since the last reward taken today.
        /// Rewards are sorted by row index in place; "today" is the whole game-clock date.
        /// </summary>
        public bool CalcAccessKeep(int rowIndex, EventAccessUserData? user, DateTime now)
        {
            ResetComputed();
            if (user == null) return false;
            var sorted = user._list.Where(r => r != null).OrderBy(r => r.rewardId).ToList();
            user._list.Clear();
            user._list.AddRange(sorted);
            var today = now.Date;
            bool TakenToday(EventAccessUserData.RewardData r) => r._rewardTime.Date == today;
            var last = sorted.Where(TakenToday).Select(r => r._rewardTime).DefaultIfEmpty(DateTime.MinValue).Max();
            var prevComplete = rowIndex == 0 || (rowIndex > 0 && rowIndex <= sorted.Count && TakenToday(sorted[rowIndex - 1]));
            if (sorted.Any(r => r.rewardId == _idx && TakenToday(r)))
            {
                _isReward = _isComplete = true;
                return false;
            }
            _remainSeconds = _value1 * 60.0 - (now - last).TotalSeconds;
            _isPrevComplete = prevComplete;
            _isComplete = prevComplete && _remainSeconds <= 0;
            return _isComplete;
        }

        public bool CalcAccessKeep(int rowIndex, EventAccessUserData? user) => CalcAccessKeep(rowIndex, user, Util.GetCurrentTime());

        public bool IsRewardStateEventAccess(EventAccessUserData? user) => CalcAccess(user);

        public bool IsRewardStateEventAccessKeep(int rowIndex, EventAccessUserData? user) => CalcAccessKeep(rowIndex, user);

        /// <summary>Access slots by day, then start, then end.</summary>
        public static List<Data> SortEventAccess(IEnumerable<Data> rows) =>
            rows.OrderBy(r => r._day).ThenBy(r => r._startTime).ThenBy(r => r._endTime).ToList();

        /// <summary>Access-keep rows by their index.</summary>
        public static List<Data> SortEventAccessKeep(IEnumerable<Data> rows) => rows.OrderBy(r => r._idx).ToList();
    }

    private EventAccessUserData? User => _userData as EventAccessUserData;

    public override bool CheckNew()
    {
        if (CheckNewCommon() is { } common) return common;
        switch (_eventType)
        {
            case eventType.access:
                // The views list the slots in this order, so the rows are kept sorted.
                var sorted = Data.SortEventAccess(Rows<Data>());
                _dataList.Clear();
                _dataList.AddRange(sorted);
                return sorted.Any(r => r.IsRewardStateEventAccess(User));
            case eventType.accessKeep:
                var index = 0;
                foreach (var r in _dataList)
                    if (r is Data row && row.IsRewardStateEventAccessKeep(index++, User)) return true;
                return false;
            default:
                return false;
        }
    }
}

/// <summary>The rewards the player took of one access event.</summary>
public partial class EventAccessUserData : EventUserData
{
    /// <summary>One reward taken: the row's index and when.</summary>
    public partial class RewardData
    {
        public int rewardId;
        public DateTime _rewardTime;
    }

    public List<RewardData> _list = new();
}
