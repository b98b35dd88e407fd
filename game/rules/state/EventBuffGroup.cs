namespace Game.Rules.State;

/// <summary>A timed group of event buffs the server runs, limited to some heroes, a weekday or nothing.</summary>
public partial class EventBuffGroup
{
    public long _groupId;
    public bool _isInvisible;
    public int _orderNumber;
    public int _name;
    public List<int> _characterConditionList = new();
    public Dictionary<EventBuff.type, List<EventBuff>> _buffList = new();
    public List<EventBuff> _clientBuffList = new();
    public DateTime _startTime;
    public DateTime _endTime;
    public int _dayOfWeek;

    /// <summary>A weekday of 0 (Sunday) to 6 holds only on that day of the game clock; any other value on every day.</summary>
    public bool IsDayOfWeek(DateTime time) => _dayOfWeek is < 0 or > 6 || (int)time.DayOfWeek == _dayOfWeek;

    /// <summary>Inside the window on the game clock (both ends included) and on its weekday.</summary>
    public bool IsActive(DateTime time) => IsDayOfWeek(time) && _startTime <= time && time <= _endTime;
}
