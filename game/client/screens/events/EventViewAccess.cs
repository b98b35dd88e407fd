/*
 * Builds and refreshes a reward list in one of two modes, picked by IsKeep from the event's type.
 * InitView runs the base setup, which loads the event through GetData, then creates one row object
 * per data entry and hands over to UpdateView, which recalculates progress and sets buttons and
 * marks. _rows and _objList share the same positions, so they must be filled together. A press
 * climbs to the row's name, finds the entry with that _idx, recalculates it, and either sends the
 * claim or shows the card.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>
/// The connect pages: connect-window rows (a reward while its window holds the visit) and
/// connect-time rows (minutes online per step, steps starting again each day, at most five).
/// </summary>
public sealed class EventViewAccess : EventView
{
    public const int _maxRewardStep = 5;

    public EventAccess? _eventList;
    public EventAccess.Data? _data;
    public EventAccessUserData? _userData;
    public UILabel? _accessTime;
    public UILabel? _time;
    public readonly Dictionary<int, SceneObject> _objList = new();
    public readonly List<EventAccess.Data> _rows = new();

    /// <summary>The connect-window row the page opened on: the first complete one not taken yet.</summary>
    public EventAccess.Data? FirstOpen { get; private set; }

    private bool IsKeep => _eventList?._eventType == EventList.eventType.accessKeep;

    /// <summary>
    /// The base calls this from both InitView and UpdateView, so the fields follow the event the
    /// manager holds now. When the event is missing or of another kind, EventOf ends it through
    /// PopupEvent and all three fields become null.
    /// </summary>
    public override void GetData()
    {
        _eventList = EventOf<EventAccess>();
        _data = _eventList?.GetEventData() as EventAccess.Data;
        // A player without a record yet has taken nothing: an empty record, so that open rows show as open.
        _userData = _eventList == null ? null : _eventList._userData as EventAccessUserData ?? new EventAccessUserData { _eventIdx = _id };
    }

    /// <summary>The rows a page shows: connect-time by index, at most five; connect-window by day, start and end.</summary>
    public static List<EventAccess.Data> RowsOf(EventAccess e)
    {
        var rows = e._dataList.OfType<EventAccess.Data>();
        // Sorting comes before Take: with seven connect-time steps, the first five in sorted order
        // stay.
        return e._eventType == EventList.eventType.accessKeep
            ? EventAccess.Data.SortEventAccessKeep(rows).Take(_maxRewardStep).ToList()
            : rows.OrderBy(r => r._day).ThenBy(r => r._startTime).ThenBy(r => r._endTime).ToList();
    }

    public override void InitView(int id, EventTab tab)
    {
        base.InitView(id, tab);
        if (_eventList == null) return;
        _accessTime = Owner.Find("Label_AccessTime")?.Get<UILabel>();
        _time = Owner.Find("Label_Dday")?.Get<UILabel>();
        var grid = Owner.Find("List_Item/Grid");
        _objList.Clear();
        _rows.Clear();
        FirstOpen = null;
        if (grid == null) return;
        // The loop walks a copy, so destroying a child cannot disturb the enumeration.
        foreach (var child in grid.Children.ToList()) SceneObject.Destroy(child);
        _rows.AddRange(RowsOf(_eventList));
        var template = IsKeep ? "Prefab_OnTimeEvent_Reward" : "Prefab_TimeEvent_Reward";
        for (var r = 0; r < _rows.Count; r++)
        {
            var data = _rows[r];
            // The row is named by the entry's _idx, which Message reads back through RowNumber.
            // The card inside is named "Card", not an integer, so the climb passes over it and
            // reaches the row.
            var name = data._idx.ToString(CultureInfo.InvariantCulture);
            var row = Templates.Instantiate(RowFolder, template, grid, name);
            Card(row, "Card", data._itemId, data._itemValue);
            if (IsKeep) Label(row, "Label_Time", TableSet.FormatText(TableManager.String(57524), Math.Max(0, data._value1)));
            else
            {
                // FirstOpen is chosen from _isComplete and _isReward just below, so this
                // calculation has to run first.
                data.CalcAccess(_userData);
                var standard = TableManager.Get<DesignStandardTime>();
                Label(row, "Group_TimeLabel/Start_Time", standard?.GetStandardTime(Option.GetLanguage(), data._startTime, false) ?? "");
                Label(row, "Group_TimeLabel/End_Time", standard?.GetStandardTime(Option.GetLanguage(), data._endTime, true) ?? "");
                if (FirstOpen == null && data._isComplete && !data._isReward) FirstOpen = data;
            }
            _objList[r] = row;
        }
        grid.Get<UIGrid>()?.Reposition();
        Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(grid, Message);
        UpdateView();
        // Scrolling waits until the rows are placed and their marks set. The row is looked up by
        // name because _objList is keyed by position, not by _idx.
        if (FirstOpen != null && Owner.Find("List_Item")?.Get<UIScrollView>() is { } view
            && _objList.Values.FirstOrDefault(o => o.Name == FirstOpen._idx.ToString(CultureInfo.InvariantCulture)) is { } open)
            ScrollUtil.MoveScrollView(view, open, false, true);
        UpdateTime();
    }

    /// <summary>The connect-time page's time to the next midnight, in hours, minutes or "less than a minute".</summary>
    public void UpdateTime()
    {
        if (!IsKeep || _time == null) return;
        // Counts to the start of tomorrow and drops the fraction: at 22:30 the hour text gets 1,
        // at 23:15 the minute text gets 45, and at 23:59:30 the fixed text is used.
        var left = Util.GetCurrentTime().Date.AddDays(1) - Util.GetCurrentTime();
        _time.SetPlainText(left.TotalHours >= 1 ? TableSet.FormatText(TableManager.String(57509), (int)left.TotalHours)
            : left.TotalMinutes >= 1 ? TableSet.FormatText(TableManager.String(57510), (int)left.TotalMinutes)
            : TableManager.String(57511));
    }

    public override void UpdateView()
    {
        base.UpdateView();
        // Position r ties the entry to its row; the loop ends at the first position without one.
        for (var r = 0; r < _rows.Count && _objList.TryGetValue(r, out var row); r++)
        {
            var data = _rows[r];
            if (IsKeep) data.CalcAccessKeep(r, _userData);
            else data.CalcAccess(_userData);
            row.Find(IsKeep ? "ButtonMove" : "Button_Move")?.SetActive(data._isComplete && !data._isReward);
            row.Find("Group_Complete")?.SetActive(data._isReward);
            var remain = row.Find("Label_RemainTime");
            if (remain != null)
            {
                // A connect-time step shows its wait only once the step before it is complete; a
                // connect-window row needs just seconds left.
                remain.SetActive(data._remainSeconds > 0 && (!IsKeep || data._isPrevComplete));
                // Whole minutes, rounded down: 150 seconds give 2, and anything under a minute
                // gives 0.
                Label(row, "Label_RemainTime", TableSet.FormatText(TableManager.String(55714), Math.Max(0, (int)(data._remainSeconds / 60))));
            }
            var step = (r + 1).ToString(CultureInfo.InvariantCulture);
            Label(row, "ButtonMove/NumberLabel", step);
            Label(row, "Group_Complete/NumberLabel", step);
        }
    }

    public override void UpdateRemainTimeLabel()
    {
        if (_eventList != null) CountDownTo(_eventList._eventEndTime);
    }

    public void Message(SceneObject button)
    {
        if (RowNumber(button) is not { } idx || idx <= 0) return;
        var r = _rows.FindIndex(d => d._idx == idx);
        if (r < 0) return;
        var data = _rows[r];
        // Time has passed since the rows were drawn, so the state is worked out again before
        // deciding whether this press is a claim.
        if (IsKeep) data.CalcAccessKeep(r, _userData);
        else data.CalcAccess(_userData);
        if (!data._isComplete || data._isReward)
        {
            ShowCard(button);
            return;
        }
        var now = Util.GetCurrentTime();
        // The request carries the entry's _idx, not its position r; the two modes differ in the
        // call type.
        if (IsKeep) Send<WWWEventAccessKeepReward, EventAccessRewardReq>(q => (q._eventIdx, q._id, q._requestTime) = (_id, idx, now), button);
        else Send<WWWEventAccessReward, EventAccessRewardReq>(q => (q._eventIdx, q._id, q._requestTime) = (_id, idx, now), button);
    }
}
