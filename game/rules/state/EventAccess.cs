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
