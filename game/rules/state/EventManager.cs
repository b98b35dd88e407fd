namespace Game.Rules.State;

/// <summary>
/// The player's current events, each with its data rows and the player's record of it. It says
/// which events a menu button lists, whether an event has something new, and whether the special
/// events are offered. The event-list answer empties and refills it; reward answers replace an
/// event's record.
/// </summary>
public sealed class EventManager
{
    public readonly List<EventList> _eventList = new();

    private TableSet? _tables;

    /// <summary>The tables the rules read: the ones handed over, else the default set.</summary>
    public TableSet Tables
    {
        get => _tables ?? TableSet.Default;
        set => _tables = value;
    }

    /// <summary>
    /// Appends each event with the data rows of its id (in row order) and the last of the
    /// player's records of its id; an event without a record keeps its empty one.
    /// </summary>
    public void SetEventList(IEnumerable<EventList?>? events, IEnumerable<EventList.EventListData?>? dataRows,
        IEnumerable<EventUserData?>? userRecords = null)
    {
        if (events == null) return;
        var rows = dataRows?.OfType<EventList.EventListData>().ToList() ?? new List<EventList.EventListData>();
        var users = userRecords?.OfType<EventUserData>().ToList() ?? new List<EventUserData>();
        foreach (var e in events)
        {
            if (e == null) continue;
            e._dataList.Clear();
            e._dataList.AddRange(rows.Where(r => r._eventIdx == e._eventIdx));
            if (users.LastOrDefault(u => u._eventIdx == e._eventIdx) is { } user) e._userData = user;
            _eventList.Add(e);
        }
    }

    /// <summary>Empties the manager and fills it from the event-list answer: banners, login, team level, access, random boxes.</summary>
    public void SetEventList(GetEventListAck.ConvertJsonData data)
    {
        ClearEventList();
        SetEventList(data._listEventBanner, data._listEventBannerData);
        SetEventList(data._listEventLogin, data._listEventLoginData, data._listEventLoginUserData);
        SetEventList(data._listEventTeamLevel, data._listEventTeamLevelData, data._listEventTeameLevelUpUserData);
        SetEventList(data._listEventAccess, data._listEventAccessData, data._listEventAccessUserData);
        SetEventList(data._listEventRandomBox, data._listEventRandomBoxData, data._listEventRandomBoxUserData);
    }

    /// <summary>Gives the first event of the id a new player record (a reward answer).</summary>
    public void ChangeUserData(int eventIdx, EventUserData? userData)
    {
        if (userData == null) return;
        var e = _eventList.FirstOrDefault(x => x._eventIdx == eventIdx);
        if (e != null) e._userData = userData;
    }

    public void ClearEventList() => _eventList.Clear();

    public void RemoveEventList(int eventIdx)
    {
        var i = _eventList.FindIndex(e => e._eventIdx == eventIdx);
        if (i >= 0) _eventList.RemoveAt(i);
    }

    /// <summary>Drops every team-level event whose first data row has all its rewards taken.</summary>
    public void RemoveEventTeamLevel() =>
        _eventList.RemoveAll(e => e is EventTeamLevel t && t.GetEventData() is EventTeamLevel.Data row
                                  && row.IsClear(t._userData as EventTeamLevelUserData));

    /// <summary>The events a menu button lists now, highest order first.</summary>
    public List<EventList> GetEventList(EventList.buttonType buttonType) => GetEventList(buttonType, Util.GetCurrentTime());

    public List<EventList> GetEventList(EventList.buttonType buttonType, DateTime now) =>
        _eventList.Where(e => e._eventIdx > 0 && e._buttonType == buttonType && e.IsInWindow(now))
            .OrderByDescending(e => e._orderNumber).ToList();

    /// <summary>The first event of the id whose window holds now, or none.</summary>
    public EventList? GetEvent(int eventIdx) => GetEvent(eventIdx, Util.GetCurrentTime());

    public EventList? GetEvent(int eventIdx, DateTime now) =>
        eventIdx <= 0 ? null : _eventList.FirstOrDefault(e => e._eventIdx == eventIdx && e.IsInWindow(now));

    /// <summary>Some event of the button (of the id, or any for 0 or less) has something new.</summary>
    public bool CheckNew(EventList.buttonType buttonType, int eventIdx) =>
        GetEventList(buttonType).Any(e => (eventIdx <= 0 || e._eventIdx == eventIdx) && e.CheckNew());

    /// <summary>
    /// The special events are offered: an active special event other than a banner, or else a
    /// special mission board open now with an entry whose reward is still to take.
    /// </summary>
    public bool IsSpecialEventList()
    {
        if (GetEventList(EventList.buttonType.special).Any(e => e._eventType != EventList.eventType.banner && e.IsActive())) return true;
        var now = Util.GetCurrentTime();
        var boards = Tables.Get<DesignMission>();
        var entries = Tables.Get<DesignMissionList>();
        var missions = MissionListManager.Instance;
        foreach (var board in missions._missionDataList)
        {
            var row = boards?.GetData(board._missionId);
            if (row == null || row._location != (int)EventList.buttonType.special || !row.IsOpenTime(now)) continue;
            foreach (var entry in entries?.GetMissionListWithMissionId(board._missionId) ?? [])
                if (!missions.GetMissionProgress(board._missionId, entry._id)._isReward) return true;
        }
        return false;
    }
}
