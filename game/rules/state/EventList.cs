namespace Game.Rules.State;

/// <summary>
/// The header of one running event, with its data rows and the player's record of it; each kind
/// of event derives its own rows and record.
/// </summary>
public partial class EventList
{
    public enum eventType
    {
        none = 0,
        banner = 1,
        login = 2,
        teamLevel = 3,
        access = 4,
        accessKeep = 5,
        randomBox = 6,
        specialMission = 7,
        size = 8,
        mission = 99,
    }

    public enum buttonType
    {
        normal = 0,
        special = 1,
        size = 2,
    }

    /// <summary>One data row of an event, tied to it by the event id.</summary>
    public partial class EventListData
    {
        public int _eventIdx;
    }

    public int _eventIdx;
    public bool _isActive;
    public DateTime _eventStartTime;
    public DateTime _eventEndTime;
    public eventType _eventType;
    public buttonType _buttonType;
    public string _prefabName = "";
    public int _orderNumber;
    public int _tabName;
    public int _name;
    public string _imgUrl = "";
    public List<EventListData> _dataList = new();
    public EventUserData _userData = new();
}

/// <summary>The player's record of one event, tied to it by the event id.</summary>
public partial class EventUserData
{
    public int _eventIdx;
}
