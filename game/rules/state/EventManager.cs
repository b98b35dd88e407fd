namespace Game.Rules.State;

/// <summary>
/// The running events and the player's records of them. This holds the event list as the server
/// sends it; the events code completes it (reward states, new markers).
/// </summary>
public sealed class EventManager
{
    public readonly List<EventList> _eventList = new();

    public void Clear() => ClearEventList();

    public void ClearEventList() => _eventList.Clear();

    /// <summary>Appends each event with its own data rows, in row order; the events keep their empty record.</summary>
    public void SetEventList<TEvent, TData>(IEnumerable<TEvent> events, IEnumerable<TData> rows)
        where TEvent : EventList where TData : EventList.EventListData =>
        SetEventList(events, rows, Array.Empty<EventUserData>());

    /// <summary>
    /// Appends each event with its own data rows, in row order, and the last of the player's
    /// records with its id (the event keeps its empty record when none matches).
    /// </summary>
    public void SetEventList<TEvent, TData, TUser>(IEnumerable<TEvent> events, IEnumerable<TData> rows, IEnumerable<TUser> users)
        where TEvent : EventList where TData : EventList.EventListData where TUser : EventUserData
    {
        var rowList = rows.Where(r => r != null).ToList();
        var userList = users.Where(u => u != null).ToList();
        foreach (var e in events)
        {
            if (e == null) continue;
            e._dataList.Clear();
            foreach (var r in rowList)
                if (r._eventIdx == e._eventIdx) e._dataList.Add(r);
            var user = userList.LastOrDefault(u => u._eventIdx == e._eventIdx);
            if (user != null) e._userData = user;
            _eventList.Add(e);
        }
    }

    /// <summary>The first event of the id whose window holds <paramref name="now"/>.</summary>
    public EventList? GetEvent(int eventIdx, DateTime now) =>
        eventIdx <= 0 ? null : _eventList.FirstOrDefault(e => e._eventIdx == eventIdx && e._eventStartTime <= now && now <= e._eventEndTime);
}
