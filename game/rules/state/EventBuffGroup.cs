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
}
