using System.Globalization;
using Engine.Platform;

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

    /// <summary>The event's window holds the time, both ends included.</summary>
    public bool IsInWindow(DateTime now) => _eventStartTime <= now && now <= _eventEndTime;

    /// <summary>The first data row, or none.</summary>
    public virtual EventListData? GetEventData() => _dataList.Count > 0 ? _dataList[0] : null;

    /// <summary>The event runs now (its window holds on the game clock).</summary>
    public virtual bool IsActive() => IsInWindow(Util.GetCurrentTime());

    /// <summary>The player opened this event before (per account and event).</summary>
    public virtual bool GetRead() => Prefs.GetString(ReadKey(), "").Length > 0;

    /// <summary>Marks the event as opened and asks the markers to refresh.</summary>
    public virtual void SetRead()
    {
        Prefs.SetString(ReadKey(), "1");
        Prefs.Save();
        UpdateNew();
    }

    /// <summary>Asks the main scene to refresh every new marker.</summary>
    public virtual void UpdateNew() => StateClient.Current.UpdateNew();

    /// <summary>The event has something new for the player: unread, or a reward ready.</summary>
    public virtual bool CheckNew() => false;

    public virtual void SetNew() { }

    /// <summary>The read mark's key: "{account}_NewEvent_Read_{event}".</summary>
    public string ReadKey() => string.Format(CultureInfo.InvariantCulture, "{0}_NewEvent_Read_{1}", Global.Instance._User._id, _eventIdx);

    /// <summary>
    /// The read mark of one game day: the read key and the date as yyyyMMdd, zero-padded so that
    /// no two days of a year share a key.
    /// </summary>
    public string DailyReadKey(DateTime day) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1:yyyyMMdd}", ReadKey(), day);

    /// <summary>Active and unread: the common first half of every kind's new test.</summary>
    protected bool? CheckNewCommon()
    {
        if (!IsActive()) return false;
        if (!GetRead()) return true;
        return null;
    }

    /// <summary>The data rows of one kind, in stored order.</summary>
    protected IEnumerable<T> Rows<T>() where T : EventListData => _dataList.OfType<T>();
}

/// <summary>The player's record of one event, tied to it by the event id.</summary>
public partial class EventUserData
{
    public int _eventIdx;
}
